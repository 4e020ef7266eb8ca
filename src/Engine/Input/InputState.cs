using System.Numerics;

namespace RailStrike.Engine;

/// <summary>What an input device reports for one frame.</summary>
public sealed class InputSnapshot
{
    public readonly HashSet<KeyCode> keysDown = new();
    /// <summary>Keys and buttons pressed and released again since the last report (a quick click between two frames);
    /// they count as pressed and released in the same frame.</summary>
    public readonly HashSet<KeyCode> tapped = new();
    /// <summary>Mouse position in screen pixels, origin bottom-left.</summary>
    public Vector2 mousePosition;
    public Vector2 mouseScroll;
    /// <summary>Real touches, when the device has a touch screen; else touches are emulated from the left button.</summary>
    public List<Touch>? touches;
    public Vector3 acceleration;
    public Quaternion gyroAttitude = Quaternion.Identity;
    public Vector3 gyroRotationRate;
    public string inputString = "";
}

/// <summary>A device that reports input once per frame.</summary>
public interface IInputSource
{
    InputSnapshot Poll();
}

/// <summary>Input set by a script or test: keys, mouse and drags for the next frames.</summary>
public sealed class ScriptedInput : IInputSource
{
    readonly InputSnapshot state = new();
    readonly Queue<Action<InputSnapshot>> perFrame = new();

    readonly HashSet<KeyCode> pendingTaps = new();

    /// <summary>A press and release of the key (or mouse button) between this frame and the last: both edges in the next frame.</summary>
    public void Tap(KeyCode key) => pendingTaps.Add(key);

    /// <summary>A quick click of the left button at a screen point (origin bottom left), pressed and released within one frame.</summary>
    public void Click(Vector2 screen)
    {
        state.mousePosition = screen;
        pendingTaps.Add(KeyCode.Mouse0);
    }

    public void SetKey(KeyCode key, bool down)
    {
        if (down) state.keysDown.Add(key); else state.keysDown.Remove(key);
    }

    public Vector2 MousePosition { get => state.mousePosition; set => state.mousePosition = value; }
    public bool MouseDown { get => state.keysDown.Contains(KeyCode.Mouse0); set => SetKey(KeyCode.Mouse0, value); }
    public Quaternion GyroAttitude { get => state.gyroAttitude; set => state.gyroAttitude = value; }
    public Vector3 GyroRotationRate { get => state.gyroRotationRate; set => state.gyroRotationRate = value; }

    /// <summary>Queues a change to apply at the start of a coming frame (one entry per frame).</summary>
    public void Then(Action<InputSnapshot> change) => perFrame.Enqueue(change);

    /// <summary>Queues a drag of the left button from <paramref name="from"/> to <paramref name="to"/> over <paramref name="frames"/> frames.</summary>
    public void QueueDrag(Vector2 from, Vector2 to, int frames)
    {
        Then(s => { s.mousePosition = from; s.keysDown.Add(KeyCode.Mouse0); });
        for (var i = 1; i <= frames; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)frames);
            Then(s => s.mousePosition = p);
        }
        Then(s => s.keysDown.Remove(KeyCode.Mouse0));
    }

    public InputSnapshot Poll()
    {
        state.tapped.Clear();
        if (perFrame.Count > 0) perFrame.Dequeue()(state);
        // (Loops, not UnionWith: that walks its argument as an interface and allocates an enumerator every frame.)
        foreach (var k in pendingTaps) state.tapped.Add(k);
        pendingTaps.Clear();
        return state;
    }
}

/// <summary>Input as the game reads it this frame: held keys, edges, mouse, touches, axes.</summary>
public sealed class InputState
{
    readonly HashSet<KeyCode> held = new();
    readonly HashSet<KeyCode> pressed = new();
    readonly HashSet<KeyCode> released = new();
    readonly List<Touch> touches = new();
    Vector2 lastMouse;
    bool mouseTouchActive;
    float touchIdle;
    bool first = true;

    public Vector2 mousePosition { get; private set; }
    public Vector2 mouseDelta { get; private set; }
    public Vector2 mouseScrollDelta { get; private set; }
    public Vector3 acceleration { get; private set; }
    public Quaternion gyroAttitude { get; private set; } = Quaternion.Identity;
    /// <summary>The gyroscope switch and rate the game sets; read through <c>Input.gyro</c>.</summary>
    internal Gyroscope Gyro { get; } = new();
    public Vector3 gyroRotationRate { get; private set; }
    public string inputString { get; private set; } = "";
    public bool simulateTouchFromMouse { get; set; } = true;
    public bool anyKeyDown => pressed.Count > 0;

    public bool GetKey(KeyCode k) => held.Contains(k);
    public bool GetKeyDown(KeyCode k) => pressed.Contains(k);
    public bool GetKeyUp(KeyCode k) => released.Contains(k);
    public bool GetMouseButton(int b) => held.Contains(KeyCode.Mouse0 + b);
    public bool GetMouseButtonDown(int b) => pressed.Contains(KeyCode.Mouse0 + b);
    public bool GetMouseButtonUp(int b) => released.Contains(KeyCode.Mouse0 + b);
    public int touchCount => touches.Count;
    public Touch GetTouch(int i) => touches[i];
    public IReadOnlyList<Touch> Touches => touches;

