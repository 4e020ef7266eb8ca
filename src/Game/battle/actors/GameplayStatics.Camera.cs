/*
 * Forwards shake requests to the camera rig's ShakeableTransform, looked up afresh on each call.
 */
namespace RailStrike.Game;

public static partial class GameplayStatics
{
    /// <summary>Adds <paramref name="stress"/> to the camera shake; nothing outside a battle scene.</summary>
    public static void ShakeCamera(float stress) => Shaker()?.DoShake(stress);

    /// <summary>
    /// The multipliers, frequency and recovery speed stay set for later stress-only shakes.
    /// </summary>
    public static void ShakeCamera(float stress, float traumaExponent, float translationMultiplier, float angularMultiplier, float frequency, float recoverySpeed) =>
        Shaker()?.DoShake(stress, traumaExponent, translationMultiplier, angularMultiplier, frequency, recoverySpeed);

    /// <summary>
    /// Also null until CameraManager.Start fills an unassigned shaker, so earlier requests are
    /// dropped.
    /// </summary>
    static ShakeableTransform? Shaker() =>
        CameraManager.Instance is { } cm && cm.ShakeableTransform is { } s && s ? s : null;
}
