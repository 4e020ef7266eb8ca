using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>
/// Sounds tied to an animator state: each entry posts its sound id once per entry into the state, on the
/// first update whose normalised time is past the entry's trigger time. A looping state keeps its entries
/// spent until it is entered again.
/// </summary>
public sealed class SMBPlayAudio : StateMachineBehaviour
{
    [Serializable]
    public sealed class AudioEvent
    {
        public int wwiseEvent;
        public float triggerTime;
        public bool isTriggered;
    }

    public AudioEvent[]? audioEvent;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Rearm();

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        Fire(animator.gameObject, stateInfo.normalizedTime);

    /// <summary>Clears every entry's spent flag.</summary>
    public void Rearm()
    {
        if (audioEvent == null) return;
        foreach (var e in audioEvent) e.isTriggered = false;
    }

    /// <summary>Posts, on the animator's object, every entry not yet spent whose time lies strictly before <paramref name="normalizedTime"/>.</summary>
    public void Fire(GameObject animatorObject, float normalizedTime)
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
