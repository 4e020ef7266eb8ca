/*
 * Covers background music, battle states, volume parameters and the listener. PlayBGM needs a
 * listener and a music source first, which StartUp provides; it requests the bank, and m_curBgmID
 * changes only when the track really starts, replacing the previous one. The listener is a single
 * object carrying an AkGameObj and an AudioListener, and it can copy the main camera's transform
 * each frame so that positional sounds are panned from the camera.
 */
using RailStrike.Engine;
using RailStrike.Engine.Audio;
using RailStrike.Game;

namespace RailStrike.Game.Tests.Services.Audio;

public class MusicAndListenerTests
{
    /// <summary>
    /// Counting by bank covers menu and battle tracks alike, so overlapping music shows as more
    /// than one.
    /// </summary>
    static int MusicInstances(AudioGameFixture f) => f.Engine.Playing.Count(p => p.Bank == "Music");

    [Fact]
    public void PlayBGM_BeforeTheListenerExists_DoesNothing()
    {
        using var f = new AudioGameFixture();
        f.Audio.LoadBank("Game_Sound", false, false, false);
        f.Audio.SetBGMSource(new GameObject("UICamera"));
        f.Audio.PlayBGM(AudioGameFixture.MenuMusic);
        f.FinishLoads();
        Assert.Equal(0, f.Audio.m_curBgmID);
        Assert.Equal(0, MusicInstances(f));
        // The request is dropped before it reaches the bank, not queued, so nothing would start
        // once a listener appeared.
        Assert.False(f.Audio.bankDic.ContainsKey("Music"));
    }

    [Fact]
    public void PlayBGM_SwitchesTrack_OnlyOnceTheNewBankHasLoaded_AndIgnoresTheCurrentId()
    {
        using var f = new AudioGameFixture();
        f.StartUp();
        f.Audio.PlayBGM(AudioGameFixture.MenuMusic);
        // While the bank is loading the id still names what is heard, here nothing.
        Assert.Equal(0, f.Audio.m_curBgmID);
        f.FinishLoads();
        Assert.Equal(AudioGameFixture.MenuMusic, f.Audio.m_curBgmID);
        Assert.Equal(["Play_Music_Menu"], f.PlayingEvents.Where(e => e.Contains("Music")));
        // Asking for the current track again neither restarts it nor adds a second instance.
        f.Audio.PlayBGM(AudioGameFixture.MenuMusic);
        f.Host.Step();
        Assert.Equal(1, MusicInstances(f));
        f.Audio.PlayBGM(AudioGameFixture.BattleMusic);
        // The Music bank is already loaded, so one frame is enough for the change and no load has
        // to be awaited.
        f.Host.Step();
        Assert.Equal(AudioGameFixture.BattleMusic, f.Audio.m_curBgmID);
        Assert.Equal(["Play_Music_Battle"], f.PlayingEvents.Where(e => e.Contains("Music")));
    }

    [Fact]
    public void Music_AfterASceneLoad_IsStoppedByTheNextTrack_NoTwoTracksOverlap()
    {
        using var f = new AudioGameFixture();
        f.StartUp();
        var scenes = Runtime.Current.SceneManager;
        scenes.RegisterScene("Battle", _ => new GameObject("ground"));
        scenes.RegisterScene("UIMenu", _ => new GameObject("menu"));
        f.Audio.PlayBGM(AudioGameFixture.MenuMusic);
        f.Audio.PlayAMB(AudioGameFixture.Ambience);
        f.FinishLoads();
        f.Audio.PostEvent(new GameObject("crate"), AudioGameFixture.Click, true, false); // builds the pooled root
        scenes.LoadScene("Battle");
        f.Host.StepUntil(() => scenes.GetActiveScene().name == "Battle", 50, "battle scene");
        // The scene load destroyed the pooled carriers' root. The music source is the UI camera's
        // object, which StartUp keeps across scenes, so the old track can still be reached and
        // stopped.
        Assert.False(f.Audio.soundObjRoot);
        f.Audio.PlayBGM(AudioGameFixture.BattleMusic);
        f.Host.Step();
        Assert.Equal(["Play_Music_Battle"], f.PlayingEvents.Where(e => e.Contains("Music")));
        // Ambience is independent of the music track: it outlives both the scene change and the
        // new track.
        Assert.Contains("Play_AMB_Wind", f.PlayingEvents);
        scenes.LoadScene("UIMenu");
        f.Host.StepUntil(() => scenes.GetActiveScene().name == "UIMenu", 50, "menu scene");
        f.Audio.PlayBGM(AudioGameFixture.MenuMusic);
        f.Host.Step();
        Assert.Equal(["Play_Music_Menu"], f.PlayingEvents.Where(e => e.Contains("Music")));
    }

