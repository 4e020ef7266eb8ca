namespace RailStrike.Engine;

/// <summary>
/// Switches a light on for a moment each time a particle system starts playing (muzzle flashes,
/// explosions); the light is off otherwise.
/// </summary>
public sealed class EffectLight : Behaviour
{
    public Light? lightSource;
    public ParticleSystem? system;
    /// <summary>Seconds of game time the light stays on after each play.</summary>
    public float duration = 0.05f;

    int seenPlays;
    float offAt = -1f;

    protected override void OnEnable()
    {
        seenPlays = 0;
        offAt = -1f;
        if (lightSource != null) lightSource.enabled = false;
    }

    // The late update reads the light and the particle system, not its own transform.
    internal override void PrefetchFrameData()
    {
        Prefetch.Object(lightSource, 1);
        Prefetch.Object(system, 2);
    }

    protected override void LateUpdate()
    {
        if (lightSource == null) return;
        if (system != null && system.playCount != seenPlays)
        {
            seenPlays = system.playCount;
            lightSource.enabled = true;
            offAt = Time.time + duration;
        }
        if (offAt >= 0f && Time.time >= offAt)
        {
            lightSource.enabled = false;
            offAt = -1f;
        }
    }
}
