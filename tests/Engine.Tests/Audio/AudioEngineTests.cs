/*
 * Runs the sound system end to end with a recorder in place of a sound device. The engine tests
 * build an AudioFixture, load a bank, post events on emitters, advance the host's clock, and then
 * look at recorded voices, callbacks or log lines. Game time moves only when the host is stepped,
 * so the expected ends follow from the clip lengths (0.5 s and 0.25 s) and the 0.02 s frame. The
 * fixture replaces static engine state, so it must be disposed before another one is built. The
 * WAV test alone needs no fixture.
 */
using System.Numerics;
using RailStrike.Engine;
using RailStrike.Engine.Audio;

namespace RailStrike.Engine.Tests.Audio;

public class AudioEngineTests
{
    /// <summary>
    /// The clip lasts 0.5 s. After 0.4 s it must still be playing, and after 0.56 s it must be
    /// over, which leaves room for a frame or two of rounding on either side. The recorder does not
    /// end a voice by itself, so the end has to come from the engine's own timing.
    /// </summary>
    [Fact]
    public void OneShot_EndsAtClipLength_OnTheClock_AndCallsBack()
    {
        using var f = new AudioFixture();
        Assert.Equal(AudioResult.Success, f.Audio.LoadBank("Test"));
        var go = f.Emitter();
        var ends = new List<(object? cookie, AudioCallbackType type, string name)>();
        var id = f.Audio.PostEvent("Play_Beep", go, AudioCallbackFlags.EndOfEvent, (c, t, i) => ends.Add((c, t, i.EventName)), "cookie");
        Assert.NotEqual(0u, id);
        Assert.Equal("beep_half", Assert.Single(f.Output.Live).Clip);
        f.Host.StepSeconds(0.4);
        Assert.Empty(ends);
        Assert.True(f.Audio.IsEventPlaying("Play_Beep", go));
        f.Host.StepSeconds(0.16);
        Assert.Equal([("cookie", AudioCallbackType.EndOfEvent, "Play_Beep")], ends);
        Assert.Empty(f.Output.Live);
        Assert.Empty(f.Audio.Playing);
    }

