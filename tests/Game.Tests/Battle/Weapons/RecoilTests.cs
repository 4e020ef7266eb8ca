/*
 * Checks how ApplyRecoil turns a gun's recoil settings into a kick on the springs of its
 * WeaponMotion. Gun builds the smallest gun that can do this, and the tests read the velocity
 * straight after the kick, before an update can change it. Without roll the vectors arrive as set;
 * with roll the side is random and the size varies.
 */
using System.Numerics;
using RailStrike.Engine;
using RailStrike.Game;

namespace RailStrike.Game.Tests.Battle.Weapons;

public class RecoilTests : BattleTestBase
{
    /// <summary>A bare gun with built springs and the given rotation recoil; a kick shows as the springs' velocity.</summary>
    static WeaponController Gun(Vector3 rotationRecoil)
    {
        var go = new GameObject("Gun");
        // The object stays inactive until its settings are in place, so whatever the gun does on
        // activation finds them.
        go.SetActive(false);
        var gun = go.AddComponent<AutomaticGunScriptLPFP>();
        gun.weaponSettings = new WeaponSettings();
        gun.weaponSettings.weaponMotionData.m_motionRotationRecoil = rotationRecoil;
        go.SetActive(true);
        var node = new GameObject("Root").transform;
        // The node must be set before Init, which builds no springs without one.
        gun.weaponSettings!.weaponMotion!.WeaponMotionPoint = node;
        gun.weaponSettings.weaponMotion.Init();
        return gun;
    }

    [Fact]
    public void RecoilWithoutRoll_PassesTheVectorsUnchanged()
    {
        var gun = Gun(new Vector3(-2, 0.5f, 0));
        var m = gun.weaponSettings!.weaponMotion!;
        gun.ApplyRecoil();
        Assert.Equal(new Vector3(0, 0, -0.55f), m.m_PositionSpring2!.Velocity);
        Assert.Equal(new Vector3(-2, 0.5f, 0), m.m_RotationSpring2!.Velocity);
    }

    [Fact]
    public void RollRecoil_HasARandomSide_AndASizeBetweenTheDeadZoneAndTheFullRoll()
    {
        var gun = Gun(new Vector3(-2, 0, 1f));
        var m = gun.weaponSettings!.weaponMotion!;
        var rolls = new List<float>();
        for (var i = 0; i < 200; i++)
        {
            // Kicks add to the velocity, so the spring is stopped first; otherwise X would not
            // stay at -2.
            m.m_RotationSpring2!.Stop(true);
            gun.ApplyRecoil();
            var v = m.m_RotationSpring2.Velocity;
            Assert.Equal(-2f, v.X);
            rolls.Add(v.Z);
        }
        // A roll of 1 gives sizes from 0.5 to 1; the small margin allows for float rounding.
        Assert.All(rolls, z => Assert.InRange(MathF.Abs(z), 0.5f - 1e-5f, 1f + 1e-5f));
        Assert.Contains(rolls, z => z > 0);
        Assert.Contains(rolls, z => z < 0);
    }
}