    [Fact]
    public void ANewerTrackAskedForWhileTheBankLoads_IsTheOnlyOneHeard()
    {
        using var f = new AudioGameFixture();
        f.StartUp();
        f.Audio.PlayBGM(AudioGameFixture.MenuMusic);
        f.Audio.PlayBGM(AudioGameFixture.BattleMusic);
        // The current id is still 0 during the load, so comparing with it can't catch this repeat;
        // the pending request must be recognised too, or battle music would start twice.
        f.Audio.PlayBGM(AudioGameFixture.BattleMusic);
        f.FinishLoads();
        f.Host.Step();
        Assert.Equal(AudioGameFixture.BattleMusic, f.Audio.m_curBgmID);
        Assert.Equal(["Play_Music_Battle"], f.PlayingEvents.Where(e => e.Contains("Music")));
    }

    [Fact]
    public void BattleStates_MoveTheBattleMusicBetweenItsPhases()
    {
        using var f = new AudioGameFixture();
        f.StartUp();
        // A state set before the track starts decides its first clip; set later, it changes the
        // clip of the running event without a frame in between.
        f.Audio.SetState(0);
        f.Audio.PlayBGM(AudioGameFixture.BattleMusic);
        f.FinishLoads();
        Assert.Equal("music_battle_none", f.Engine.Playing.Single(p => p.Bank == "Music").Clip);
        f.Audio.SetState(2);
        Assert.Equal("music_battle_fight", f.Engine.Playing.Single(p => p.Bank == "Music").Clip);
        Assert.Equal("Phase2_Battle", f.Audio.stateDic["Battle_Music_State_Group"]);
        // No state row has id 77, so the call is ignored and the group keeps its last state.
        f.Audio.SetState(77);
        Assert.Equal("Phase2_Battle", f.Engine.GetState("Battle_Music_State_Group"));
    }

    [Fact]
    public void VolumeSwitches_OnTheListenerObject_DriveTheBuses()
    {
        using var f = new AudioGameFixture();
        f.StartUp();
        var ear = WwiseAudioListenerGo.Current.gameObject;
        f.Audio.SetRTPCValue(ear, 2, 1f);
        f.Audio.SetRTPCValue(ear, 1, 0f);
        // Parameters run from 0 to 100 and bus volumes from 0 to 1, so a value of 1 gives 0.01 and
        // 100 gives full volume.
        Assert.Equal(0.01f, f.Engine.GetBusVolume(AudioBus.Music), 4);
        Assert.Equal(0f, f.Engine.GetBusVolume(AudioBus.Effects));
        f.Audio.SetRTPCValue(ear, 2, 100f);
        Assert.Equal(1f, f.Engine.GetBusVolume(AudioBus.Music));
    }

