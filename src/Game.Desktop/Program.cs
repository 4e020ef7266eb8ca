using RailStrike.Engine;
using RailStrike.Engine.Raylib;
using RailStrike.Game;

namespace RailStrike.Desktop;

/// <summary>The desktop game: parse the command line, open the window, load the start scene, run the loop.</summary>
public static class Program
{
    const string Usage = "usage: RailStrike [--log] [--scene NAME[,NAME...]] [--start] [--aim-at-enemies] [--screenshot FILE.png --frames N] [--record DIR --from N --frames M] [--ads fill=0..1,delay=S,video=S,codes=N|N,instant] [--screens DIR] [--backend base=https://HOST,token=T,package=P,appid=A,timeout=S | fake,area=1|0|-1,popup=1|0|-1,country=CC,limit=N,login=1|0|-1]";

    public static int Main(string[] args)
    {
        // The game's clock starts with the game's own code: the loading window's wait counts from here.
        var clock = new SystemClock();
        StartupJit.Start();
        if (!LaunchOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (options.Log) Log.ForceEnabled = true;
        var first = options.Scene.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() ?? LaunchOptions.DefaultScene;
        // A missing content folder or start scene ends here, before a window opens on nothing. Whether the scene
        // reads cleanly is checked on a worker while the window opens; a damaged one closes the window at once.
        if ((first == Showcase.SceneName ? null : GameBoot.StartFilesProblem(first)) is { } missing)
        {
            Console.Error.WriteLine("RailStrike: " + missing);
            return 1;
        }
        var sceneCheck = first == Showcase.SceneName ? System.Threading.Tasks.Task.FromResult<string?>(null) : System.Threading.Tasks.Task.Run(() => GameBoot.StartProblem(first));
        // Developer setting: RAILSTRIKE_CLOCK_OFFSET_HOURS moves the wall clock (offline earnings, crates, daily resets).
        if (double.TryParse(Environment.GetEnvironmentVariable("RAILSTRIKE_CLOCK_OFFSET_HOURS"), System.Globalization.NumberStyles.Float,
                System.Globalization.CultureInfo.InvariantCulture, out var offsetHours) && offsetHours != 0)
        {
            var wall = WallClock.Source;
            WallClock.Source = () => wall().AddHours(offsetHours);
        }
        // SIGTERM, SIGINT and SIGHUP leave through the quit path, as closing the window does.
        using var signals = new QuitSignals();

        RaylibHost host;
        try { host = options.Record != null ? new RaylibHost(fixedFrames: true) : new RaylibHost(clock: clock); }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("RailStrike: " + e.Message);
            return 1;
        }
        if (sceneCheck.GetAwaiter().GetResult() is { } problem)
        {
            host.Dispose();
            Console.Error.WriteLine("RailStrike: " + problem);
            return 1;
        }
        // The check only reads files, but should anything in it have asked for a runtime before the host's
        // existed, the host's is the one the game runs on.
        host.Runtime.MakeCurrent();
        // The first screens' pictures decode in the background while the start scene loads and the loading window waits.
        host.PrefetchSprites(StartSprites.Paths());
        // Falls back to silence (logged once) when no sound device opens.
        RailStrike.Engine.Audio.AudioEngine.Output = RailStrike.Engine.Raylib.Audio.RaylibAudioOutput.Create();
        using (host)
        {
            host.AddModule(new StartupReport());
            Application.UrlOpened += Browser.Open;
            if (options.Start) host.AddModule(new StartPresser());
            ScreenTour? tour = null;
            if (options.Screens != null)
            {
                // The review screens change the player data they show; they work on a throwaway save.
                var scratch = Path.Combine(Path.GetTempPath(), "railstrike-screens-" + Environment.ProcessId);
                Directory.CreateDirectory(scratch);
                Application.SetPersistentDataPath(scratch);
                Prefs.Reload();
                host.AddModule(tour = new ScreenTour(options.Screens));
            }
            if (options.AimAtEnemies) host.AddModule(new EnemyLooker());
            if (options.Ads != null) host.Runtime.GetSystem<SimulatedAdNetwork>().Settings = options.Ads;
            if (options.Backend != null) host.Runtime.GetSystem<PublisherBackend>().Settings = options.Backend;
            var scenes = host.Runtime.SceneManager;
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
            var ok = host.Run(new RunOptions
            {
                MaxFrames = options.Frames, ScreenshotPath = options.Screenshot, Signals = signals,
                RecordDirectory = options.Record, RecordFrom = options.RecordFrom,
            });
            RailStrike.Engine.Audio.AudioEngine.Output.Close();
            if (tour != null) return tour.Failed ? 1 : 0;
            return ok ? 0 : 1;
        }
    }
}

