/*
 * Runs the sound engine's frame work on the playing instances and the finished bank loads.
 * EarlyUpdate installs loaded banks and gives the waiting callers their result. LateSystems moves
 * each instance on by unscaled time through Advance, sends changed volume and pan from Mix to the
 * output, and retires ended ones. An instance ends by its Ended flag, which LateSystems collects
 * first, so that the list is not changed while it is walked.
 */
namespace RailStrike.Engine.Audio;

public sealed partial class AudioSystem
{
    public override void EarlyUpdate()
    {
        while (pendingReady.Count > 0)
        {
            var (name, ready) = pendingReady.Dequeue();
            // The bank is looked up at delivery, so one gone since it was queued gives
            // BankNotFound.
            var result = banks.ContainsKey(name) ? AudioResult.Success : AudioResult.BankNotFound;
            foreach (var cb in ready.Callbacks) Deliver(cb, name, result);
        }
        while (completed.TryDequeue(out var done))
        {
            foreach (var (key, message) in done.reports) Report(key, message);
            // Installing comes before the callbacks, so they already find the bank in place.
            if (done.bank != null && !banks.ContainsKey(done.name)) Install(done.name, done.bank);
            if (!loading.Remove(done.name, out var pending)) continue;
            foreach (var cb in pending.Callbacks) Deliver(cb, done.name, done.result);
        }
    }

    static void Deliver(Action<string, AudioResult> cb, string name, AudioResult result)
    {
        // Catches per callback, so one that throws does not keep the others from their result.
        try { cb(name, result); }
        catch (Exception e) { Log.Exception(e, $"audio: bank \"{name}\" completion"); }
    }

    public override void LateSystems()
    {
        var dt = Time.unscaledDeltaTime;
        var ended = endedBuffer;
        ended.Clear();
        foreach (var inst in playing)
        {
            if (!inst.Ended)
            {
                if (inst.Go is not null && emitters.TryGetValue(inst.Go, out var em))
                {
                    inst.Position = em.Position;
                    inst.ObjectVolume = em.OutputVolume;
                }
                Advance(inst, dt);
            }
            if (inst.Ended) { ended.Add(inst); continue; }
            var (vol, pan) = Mix(inst);
            if (inst.Voice == 0) continue;
            if (Math.Abs(vol - inst.SentVolume) > 1e-4f) { AudioEngine.Output.SetVolume(inst.Voice, vol); inst.SentVolume = vol; }
            // SentPan starts as NaN, and a comparison with NaN is false, so the negated test sends
            // the first pan; a plain > would skip it.
            if (!(Math.Abs(pan - inst.SentPan) <= 1e-4f)) { AudioEngine.Output.SetPan(inst.Voice, pan); inst.SentPan = pan; }
        }
        AudioEngine.Output.Update();
        if (ended.Count == 0) return;
        foreach (var inst in ended)
        {
            playing.Remove(inst);
            if (inst.Voice != 0) AudioEngine.Output.Stop(inst.Voice);
        }
        // Callbacks run once the instances have left playing but before Clear, which wipes the Go,
        // Id and Def they are told.
        foreach (var inst in ended)
        {
            if (inst.Callback == null || (inst.Flags & AudioCallbackFlags.EndOfEvent) == 0) continue;
            try { inst.Callback(inst.Cookie, AudioCallbackType.EndOfEvent, new AudioCallbackInfo(inst.Go, inst.Id, inst.Def.Name)); }
            catch (Exception e) { Log.Exception(e, $"audio: end of \"{inst.Def.Name}\""); }
        }
        foreach (var inst in ended)
        {
            inst.Clear();
            spareInstances.Push(inst);
        }
        ended.Clear();
    }

    static void Advance(Instance inst, float dt)
    {
        if (inst.FadeDuration > 0f)
        {
            inst.FadeTime += dt;
            var t = Math.Clamp(inst.FadeTime / inst.FadeDuration, 0f, 1f);
            // A 0.5 s fade from 1 to 0 gives t = 0.5 and a gain of 0.5 after 0.25 s.
            inst.Gain = inst.FadeFrom + (inst.FadeTo - inst.FadeFrom) * t;
            if (t >= 1f)
            {
                inst.FadeDuration = 0f;
                if (inst.AfterFade == AudioAction.Stop) { inst.Ended = true; return; }
                if (inst.AfterFade == AudioAction.Pause) PauseNow(inst);
                inst.AfterFade = null;
            }
        }
        if (inst.Paused) return;
        inst.Elapsed += dt;
        // Without a clip Duration is 0, so a non-looping instance ends on its first unpaused step.
        if (!inst.Def.Loop && inst.Elapsed >= inst.Duration - 1e-6) inst.Ended = true;
    }

    public override void Shutdown()
    {
        foreach (var inst in playing)
            if (inst.Voice != 0) AudioEngine.Output.Stop(inst.Voice);
        playing.Clear();
    }

    void Report(string key, string message)
    {
        if (!reported.Add(key)) return;
        // A missing or damaged file is a content fault the player hears (or does not); a refused name is the caller's.
        if (key.StartsWith("bank:", StringComparison.Ordinal) || key.StartsWith("sound:", StringComparison.Ordinal))
            ContentFaults.Report(message.StartsWith("audio: ", StringComparison.Ordinal) ? message["audio: ".Length..] : message);
        else Log.Warning(message);
    }
}
