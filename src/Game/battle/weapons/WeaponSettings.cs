using System.Numerics;
using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>Vibration strength on platforms with graded vibration.</summary>
public enum GunVibrate
{
    Null = 0,
    Pop = 1,
    Peek = 2,
    Nope = 3,
    High = 4,
    Moderate = 5,
    Light = 6,
}

/// <summary>How the crosshair looks in one state (on or off a target).</summary>
public sealed class CrosshairData
{
    /// <summary>Resource path of the crosshair picture.</summary>
    public string crosshairSprite = "";
    /// <summary>Width and height of the reticle, canvas units.</summary>
    public int crosshairSize = 119;
    public Color crosshairColor = Color.White;
    /// <summary>Hit-marker heights (canvas units): at rest, at most while spreading, and on a kill.</summary>
    public float startHight = 15f;
    public float maxHight = 50f;
    public float killHight = 70f;
    /// <summary>Spread added per hit (four times this for a head hit).</summary>
    public float extent = 10f;
    /// <summary>Fraction of the hit markers' remaining alpha taken away each frame.</summary>
    public float hideSpeed = 0.1f;

    public CrosshairData Copy() => (CrosshairData)MemberwiseClone();
}

/// <summary>Recoil settings of one gun.</summary>
public sealed class WeaponMotionData
{
    public int m_beginSpreadBulletMinNum = 2;
    public int m_beginSpreadBulletMaxNum = 3;
    public float m_recoilMinOffsetX = 0.3f;
    public float m_recoilMaxOffsetX = 1f;
    public float m_recoilAddMinOffsetY = 0.2f;
    public float m_recoilAddMaxOffsetY = 0.4f;
    public float m_recoilTotalMaxOffsetY = 1.2f;
    public Vector3 m_motionPositionRecoil = new(0f, 0f, -0.55f);
    public Vector3 m_motionRotationRecoil = new(-2f, 0f, 0f);
    public float m_motionRotationRecoilDeadZone = 0.5f;
    public float m_motionPositionReset;
    public float m_motionRotationReset;
    public float m_motionPositionPause;
    public float m_motionRotationPause = 1f;

    public WeaponMotionData Copy() => (WeaponMotionData)MemberwiseClone();
}

/// <summary>
/// The settings asset of one player gun, loaded from a JSON file whose keys are the field names (for
/// example "Prefabs/Guns/Settings/Gun_3001.json") and shared by every template that names it. A gun at run
/// time works on its own copy (<see cref="WeaponController"/> takes it at creation), because the level and
/// the table stats written into it belong to one holder.
/// </summary>
public sealed class WeaponSettings : Asset
{
    public int Level;
    public int m_id;
    public CrosshairData crosshairDataDefault = new();
    public CrosshairData crosshairDataTargetInSight = new();
    public float fovSpeed = 15f;
    public float defaultFov = 55f;
    public float aimFov = 55f;
    public int maxAmmo;
    public float fireRate = 1f;
    public int firepower = 25;
    public float m_animShotSpeed = 1f;
    public float m_animReloadSpeed = 1f;
    public bool autoReload = true;
    public float autoReloadDelay = 0.25f;
    public int bulletCountPerShoot = 1;
    public float variance = 2f;
    public float mainBulletDamagePercent = 0.8f;
    /// <summary>Row id of the gun's audio switch (Guns_Switch_Group_AK47 by default).</summary>
    public int gun_switch_group = 2002;
    public WeaponMotion? weaponMotion = new();
    public WeaponMotionData weaponMotionData = new();
    public GunVibrate IOSVibrate = GunVibrate.Light;
    public int timeInterval = 100;
    public int ANDROIDVibrateTimes = 100;
    public bool haveTimeInterval;

    public int ID => m_id;

    /// <summary>A copy for one gun instance: nothing it writes reaches the shared asset or another gun.</summary>
    public WeaponSettings Copy()
    {
        var c = (WeaponSettings)MemberwiseClone();
        c.crosshairDataDefault = crosshairDataDefault.Copy();
        c.crosshairDataTargetInSight = crosshairDataTargetInSight.Copy();
        c.weaponMotion = weaponMotion?.CopyTuning();
        c.weaponMotionData = weaponMotionData.Copy();
        return c;
    }
}

/// <summary>The gun kind of the pistols; a <see cref="WeaponController"/> with nothing of its own.</summary>
public class HandgunScriptLPFP : WeaponController { }

/// <summary>The gun kind of the automatic guns; a <see cref="WeaponController"/> with nothing of its own.</summary>
public class AutomaticGunScriptLPFP : WeaponController { }