/// <summary>The command line: <c>--log</c>, <c>--scene NAME</c>, <c>--start</c>, <c>--aim-at-enemies</c>, <c>--screenshot FILE --frames N</c>, <c>--record DIR --from N --frames M</c>.</summary>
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
    /// <summary>Renders every registered interface screen to DIR/&lt;name&gt;.png and quits.</summary>
    public string? Screens { get; private set; }
    /// <summary>Frames to run before stopping; 0 runs until quit.</summary>
    public int Frames { get; private set; }
    /// <summary>Turns the look toward the battle's enemies by itself (for looking at a fight without a mouse).</summary>
    public bool AimAtEnemies { get; private set; }
    /// <summary>Saves every frame from <see cref="RecordFrom"/> to <see cref="Frames"/> here, on a clock of exactly 1/60 s a frame.</summary>
    public string? Record { get; private set; }
    public int RecordFrom { get; private set; } = 1;
    /// <summary>How the simulated ad network behaves; its defaults when not given.</summary>
    public AdNetworkSettings? Ads { get; private set; }
    /// <summary>Where the publisher backend is; <c>fake,...</c> answers from a fake backend inside the process.</summary>
    public PublisherBackendSettings? Backend { get; private set; }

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
                case "--aim-at-enemies": options.AimAtEnemies = true; break;
                case "--record":
                    var dir = Value();
                    if (string.IsNullOrWhiteSpace(dir)) { error = "--record needs a folder"; return false; }
                    options.Record = dir;
                    break;
                case "--from":
                    if (!int.TryParse(Value(), out var from) || from <= 0) { error = "--from needs a positive whole number"; return false; }
                    options.RecordFrom = from;
                    break;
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
                case "--screens":
                    var shots = Value();
                    if (string.IsNullOrWhiteSpace(shots)) { error = "--screens needs a folder"; return false; }
                    options.Screens = shots;
                    break;
                case "--ads":
                    if (!AdNetworkSettings.TryParse(Value() ?? "", out var ads, out var adError)) { error = "--ads: " + adError; return false; }
                    options.Ads = ads;
                    break;
                case "--backend":
                    if (!PublisherBackendSettings.TryParse(Value() ?? "", out var backend, out var backendError)) { error = "--backend: " + backendError; return false; }
                    options.Backend = backend;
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
        if (options.Record != null && options.Frames < options.RecordFrom) { error = "--record needs --frames at or after --from"; return false; }
        return true;
    }
}

/// <summary>Logs how long the game took from process start to drawing its first menu frame.</summary>
sealed class StartupReport : IHostModule
{
    bool done;

    public void Start(RaylibHost host) => Log.Info($"desktop: window open {ProcessClock.SecondsSinceStart():F2} s after the process started");

    public void Update()
    {
        if (done || !ProcedureManager.IsCreated || ProcedureManager.Instance.CurrentType != ProcedureManager.EProcedureType.Main) return;
        done = true;
        Log.Info($"desktop: first menu frame {ProcessClock.SecondsSinceStart():F2} s after the process started");
    }

    public void Stop() { }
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

/// <summary>
/// Waits for the hub, then shows each registered interface screen in turn, saves its picture to the folder and
/// quits; a screen that throws or cannot be saved is reported and the tour goes on.
/// </summary>
sealed class ScreenTour(string folder) : IHostModule
{
    RaylibHost? host;
    int index = -1;
    int wait;
    bool shooting;

    public bool Failed { get; private set; }

    public void Start(RaylibHost h)
    {
        host = h;
        Directory.CreateDirectory(folder);
    }

    public void Update()
    {
        if (host == null || shooting) return;
        if (index < 0)
        {
            if (!ProcedureManager.IsCreated || ProcedureManager.Instance.CurrentType != ProcedureManager.EProcedureType.Main || !UIManager.Instance.IsShown<UIStart>()) return;
            index = 0;
            wait = -1;
        }
        var screens = UIScreens.All;
        if (index >= screens.Count)
        {
            Application.Quit();
            return;
        }
        var s = screens[index];
        if (wait < 0)
        {
            try { s.Show(); }
            catch (Exception e) { Log.Exception(e, "screen " + s.Name); Failed = true; }
            wait = s.Frames;
            return;
        }
        if (--wait > 0) return;
        shooting = true;
        var file = Path.Combine(folder, s.Name + ".png");
        host.RequestScreenshot(file, saved =>
        {
            shooting = false;
            if (!saved) Failed = true;
            Console.WriteLine((saved ? "screen: " : "screen NOT saved: ") + file);
            try { s.Hide(); }
            catch (Exception e) { Log.Exception(e, "hiding screen " + s.Name); }
            index++;
            wait = -1;
        });
    }

