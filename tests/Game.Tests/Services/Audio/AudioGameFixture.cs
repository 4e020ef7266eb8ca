using RailStrike.Engine;
using RailStrike.Engine.Audio;
using RailStrike.Game;

namespace RailStrike.Game.Tests.Services.Audio;

/// <summary>
/// A headless host on the real content folder's banks, a fresh audio manager and listener, and audio-table
/// rows of the test's own (the ids the game names, plus a few that point at nothing).
/// </summary>
public sealed class AudioGameFixture : IDisposable
{
    public readonly HeadlessHost Host = new(frameSeconds: 0.02, contentRoot: Path.Combine(AppContext.BaseDirectory, "content"));
    public readonly List<string> Logs = new();
    readonly Action<LogLevel, string> listener;

    public const int Click = 3102, Footstep = 2001, MenuMusic = 3201, BattleMusic = 5001, Ambience = 6001, Explosion = 4502;
    public const int MissingBank = 9001, MissingEvent = 9002, NoRow = 9999;

    public static readonly Dictionary<int, WwiseSound> Sounds = new()
    {
        [Click] = new(Click, "Game_Sound", "Play_UI_Click", 0),
        [Footstep] = new(Footstep, "Game_Sound", "Play_Footstep", 0),
        [Explosion] = new(Explosion, "Game_Sound", "Play_Explosion", 0),
        [MenuMusic] = new(MenuMusic, "Music", "Play_Music_Menu", -1),
        [BattleMusic] = new(BattleMusic, "Music", "Play_Music_Battle", -1),
        [Ambience] = new(Ambience, "Ambience", "Play_AMB_Wind", 0),
        [MissingBank] = new(MissingBank, "No_Such_Bank", "Play_Nothing", 0),
        [MissingEvent] = new(MissingEvent, "Game_Sound", "Play_Not_In_The_Bank", 0),
    };

    public AudioGameFixture()
    {
        AudioTables.Sound = id => Sounds.GetValueOrDefault(id);
        AudioTables.State = id => id switch
        {
            0 => new(0, "Battle_Music_State_Group", "None"),
            2 => new(2, "Battle_Music_State_Group", "Phase2_Battle"),
            _ => null,
        };
        AudioTables.Switch = id => id switch
        {
            2001 => new(2001, "Guns_Switch_Group", "Shotgun"),
            2002 => new(2002, "Guns_Switch_Group", "AK47"),
            _ => null,
        };
        AudioTables.Rtpc = id => id switch { 1 => "SFX_Volume", 2 => "Music_Volume", _ => null };
        AudioEngine.Output = new SilentAudioOutput();
        listener = (_, m) => Logs.Add(m);
        Log.Listener += listener;
    }

    public WAudioManager Audio => WAudioManager.Instance;
    public AudioSystem Engine => AudioEngine.System;

    /// <summary>The start-up order: the effects bank, the listener, the UI camera's object as music source.</summary>
    public GameObject StartUp()
    {
        Audio.LoadBank("Game_Sound", false, false, false);
        WwiseAudioListenerGo.Current.SetAudioListener();
        var uiCamera = new GameObject("UICamera");
        EngineObject.DontDestroyOnLoad(uiCamera);
        Audio.SetBGMSource(uiCamera);
        return uiCamera;
    }

    /// <summary>Runs frames until every background bank read has been delivered.</summary>
    public void FinishLoads()
    {
        Engine.WaitForBackgroundLoads();
        Host.Step();
    }

    public IEnumerable<string> PlayingEvents => Engine.Playing.Select(p => p.EventName);

    public void Dispose()
    {
        Log.Listener -= listener;
        Host.Dispose();
        AudioEngine.Output = null!;
        RailStrike.Game.Tests.Support.FreshRuntime.Start();
    }
}
