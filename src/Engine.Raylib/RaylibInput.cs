using System.Numerics;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RailStrike.Engine.Raylib;

/// <summary>Which Raylib key stands for which engine key.</summary>
public static class KeyMap
{
    /// <summary>Every engine key the desktop can report, with its Raylib key.</summary>
    public static readonly IReadOnlyList<(KeyCode key, KeyboardKey raylib)> Keys = Build();

    static List<(KeyCode, KeyboardKey)> Build()
    {
        var list = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab),
            (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.RightArrow, KeyboardKey.Right), (KeyCode.LeftArrow, KeyboardKey.Left),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
        };
        for (var i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return list;
    }

    /// <summary>The mouse buttons in engine order (Mouse0 left, Mouse1 right, Mouse2 middle).</summary>
    public static readonly IReadOnlyList<(KeyCode key, MouseButton raylib)> Buttons =
        [(KeyCode.Mouse0, MouseButton.Left), (KeyCode.Mouse1, MouseButton.Right), (KeyCode.Mouse2, MouseButton.Middle)];
}

/// <summary>Screen-coordinate conversions between Raylib (origin top left, y down) and the engine (origin bottom left, y up).</summary>
public static class ScreenCoords
{
    /// <summary>A window point to the engine's screen point; the mapping is its own inverse, so overlay code can map back exactly.</summary>
    public static Vector2 ToEngine(Vector2 windowPoint, int screenHeight) => new(windowPoint.X, screenHeight - windowPoint.Y);
}

/// <summary>
/// Keyboard, mouse and typed text from the Raylib window, one snapshot a frame. A mouse click whose press and
/// release both fell between two frames is reported as tapped (pressed and released in the same frame).
/// </summary>
public sealed class RaylibInput : IInputSource, IDisposable
{
    readonly InputSnapshot snapshot = new();
    readonly StringBuilder typed = new();
    readonly QuickClickWatcher? quick = QuickClickWatcher.TryCreate();
    readonly bool[] wasDown = new bool[3];
    // Raw presses heard on the watcher's own connection may arrive a frame before the window library has read the
    // pointer's move and the press itself; such a press is reported as a tap one poll later, at the pointer's new place.
    readonly bool[] heardPress = new bool[3];

    public InputSnapshot Poll()
    {
        var s = snapshot;
        s.keysDown.Clear();
        s.tapped.Clear();
        foreach (var (key, rl) in KeyMap.Keys)
            if (RL.IsKeyDown(rl)) s.keysDown.Add(key);
        var presses = quick != null ? quick.TakePresses() : default;
        for (var i = 0; i < KeyMap.Buttons.Count; i++)
        {
            var (key, rl) = KeyMap.Buttons[i];
            var down = (bool)RL.IsMouseButtonDown(rl);
            if (down) s.keysDown.Add(key);
            // X numbers the buttons 1 left, 2 middle, 3 right.
            var xButton = i switch { 0 => 1, 1 => 3, _ => 2 };
            var heardNow = presses.Length > xButton && presses[xButton] > 0;
            if (down || wasDown[i]) heardPress[i] = false;   // the window library saw this press itself
            else if (heardPress[i] || heardNow)
            {
                // Report the tap the poll after it was heard, once the window has caught up.
                if (heardPress[i] && (bool)RL.IsCursorOnScreen()) s.tapped.Add(key);
                heardPress[i] = heardNow;
            }
            wasDown[i] = down;
        }
        s.mousePosition = ScreenCoords.ToEngine(RL.GetMousePosition(), RL.GetScreenHeight());
        s.mouseScroll = RL.GetMouseWheelMoveV();

        typed.Clear();
        for (var cp = RL.GetCharPressed(); cp != 0; cp = RL.GetCharPressed())
            if (Rune.IsValid(cp)) typed.Append(char.ConvertFromUtf32(cp));
        if (RL.IsKeyPressed(KeyboardKey.Backspace)) typed.Append('\b');
        if (RL.IsKeyPressed(KeyboardKey.Enter)) typed.Append('\n');
        s.inputString = typed.ToString();
        return s;
    }

    public void Dispose() => quick?.Dispose();
}
