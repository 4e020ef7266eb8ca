/*
 * Tests the timed sound entries of SMBPlayAudio at two levels. The theory calls Rearm and then
 * Fire by hand with chosen times, while the second test lets an Animator run a parsed controller
 * and drive the same behaviour. Both judge the result by counting what the audio engine is
 * playing, not by watching calls.
 */
using RailStrike.Engine;
using RailStrike.Game;

namespace RailStrike.Game.Tests.Services.Audio;

public class StateSoundTests
{
    /// <summary>
    /// Matches through the emitter that akGoDic holds for the owner, by reference; an owner without
    /// an entry there counts as zero.
    /// </summary>
    static int PostedOn(AudioGameFixture f, GameObject owner) =>
        f.Engine.Playing.Count(p => f.Audio.akGoDic.TryGetValue(owner, out var e) && ReferenceEquals(p.GameObject, e.gameObject));

    static SMBPlayAudio Entries(params float[] triggers) => new()
    {
        audioEvent = triggers.Select(t => new SMBPlayAudio.AudioEvent { wwiseEvent = AudioGameFixture.Explosion, triggerTime = t }).ToArray(),
    };

    /// <summary>
    /// The comparison is strict: a trigger of 0.5 is silent at 0.5 and fires at 0.51. Times above 1
    /// count too, so a trigger of 1 fires at 1.2 and stays quiet at 1.7 and 2.4.
    /// </summary>
    [Theory]
    [InlineData(0f, new[] { 0f, 0.01f }, 1)]
    [InlineData(0.5f, new[] { 0.2f, 0.5f }, 0)]
    [InlineData(0.5f, new[] { 0.2f, 0.5f, 0.51f, 0.9f }, 1)]
    [InlineData(1f, new[] { 0.5f, 0.99f }, 0)]
    [InlineData(1f, new[] { 0.5f, 1.2f, 1.7f, 2.4f }, 1)]
    public void Entry_FiresOnce_OnTheFirstUpdatePastItsTime(float trigger, float[] times, int expected)
    {
        using var f = new AudioGameFixture();
        f.StartUp();
        var owner = new GameObject("soldier");
        var smb = Entries(trigger);
        smb.Rearm();
        foreach (var t in times) smb.Fire(owner, t);
        Assert.Equal(expected, PostedOn(f, owner));
        Assert.Equal(expected == 1, smb.audioEvent![0].isTriggered);
    }

    /// <summary>
    /// Stand goes back to Run by itself after 0.2 seconds, so a single "Again" trigger is enough to
    /// leave Run and enter it afresh.
    /// </summary>
    const string Controller = """
    {
      "parameters": [ { "name": "Again", "type": "trigger" } ],
      "layers": [{
        "name": "Base Layer",
        "defaultState": "Run",
        "states": [
          { "name": "Run", "length": 1, "loop": true,
            "transitions": [{ "to": "Stand", "duration": 0, "conditions": [{ "parameter": "Again" }] }],
            "behaviours": [{ "type": "SMBPlayAudio", "fields": { "audioEvent": [
              { "wwiseEvent": 7001, "triggerTime": 0.25 }, { "wwiseEvent": 7001, "triggerTime": 0.75 } ] } }] },
          { "name": "Stand", "length": 0.2, "transitions": [{ "to": "Run", "exitTime": 1, "duration": 0 }] }
        ]
      }]
    }
    """;

    [Fact]
    public void OnAnAnimator_EntriesFireOncePerEntry_NotPerLoop_AndReenteringRearmsThem()
    {
        using var f = new AudioGameFixture();
        f.StartUp();
        // A looping sound never ends, so the number playing is the number posted.
        AudioTables.Sound = id => id == 7001 ? new WwiseSound(7001, "Game_Sound", "Play_Aircraft_Engine", 0) : null;
        int Posted() => f.Engine.Playing.Count(p => p.EventName == "Play_Aircraft_Engine");
        var soldier = new GameObject("soldier");
        var animator = soldier.AddComponent<Animator>();
        animator.runtimeAnimatorController = AnimatorController.Parse(Controller, "Animators/StateSoundTest");
        // The running total in Run goes 0.2, 0.3, 0.9 and 2.1 seconds, which passes 0.25, then
        // 0.75, then two loop ends.
        f.Host.StepSeconds(0.2);
        Assert.Equal(0, Posted());
        f.Host.StepSeconds(0.1);
        Assert.Equal(1, Posted());
        f.Host.StepSeconds(0.6);
        Assert.Equal(2, Posted());
        f.Host.StepSeconds(1.2); // the state loops round; its entries stay spent
        Assert.Equal(2, Posted());
        animator.SetTrigger("Again");
        f.Host.StepUntil(() => animator.GetCurrentAnimatorStateInfo(0).IsName("Stand"), 20, "stand");
        f.Host.StepUntil(() => animator.GetCurrentAnimatorStateInfo(0).IsName("Run"), 30, "run again");
        // About 0.4 seconds into the new entry only the 0.25 mark has passed, so one sound is
        // added, not two.
        f.Host.StepSeconds(0.4);
        Assert.Equal(3, Posted());
    }
}
