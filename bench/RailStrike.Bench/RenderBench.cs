using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using RailStrike.Engine;
using RailStrike.Engine.Raylib;
using RailStrike.Game;
using P = RailStrike.Game.ProcedureManager.EProcedureType;

namespace RailStrike.Bench;

/// <summary>
/// The whole frame in the desktop window (game, drawing and the buffer swap), frames drawn back to back: the
/// game goes from its start scene into the first level of each map, keeps the player alive, and once the first
/// wave is out flies the world camera along a fixed path from the player's spot towards the soldiers, turning
/// from side to side. Run under xvfb-run for the software renderer. One JSON line per map:
/// {"bench":"render","map":"Map_1000","msPerFrame":X}
/// </summary>
public static class RenderBench
{
    const string Usage = "usage: RailStrike.Bench render [--frames N] [--maps 1000,2000,3000] [--shots DIR] [--fixed-step]";
    const int WarmupFrames = 120;

    public static int Run(string[] args)
    {
        var frames = 600;
        int[] maps = [1000, 2000, 3000];
        string? shots = null;
        var fixedStep = false;
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--frames" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) && f > 0: frames = f; i++; break;
                case "--maps" when value != null: maps = value.Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray(); i++; break;
                case "--shots" when value != null: shots = value; i++; break;
                // Every frame moves the game on by the same step, so two builds fly the same path past the same
                // soldiers and their pictures can be compared pixel by pixel (the timings still come out).
                case "--fixed-step": fixedStep = true; break;
                default:
                    Console.Error.WriteLine($"render: bad or unknown argument \"{args[i]}\"\n{Usage}");
                    return 2;
            }
        }
        var dir = Path.Combine(Path.GetTempPath(), "railstrike-render-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Log.ForceEnabled = false;
        RaylibHost host;
        try { host = new RaylibHost(fixedFrames: fixedStep); }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("render: " + e.Message);
            return 1;
        }
        using (host)
        {
            Application.SetPersistentDataPath(dir);
            Prefs.Reload();
            Rng.InitState(1);
            if (GameBoot.Start(host.Runtime) == null)
            {
                Console.Error.WriteLine("render: the start scene is missing from the content");
                return 1;
            }
            var flight = new Flight(maps, frames, shots);
            host.AddModule(flight);
            host.Run(new RunOptions { Unpaced = true, MaxFrames = 60 * 60 * 10 });
            foreach (var line in flight.Lines) Console.WriteLine(line);
            if (flight.Problem != null) Console.Error.WriteLine("render: " + flight.Problem);
            try { Directory.Delete(dir, true); } catch (IOException) { }
            return flight.Problem == null && flight.Lines.Count == maps.Length ? 0 : 1;
        }
    }

    /// <summary>Drives the game from frame to frame: hub, battle, the flight, then back to the hub for the next map.</summary>
    sealed class Flight(int[] maps, int frames, string? shots) : IHostModule
    {
        RaylibHost? host;
        double game, scene, overlay, present;
        int draws;
        TimeSpan cpu;
        int instances;
        long triangles;
        public readonly List<string> Lines = new();
        public string? Problem;
        int mapIndex;
        int battleFrames;
        int waitFrames;
        Vector3 start;
        Vector3 towards;
        readonly Stopwatch watch = new();
        long rasterTicks, mainTicks;

        /// <summary>The kernel's unit of thread times in /proc (USER_HZ, 100 on Linux).</summary>
        const double ClockTicksPerSecond = 100.0;

        /// <summary>
        /// Processor time so far of the software renderer's raster threads (Mesa names them "llvmpipe-N"), in
        /// clock ticks from /proc; 0 where there is no such thread or no /proc. Less noisy than the frame's wall
        /// time on a busy machine, and it tells the pixel work from the work of the thread that issues the draws.
        /// </summary>
        static long RasterThreadTicks() => ThreadTicks(main: false);

        /// <summary>Processor time so far of the thread that runs the game and issues the draws, in clock ticks (0 without /proc).</summary>
        static long MainThreadTicks() => ThreadTicks(main: true);

        static long ThreadTicks(bool main)
        {
            long ticks = 0;
            try
            {
                foreach (var task in Directory.GetDirectories($"/proc/{Environment.ProcessId}/task"))
                {
                    try
                    {
                        if (main ? Path.GetFileName(task) != Environment.ProcessId.ToString(CultureInfo.InvariantCulture)
                            : !File.ReadAllText(Path.Combine(task, "comm")).StartsWith("llvmpipe", StringComparison.Ordinal)) continue;
                        var stat = File.ReadAllText(Path.Combine(task, "stat"));
                        // The fields after the parenthesised name: state is the first, user and system time the 12th and 13th.
                        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                        ticks += long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
                    }
                    catch (IOException) { }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return ticks;
        }

        static P? Procedure => ProcedureManager.IsCreated ? ProcedureManager.Instance.CurrentType : null;

        public void Start(RaylibHost h) => host = h;
        public void Stop() { }

        public void Update()
        {
            if (mapIndex >= maps.Length || Problem != null) { Application.Quit(); return; }
            if (++waitFrames > 60 * 60) { Problem = $"map {maps[mapIndex]}: stuck in {Procedure}"; return; }
            if (UIManager.Instance.IsShown<UIResurrection>()) { UIManager.Instance.GetWindow<UIResurrection>()!.GetUpClick(); return; }
            if (UIManager.Instance.IsShown<UISettlement>()) { UIManager.Instance.GetWindow<UISettlement>()!.OnContinueClick(); return; }
            switch (Procedure)
            {
                case P.Main when UIManager.Instance.IsShown<UIStart>() && UIManager.Instance.GetWindow<UIStart>()!.gameObject.activeInHierarchy:
                    AutoplayBench.Session.ReachLevel(PlayerData.Instance, maps[mapIndex] + 1);
                    PlayerData.Instance.ChangePower(100, "render bench");
                    if (!UIManager.Instance.GetWindow<UIStart>()!.OnStartClick()) Problem = "the start click was refused";
                    break;
                case P.Battle:
                    Fly();
                    break;
            }
        }

        void Fly()
        {
            var spawn = SpawnManager.Instance;
            var player = spawn?.playerSpawner?.player;
            var cam = Camera.main;
            if (spawn == null || player == null || cam == null) return;
            player.MaxHp = 100_000_000;
            player.DontDead();
            battleFrames++;
            if (battleFrames < WarmupFrames)
            {
                start = cam.transform.position;
                var sum = Vector3.Zero;
                var n = 0;
                foreach (var e in spawn.Enemies)
                    if (e != null && !e.IsDead) { sum += e.transform.position; n++; }
                towards = n > 0 ? sum / n : start + Vec3.Forward * 30f;
                return;
            }
            var t = battleFrames - WarmupFrames;
            if (t == 0) { watch.Restart(); game = scene = overlay = present = 0; cpu = Process.GetCurrentProcess().TotalProcessorTime; rasterTicks = RasterThreadTicks(); mainTicks = MainThreadTicks(); }
            else if (host != null)
            {
                var f = host.LastFrameSeconds;
                (game, scene, overlay, present) = (game + f.game, scene + f.scene, overlay + f.overlay, present + f.present);
                draws = host.LastDrawCalls;
                (instances, triangles) = host.LastInstances;
            }
            // Forward along the line to the soldiers' middle, turning 25 degrees to each side and back.
            var along = Vector3.Normalize(new Vector3(towards.X - start.X, 0, towards.Z - start.Z));
            var pos = start + along * (8f * t / frames) + new Vector3(0, 0.3f * MathF.Sin(t * 0.02f), 0);
            var yaw = 25f * MathF.Sin(t * MathF.Tau / 240f) * Mathf.Deg2Rad;
            var dir = Vector3.Transform(Vector3.Normalize(towards + new Vector3(0, 1f, 0) - start), Quaternion.CreateFromAxisAngle(Vec3.Up, yaw));
            cam.transform.SetPositionAndRotation(pos, Quat.LookRotation(dir, Vec3.Up));
            if (shots != null && t == frames / 2 && host != null)
            {
                var file = Path.Combine(shots, $"Map_{maps[mapIndex].ToString(CultureInfo.InvariantCulture)}.png");
                host.RequestScreenshot(file, ok => { if (!ok) Problem = "the picture could not be saved to " + file; });
            }
            if (t < frames) return;
            watch.Stop();
            var name = "Map_" + maps[mapIndex].ToString(CultureInfo.InvariantCulture);
            Lines.Add(string.Create(CultureInfo.InvariantCulture, $"{{\"bench\":\"render\",\"map\":\"{name}\",\"msPerFrame\":{Math.Round(watch.Elapsed.TotalMilliseconds / frames, 3)}}}"));
            var ms = 1000.0 / frames;
            var cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / frames;
            var rasterMs = (RasterThreadTicks() - rasterTicks) * 1000.0 / ClockTicksPerSecond / frames;
            var mainMs = (MainThreadTicks() - mainTicks) * 1000.0 / ClockTicksPerSecond / frames;
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"render: {name}: game {game * ms:F2} ms, 3D {scene * ms:F2} ms, overlay {overlay * ms:F2} ms, present {present * ms:F2} ms a frame (processor time {cpuMs:F1} ms, all threads; {rasterMs:F1} ms of it in the software renderer's raster threads, {mainMs:F1} ms in the main thread); {draws} mesh draws of {instances} objects, {triangles} triangles"));
            mapIndex++;
            battleFrames = 0;
            waitFrames = 0;
            BattleProcedure.LeaveFromSettings();
        }
    }
}
