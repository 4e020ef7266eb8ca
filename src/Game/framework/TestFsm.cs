using System.Globalization;
using RailStrike.Engine;

namespace Talmor.Common;

/// <summary>
/// A developer check of <see cref="FSM{T}"/>: four states, three of which end by themselves after 3 s.
/// Keys: J, K, L leave Moving for Attack, Jump, Roll (J also leaves Roll); space takes a snapshot, E restores it.
/// Every callback is logged.
/// </summary>
public sealed class _TestFSM : Behaviour
{
    public enum State
    {
        Moving = 0,
        Attack = 1,
        Jump = 2,
        Roll = 3,
    }

    const float ActionSeconds = 3f;

    [NonSerialized] public readonly FSM<State> fsm = new("seasons-fsm");
    [NonSerialized] public float currentTime;
    [NonSerialized] public FsmSnapshot<State>? snapshot;

    protected override void Awake()
    {
        Register(State.Moving, null, data =>
        {
            if (Input.GetKeyDown(KeyCode.J)) fsm.CurrentState = State.Attack;
            else if (Input.GetKeyDown(KeyCode.K)) fsm.CurrentState = State.Jump;
            else if (Input.GetKeyDown(KeyCode.L)) fsm.CurrentState = State.Roll;
        }, "Moving is ending...");
        Register(State.Attack, ActionSeconds, null, "Attack is ending...");
        Register(State.Jump, ActionSeconds, null, "Jump is ending...");
        Register(State.Roll, ActionSeconds, data =>
        {
            if (Input.GetKeyDown(KeyCode.J)) fsm.CurrentState = State.Attack;
        }, "Roll is ending...");
        fsm.CurrentState = State.Moving;
        currentTime = Time.time;
    }

    void Register(State state, float? expiry, Action<FsmStateData<State>>? keys, string exitText)
    {
        var b = fsm.Add(state)
            .OnEnter(() => Log.Warning(state + " enter"))
            .OnExit(() => Log.Warning(exitText))
            .OnUpdate(data =>
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "{0} is going on.. {1}%", state, data.NormalizedTime * 100f));
                keys?.Invoke(data);
            });
        if (expiry is { } seconds) b.Expires(seconds, State.Moving);
    }

    protected override void Update()
    {
        fsm.Update(Time.time - currentTime);
        if (Input.GetKeyDown(KeyCode.Space)) snapshot = fsm.SaveSnapshot();
        if (Input.GetKeyDown(KeyCode.E))
        {
            // Nothing to go back to before the first snapshot; say so instead of failing the frame.
            if (snapshot == null) Log.Warning("_TestFSM: no snapshot taken yet (space takes one)");
            else fsm.RestoreSnapshot(snapshot);
        }
    }
}
