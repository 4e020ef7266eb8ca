using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>
/// Sounds tied to an animator state: each entry posts its sound id once per entry into the state, on the
/// first update whose normalised time is past the entry's trigger time.
/// </summary>
public sealed class SMBPlayAudio
{
    [Serializable]
    public sealed class AudioEvent
    {
        public int wwiseEvent;
        public float triggerTime;
        public bool isTriggered;
    }

    public AudioEvent[]? audioEvent;

    public void OnStateEnter(GameObject animatorObject)
    {
        if (audioEvent == null) return;
        foreach (var e in audioEvent) e.isTriggered = false;
    }

    public void OnStateUpdate(GameObject animatorObject, float normalizedTime)
    {
        if (audioEvent == null) return;
        foreach (var e in audioEvent)
        {
            if (e.isTriggered || !(e.triggerTime < normalizedTime)) continue;
            WAudioManager.Instance.PostEvent(animatorObject, e.wwiseEvent, true, false);
            e.isTriggered = true;
        }
    }
}
