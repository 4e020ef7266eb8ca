/*
 * Plays the TestRange scene on a headless host, from loading to the last point of its path. Both
 * tests begin with RideToTheStop, which loads the scene, lets the ride go and steps frames until
 * the mover waits at point 2. From there one test aims by setting look angles and the other by
 * feeding mouse input. The host advances the game frame by frame, so conditions are polled under a
 * frame limit instead of being waited for in real time.
 */
using System.Numerics;
using RailStrike.Engine;
using RailStrike.Game.Tests.Support;
using Talmor.Common;

namespace RailStrike.Game.Tests.Battle.Player;

public class TestRangeTests : IDisposable
{
    readonly GameHost game = new();

    /// <summary>
    /// loadBytes is static, so it is set before each test and cleared in Dispose; xUnit builds a
    /// new instance of the class per test.
    /// </summary>
    public TestRangeTests() => CSVHelper.loadBytes = CSVHelper.LoadTableAsset;

    public void Dispose()
    {
        game.Dispose();
        CSVHelper.loadBytes = null;
    }

    /// <summary>Loads the range as a new player would play it, lets the ride go and waits for the stop at point 2.</summary>
    (FpsController player, NavmeshMove mover) RideToTheStop()
    {
        Assert.NotNull(game.Runtime.SceneManager.LoadScene("TestRange"));
        game.Host.Step(2);
        var player = EngineObject.FindObjectOfType<FpsController>();
        Assert.NotNull(player);
        var mover = player.NavmeshMove!;
        Assert.Equal(4, mover.waypoints.Length);
        Assert.True(Vector3.Distance(mover.waypoints[0].position, player.transform.position) < 0.2f, "the ride starts on point 0");
        // What the wave spawner does once nothing is left: let the ride go on.
        mover.Resume();
        game.Host.StepUntil(() => mover.waiting, 1200, "stop at point 2");
        Assert.Equal(2, mover.currentPoint);
        return (player, mover);
    }

    [Fact]
    public void Range_RideStopsAtThePoint_TheGunDownsTheTargetsItIsAimedAt_AndTheRideGoesOn()
    {
        var (player, mover) = RideToTheStop();
        var points = mover.waypoints;
        Assert.NotNull(player.WeaponManager.GetCurrentWeapon());
        Assert.Same(CameraManager.Instance!.MainCamera, RailStrike.Engine.Camera.main);
        Assert.True(Vector3.Distance(points[2].position, player.transform.position) < 0.2f);
        game.Host.Step(120);
        Assert.True(mover.waiting);
        Assert.True(Vector3.Distance(points[2].position, player.transform.position) < 0.2f, "the ride holds at point 2");

        var targets = EngineObject.FindObjectsOfType<RangeTarget>();
        Assert.Equal(3, targets.Count);
        var eye = player.GunCamera!.transform.position;
        foreach (var target in targets.OrderBy(t => t.transform.position.X))
        {
            var to = target.transform.position - eye;
            // Look angles are relative to the rider's own heading, so the body's yaw is taken off
            // the world yaw. A target at 30 degrees with a body yaw of 350 gives -320, which is
            // why the angle is normalised next.
            var yaw = MathF.Atan2(to.X, to.Z) * Mathf.Rad2Deg - Quat.ToEuler(player.transform.rotation).Y;
            FpsController.NormilazeAngle(ref yaw);
            // Negative pitch looks up: a target 1 unit above the eye and 1 unit away along the
            // ground gives -45.
            var pitch = -MathF.Atan2(to.Y, new Vector2(to.X, to.Z).Length()) * Mathf.Rad2Deg;
            player.SetLookAngles(pitch, yaw);
            game.Host.StepUntil(() => target.IsDead, 900, "the gun downs " + target.name);
        }
        Assert.All(targets, t => Assert.True(t.IsDead));

        // Everything down: the ride goes on to the last point.
        mover.Resume();
        game.Host.StepUntil(() => mover.Finished, 1200, "ride to point 3");
        Assert.True(Vector3.Distance(points[3].position, player.transform.position) < 0.2f);
        Assert.DoesNotContain(game.Lines, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void Range_LookByMouseDrag_TurnsTheGunOntoATarget()
    {
        var (player, _) = RideToTheStop();
        var right = EngineObject.FindObjectsOfType<RangeTarget>().OrderBy(t => t.transform.position.X).Last();
        var weapon = player.WeaponManager.GetCurrentWeapon()!;

        // Drag right a few pixels a frame until the gun rests on the right-hand target.
        var x = 400f;
        game.Host.Input.Then(s => { s.mousePosition = new Vector2(x, 360); s.keysDown.Add(KeyCode.Mouse0); });
        game.Host.StepUntil(() =>
        {
            // The condition has a side effect: each poll moves the cursor 4 pixels further right.
            // px is a copy per poll, because the queued lambda would otherwise read the shared x,
            // which later polls change.
            x += 4f;
            var px = x;
            game.Host.Input.Then(s => s.mousePosition = new Vector2(px, 360));
            return weapon.IsPointingAtEnemy;
        }, 600, "drag onto the target");
        Assert.InRange(player.RotationY, 10f, 25f);
        game.Host.StepUntil(() => right.IsDead, 900, "the gun downs the target");
    }
}
