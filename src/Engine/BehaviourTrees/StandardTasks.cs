using System.Numerics;

namespace RailStrike.Engine;

// General-purpose leaf tasks every tree may use, beside the game's own: integer variables and a straight move.

/// <summary>Writes <see cref="value"/> into <see cref="target"/>.</summary>
public sealed class SetInt : ActionTask
{
    public BBParameter<int> target = new();
    public BBParameter<int> value = new();

    protected override void OnExecute()
    {
        target.value = value.value;
        EndAction(true);
    }
}

/// <summary>Adds <see cref="amount"/> to <see cref="target"/>.</summary>
public sealed class AddInt : ActionTask
{
    public BBParameter<int> target = new();
    public BBParameter<int> amount = new(1);

    protected override void OnExecute()
    {
        target.value += amount.value;
        EndAction(true);
    }
}

public enum CompareMethod { EqualTo, LessThan, GreaterThan, LessOrEqualTo, GreaterOrEqualTo }

/// <summary>Compares two integers.</summary>
public sealed class CheckInt : ConditionTask
{
    public BBParameter<int> valueA = new();
    public CompareMethod checkType = CompareMethod.EqualTo;
    public BBParameter<int> valueB = new();

    protected override bool OnCheck()
    {
        int a = valueA.value, b = valueB.value;
        return checkType switch
        {
            CompareMethod.LessThan => a < b,
            CompareMethod.GreaterThan => a > b,
            CompareMethod.LessOrEqualTo => a <= b,
            CompareMethod.GreaterOrEqualTo => a >= b,
            _ => a == b,
        };
    }
}

/// <summary>Moves the owner straight toward <see cref="target"/> at <see cref="speed"/> until within <see cref="stopDistance"/>.</summary>
public sealed class MoveTowards : ActionTask<Transform>
{
    public BBParameter<Transform> target = new();
    public BBParameter<float> speed = new(2f);
    public BBParameter<float> stopDistance = new(0.1f);

    protected override void OnUpdate()
    {
        var t = target.value;
        var self = agent!;
        if (t == null)
        {
            EndAction(false);
            return;
        }
        var to = t.position - self.position;
        var dist = to.Length();
        var step = speed.value * Time.deltaTime;
        if (dist <= stopDistance.value || dist <= step)
        {
            if (dist <= step) self.position = t.position;
            EndAction(true);
            return;
        }
        self.position += to / dist * step;
    }
}