    public void Stop() { }
}

/// <summary>
/// Looks at the firing enemy nearest the crosshair, turning at most 120° a second and aiming at its upper chest, the
/// way a player with a mouse would; for looking at a fight without one.
/// </summary>
sealed class EnemyLooker : IHostModule
{
    const float DegreesPerSecond = 120f;

    public void Start(RaylibHost host) { }

    public void Update()
    {
        var spawn = SpawnManager.Instance;
        var player = spawn?.playerSpawner?.player;
        var cam = Camera.main;
        if (spawn == null || player == null || cam == null || player.IsDead) return;
        var eye = cam.transform.position;
        var forward = cam.transform.forward;
        System.Numerics.Vector3? best = null;
        var bestAngle = float.MaxValue;
        foreach (var e in spawn.Enemies)
        {
            if (e == null || e.IsDead || !e.gameObject.activeInHierarchy || !e.enableShoot) continue;
            // The upper chest: above most of the low cover soldiers stand behind.
            var chest = e.transform.position + new System.Numerics.Vector3(0, 1.4f, 0);
            var dir = System.Numerics.Vector3.Normalize(chest - eye);
            var angle = MathF.Acos(Math.Clamp(System.Numerics.Vector3.Dot(dir, forward), -1f, 1f));
            if (angle < bestAngle) (bestAngle, best) = (angle, chest);
        }
        // With no soldier firing: missiles, manned turrets, bunkers and aircraft, whichever is nearest the crosshair.
        if (best == null)
            foreach (var point in OtherTargets(spawn))
            {
                var dir = System.Numerics.Vector3.Normalize(point - eye);
                if (System.Numerics.Vector3.Dot(dir with { Y = 0 }, player.transform.forward) < 0.3f) continue;
                var angle = MathF.Acos(Math.Clamp(System.Numerics.Vector3.Dot(dir, forward), -1f, 1f));
                if (angle < bestAngle) (bestAngle, best) = (angle, point);
            }
        if (best == null) return;
        // The look angles are the arms' local pitch and yaw under the player's body.
        var local = player.transform.InverseTransformDirection(System.Numerics.Vector3.Normalize(best.Value - eye));
        var yaw = MathF.Atan2(local.X, local.Z) * 180f / MathF.PI;
        var pitch = -MathF.Asin(Math.Clamp(local.Y, -1f, 1f)) * 180f / MathF.PI;
        var step = DegreesPerSecond * Time.unscaledDeltaTime;
        player.SetLookAngles(Toward(player.RotationX, pitch, step), Toward(player.RotationY, yaw, step));
    }

    static IEnumerable<System.Numerics.Vector3> OtherTargets(SpawnManager spawn)
    {
        foreach (var s in spawn.aircrafts)
            if (s != null)
                foreach (var a in s.Aircrafts)
                {
                    if (a == null) continue;
                    foreach (var m in a.Missles)
                        if (m != null && !m.Burst) yield return m.transform.position;
                    if (!a.IsDead) yield return a.transform.position;
                }
        foreach (var t in EngineObject.FindObjectsOfType<EnemyTurret>())
            if (t.canByHit && !t.IsDead && t.enableRotate) yield return t.transform.position + new System.Numerics.Vector3(0, 1.1f, 0);
        foreach (var b in spawn.bastions)
            if (b != null && !b.IsDead) yield return b.transform.position;
    }

    static float Toward(float from, float to, float step) => MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;

    public void Stop() { }
}

/// <summary>Opens web pages the game asks for (the settings window's privacy and terms links) in the desktop's browser.</summary>
static class Browser
{
    public static void Open(string url)
    {
        // Only plain web addresses, handed over as one argument: nothing in the text can become a command.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warning("desktop: not a web address, not opened: " + url);
            return;
        }
        try
        {
            var start = new System.Diagnostics.ProcessStartInfo("xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            System.Diagnostics.Process.Start(start)?.Dispose();
        }
        catch (Exception e)
        {
            Log.Warning("desktop: no browser could be started (" + e.Message + ")");
        }
    }
}
