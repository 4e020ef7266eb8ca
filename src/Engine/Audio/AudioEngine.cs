/*
 * Gives static access to sound by forwarding calls to the AudioSystem of the current runtime. The
 * system is looked up on each call, so banks, events and playing sounds change with the runtime,
 * while the output device stays. AudioSystem in turn comes back here for Output, when it starts or
 * pauses a voice, and for GetIdFromString, when a bank event carries no id.
 */
namespace RailStrike.Engine.Audio;

/// <summary>
/// The sound engine's front door. <see cref="Output"/> is process-wide (the desktop host puts its device
/// here; silent by default); everything else belongs to the current runtime's <see cref="AudioSystem"/>.
/// Auxiliary sends, obstruction, triggers and the language are accepted and have no effect here.
/// </summary>
public static class AudioEngine
{
    static IAudioOutput output = new SilentAudioOutput();

    /// <summary>
    /// Assigning null installs a silent output, so users of the property need no null check. The
    /// setter only swaps the reference: it neither stops the former output nor moves its voices
    /// over.
    /// </summary>
    public static IAudioOutput Output
    {
        get => output;
        set => output = value ?? new SilentAudioOutput();
    }

    /// <summary>
    /// Inside this class the name System means this property, which is why the namespace is written
    /// global::System.
    /// </summary>
    public static AudioSystem System => Runtime.Current.GetSystem<AudioSystem>();

    /// <summary>The numeric id of a name: FNV-1a over its lower-case UTF-8 bytes.</summary>
    public static uint GetIdFromString(string name)
    {
        // XOR comes before the multiplication, as FNV-1a requires, and the product must wrap at 32
        // bits. Lower-casing first makes "a" and "A" both give 0xE40C292C.
        var h = 2166136261u;
        foreach (var b in global::System.Text.Encoding.UTF8.GetBytes(name.ToLowerInvariant()))
        {
            h ^= b;
            h *= 16777619u;
        }
        return h;
    }

    public static AudioResult LoadBank(string bankName) => System.LoadBank(bankName);
    public static void LoadBankAsync(string bankName, Action<string, AudioResult>? done) => System.LoadBankAsync(bankName, done);
    public static void PrefetchBank(string bankName) => System.PrefetchBank(bankName);
    public static AudioResult UnloadBank(string bankName) => System.UnloadBank(bankName);
    public static AudioResult RegisterGameObj(GameObject? go, string? name = null) => System.RegisterGameObj(go, name);
    public static AudioResult UnregisterGameObj(GameObject? go) => System.UnregisterGameObj(go);
    public static AudioResult SetObjectPosition(GameObject? go, global::System.Numerics.Vector3 position,
        global::System.Numerics.Vector3 forward, global::System.Numerics.Vector3 up) => System.SetPosition(go, position, forward, up);
    public static uint PostEvent(string eventName, GameObject? go, AudioCallbackFlags flags = AudioCallbackFlags.None,
        AudioEventCallback? callback = null, object? cookie = null) => System.PostEvent(eventName, go, flags, callback, cookie);
    public static AudioResult ExecuteActionOnEvent(string eventName, AudioAction action, GameObject? go, int fadeMs,
        AudioCurve curve = AudioCurve.Linear) => System.ExecuteActionOnEvent(eventName, action, go, fadeMs, curve);
    /// <summary>
    /// Null means all objects here, not none, so a caller that lost its reference silences
    /// everything.
    /// </summary>
    public static void StopAll(GameObject? go = null) => System.StopAll(go);
    /// <summary>
    /// A state is looked up for the whole system, a switch on the emitter of one object. An event
    /// that defines usable switches ignores its states.
    /// </summary>
    public static void SetState(string group, string state) => System.SetState(group, state);
    public static AudioResult SetSwitch(string group, string state, GameObject? go) => System.SetSwitch(group, state, go);
    public static AudioResult SetRTPCValue(string name, float value, GameObject? go = null) => System.SetRTPCValue(name, value, go);
    public static AudioResult SetOutputBusVolume(GameObject? go, float volume) => System.SetOutputBusVolume(go, volume);

    /// <summary>
    /// This and the next three methods answer Success without looking at their arguments, so a null
    /// object or unknown name gives no error either.
    /// </summary>
    public static AudioResult PostTrigger(string trigger, GameObject? go) => AudioResult.Success;
    public static AudioResult SetAuxSends(GameObject? go, IReadOnlyList<(uint bus, float value)> sends) => AudioResult.Success;
    public static AudioResult SetObstructionAndOcclusion(GameObject? emitter, GameObject? listener, float obstruction, float occlusion) => AudioResult.Success;
    public static AudioResult SetCurrentLanguage(string language) => AudioResult.Success;
}
