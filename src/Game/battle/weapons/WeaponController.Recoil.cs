using System.Numerics;
using RailStrike.Engine;

namespace RailStrike.Game;

public partial class WeaponController
{
    /// <summary>One shot's kick on the weapon springs, from the gun's recoil data.</summary>
    public void ApplyRecoil()
    {
        var motion = S.weaponMotion;
        if (motion == null) return;
        var d = S.weaponMotionData;
        motion.ResetSprings(d.m_motionPositionReset, d.m_motionRotationReset, d.m_motionPositionPause, d.m_motionRotationPause);
        var rot = d.m_motionRotationRecoil;
        if (rot.Z == 0f)
        {
            motion.AddForce2(d.m_motionPositionRecoil, rot);
            return;
        }
        // A roll kick of random side and a size between the dead zone's share and the full value.
        var sign = Rng.value < 0.5f ? -1f : 1f;
        var m = Rng.Range(rot.Z * d.m_motionRotationRecoilDeadZone, rot.Z);
        motion.AddForce2(d.m_motionPositionRecoil, new Vector3(rot.X, rot.Y, rot.Z * sign * m));
    }

    // The recoil-spread operations below drift the aim under sustained fire. The firing path does not call
    // them; they are kept for guns that want it. They change this gun's own recoil data.

    public int GetBeginSpreadNum()
    {
        var d = S.weaponMotionData;
        return Rng.Range(d.m_beginSpreadBulletMinNum, d.m_beginSpreadBulletMaxNum);
    }

    public float GetOffsetX() => Rng.Range(S.weaponMotionData.m_recoilMinOffsetX, S.weaponMotionData.m_recoilMaxOffsetX);

    public float GetOffsetY() => Rng.Range(S.weaponMotionData.m_recoilAddMinOffsetY, S.weaponMotionData.m_recoilAddMaxOffsetY);

    public void SetRecoilSpread()
    {
        var d = S.weaponMotionData;
        var sign = Rng.value > 0.5f ? 1f : -1f;
        var rot = d.m_motionRotationRecoil;
        rot.Y = -(GetOffsetX() * sign);
        mCurTotalOffsetY = MathF.Max(mCurTotalOffsetY - GetOffsetY(), -d.m_recoilTotalMaxOffsetY);
        rot.X = mCurTotalOffsetY;
        d.m_motionRotationRecoil = rot;
    }

    public void CheckNotFirUpdate(float dt)
    {
        if (mNotFirTime < 10f) mNotFirTime += dt;
        if (mIsRecoiling && mNotFirTime > 2f / S.fireRate) ResetNoFirStatus();
    }

    public void ResetNoFirStatus()
    {
        mIsRecoiling = false;
        mFirBulletNum = 0;
        mCurTotalOffsetY = 0f;
        S.weaponMotionData.m_motionRotationRecoil = Vector3.Zero;
        mCurSpreadBulletNum = GetBeginSpreadNum();
    }

    public bool CheckCanRecoilAngleOffset() => mFirBulletNum >= mCurSpreadBulletNum;
}
