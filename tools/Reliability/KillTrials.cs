using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using RailStrike.Engine;
using RailStrike.Game;

namespace RailStrike.Tools.Reliability;

/// <summary>What a run of kill trials found.</summary>
public sealed class KillReport
{
    public int Trials { get; set; }
    /// <summary>Trials whose child was killed after it had written at least one save.</summary>
    public int KillsDuringSaving { get; set; }
    public int QuitBySignal { get; set; }
    /// <summary>Starts that loaded fewer coins than the last save the previous child reported written.</summary>
    public List<string> LostProgress { get; } = new();
    /// <summary>Trials after which neither the save nor its backup could be read.</summary>
    public List<string> Unreadable { get; } = new();
    /// <summary>Children that did not start or answer as they should.</summary>
    public List<string> ChildFaults { get; } = new();

    public bool Passed => LostProgress.Count == 0 && Unreadable.Count == 0 && ChildFaults.Count == 0;

    public override string ToString() =>
        $"{Trials} trials ({KillsDuringSaving} killed while playing and saving, {QuitBySignal} quit by SIGTERM): " +
        $"{LostProgress.Count} with progress lost, {Unreadable.Count} with no readable save, {ChildFaults.Count} child faults";
}

/// <summary>
/// Kills a playing, saving game at random moments and checks the save after each kill: the next start must
/// load at least the coins of the last save reported written, and the save or its backup must be readable.
/// The child is this tool's <c>play</c> command: the game headless from its start scene to the menu, then
/// earning coins and saving as fast as the disk allows, with the desktop's quit signals handled.
/// </summary>
public static class KillTrials
{
    // ---------------- the child ----------------

    /// <summary>
    /// The child: prints "ready N" once loaded, "saved N" after every written save, "quit N" after a quit by signal.
    /// With <paramref name="inBattle"/> it starts a battle first and saves from there, through the pause save.
    /// </summary>
    public static int Play(string dataDir, bool inBattle = false)
    {
        Log.ForceEnabled = false;
        using var signals = new QuitSignals();
        using var host = new HeadlessHost(dataDir: dataDir);
        if (GameBoot.Start(host.Runtime) == null)
        {
            Console.Out.WriteLine("fault start scene");
            return 1;
        }
        host.StepUntil(() => ProcedureManager.IsCreated && ProcedureManager.Instance.CurrentType == ProcedureManager.EProcedureType.Main, 2000, "menu");
        var player = PlayerData.Instance;
        var saves = SaveFree.Instance;
        // Saves as often as the disk allows: the throttle's clock moves on by its window per save.
        var virtualSeconds = 1000.0;
        SaveFree.MonotonicSeconds = () => virtualSeconds;
        if (inBattle)
        {
            host.StepUntil(() => UIManager.Instance.IsShown<UIStart>(), 2000, "hub");
            // Each battle costs power; hundreds of trials in a row would run out of it.
            if (player.CurrenPower < 10) player.ChangePower(10, "kill trials");
            UIManager.Instance.GetWindow<UIStart>()!.OnStartClick();
            host.StepUntil(() => signals.Requested || ProcedureManager.Instance.CurrentType == ProcedureManager.EProcedureType.Battle, 3000, "battle");
        }
        Say("ready " + player.HaveMoney.ToString(CultureInfo.InvariantCulture));
        while (!signals.Requested)
        {
            player.ChangeMoney(1, "play");
            host.Step();
            virtualSeconds += SaveFree.ThrottleSeconds;
            var written = saves.WriteCount;
            // In a battle the save point is going to the background; in the menu, the save after a result.
            if (inBattle)
            {
                host.Pause(true);
                host.Pause(false);
            }
            else saves.SavaFileOne();
            if (saves.WriteCount > written) Say("saved " + player.HaveMoney.ToString(CultureInfo.InvariantCulture));
            player.ChangeMoney(1, "play"); // earned after the save: only the quit save writes it
        }
        virtualSeconds += 1;
        host.Quit();
        Say("quit " + player.HaveMoney.ToString(CultureInfo.InvariantCulture));
        return 0;
    }

    static void Say(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }

    // ---------------- the parent ----------------

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int SendSignal(int pid, int signal);

    const int SIGTERM = 15;

