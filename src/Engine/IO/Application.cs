namespace RailStrike.Engine;

/// <summary>
/// The application as the game sees it: the current runtime's frame-rate target, focus and quit request, and
/// the process-wide data folder, version and browser hook.
/// </summary>
public static class Application
{
    static string? dataPathOverride;

    static ApplicationState S => Runtime.Current.App;

    /// <summary>Frames per second the host aims for; -1 for the host's default.</summary>
    public static int TargetFrameRate { get => S.targetFrameRate; set => S.targetFrameRate = value; }

    /// <summary>
    /// While true the host starts the next frame as soon as this one is drawn instead of waiting for the frame
    /// rate: for a loading screen that works one step a frame, whose frames need not be spaced out.
    /// </summary>
    public static bool FramesBackToBack { get => S.framesBackToBack; set => S.framesBackToBack = value; }

    /// <summary>True while a host is running the frame loop.</summary>
    public static bool IsPlaying { get => S.isPlaying; internal set => S.isPlaying = value; }

    /// <summary>True while the window has focus (always true headless).</summary>
    public static bool IsFocused { get => S.isFocused; internal set => S.isFocused = value; }

    /// <summary>The game's version text, as the settings window shows it.</summary>
    public static string version { get; set; } =
        typeof(Application).Assembly.GetName().Version is { } v ? $"{v.Major}.{v.Minor}.{v.Build}" : "1.0.0";

    /// <summary>Set when the game asked to quit; the host ends the loop after the frame.</summary>
    public static bool QuitRequested { get => S.quitRequested; internal set => S.quitRequested = value; }

    /// <summary>
    /// The per-user data folder: <c>$XDG_DATA_HOME/RailStrike</c>, else <c>~/.local/share/RailStrike</c>,
    /// or the folder set through <see cref="SetPersistentDataPath"/> or <c>RAILSTRIKE_DATA_DIR</c>.
    /// </summary>
    public static string PersistentDataPath
    {
        get
        {
            if (dataPathOverride != null) return dataPathOverride;
            var env = Environment.GetEnvironmentVariable("RAILSTRIKE_DATA_DIR");
            if (!string.IsNullOrEmpty(env)) return env;
            return UserFolder("XDG_DATA_HOME", Path.Combine(".local", "share"));
        }
    }

    /// <summary>
    /// The game's folder under a per-user base folder: <c>$<paramref name="xdgVariable"/>/RailStrike</c>, else
    /// <c>~/<paramref name="homeFallback"/>/RailStrike</c> (e.g. "XDG_CACHE_HOME" and ".cache" for caches).
    /// </summary>
    public static string UserFolder(string xdgVariable, string homeFallback)
    {
        var xdg = Environment.GetEnvironmentVariable(xdgVariable);
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), homeFallback);
        return Path.Combine(root, "RailStrike");
    }

    /// <summary>Points the data folder elsewhere (tests, benchmarks); null restores the default.</summary>
    public static void SetPersistentDataPath(string? path) => dataPathOverride = path;

    /// <summary>Asks the host to end after this frame; behaviours hear OnApplicationQuit first.</summary>
    public static void Quit() => QuitRequested = true;

    /// <summary>Web addresses the game asked to open (no browser is started headless).</summary>
    public static event Action<string>? UrlOpened;

    public static void OpenURL(string url)
    {
        Log.Info("open url: " + url);
        UrlOpened?.Invoke(url);
    }
}

/// <summary>One runtime's application flags; a new runtime has focus and no quit request.</summary>
internal sealed class ApplicationState
{
    public int targetFrameRate = -1;
    public bool framesBackToBack;
    public bool isPlaying;
    public bool isFocused = true;
    public bool quitRequested;
}
