/*
 * Hashes the animator's names once, so gun code passes integer keys to Play, SetBool and SetFloat.
 * WeaponController.AnimationCheck compares state names as plain strings instead, so a renamed
 * state has to change there too.
 */
using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>The animator names every gun animator provides, as the animator's name keys.</summary>
public static class WeaponAnimationDefine
{
    public static readonly int Anim_Idle = Animator.StringToHash("Idle");
    public static readonly int Anim_Get = Animator.StringToHash("Get");
    public static readonly int Anim_Hide = Animator.StringToHash("Hide");
    /// <summary>
    /// Goes to SetBool in WeaponController.Holster, so it keys a bool parameter, not a state to
    /// play.
    /// </summary>
    public static readonly int Anim_Holster = Animator.StringToHash("Holster");
    public static readonly int Anim_Fire = Animator.StringToHash("Fire");
    /// <summary>
    /// A bool parameter as well, set by WeaponController.Aim.
    /// </summary>
    public static readonly int Anim_Aim = Animator.StringToHash("Aim");
    public static readonly int Anim_Reload = Animator.StringToHash("Reload");
    public static readonly int Bool_Walk = Animator.StringToHash("Walk");
    public static readonly int Bool_Run = Animator.StringToHash("Run");
    public static readonly int Bool_Reloading = Animator.StringToHash("Reloading");
    public static readonly int Float_ShotSpeed = Animator.StringToHash("ShotSpeed");
    public static readonly int Float_ReloadSpeed = Animator.StringToHash("ReloadSpeed");
}