    [Fact]
    public void SilentOutput_StillTimesEventsAndCallsBack()
    {
        using var f = new AudioFixture();
        // Takes the place of the recorder that the fixture installed. The 0.5 s event must still
        // end within 0.6 s, so timing cannot depend on what the output plays.
        AudioEngine.Output = new SilentAudioOutput();
        f.Audio.LoadBank("Test");
        var ended = 0;
        f.Audio.PostEvent("Play_Beep", f.Emitter(), AudioCallbackFlags.EndOfEvent, (_, _, _) => ended++);
        f.Host.StepSeconds(0.6);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void Loop_RunsUntilStopped_AndStopFadesOverItsMilliseconds()
    {
        using var f = new AudioFixture();
        f.Audio.LoadBank("Test");
        var go = f.Emitter();
        var ended = 0;
        f.Audio.PostEvent("Play_Loop", go, AudioCallbackFlags.EndOfEvent, (_, _, _) => ended++);
        f.Host.StepSeconds(2);
        Assert.Equal(0, ended);
        // The fade lasts 200 ms. About 0.1 s in, a linear fade stands near 0.5, and the range 0.3
        // to 0.7 allows for frame steps. A further 0.12 s makes 0.22 s, past the end of the fade,
        // and only then do the voice stop and the callback fire.
        f.Audio.ExecuteActionOnEvent("Play_Loop", AudioAction.Stop, go, 200, AudioCurve.Linear);
        f.Host.StepSeconds(0.1);
        var voice = Assert.Single(f.Output.Live);
        Assert.InRange(voice.Volume, 0.3f, 0.7f);
        f.Host.StepSeconds(0.12);
        Assert.Equal(1, ended);
        Assert.Empty(f.Output.Live);
    }

    /// <summary>
    /// Only unpaused time counts towards the 0.5 s clip: 0.2 s before the pause, nothing during the
    /// 3 s wait, then 0.2 s after the resume gives 0.4 s, still playing. Another 0.15 s gives 0.55
    /// s, and the callback comes once.
    /// </summary>
    [Fact]
    public void Pause_FreezesTheInstance_ResumeCarriesOn()
    {
        using var f = new AudioFixture();
        f.Audio.LoadBank("Test");
        var go = f.Emitter();
        var ended = 0;
        f.Audio.PostEvent("Play_Beep", go, AudioCallbackFlags.EndOfEvent, (_, _, _) => ended++);
        f.Host.StepSeconds(0.2);
        f.Audio.ExecuteActionOnEvent("Play_Beep", AudioAction.Pause, go, 0, AudioCurve.Linear);
        f.Host.Step();
        Assert.True(Assert.Single(f.Output.Live).Paused);
        f.Host.StepSeconds(3);
        Assert.Equal(0, ended);
        f.Audio.ExecuteActionOnEvent("Play_Beep", AudioAction.Resume, go, 100, AudioCurve.Linear);
        Assert.False(Assert.Single(f.Output.Live).Paused);
        f.Host.StepSeconds(0.2);
        Assert.Equal(0, ended);
        f.Host.StepSeconds(0.15);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void StopEvent_StopsTheEventItNames_OnTheSameObjectOnly()
    {
        using var f = new AudioFixture();
        f.Audio.LoadBank("Test");
        var a = f.Emitter("a");
        var b = f.Emitter("b");
        f.Audio.PostEvent("Play_Loop", a);
        f.Audio.PostEvent("Play_Loop", b);
        f.Audio.PostEvent("Stop_Loop", a);
        // Stop_Loop fades over 100 ms, so 0.2 s is enough for the loop on a to be gone, while b
        // keeps its own instance of the same event.
        f.Host.StepSeconds(0.2);
        Assert.False(f.Audio.IsEventPlaying("Play_Loop", a));
        Assert.True(f.Audio.IsEventPlaying("Play_Loop", b));
    }

    [Fact]
    public void BackgroundLoads_ShareOneRead_AndCallBackInOrderOnALaterFrame()
    {
        using var f = new AudioFixture();
        var calls = new List<string>();
        f.Audio.LoadBankAsync("Test", (n, r) => calls.Add("1:" + n + ":" + r));
        f.Audio.LoadBankAsync("Test", (n, r) => calls.Add("2:" + n + ":" + r));
        Assert.True(f.Audio.IsBankLoading("Test"));
        // Waiting finishes the reads but delivers no callbacks; those are handed out by the next
        // host step, in the order the loads were asked for.
        Assert.True(f.Audio.WaitForBackgroundLoads());
        Assert.Empty(calls); // completions wait for the main thread
        f.Host.Step();
        Assert.Equal(["1:Test:Success", "2:Test:Success"], calls);
        Assert.True(f.Audio.IsBankLoaded("Test"));
        // The bank is already loaded here, yet the callback still waits for the next step, so a
        // caller can rely on it not running inside LoadBankAsync.
        f.Audio.LoadBankAsync("Test", (n, r) => calls.Add("3:" + r));
        Assert.Equal(2, calls.Count);
        f.Host.Step();
        Assert.Equal("3:Success", calls[2]);
    }

    /// <summary>
    /// Covers a bank with no file, a file that is not JSON, and a name that climbs out of the audio
    /// folder, which is refused as a bad parameter and not looked up as a missing file. Two direct
    /// loads and one background load give the same result, but the log names the bank just once.
    /// </summary>
    [Theory]
    [InlineData("Nope", AudioResult.BankNotFound)]
    [InlineData("Broken", AudioResult.Fail)]
    [InlineData("../Test", AudioResult.InvalidParameter)]
    public void BadBanks_FailAndAreReportedOnce(string bank, AudioResult expected)
    {
        using var f = new AudioFixture();
        Assert.Equal(expected, f.Audio.LoadBank(bank));
        Assert.Equal(expected, f.Audio.LoadBank(bank));
        var results = new List<AudioResult>();
        f.Audio.LoadBankAsync(bank, (_, r) => results.Add(r));
        f.Audio.WaitForBackgroundLoads();
        f.Host.Step();
        Assert.Equal([expected], results);
        Assert.False(f.Audio.IsBankLoaded(bank));
        Assert.Single(f.Logs, l => l.Contains(bank));
    }

    [Fact]
    public void MissingEventsAndSounds_PlayNothing_ReportedOnce()
    {
        using var f = new AudioFixture();
        f.Audio.LoadBank("Test");
        var go = f.Emitter();
        Assert.Equal(0u, f.Audio.PostEvent("Play_Nothing", go));
        Assert.Equal(0u, f.Audio.PostEvent("Play_Nothing", go));
        // An object that was not registered gets id 0, the same answer as an unknown event.
        Assert.Equal(0u, f.Audio.PostEvent("Play_Beep", new GameObject("unregistered")));
        var ended = 0;
        // The event exists but its sound file does not. The post still returns an id, and the end
        // callback arrives on the next step, so code waiting for the end is not left hanging.
        Assert.NotEqual(0u, f.Audio.PostEvent("Play_Missing_File", go, AudioCallbackFlags.EndOfEvent, (_, _, _) => ended++));
        f.Host.Step();
        Assert.Equal(1, ended);
        Assert.Empty(f.Output.Voices);
        Assert.Single(f.Logs, l => l.Contains("Play_Nothing"));
        Assert.Single(f.Logs, l => l.Contains("nothing_here"));
    }

    [Fact]
    public void Switches_ChooseThePerObjectVariant()
    {
        using var f = new AudioFixture();
        f.Audio.LoadBank("Test");
        var a = f.Emitter("a");
        var b = f.Emitter("b");
        // Only b has its switch set. Object a falls to the A variant, beep_half, which shows that
        // the choice is kept per object.
        f.Audio.SetSwitch("Gun", "B", b);
        f.Audio.PostEvent("Play_Gun", a);
        f.Audio.PostEvent("Play_Gun", b);
        Assert.Equal(["beep_half", "beep_quarter"], f.Output.Voices.Values.Select(v => v.Clip));
    }

    [Fact]
    public void States_MovePlayingMusicToTheStatesSegment()
    {
        using var f = new AudioFixture();
        f.Audio.LoadBank("Test");
        var go = f.Emitter();
        f.Audio.SetState("Phase", "Calm");
        f.Audio.PostEvent("Play_Music", go);
        Assert.Equal("beep_half", Assert.Single(f.Output.Live).Clip);
        // The voice changes inside SetState, without a host step. A single live voice afterwards
        // means that the Calm voice was stopped when the Fight one began. A state the event does
        // not list leaves the current segment playing.
        f.Audio.SetState("Phase", "Fight");
        Assert.Equal("beep_quarter", Assert.Single(f.Output.Live).Clip);
        f.Audio.SetState("Phase", "Unknown");
        Assert.Equal("beep_quarter", Assert.Single(f.Output.Live).Clip);
    }

    [Fact]
    public void VolumeParameters_DriveTheirBus_WhereverTheyAreSet()
    {
        using var f = new AudioFixture();
        var listenerObject = f.Emitter("listener");
        f.Audio.SetRTPCValue("Music_Volume", 1, listenerObject); // before the bank: remembered
        f.Audio.LoadBank("Test");
        var go = f.Emitter();
        f.Audio.PostEvent("Play_Loop", go);
        f.Audio.PostEvent("Play_Music", go);
        f.Host.Step();
        // The array holds the recorder's own Voice objects, so the later asserts see volumes
        // changed after this point. Index 0 is the loop on the effects bus and index 1 the music.
        // Music_Volume 1 on a range of 0 to 100 gives 0.01, while the unset Sfx_Volume leaves full
        // volume.
        var voices = f.Output.Live.ToArray();
        Assert.Equal(1f, voices[0].Volume, 3);
        Assert.Equal(0.01f, voices[1].Volume, 3);
        f.Audio.SetRTPCValue("Sfx_Volume", 0, listenerObject);
        f.Audio.SetRTPCValue("Music_Volume", 100);
        f.Host.Step();
        Assert.Equal(0f, voices[0].Volume, 3);
        Assert.Equal(1f, voices[1].Volume, 3);
    }

    [Fact]
    public void ListenerPosition_SetsPanAndDistanceAttenuation()
    {
        using var f = new AudioFixture();
        f.Audio.LoadBank("Test");
        var ear = new GameObject("ear");
        ear.AddComponent<AudioListener>();
        // Play_Far fades between 2 and 12 units. At 7 units the volume is (12 - 7) / (12 - 2) =
        // 0.5; at 20 units it is 0, though the voice is still started. Handles 1 and 2 follow the
        // order of the posts.
        var right = f.Emitter("right", x: 7);
        var far = f.Emitter("far", z: -20);
        f.Audio.PostEvent("Play_Far", right);
        f.Audio.PostEvent("Play_Far", far);
        f.Host.Step();
        Assert.Equal(0.5f, f.Output.Voices[1].Volume, 3);
        Assert.Equal(1f, f.Output.Voices[1].Pan, 3);
        Assert.Equal(0f, f.Output.Voices[2].Volume, 3);
        ear.transform.rotation = Quat.Euler(new Vector3(0, 180, 0)); // turn round: the sound is now on the left
        f.Host.Step();
        Assert.Equal(-1f, f.Output.Voices[1].Pan, 3);
    }

    [Fact]
    public void ForgottenObjects_LetTheirSoundsFinish_DestroyedOnesAreUnregistered()
    {
        using var f = new AudioFixture();
        f.Audio.LoadBank("Test");
        var go = f.Emitter();
        var ended = 0;
        f.Audio.PostEvent("Play_Beep", go, AudioCallbackFlags.EndOfEvent, (_, _, _) => ended++);
        // Unregistering does not cut the 0.5 s beep: it is still going after 0.3 s and ends, with
        // its callback, by 0.6 s.
        Assert.Equal(AudioResult.Success, f.Audio.UnregisterGameObj(go));
        f.Host.StepSeconds(0.3);
        Assert.Equal(0, ended);
        f.Host.StepSeconds(0.3);
        Assert.Equal(1, ended);
        var other = f.Emitter("other");
        f.Audio.PostEvent("Play_Loop", other);
        f.Audio.PostEvent("Play_Beep", other);
        EngineObject.Destroy(other);
        f.Host.Step();
        Assert.False(f.Audio.IsRegistered(other));
        // Nothing could reach a loop of a destroyed object again, so it stops; the one-shot plays out.
        Assert.Equal(["Play_Beep"], f.Audio.Playing.Select(p => p.EventName));
    }

    [Fact]
    public void RandomRules_StayWithinTheirRanges()
    {
        using var f = new AudioFixture();
        f.Audio.LoadBank("Test");
        var go = f.Emitter();
        // No frame is stepped, so the recorded values are those passed to Play. Forty draws make
        // it very unlikely that only one of the two clips turns up.
        for (var i = 0; i < 40; i++) f.Audio.PostEvent("Play_Random", go);
        var voices = f.Output.Voices.Values.ToArray();
        Assert.All(voices, v => { Assert.InRange(v.Volume, 0.5f, 0.8f); Assert.InRange(v.Pitch, 0.9f, 1.1f); });
        Assert.Equal(2, voices.Select(v => v.Clip).Distinct().Count());
    }

    [Fact]
    public void Wav_RoundTrips_AndRefusesOtherFormats()
    {
        // The samples include both ends of the 16-bit range, where a scaling or sign error would
        // show first.
        var clip = new AudioClip("x", [0, 1, -1, short.MaxValue, short.MinValue], 22050);
        var back = Wav.Read("x", Wav.Write(clip));
        Assert.Equal(clip.Samples, back.Samples);
        Assert.Equal(22050, back.SampleRate);
        var bytes = Wav.Write(clip);
        // Byte 20 is the low byte of the format tag in a plain RIFF header, where 1 means PCM.
        bytes[20] = 3; // float format
        Assert.Throws<InvalidDataException>(() => Wav.Read("x", bytes));
        Assert.Throws<InvalidDataException>(() => Wav.Read("x", [1, 2, 3]));
        // Writes the clip anew because bytes was altered above. Thirty bytes end inside the format
        // chunk, and the cut must surface as InvalidDataException and not as an index error.
        Assert.Throws<InvalidDataException>(() => Wav.Read("x", Wav.Write(clip)[..30]));
    }
}
