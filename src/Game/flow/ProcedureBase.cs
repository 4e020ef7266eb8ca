using Talmor.Common;

namespace RailStrike.Game;

/// <summary>A game state of the procedure machine; entered many times, so each resets what it needs on entry.</summary>
public abstract class ProcedureBase
{
    public virtual void OnEnter() { }
    public virtual void OnUpdate(FsmStateData<ProcedureBase> data) { }
    public virtual void OnExit() { }
}