    internal void Advance(InputSnapshot s, float dt)
    {
        pressed.Clear();
        released.Clear();
        foreach (var k in s.keysDown) if (!held.Contains(k)) pressed.Add(k);
        foreach (var k in held) if (!s.keysDown.Contains(k)) released.Add(k);
        // A press and release between two reports still makes both edges, in this frame.
        foreach (var k in s.tapped)
        {
            if (held.Contains(k) || s.keysDown.Contains(k)) continue;
            pressed.Add(k);
            released.Add(k);
        }
        held.Clear();
        foreach (var k in s.keysDown) held.Add(k);
        mousePosition = s.mousePosition;
        mouseDelta = first ? Vector2.Zero : s.mousePosition - lastMouse;
        first = false;
        mouseScrollDelta = s.mouseScroll;
        acceleration = s.acceleration;
        gyroAttitude = s.gyroAttitude;
        gyroRotationRate = s.gyroRotationRate;
        inputString = s.inputString;

        touches.Clear();
        if (s.touches != null) touches.AddRange(s.touches);
        else if (simulateTouchFromMouse) EmulateTouch(dt);
        lastMouse = s.mousePosition;
    }

    void EmulateTouch(float dt)
    {
        var down = held.Contains(KeyCode.Mouse0);
        var began = pressed.Contains(KeyCode.Mouse0);
        var ended = released.Contains(KeyCode.Mouse0);
        if (!down && !ended) { mouseTouchActive = false; return; }
        touchIdle += dt;
        var t = new Touch { fingerId = 0, position = mousePosition, tapCount = 1 };
        if (began || !mouseTouchActive)
        {
            t.phase = TouchPhase.Began;
            t.deltaPosition = Vector2.Zero;
            t.deltaTime = 0f;
            touchIdle = 0f;
            mouseTouchActive = true;
        }
        else if (ended)
        {
            t.phase = TouchPhase.Ended;
            t.deltaPosition = mouseDelta;
            t.deltaTime = touchIdle;
            mouseTouchActive = false;
        }
        else if (mouseDelta != Vector2.Zero)
        {
            t.phase = TouchPhase.Moved;
            t.deltaPosition = mouseDelta;
            t.deltaTime = touchIdle;
            touchIdle = 0f;
        }
        else
        {
            t.phase = TouchPhase.Stationary;
            t.deltaTime = touchIdle;
        }
        touches.Add(t);
    }

    readonly Dictionary<string, float> axisOverride = new();

    /// <summary>Named axes: "Horizontal", "Vertical" (arrows/WASD), "Mouse X", "Mouse Y" (mouse motion), "Mouse ScrollWheel".</summary>
    public float GetAxis(string name)
    {
        if (axisOverride.TryGetValue(name, out var v)) return v;
        return name switch
        {
            "Horizontal" => (held.Contains(KeyCode.D) || held.Contains(KeyCode.RightArrow) ? 1f : 0f) - (held.Contains(KeyCode.A) || held.Contains(KeyCode.LeftArrow) ? 1f : 0f),
            "Vertical" => (held.Contains(KeyCode.W) || held.Contains(KeyCode.UpArrow) ? 1f : 0f) - (held.Contains(KeyCode.S) || held.Contains(KeyCode.DownArrow) ? 1f : 0f),
            "Mouse X" => mouseDelta.X * 0.1f,
            "Mouse Y" => mouseDelta.Y * 0.1f,
            "Mouse ScrollWheel" => mouseScrollDelta.Y * 0.1f,
            _ => 0f,
        };
    }

    /// <summary>Fixes an axis to a value (null clears), for tests and bots.</summary>
    public void SetAxis(string name, float? value)
    {
        if (value.HasValue) axisOverride[name] = value.Value; else axisOverride.Remove(name);
    }
}

/// <summary>The game's view of input, read from the running host.</summary>
public static class Input
{
    static InputState S => Runtime.Current.Input;
    public static bool GetKey(KeyCode k) => S.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => S.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => S.GetKeyUp(k);
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
    public static Vector3 mousePosition => new(S.mousePosition, 0f);
    public static Vector2 mouseScrollDelta => S.mouseScrollDelta;
    public static int touchCount => S.touchCount;
    public static Touch GetTouch(int i) => S.GetTouch(i);
    public static float GetAxis(string name) => S.GetAxis(name);
    public static float GetAxisRaw(string name) => S.GetAxis(name);
    public static bool anyKeyDown => S.anyKeyDown;
    public static Vector3 acceleration => S.acceleration;
    public static string inputString => S.inputString;
    /// <summary>The current runtime's gyroscope.</summary>
    public static Gyroscope gyro => S.Gyro;
}

/// <summary>The device's gyroscope (a desktop has none: attitude stays identity unless a script sets it).</summary>
public sealed class Gyroscope
{
    public bool enabled { get; set; }
    public float updateInterval { get; set; } = 0.0167f;
    public Quaternion attitude => Runtime.Current.Input.gyroAttitude;
    public Vector3 rotationRate => Runtime.Current.Input.gyroRotationRate;
    public Vector3 rotationRateUnbiased => Runtime.Current.Input.gyroRotationRate;
    public Vector3 gravity => new(0f, -1f, 0f);
}
