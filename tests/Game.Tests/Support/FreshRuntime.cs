using RailStrike.Engine;

namespace RailStrike.Game.Tests.Support;

/// <summary>A bare headless runtime made current: the game's class-wide state (kept per runtime) starts clean.</summary>
public static class FreshRuntime
{
    public static Runtime Start() => new(new FixedClock(), new ScriptedInput());
}
