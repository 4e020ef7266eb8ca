using System.Text;
using RailStrike.Engine;
using Talmor.Common;

namespace RailStrike.Game;

/// <summary>What became of a save request.</summary>
public enum SaveOutcome
{
    Written,
    /// <summary>Asked for within 5 s of the last write: kept and written as soon as the 5 s have passed.</summary>
    Deferred,
    /// <summary>The disk refused; logged, the previous file is intact.</summary>
    Failed,
    /// <summary>No save path yet (before the save was loaded).</summary>
    NoPath,
}

/// <summary>
/// Owns the save file "SaveOne.json" in the folder "File" of the persistent data folder: writes it at most
/// once every 5 s (a request inside that window is written when it ends), atomically with the previous file
/// kept as "SaveOne.json.bak", and loads it at start-up.
/// </summary>
public partial class SaveFree : Singleton<SaveFree>
{
    public const string saveFileOneName = "SaveOne.json";
    public const string saveFolder = "File";
    public const string backupSuffix = ".bak";
    public const double ThrottleSeconds = 5.0;

    public bool isEnterGame;
    public string fileFolderPath = "";
    public string fileOnePath = "";
    /// <summary>Monotonic seconds of the last write attempt; null before the first.</summary>
    double? lastSaveTime;
    string? pendingPath;
    /// <summary>True once the main file is known readable (loaded or written in this run): only then may it become the backup.</summary>
    bool mainIsGood;
    /// <summary>True after a failed write has been shown to the player; cleared by the next good write.</summary>
    bool failureShown;

    /// <summary>The toast a failed save shows, once until a save succeeds again.</summary>
    public const string SaveFailedMessage = "Progress could not be saved";

    /// <summary>The monotonic clock of the throttle (the host's real time); tests replace it.</summary>
    public static Func<double> MonotonicSeconds
    {
        get => RuntimeState<Throttle>.Current.Seconds;
        set => RuntimeState<Throttle>.Current.Seconds = value;
    }

    static double HostRealTime() => Time.realtimeSinceStartupAsDouble;

    sealed class Throttle { public Func<double> Seconds = HostRealTime; }

    /// <summary>The folder "File" under the persistent data folder.</summary>
    static string FolderPath => Path.Combine(Application.PersistentDataPath, saveFolder);

    /// <summary>Points <see cref="fileFolderPath"/> and <see cref="fileOnePath"/> at the persistent data folder.</summary>
    void SetPaths()
    {
        fileFolderPath = FolderPath;
        fileOnePath = Path.Combine(fileFolderPath, saveFileOneName);
    }

    /// <summary>The save's path is known once <see cref="Load"/> ran; before that nothing is written.</summary>
    public bool IsLoaded => !string.IsNullOrEmpty(fileOnePath);
    /// <summary>Saves written in this run.</summary>
    public int WriteCount { get; private set; }

    /// <summary>True while a save waits for the throttle window to end.</summary>
    public bool HasPendingSave => pendingPath != null;

    /// <summary>Writes the snapshot to <paramref name="_path"/>, or defers it when the last write was under 5 s ago.</summary>
    public SaveOutcome Save(string _path)
    {
        if (string.IsNullOrEmpty(_path)) return SaveOutcome.NoPath;
        var now = MonotonicSeconds();
        if (lastSaveTime.HasValue && now - lastSaveTime.Value < ThrottleSeconds)
        {
            pendingPath = _path;
            Runtime.Current.GetSystem<SaveScheduler>();
            return SaveOutcome.Deferred;
        }
        return WriteNow(_path);
    }

    // The text and the bytes of the last save, reused: a battle's result saves, and so do many hub steps.
    readonly StringBuilder saveText = new(2048);
    byte[] saveBytes = new byte[2048];

    SaveOutcome WriteNow(string path)
    {
        lastSaveTime = MonotonicSeconds();
        pendingPath = null;
        try
        {
            var text = SaveJson.Write(new SaveData(), saveText);
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // An unreadable main file (kept aside at load) must not replace a readable backup.
            var keepsBackup = mainIsGood || path != fileOnePath;
            var length = Encoding.UTF8.GetByteCount(text);
            if (saveBytes.Length < length) saveBytes = new byte[Math.Max(length, saveBytes.Length * 2)];
            Encoding.UTF8.GetBytes(text, saveBytes);
            AtomicFile.Write(path, saveBytes.AsSpan(0, length), keepsBackup ? path + backupSuffix : null);
            if (path == fileOnePath) mainIsGood = true;
            WriteCount++;
            failureShown = false;
            return SaveOutcome.Written;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"save failed: {path}: {e.Message}");
            TellPlayerOnce();
            return SaveOutcome.Failed;
        }
    }

    /// <summary>Shows the failed-save toast unless it is already shown for this run of failures.</summary>
    void TellPlayerOnce()
    {
        if (failureShown) return;
        failureShown = true;
        try { UIMessage.Show(SaveFailedMessage); }
        catch (Exception e) { Log.Exception(e, "save: the failure toast"); }
    }

    /// <summary>Writes a deferred save once its window has passed; the scheduler calls it every frame.</summary>
    public void FlushPending()
    {
        if (pendingPath == null) return;
        if (lastSaveTime.HasValue && MonotonicSeconds() - lastSaveTime.Value < ThrottleSeconds) return;
        WriteNow(pendingPath);
    }

    public SaveOutcome SavaFileOne() => Save(fileOnePath);

    public void DoOnApplicationPause(bool pause)
    {
        if (pause && isEnterGame) Save(fileOnePath);
    }

    /// <summary>The quit save is the last chance: it writes whatever the throttle says.</summary>
    public SaveOutcome DoOnApplicationQuit()
    {
        if (string.IsNullOrEmpty(fileOnePath)) return SaveOutcome.NoPath;
        return WriteNow(fileOnePath);
    }

    /// <summary>Deletes the save file and every stored preference.</summary>
    public static void ReSetFile()
    {
        var path = Path.Combine(FolderPath, saveFileOneName);
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException e) { Log.Error($"save not deleted: {e.Message}"); }
        Prefs.DeleteAll();
    }

    /// <summary>Forgets throttle and paths (tests, a fresh start).</summary>
    internal void ResetState()
    {
        lastSaveTime = null;
        pendingPath = null;
        mainIsGood = false;
        failureShown = false;
        isEnterGame = false;
        fileFolderPath = "";
        fileOnePath = "";
    }
}

/// <summary>Writes a deferred save as soon as the throttle allows.</summary>
internal sealed class SaveScheduler : EngineSystem
{
    public override int Order => SystemOrder.Save;
    public override void LateSystems() => SaveFree.Instance.FlushPending();
}
