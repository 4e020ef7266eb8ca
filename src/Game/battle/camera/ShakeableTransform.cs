using System.Numerics;
using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>
/// Shakes the node it sits on with smooth noise while trauma lasts. Trauma decides how long a shake runs
/// (it drains at <see cref="m_recoverySpeed"/> per second); the amount set by the last request decides how
/// strong it is. While idle the node is held at the pose it had at creation, which is also what undoes any
/// pose set on the node by others.
/// </summary>
public sealed class ShakeableTransform : Behaviour
{
    public Vector3 m_maximumTranslationShake = Vector3.One;
    public Vector3 m_maximumAngularShake = Vector3.One * 15f;
    public float m_frequency = 25f;
    public float m_traumaExponent = 1f;
    public float m_recoverySpeed = 1f;
    public bool m_unscaledTime;

    public float trauma;
    float m_shake;
    float m_seed;
    Vector3 m_cachePosition;
    Quaternion m_cacheRotation = Quaternion.Identity;
    float m_deltaTime;
    float m_elaspedtime;

    /// <summary>The shake amount of the last request.</summary>
    public float Shake => m_shake;

    protected override void Awake()
    {
        m_seed = Rng.value;
        m_cachePosition = transform.localPosition;
        m_cacheRotation = transform.localRotation;
    }

    public void DoShake(float stress)
    {
        trauma = Mathf.Clamp01(trauma + stress);
        m_shake = MathF.Pow(trauma, m_traumaExponent);
    }

    /// <summary>A request that also sets the shake's extents, frequency and recovery; the exponent counts for this request only.</summary>
    public void DoShake(float stress, float traumaExponent, float translationMultiplier, float angularMultiplier, float frequency, float recoverySpeed)
    {
        trauma = Mathf.Clamp01(trauma + stress);
        m_maximumTranslationShake = Vector3.One * translationMultiplier;
        m_maximumAngularShake = Vector3.One * angularMultiplier;
        m_recoverySpeed = recoverySpeed;
        m_frequency = frequency;
        m_shake = MathF.Pow(trauma, traumaExponent);
    }

    // After every update of the frame, so the shake wins over poses set earlier in it.
    protected override void LateUpdate()
    {
        if (trauma <= 0f)
        {
            transform.SetLocalPositionAndRotation(m_cachePosition, m_cacheRotation);
            return;
        }
        m_elaspedtime = m_unscaledTime ? Time.realtimeSinceStartup : Time.time;
        m_deltaTime = m_unscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;

        var t = m_elaspedtime * m_frequency;
        float N(int k) => 2f * Mathf.PerlinNoise(m_seed + k, t) - 1f;
        var pos = new Vector3(m_maximumTranslationShake.X * N(0), m_maximumTranslationShake.Y * N(1), m_maximumTranslationShake.Z * N(2)) * m_shake;
        var euler = new Vector3(m_maximumAngularShake.X * N(3), m_maximumAngularShake.Y * N(4), m_maximumAngularShake.Z * N(5)) * m_shake;
        transform.SetLocalPositionAndRotation(pos, Quat.Euler(euler));

        trauma = Mathf.Clamp01(trauma - m_recoverySpeed * m_deltaTime);
    }
}