    [Fact]
    public void SetListener_SameObjectDoesNothing_AnotherTakesTheComponentsOffTheOld()
    {
        using var f = new AudioGameFixture();
        var first = new GameObject("first");
        f.Audio.SetListener(first);
        var emitter = first.GetComponent<AkGameObj>();
        Assert.NotNull(emitter);
        Assert.NotNull(first.GetComponent<AudioListener>());
        Assert.Same(emitter, f.Audio.ListenerAObj);
        Assert.False(emitter!.isToCache);
        f.Audio.SetListener(first);
        // Setting the same object again must not stack a second emitter on it.
        Assert.Single(first.GetComponents<AkGameObj>());
        var second = new GameObject("second");
        f.Audio.SetListener(second);
        // The old object is inspected after a frame, when its emitter and listener components must
        // both be gone.
        f.Host.Step();
        Assert.Null(first.GetComponent<AkGameObj>());
        Assert.Null(first.GetComponent<AudioListener>());
        Assert.Same(second, f.Audio.ListenerGO);
        Assert.Same(second.GetComponent<AudioListener>(), f.Engine.Listener);
    }

    [Fact]
    public void ListenerObject_IsMadeOnce_AndFollowsTheMainCameraOnlyWhenAsked()
    {
        using var f = new AudioGameFixture();
        var current = WwiseAudioListenerGo.Current;
        // The first use of Current creates the object and later uses return it, so exactly one
        // exists in the runtime.
        Assert.Same(current, WwiseAudioListenerGo.Current);
        Assert.Equal("[WwiseAudioListenerGO]", current.gameObject.name);
        Assert.Single(Runtime.Current.AllObjects, o => o.name == "[WwiseAudioListenerGO]");
        var camera = new GameObject("MainCamera").AddComponent<Camera>();
        camera.transform.position = new System.Numerics.Vector3(4, 5, 6);
        current.UpdateTransform = true;
        f.Host.Step();
        Assert.Equal(System.Numerics.Vector3.Zero, current.transform.position); // no camera manager
        WwiseAudioListenerGo.MainCamera = () => camera;
        // Following needs both the camera delegate and the flag. The step before had only the
        // flag, this one has only the delegate, and the listener stays at the origin in both.
        current.UpdateTransform = false;
        f.Host.Step();
        Assert.Equal(System.Numerics.Vector3.Zero, current.transform.position);
        current.UpdateTransform = true;
        f.Host.Step();
        Assert.Equal(camera.transform.position, current.transform.position);
    }

    [Fact]
    public void PositionalSounds_AreHeardFromTheCamera_ThroughTheListenerObject()
    {
        using var f = new AudioGameFixture();
        f.StartUp();
        var camera = new GameObject("MainCamera").AddComponent<Camera>();
        WwiseAudioListenerGo.MainCamera = () => camera;
        WwiseAudioListenerGo.Current.UpdateTransform = true;
        var enemy = new GameObject("enemy");
        enemy.transform.position = new System.Numerics.Vector3(10, 0, 0);
        f.Audio.PostEvent(enemy, AudioGameFixture.Explosion, true, false);
        f.Host.Step();
        var blast = f.Engine.Playing.Single(p => p.EventName == "Play_Explosion");
        // The enemy is 10 units along +X from a camera at the origin, so it is heard fully right.
        // Turning the camera by 180 degrees moves it fully left, which shows that the listener
        // copies rotation as well as position.
        Assert.Equal(1f, blast.Pan, 3);
        camera.transform.rotation = Quat.Euler(new System.Numerics.Vector3(0, 180, 0));
        f.Host.Step();
        Assert.Equal(-1f, f.Engine.Playing.Single(p => p.EventName == "Play_Explosion").Pan, 3);
        // A sound at a point stands there, uncached.
        var at = f.Audio.GetAKGo(new System.Numerics.Vector3(0, 0, -500))!;
        Assert.Equal("Pos", at.gameObject.name);
        Assert.DoesNotContain(at, f.Audio.akGoDic.Values);
        at.PostEvent("Play_Explosion");
        f.Host.Step();
        // The enemy's explosion may still be playing under the same event name, so the match is on
        // the object. At 500 units the sound has volume 0 yet remains in the playing list.
        Assert.Contains(f.Engine.Playing, p => ReferenceEquals(p.GameObject, at.gameObject) && p.Volume == 0f);
    }
}
