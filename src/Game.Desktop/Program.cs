using RailStrike.Engine;
using RailStrike.Engine.Raylib;
using RailStrike.Game;

namespace RailStrike.Desktop;

/// <summary>The desktop game: parse the command line, open the window, load the start scene, run the loop.</summary>
public static class Program
{
    const string Usage = "usage: RailStrike [--log] [--scene NAME[,NAME...]] [--start] [--screenshot FILE.png --frames N]";

    public static int Main(string[] args)
    {
        if (!LaunchOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (options.Log) Log.ForceEnabled = true;
        var first = options.Scene.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() ?? LaunchOptions.DefaultScene;
        // A missing content folder or a damaged start scene ends here, before a window opens on nothing.
        if ((first == Showcase.SceneName ? null : GameBoot.StartProblem(first)) is { } problem)
        {
            Console.Error.WriteLine("RailStrike: " + problem);
            return 1;
        }
        // SIGTERM, SIGINT and SIGHUP leave through the quit path, as closing the window does.
        using var signals = new QuitSignals();

        RaylibHost host;
        try { host = new RaylibHost(); }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("RailStrike: " + e.Message);
            return 1;
        }
        // Falls back to silence (logged once) when no sound device opens.
        RailStrike.Engine.Audio.AudioEngine.Output = RailStrike.Engine.Raylib.Audio.RaylibAudioOutput.Create();
        using (host)
        {
            if (options.Start) host.AddModule(new StartPresser());
            var scenes = host.Runtime.SceneManager;
            GameBoot.Register(host.Runtime);
            scenes.RegisterScene(Showcase.SceneName, Showcase.Build);
            // "--scene A,B" loads A alone and B on top (a map with a level or a preview camera).
            var names = options.Scene.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            var start = names.Length > 0 ? names[0] : LaunchOptions.DefaultScene;
            if (!scenes.SceneExists(start))
            {
                Console.Error.WriteLine($"RailStrike: scene \"{start}\" not found");
                return 1;
            }
            if (scenes.LoadScene(start) == null)
            {
                var fault = ContentFaults.All.LastOrDefault() ?? $"scene \"{start}\" could not be built";
                Console.Error.WriteLine($"RailStrike: the game cannot start: {fault}");
                return 1;
            }
            foreach (var extra in names.Skip(1))
            {
                if (scenes.LoadScene(extra, LoadSceneMode.Additive) != null) continue;
                Console.Error.WriteLine($"RailStrike: scene \"{extra}\" could not be loaded");
                return 1;
            }
            var ok = host.Run(new RunOptions { MaxFrames = options.Frames, ScreenshotPath = options.Screenshot, Signals = signals });
            RailStrike.Engine.Audio.AudioEngine.Output.Close();
            return ok ? 0 : 1;
        }
    }
}

/// <summary>The command line: <c>--log</c>, <c>--scene NAME</c>, <c>--screenshot FILE --frames N</c>.</summary>
public sealed class LaunchOptions
{
    public const string DefaultScene = GameBoot.StartSceneName;
    /// <summary>Frames rendered before a screenshot when <c>--frames</c> is not given.</summary>
    public const int DefaultScreenshotFrames = 60;

    public bool Log { get; private set; }
    /// <summary>Presses the hub's start button once it shows (for looking at a battle without a mouse).</summary>
    public bool Start { get; private set; }
    public string Scene { get; private set; } = DefaultScene;
    public string? Screenshot { get; private set; }
    /// <summary>Frames to run before stopping; 0 runs until quit.</summary>
    public int Frames { get; private set; }

    public static bool TryParse(string[] args, out LaunchOptions options, out string? error)
    {
        options = new LaunchOptions();
        error = null;
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            string? Value()
            {
                if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--log": options.Log = true; break;
                case "--start": options.Start = true; break;
                case "--scene":
                    var scene = Value();
                    if (string.IsNullOrWhiteSpace(scene)) { error = "--scene needs a scene name"; return false; }
                    options.Scene = scene;
                    break;
                case "--screenshot":
                    var file = Value();
                    if (string.IsNullOrWhiteSpace(file)) { error = "--screenshot needs a file name"; return false; }
                    options.Screenshot = file;
                    break;
                case "--frames":
                    if (!int.TryParse(Value(), out var n) || n <= 0) { error = "--frames needs a positive whole number"; return false; }
                    options.Frames = n;
                    break;
                default:
                    error = $"unknown argument \"{a}\"";
                    return false;
            }
        }
        if (options.Screenshot != null && options.Frames == 0) options.Frames = DefaultScreenshotFrames;
        return true;
    }
}

/// <summary>Presses the hub's start button the first time the menu shows it.</summary>
sealed class StartPresser : IHostModule
{
    bool pressed;

    public void Start(RaylibHost host) { }

    public void Update()
    {
        if (pressed || !ProcedureManager.IsCreated || ProcedureManager.Instance.CurrentType != ProcedureManager.EProcedureType.Main) return;
        if (!UIManager.Instance.IsShown<UIStart>()) return;
        pressed = true;
        UIManager.Instance.GetWindow<UIStart>()!.OnStartClick();
    }

    public void Stop() { }
}
