/*
 * Checks that values which look static to their callers are really stored per runtime. Case turns
 * each name in Values into a pair, one delegate that sets the value and one that probes it, and
 * the theory runs that pair over two hosts. The last test does the same directly on
 * RuntimeState<T>, switching between two runtimes with MakeCurrent.
 */
using RailStrike.Engine;
using RailStrike.Game.Tests.Support;
using Talmor.Common;

namespace RailStrike.Game.Tests.Framework;

/// <summary>The game's class-wide values belong to the runtime they were set in: a new runtime starts clean, the old one keeps its own.</summary>
public class RuntimeStateTests
{
    // Each case: set the value away from its default, and tell whether it is (still) set.
    public static TheoryData<string> Values => new()
    {
        "table loader", "bullet time", "battle factor", "gun grant handler", "idle counter", "loading step", "pause flag", "ad request",
    };

    /// <summary>
    /// Kept in fields so that the setter and the probe compare the same delegate instance; two
    /// separately written lambdas would not be equal.
    /// </summary>
    static readonly Action<int, int> noGrant = (_, _) => { };
    static readonly Action noStep = () => { };

    /// <summary>
    /// Names must match those in Values, since an unknown one throws. A probe has to be false on a
    /// fresh runtime, which is why the ad request case sets false and tests the negation: its
    /// default is true.
    /// </summary>
    static (Action set, Func<bool> isSet) Case(string name) => name switch
    {
        "table loader" => (() => CSVHelper.loadBytes = CSVHelper.LoadTableAsset, () => CSVHelper.HasLoader),
        "bullet time" => (() => GameplayStatics.InBulletTime = true, () => GameplayStatics.InBulletTime),
        "battle factor" => (() => MainProcedure.hpHardValue = 3f, () => MainProcedure.hpHardValue == 3f),
        "gun grant handler" => (() => UIGunExchange.gunGetCallBackAC = noGrant, () => UIGunExchange.gunGetCallBackAC == noGrant),
        "idle counter" => (FpsController.BackFromPause, () => FpsController.IdleFrames == 360),
        "loading step" => (() => LoadingSteps.EnterGame = noStep, () => LoadingSteps.EnterGame == noStep),
        "pause flag" => (() => UIGamePause.IsNoviceGuideShowing = true, () => UIGamePause.IsNoviceGuideShowing),
        "ad request" => (() => SDKReceiveMsg.isRequest = false, () => !SDKReceiveMsg.isRequest),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void AValueSetInOneHost_IsNotSeenByTheNext_AndStaysWithItsOwnRuntime(string name)
    {
        var (set, isSet) = Case(name);
        Runtime first;
        using (var host = new GameHost())
        {
            // Kept past the using block, because the runtime must still give its value after its
            // host is disposed.
            first = host.Runtime;
            set();
            Assert.True(isSet());
        }
        Assert.False(isSet());
        using (var next = new GameHost())
        {
            Assert.False(isSet());
            // Switching back brings the first runtime's value into view again without setting it
            // anew.
            first.MakeCurrent();
            Assert.True(isSet());
            next.Runtime.MakeCurrent();
            Assert.False(isSet());
        }
    }

    sealed class Counter { public int Value; }

    [Fact]
    public void SwitchingRuntimesBackAndForth_EachReadFindsItsOwnRuntimesObject()
    {
        var a = FreshRuntime.Start();
        RuntimeState<Counter>.Current.Value = 1;
        var b = FreshRuntime.Start();
        RuntimeState<Counter>.Current.Value = 2;
        // Several rounds are needed to catch a stale cached object: a cache that is not renewed on
        // a switch would return the other runtime's counter.
        for (var i = 0; i < 3; i++)
        {
            a.MakeCurrent();
            Assert.Equal(1, RuntimeState<Counter>.Current.Value);
            Assert.Same(a.Services.Find<Counter>(), RuntimeState<Counter>.Current);
            b.MakeCurrent();
            Assert.Equal(2, RuntimeState<Counter>.Current.Value);
        }
    }
}
