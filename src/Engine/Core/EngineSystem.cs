namespace RailStrike.Engine;

/// <summary>
/// A module that takes part in the frame loop (physics, tweens, timers, audio). One instance per runtime,
/// made on first use through <see cref="Runtime.GetSystem{T}"/>; its hooks run in the frame's fixed order.
/// </summary>
public abstract class EngineSystem
{
    /// <summary>Lower runs first within a phase; the engine's own systems take theirs from <see cref="SystemOrder"/>.</summary>
    public virtual int Order => 0;
    /// <summary>Once per fixed step, before the behaviours' FixedUpdate (physics steps here).</summary>
    public virtual void FixedStep(float dt) { }
    /// <summary>Once per fixed step, after FixedUpdate (contacts and triggers are delivered here).</summary>
    public virtual void AfterFixedStep() { }
    /// <summary>Each frame after input, before updates.</summary>
    public virtual void EarlyUpdate() { }
    /// <summary>Each frame after the late updates (tweens, timers).</summary>
    public virtual void LateSystems() { }
    /// <summary>Each frame after everything, before the destroy queue.</summary>
    public virtual void EndOfFrame() { }
    /// <summary>Each frame while the runtime is held (<see cref="Runtime.IsHeld"/>), instead of every other hook.</summary>
    public virtual void WhileHeld() { }
    /// <summary>A scene object is being destroyed.</summary>
    public virtual void OnObjectDestroyed(GameObject go) { }
    /// <summary>The runtime is shutting down.</summary>
    public virtual void Shutdown() { }
}
