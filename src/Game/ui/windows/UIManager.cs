using RailStrike.Engine;
using Talmor.Common;

namespace RailStrike.Game;

/// <summary>Base of the managed windows; closed through the window manager with a result.</summary>
public class UIWindow : Behaviour
{
    public enum WindowResult { None = 0, Yes = 1, No = 2 }

    /// <summary>Raised once after the window closed, then emptied.</summary>
    public Action<WindowResult>? OnClose;

    public void Close(WindowResult result)
    {
        UIManager.Instance.Close(GetType());
        var handler = OnClose;
        OnClose = null;
        handler?.Invoke(result);
    }

    protected override void LateUpdate() => Draw(Runtime.Current.Overlay);

    /// <summary>Runs each time the manager shows the window, also when its object was already there.</summary>
    protected internal virtual void OnShown() { }

    /// <summary>The window's look for this frame, drawn after the 3D view.</summary>
    protected virtual void Draw(Overlay overlay) { }

    /// <summary>A plain centred panel with a few text lines: the look of the windows that have no art yet.</summary>
    protected static void DrawPanel(Overlay overlay, int order, params string[] lines)
    {
        const float size = 30f;
        var w = Screen.width;
        var h = Screen.height;
        var panel = new System.Numerics.Vector2(w * 0.5f, 40f + lines.Length * (size + 10f));
        var pos = new System.Numerics.Vector2((w - panel.X) / 2f, (h - panel.Y) / 2f);
        overlay.Rect(pos, panel, new Color(0.1f, 0.12f, 0.16f, 0.9f), order);
        overlay.RectOutline(pos, panel, Color.White, 2f, order + 1);
        for (var i = 0; i < lines.Length; i++)
        {
            var m = overlay.Measure(lines[i], size);
            overlay.Text(lines[i], new System.Numerics.Vector2((w - m.X) / 2f, pos.Y + 20f + i * (size + 10f)), size, Color.White, order + 2);
        }
    }
}

/// <summary>
/// Owns the windows: shows one by type under the UI root (reusing its object when it exists), closes and
/// finds them. Until window templates can be read from content, a window is a bare object with its
/// component, and the manager keeps a record of what was shown.
/// </summary>
public sealed class UIManager : Singleton<UIManager>
{
    /// <summary>The persistent UI root the start scene holds; its camera is the UI camera.</summary>
    public const string RootName = "UIRoot";

    readonly GameObject root;
    readonly Dictionary<Type, UIWindow> windows = new();
    readonly List<string> shownHistory = new();

    public UIManager()
    {
        var found = GameObject.Find(RootName);
        if (found == null)
        {
            Log.Warning($"UIManager: no \"{RootName}\" object in the scene; making one");
            found = new GameObject(RootName);
        }
        root = found;
        EngineObject.DontDestroyOnLoad(root);
        UICamera = root.GetComponentInChildren<Camera>(includeInactive: true);
    }

    /// <summary>The camera found under the UI root when the manager was made.</summary>
    public Camera? UICamera { get; }

    /// <summary>Names of the windows in the order they were shown (each show counts).</summary>
    public IReadOnlyList<string> ShownHistory => shownHistory;

    public const string MissingTemplateWarning = "UIManager:: UI Path is not exist!!";

    /// <summary>
    /// Answers whether a window's template can be loaded. Every window can until templates are read from
    /// content; a test sets it to make a window fail to open.
    /// </summary>
    public Func<Type, bool> TemplateExists { get; set; } = _ => true;

    /// <summary>Shows the window (its existing object, or a new one); null when its template cannot be loaded.</summary>
    public T? Show<T>() where T : UIWindow, new()
    {
        if (GetWindow<T>() is { } existing)
        {
            existing.gameObject.SetActive(true);
            shownHistory.AddRecent(typeof(T).Name);
            existing.OnShown();
            return existing;
        }
        if (!TemplateExists(typeof(T)))
        {
            Log.Warning(MissingTemplateWarning);
            return null;
        }
        var go = new GameObject(typeof(T).Name);
        go.transform.SetParent(root.transform, false);
        var window = go.AddComponent<T>();
        windows[typeof(T)] = window;
        shownHistory.AddRecent(typeof(T).Name);
        window.OnShown();
        return window;
    }

    public void Close<T>() where T : UIWindow => Close(typeof(T));

    public void Close(Type windowType)
    {
        if (!windows.TryGetValue(windowType, out var window)) return;
        windows.Remove(windowType);
        if (window == null) return;
        // Hidden at once so a closing window is not drawn over its successor in the same frame.
        window.gameObject.SetActive(false);
        EngineObject.Destroy(window.gameObject);
    }

    /// <summary>The window when its object exists (shown or hidden), else null.</summary>
    public T? GetWindow<T>() where T : UIWindow =>
        windows.TryGetValue(typeof(T), out var w) && w != null ? (T)w : null;

    /// <summary>True while the window exists and is active.</summary>
    public bool IsShown<T>() where T : UIWindow => GetWindow<T>() is { } w && w.gameObject.activeInHierarchy;
}
