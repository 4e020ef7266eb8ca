using RailStrike.Engine;
using RailStrike.Game;

namespace RailStrike.Game.Tests.Services.Audio;

public class StateSoundTests
{
    static (SMBPlayAudio smb, GameObject owner, Func<int> posted) Make(AudioGameFixture f, params float[] triggers)
    {
        f.StartUp();
        var smb = new SMBPlayAudio
        {
            audioEvent = triggers.Select(t => new SMBPlayAudio.AudioEvent { wwiseEvent = AudioGameFixture.Click, triggerTime = t }).ToArray(),
        };
        var owner = new GameObject("soldier");
        var before = f.Engine.Playing.Count;
        return (smb, owner, () => f.Engine.Playing.Count(p => ReferenceEquals(p.GameObject, f.Audio.akGoDic.GetValueOrDefault(owner)?.gameObject)));
    }

    [Theory]
    [InlineData(0f, new[] { 0f, 0.01f }, 1)]
    [InlineData(0.5f, new[] { 0.2f, 0.5f }, 0)]
    [InlineData(0.5f, new[] { 0.2f, 0.5f, 0.51f, 0.9f }, 1)]
    [InlineData(1f, new[] { 0.5f, 0.99f }, 0)]
    [InlineData(1f, new[] { 0.5f, 1.2f, 1.7f, 2.4f }, 1)]
    public void Entry_FiresOnce_OnTheFirstUpdatePastItsTime(float trigger, float[] times, int expected)
    {
        using var f = new AudioGameFixture();
        var (smb, owner, posted) = Make(f, trigger);
        smb.OnStateEnter(owner);
        foreach (var t in times) smb.OnStateUpdate(owner, t);
        Assert.Equal(expected, posted());
        Assert.Equal(expected == 1, smb.audioEvent![0].isTriggered);
    }

    [Fact]
    public void ReenteringTheState_RearmsEveryEntry_AndEntriesFireInOrder()
    {
        using var f = new AudioGameFixture();
        var (smb, owner, posted) = Make(f, 0.1f, 0.6f);
        smb.OnStateEnter(owner);
        smb.OnStateUpdate(owner, 0.7f);
        smb.OnStateUpdate(owner, 1.7f);
        Assert.Equal(2, posted());
        smb.OnStateEnter(owner);
        Assert.All(smb.audioEvent!, e => Assert.False(e.isTriggered));
        smb.OnStateUpdate(owner, 0.3f);
        Assert.Equal(3, posted());
    }
}
