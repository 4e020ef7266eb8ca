using SysTask = System.Threading.Tasks.Task;

namespace RailStrike.Engine.Audio;

public sealed partial class AudioSystem
{
    public bool IsBankLoaded(string bankName) => banks.ContainsKey(bankName);
    public bool IsBankLoading(string bankName) => loading.ContainsKey(bankName);
    public IReadOnlyCollection<string> LoadedBanks => banks.Keys;

    /// <summary>Loads a bank now; loading one that is already loaded succeeds and changes nothing.
    /// A bank read ahead by <see cref="PrefetchBank"/> is taken from that read (waiting for it when it runs).</summary>
    public AudioResult LoadBank(string bankName)
    {
        if (banks.ContainsKey(bankName)) return AudioResult.Success;
        List<(string key, string message)> reports;
        (LoadedBank? bank, AudioResult result) read;
        if (prefetched.Remove(bankName, out var ahead)) (read, reports) = ahead.Result;
        else
        {
            reports = new List<(string key, string message)>();
            read = ReadBank(bankName, reports);
        }
        var (bank, result) = read;
        foreach (var (key, message) in reports) Report(key, message);
        if (bank != null) Install(bankName, bank);
        return result;
    }

    /// <summary>
    /// Loads a bank on a background task; <paramref name="done"/> runs on the main thread at the start of a
    /// later frame. Requests for a bank that is loading share that load; a loaded bank answers next frame.
    /// </summary>
    public void LoadBankAsync(string bankName, Action<string, AudioResult>? done)
    {
        if (banks.ContainsKey(bankName))
        {
            var ready = new PendingLoad();
            if (done != null) ready.Callbacks.Add(done);
            pendingReady.Enqueue((bankName, ready));
            return;
        }
        if (loading.TryGetValue(bankName, out var pending))
        {
            if (done != null) pending.Callbacks.Add(done);
            return;
        }
        pending = new PendingLoad();
        if (done != null) pending.Callbacks.Add(done);
        loading[bankName] = pending;
        pending.Task = SysTask.Run(() =>
        {
            // Reports wait for the main thread with the result: log listeners are not thread-safe.
            var reports = new List<(string key, string message)>();
            (LoadedBank? bank, AudioResult result) r;
            try { r = ReadBank(bankName, reports); }
            catch (Exception e) { reports.Add(("bank:" + bankName, $"audio: loading bank \"{bankName}\" failed: {e}")); r = (null, AudioResult.Fail); }
            completed.Enqueue((bankName, r.bank, r.result, reports));
        });
    }

    readonly Queue<(string name, PendingLoad callbacks)> pendingReady = new();
    readonly Dictionary<string, System.Threading.Tasks.Task<((LoadedBank? bank, AudioResult result), List<(string key, string message)>)>> prefetched = new(StringComparer.Ordinal);

    /// <summary>
    /// Reads a bank's files on a background task without loading it; the next <see cref="LoadBank"/> of it installs
    /// what was read instead of reading again (start-up reads the bank while the loading window waits).
    /// </summary>
    public void PrefetchBank(string bankName)
    {
        if (banks.ContainsKey(bankName) || loading.ContainsKey(bankName) || prefetched.ContainsKey(bankName)) return;
        prefetched[bankName] = SysTask.Run(() =>
        {
            var reports = new List<(string key, string message)>();
            try { return (ReadBank(bankName, reports), reports); }
            catch (Exception e)
            {
                reports.Add(("bank:" + bankName, $"audio: loading bank \"{bankName}\" failed: {e}"));
                return (((LoadedBank?)null, AudioResult.Fail), reports);
            }
        });
    }

    /// <summary>Blocks until every background read has finished (their completions still wait for the next frame).</summary>
    public bool WaitForBackgroundLoads(int timeoutMs = 10000)
    {
        var tasks = loading.Values.Select(p => p.Task).ToArray();
        return tasks.Length == 0 || SysTask.WaitAll(tasks, timeoutMs);
    }

    /// <summary>Unloads a bank; its playing sounds stop and report their end.</summary>
    public AudioResult UnloadBank(string bankName)
    {
        if (!banks.Remove(bankName, out var bank)) return AudioResult.BankNotFound;
        foreach (var e in bank.Manifest.Events)
        {
            if (events.TryGetValue(e.Name, out var owner) && owner.bank == bankName) events.Remove(e.Name);
            eventNamesById.Remove(EventId(e));
        }
        foreach (var inst in playing)
            if (inst.Bank == bankName) inst.Ended = true;
        return AudioResult.Success;
    }

    int bankReads;

    /// <summary>How many times bank files have been read (loads that were shared or already done read nothing).</summary>
    public int BankReads => Volatile.Read(ref bankReads);

    (LoadedBank? bank, AudioResult result) ReadBank(string bankName, List<(string key, string message)> reports)
    {
        Interlocked.Increment(ref bankReads);
        if (bankName.Length == 0 || bankName.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '_' or '-')))
        {
            reports.Add(("bank-name:" + bankName, $"audio: refused bank name \"{bankName}\""));
            return (null, AudioResult.InvalidParameter);
        }
        var bankFile = BankFolder + bankName + ".json";
        string? text;
        try { text = Resources.Resolve(BankFolder + bankName, ".json") is { } file ? File.ReadAllText(file) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reports.Add(("bank:" + bankName, $"audio: {bankFile}: the sound bank is unreadable: {e.Message}"));
            return (null, AudioResult.Fail);
        }
        if (text == null)
        {
            reports.Add(("bank:" + bankName, $"audio: {bankFile}: the sound bank is missing"));
            return (null, AudioResult.BankNotFound);
        }
        SoundBankManifest manifest;
        try { manifest = SoundBankManifest.Parse(text); }
        catch (InvalidDataException e)
        {
            reports.Add(("bank:" + bankName, $"audio: {bankFile}: the sound bank is damaged: {e.Message}"));
            return (null, AudioResult.Fail);
        }
        var clips = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        foreach (var sound in manifest.SoundNames())
        {
            var soundFile = SoundFolder + sound + ".wav";
            var path = Resources.Normalize(SoundFolder + sound) == null ? null : Resources.Resolve(SoundFolder + sound, ".wav");
            if (path == null) { reports.Add(("sound:" + sound, $"audio: {Resources.Printable(soundFile)}: sound of bank \"{bankName}\" is missing; it stays silent")); continue; }
            // One damaged sound is left out; the rest of its bank still plays.
            try { clips[sound] = Wav.Read(sound, File.ReadAllBytes(path)); }
            catch (Exception e)
            {
                reports.Add(("sound:" + sound, $"audio: {soundFile}: the sound is damaged ({e.Message}); it stays silent"));
            }
        }
        return (new LoadedBank(manifest, clips), AudioResult.Success);
    }

    void Install(string bankName, LoadedBank bank)
    {
        banks[bankName] = bank;
        foreach (var e in bank.Manifest.Events)
        {
            events[e.Name] = (bankName, e);
            eventNamesById[EventId(e)] = e.Name;
        }
        foreach (var p in bank.Manifest.Parameters)
            if (lastParameterValue.TryGetValue(p.Name, out var v)) ApplyBusParameter(p, v);
    }

    static uint EventId(SoundEventDef e) => e.Id ?? AudioEngine.GetIdFromString(e.Name);

    public string? EventNameOf(uint eventId) => eventNamesById.GetValueOrDefault(eventId);
}
