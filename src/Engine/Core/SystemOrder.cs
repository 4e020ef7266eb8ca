namespace RailStrike.Engine;

/// <summary>
/// The order in which the engine systems run within each phase of the frame (lower first). It is fixed here,
/// not left to which system happened to be made first, so that a replay runs the same way every time.
/// In the fixed step the physics world steps first; animators that animate with physics evaluate after it,
/// so a pose they set is where the bodies start from in the next step. Before the updates, animators run
/// before audio; after the late updates, tweens, then the save flush, then sound, then particles.
/// The platform queue runs before all of these (-1000); the platform stand-ins (ad network, native messages,
/// analytics) keep the default 0. Systems with the same value run in the order of their type names.
/// </summary>
public static class SystemOrder
{
    public const int Physics = -200;
    public const int Animator = -100;
    public const int Navigation = -50;
    public const int Tweens = 0;
    public const int Save = 10;
    public const int Audio = 100;
    public const int Particles = 110;
}
