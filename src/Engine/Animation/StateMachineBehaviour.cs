namespace RailStrike.Engine;

/// <summary>
/// Logic attached to an animator state in the controller asset (by class name, with field values). Each
/// animator gets its own instance per state. Enter runs on the first evaluation in the state, Update on
/// every evaluation while the state plays (also while it blends in or out), Exit when it is left.
/// </summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
}

/// <summary>What an animator tells about a state it plays.</summary>
public readonly struct AnimatorStateInfo
{
    readonly AnimatorState? state;
    readonly string layerName;

    internal AnimatorStateInfo(AnimatorState state, string layerName, float normalizedTime, float speed)
    {
        this.state = state;
        this.layerName = layerName;
        this.normalizedTime = normalizedTime;
        this.speed = speed;
    }

    /// <summary>Passes played: 0 at the start, 1 at the end of the first pass; grows past 1 (looping or not).</summary>
    public float normalizedTime { get; }
    /// <summary>Length of one pass in seconds.</summary>
    public float length => state?.length ?? 0f;
    public bool loop => state?.loop ?? false;
    /// <summary>The state's own speed times its speed parameter.</summary>
    public float speed { get; }
    public int shortNameHash => state?.hash ?? 0;
    public int fullPathHash => state?.fullHash ?? 0;
    /// <summary>The state's name, or "" when no state plays.</summary>
    public string name => state?.name ?? "";

    /// <summary>True for the state's own name or for "Layer.State".</summary>
    public bool IsName(string name) =>
        state != null && (name == state.name || name.Length == layerName.Length + 1 + state.name.Length
            && name.StartsWith(layerName, StringComparison.Ordinal) && name[layerName.Length] == '.' && name.EndsWith(state.name, StringComparison.Ordinal));
}
