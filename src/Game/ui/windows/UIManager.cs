using RailStrike.Engine;
using RailStrike.Engine.UI;
using Talmor.Common;

namespace RailStrike.Game;

/// <summary>
/// Base of the sixteen managed windows. A window is built from its template (a canvas and this component on
/// the root), shown and closed through <see cref="UIManager"/>; it closes itself with a result that its
/// subscribers hear once.
/// </summary>
public class UIWindow : Behaviour
{
    public enum WindowResult { None = 0, Yes = 1, No = 2 }

    public delegate void CloseHandler(UIWindow sender, WindowResult result);

    /// <summary>Raised after the window closed, then emptied: each subscription serves one close.</summary>
    public event CloseHandler? OnClose;

    /// <summary>The registry key the window closes itself under: its own runtime type.</summary>
    public virtual Type Type => GetType();

    /// <summary>Hides or destroys the window through the manager, then tells the subscribers the result.</summary>
    public void Close(WindowResult result)
    {
        UIManager.Instance.Close(Type);
        var handlers = OnClose;
        OnClose = null;
        handlers?.Invoke(this, result);
    }

    public virtual void OnCloseClick() => Close(WindowResult.None);
    public virtual void OnYesClick() => Close(WindowResult.Yes);
    public virtual void OnNoClick() => Close(WindowResult.No);

    /// <summary>Runs each time the manager shows the window, also when its object was already there.</summary>
    protected internal virtual void OnShown() { }

    protected override void LateUpdate() => Draw(Runtime.Current.Overlay);

    /// <summary>Extra drawing straight on the overlay for windows whose template does not carry their look yet.</summary>
    protected virtual void Draw(Overlay overlay) { }

    /// <summary>A plain centred panel with a few text lines, for windows that have no template look yet.</summary>
    protected static void DrawPanel(Overlay overlay, int order, params string[] lines)
    {
        const float size = 30f;
        var w = Screen.width;
        var h = Screen.height;
        var panel = new System.Numerics.Vector2(w * 0.5f, 40f + lines.Length * (size + 10f));
        var pos = new System.Numerics.Vector2((w - panel.X) / 2f, (h - panel.Y) / 2f);
        overlay.RoundedRect(pos, panel, new Color(0.12f, 0.15f, 0.19f, 0.94f), 12f, order);
        for (var i = 0; i < lines.Length; i++)
        {
            var m = overlay.Measure(lines[i], size);
            overlay.Text(lines[i], new System.Numerics.Vector2((w - m.X) / 2f, pos.Y + 20f + i * (size + 10f)), size, Color.White, order + 2);
        }
    }
}

/// <summary>
/// Owns the sixteen managed windows: each type has its template path and whether a closed window is kept hidden
/// for reuse (only the training window) or destroyed. A show builds the window from its template under the UI
/// root (or reactivates it), makes it the current window and binds its canvas to the UI camera; there is no
/// stack, the current window is simply the one shown last.
/// </summary>
public sealed class UIManager : Singleton<UIManager>
{
    /// <summary>The persistent UI root the start scene holds; its camera is the UI camera.</summary>
    public const string RootName = "UIRoot";
    public const string MissingTemplateWarning = "UIManager:: UI Path is not exist!!";

    /// <summary>One registered window type.</summary>
    public sealed class UIElement
    {
        public string Resources = "";
        public bool Cache;
        public GameObject? Instance;
    }

    /// <summary>The camera every window's canvas renders with; interface sounds are posted on its object.</summary>
    public Camera? UICamera { get; }

    /// <summary>The registry, filled once here.</summary>
    public readonly Dictionary<Type, UIElement> UIResources = new();

    /// <summary>The window shown last (not cleared when it closes).</summary>
    public UIWindow? CurrentWindows;

    /// <summary>Parent of new windows; set by <see cref="UIMain"/> at its start.</summary>
    public Transform? root;

    /// <summary>One-shot hook run after the next successful show, then cleared.</summary>
    public Action? OnShow;

    readonly List<string> shownHistory = new();

    public UIManager()
    {
        var found = GameObject.Find(RootName);
        UICamera = found?.GetComponentInChildren<Camera>(includeInactive: true) ?? Camera.main;
        Add(typeof(UIStart), "Prefabs/UI/Start/UIStart", false);
        Add(typeof(UISettlement), "Prefabs/UI/UISettlement", false);
        Add(typeof(UISetting), "Prefabs/UI/UISetting", false);
        Add(typeof(UIBattle), "Prefabs/UI/UIBattle", false);
        Add(typeof(UIResurrection), "Prefabs/UI/UIResurrection", false);
        Add(typeof(UILoadding), "Prefabs/UI/UILoading", false);
        Add(typeof(UICameraFade), "Prefabs/UI/UIDeadCameraUp", false);
        Add(typeof(UIResurrectionWaiting), "Prefabs/UI/UIResurrectionWaiting", false);
        Add(typeof(UIStartLoading), "Prefabs/UI/UIStartLoading", false);
        Add(typeof(UIPausePanel), "Prefabs/UI/UIPausePanel", false);
        Add(typeof(UIGamePause), "Prefabs/UI/UIGamePause", false);
        Add(typeof(UIVideoReward), "Prefabs/UI/UIVideoReward", false);
        Add(typeof(UIWarnPanel), "Prefabs/UI/UIWarnPanel", false);
        Add(typeof(UIPractice), "Prefabs/UI/UIPractice", true);
        Add(typeof(UIAgeGate), "Prefabs/UI/UIAgeGate", false);
        Add(typeof(UISorry), "Prefabs/UI/UISorry", false);
    }