    /// <summary>Runs <paramref name="trials"/> trials; every <paramref name="termEvery"/>-th ends by SIGTERM instead of SIGKILL.</summary>
    public static KillReport Run(int trials, int seed, int termEvery = 10, string? dataDir = null, Action<string>? progress = null)
    {
        var report = new KillReport();
        var rng = Rng.Create(seed);
        var ownFolder = dataDir == null;
        dataDir ??= Path.Combine(Path.GetTempPath(), "railstrike-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        var confirmed = -1;
        try
        {
            for (var t = 0; t < trials; t++)
            {
                var byTerm = termEvery > 0 && t % termEvery == termEvery - 1;
                // Every other trial plays a battle while it saves; the delay then counts from the battle's start.
                var trial = RunOne(dataDir, rng.Next(20, 450), byTerm, inBattle: t % 2 == 1, ref confirmed, report, t);
                report.Trials++;
                if (trial.savedAny && !byTerm) report.KillsDuringSaving++;
                if (byTerm) report.QuitBySignal++;
                var state = CheckFiles(dataDir);
                if (state != null) report.Unreadable.Add($"trial {t}: {state}");
                progress?.Invoke($"trial {t}: {(byTerm ? "SIGTERM" : "SIGKILL")} after {trial.delayMs} ms, last saved {confirmed}");
            }
            // One more start checks what the last trial left.
            var (ready, fault) = StartAndReadReady(dataDir, false, out var child);
            if (child != null) { child.Kill(); child.WaitForExit(); child.Dispose(); }
            if (fault != null) report.ChildFaults.Add("final start: " + fault);
            else if (ready < confirmed) report.LostProgress.Add($"final start loaded {ready} coins, {confirmed} were saved");
        }
        finally
        {
            if (ownFolder)
            {
                try { Directory.Delete(dataDir, true); }
                catch (IOException) { }
            }
        }
        return report;
    }

    static (bool savedAny, int delayMs) RunOne(string dataDir, int delayMs, bool byTerm, bool inBattle, ref int confirmed, KillReport report, int t)
    {
        var (ready, fault) = StartAndReadReady(dataDir, inBattle, out var child);
        if (child == null || fault != null)
        {
            report.ChildFaults.Add($"trial {t}: {fault}");
            return (false, delayMs);
        }
        using (child)
        {
            if (ready < confirmed) report.LostProgress.Add($"trial {t}: started with {ready} coins, {confirmed} were saved");
            var lines = new List<string>();
            var reader = System.Threading.Tasks.Task.Run(() =>
            {
                string? line;
                while ((line = child.StandardOutput.ReadLine()) != null) lock (lines) lines.Add(line);
            });
            Thread.Sleep(delayMs);
            if (byTerm)
            {
                SendSignal(child.Id, SIGTERM);
                if (!child.WaitForExit(10_000))
                {
                    report.ChildFaults.Add($"trial {t}: no exit within 10 s of SIGTERM");
                    child.Kill();
                }
            }
            else child.Kill();
            child.WaitForExit();
            reader.Wait(5000);
            var savedAny = false;
            lock (lines)
            {
                foreach (var line in lines)
                {
                    if (line.StartsWith("saved ", StringComparison.Ordinal) || line.StartsWith("quit ", StringComparison.Ordinal))
                    {
                        savedAny |= line.StartsWith("saved ", StringComparison.Ordinal);
                        confirmed = Math.Max(confirmed, int.Parse(line[(line.IndexOf(' ') + 1)..], CultureInfo.InvariantCulture));
                    }
                }
                if (byTerm && (child.ExitCode != 0 || !lines.Any(l => l.StartsWith("quit ", StringComparison.Ordinal))))
                    report.ChildFaults.Add($"trial {t}: SIGTERM did not quit through the quit path (exit {child.ExitCode})");
            }
            return (savedAny, delayMs);
        }
    }

    /// <summary>Starts a child and waits for its "ready" line (the coins it loaded).</summary>
    static (int ready, string? fault) StartAndReadReady(string dataDir, bool inBattle, out Process? child)
    {
        child = StartChild(dataDir, inBattle);
        if (child == null) return (-1, "the child could not be started");
        var line = ReadLineWithin(child, 60_000);
        if (line == null || !line.StartsWith("ready ", StringComparison.Ordinal))
            return (-1, $"the child said \"{line}\" instead of ready; stderr: {SafeStderr(child)}");
        return (int.Parse(line[6..], CultureInfo.InvariantCulture), null);
    }

    static string SafeStderr(Process p)
    {
        try
        {
            if (!p.HasExited) p.Kill();
            p.WaitForExit();
            var text = p.StandardError.ReadToEnd();
            return text.Length > 2000 ? text[..2000] : text;
        }
        catch (InvalidOperationException) { return ""; }
    }

    static string? ReadLineWithin(Process p, int ms)
    {
        var task = p.StandardOutput.ReadLineAsync();
        return task.Wait(ms) ? task.Result : null;
    }

    static Process? StartChild(string dataDir, bool inBattle)
    {
        var self = typeof(KillTrials).Assembly.Location;
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(self);
        info.ArgumentList.Add("play");
        info.ArgumentList.Add(dataDir);
        if (inBattle) info.ArgumentList.Add("--battle");
        info.Environment["RAILSTRIKE_LOG"] = "0";
        return Process.Start(info);
    }

    /// <summary>Null when the save (or, failing it, its backup) can be read; else what is wrong.</summary>
    public static string? CheckFiles(string dataDir)
    {
        var main = Path.Combine(dataDir, SaveFree.saveFolder, SaveFree.saveFileOneName);
        var backup = main + SaveFree.backupSuffix;
        if (!File.Exists(main) && !File.Exists(backup)) return null; // killed before the first save
        if (Readable(main) || Readable(backup)) return null;
        return $"neither {main} ({Size(main)}) nor its backup ({Size(backup)}) can be read";
    }

    static string Size(string f) => File.Exists(f) ? new FileInfo(f).Length + " bytes" : "missing";

    static bool Readable(string file)
    {
        if (!File.Exists(file)) return false;
        try
        {
            var line = File.ReadLines(file).FirstOrDefault();
            if (string.IsNullOrWhiteSpace(line)) return false;
            SaveJson.Read(line);
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException) { return false; }
    }
}
