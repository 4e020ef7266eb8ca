/*
 * Checks what InputComponent reports after each frame for held keys, for a fresh key press and for
 * a player carried along a path. The tests set key state or drive the mover through PlayerRig,
 * step the host, and then read the component's properties.
 */
using RailStrike.Engine;

namespace RailStrike.Game.Tests.Battle.Player;

public class InputComponentTests
{
    [Fact]
    public void Keys_HeldReadEveryFrame_PressedReadOnlyInTheFirst_AndTheAxesKeepTheirBinding()
    {
        using var rig = new PlayerRig();
        var input = InputComponent.Instance!;
        rig.Host.Input.SetKey(KeyCode.Space, true);
        rig.Host.Input.SetKey(KeyCode.LeftShift, true);
        rig.Host.Input.SetKey(KeyCode.D, true);
        var jumps = 0;
        for (var i = 0; i < 5; i++)
        {
            rig.Host.Step();
            // The key stays down for all five frames, yet Jump may be true in just one of them.
            if (input.Jump) jumps++;
            Assert.True(input.Run);
        }
        Assert.Equal(1, jumps);
        // D feeds Move and leaves Strafe at 0.
        Assert.Equal(1f, input.Move);
        Assert.Equal(0f, input.Strafe);
    }

    [Fact]
    public void Riding_CountsAsMoving_AndStandingDoesNot()
    {
        using var rig = new PlayerRig();
        var mover = rig.Player.NavmeshMove!;
        mover.pathContainer = StraightPath();
        mover.StartMove();
        // StartMove alone leaves the rider standing, so these frames must not count as moving
        // until Resume is called.
        rig.Host.Step(10);
        Assert.False(InputComponent.Instance!.IsAutoMoving);
        mover.Resume();
        rig.Host.Step(30);
        Assert.True(InputComponent.Instance!.IsAutoMoving);
        mover.Pause(0f);
        rig.Host.Step(5);
        Assert.False(InputComponent.Instance!.IsAutoMoving);
    }

    /// <summary>A straight two-point path ahead of the player.</summary>
    static Talmor.Common.Path StraightPath()
    {
        // The full name is needed because the short name Path means the file-system helper in this
        // assembly.
        var path = new GameObject("Path").AddComponent<Talmor.Common.Path>();
        var b = new GameObject("B").transform;
        b.position = new System.Numerics.Vector3(0, 0, 15);
        path.waypoints = [new GameObject("A").transform, b];
        return path;
    }
}