    void Add(Type type, string path, bool cache) => UIResources[type] = new UIElement { Resources = path, Cache = cache };

    /// <summary>Names of the windows in the order they were shown (each show counts).</summary>
    public IReadOnlyList<string> ShownHistory => shownHistory;

    /// <summary>Whether a window's template can be loaded; a test replaces it to make a window fail to open.</summary>
    public Func<Type, bool> TemplateExists { get; set; } = _ => true;

    public void SetRoot(Transform uiRoot) => root = uiRoot;

    /// <summary>Shows the window of type T (its live object, or a new one from its template); null when T is not registered or its template is missing.</summary>
    public T? Show<T>() where T : UIWindow
    {
        if (!UIResources.TryGetValue(typeof(T), out var row)) return null;
        if (row.Instance == null)
        {
            row.Instance = null;
            var template = TemplateExists(typeof(T)) ? Templates.Load(row.Resources) : null;
            if (template == null)
            {
                Log.Warning(MissingTemplateWarning);
                return null;
            }
            var parent = root != null ? root : GameObject.Find(RootName)?.transform;
            var go = Templates.Instantiate(template, parent);
            if (go == null)
            {
                Log.Warning(MissingTemplateWarning);
                return null;
            }
            if (parent == null) EngineObject.DontDestroyOnLoad(go);
            row.Instance = go;
        }
        else row.Instance.SetActive(true);

        var window = row.Instance.GetComponent<UIWindow>();
        CurrentWindows = window;
        if (row.Instance.GetComponent<Canvas>() is { } canvas) canvas.worldCamera = UICamera;
        shownHistory.AddRecent(typeof(T).Name);
        var hook = OnShow;
        OnShow = null;
        hook?.Invoke();
        var typed = row.Instance.GetComponent<T>();
        typed?.OnShown();
        return typed;
    }

    public void Close<T>() where T : UIWindow => Close(typeof(T));

    /// <summary>Hides a cached window, destroys any other; no close event is raised.</summary>
    public void Close(Type type)
    {
        if (!UIResources.TryGetValue(type, out var row) || row.Instance == null) return;
        if (row.Cache)
        {
            row.Instance.SetActive(false);
            return;
        }
        // Hidden at once so a closing window is not drawn over its successor in the same frame.
        row.Instance.SetActive(false);
        EngineObject.Destroy(row.Instance);
        row.Instance = null;
    }

    /// <summary>Closes the current window with its close event, if it is still live.</summary>
    public void CloseCurrentWindow()
    {
        if (CurrentWindows != null) CurrentWindows.Close(UIWindow.WindowResult.None);
    }

    /// <summary>Destroys every live window, cached ones too, and forgets them; no close events.</summary>
    public void CloseAllWindow()
    {
        foreach (var row in UIResources.Values)
        {
            if (row.Instance == null) continue;
            row.Instance.SetActive(false);
            EngineObject.Destroy(row.Instance);
            row.Instance = null;
        }
    }

    /// <summary>Forwards to the hub when it is the current window (the story talk covering and uncovering it).</summary>
    public void CheckHideEffct(bool isShow)
    {
        if (CurrentWindows != null && CurrentWindows.GetType() == typeof(UIStart)) ((UIStart)CurrentWindows).CheckHideEffect(isShow);
    }

    /// <summary>The window's component while its object exists (shown or hidden), else null.</summary>
    public T? GetWindow<T>() where T : UIWindow =>
        UIResources.TryGetValue(typeof(T), out var row) && row.Instance != null ? row.Instance.GetComponent<T>() : null;

    /// <summary>True while the window exists and is active.</summary>
    public bool IsShown<T>() where T : UIWindow => GetWindow<T>() is { } w && w.gameObject.activeInHierarchy;
}

/// <summary>
/// On the persistent UI root: keeps it across scene loads and gives the window manager its parent. In debug
/// builds a few development keys open windows (S hub, D settings, W a won result, L a lost result while held,
/// C closes the current window while held).
/// </summary>
public sealed class UIMain : Behaviour
{
    protected override void Start()
    {
        DontDestroyOnLoad(gameObject);
        UIManager.Instance.root = transform;
    }

#if DEBUG
    protected override void Update()
    {
        var ui = UIManager.Instance;
        if (Input.GetKeyDown(KeyCode.S)) ui.Show<UIStart>();
        if (Input.GetKeyDown(KeyCode.D)) ui.Show<UISetting>();
        if (Input.GetKeyDown(KeyCode.W)) ui.Show<UISettlement>()?.RefreshUI(true, 1, 1, 0);
        if (Input.GetKey(KeyCode.L)) ui.Show<UISettlement>()?.RefreshUI(false, 10, 10, 0);
        if (Input.GetKey(KeyCode.C)) ui.CloseCurrentWindow();
    }
#endif

    /// <summary>Shows the in-battle menu window (no key opens it).</summary>
    public void ShowBettle() => UIManager.Instance.Show<UIBattle>();
}
