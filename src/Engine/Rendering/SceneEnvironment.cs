namespace RailStrike.Engine;

/// <summary>
/// The look a scene brings with it: when this component becomes active its ambient light, fog and sky colour
/// replace <see cref="RenderSettings"/>, so a map scene sets its own mood without code. The last one to become
/// active wins; disabling it leaves the settings as they are (the next scene brings its own).
/// </summary>
public sealed class SceneEnvironment : Behaviour
{
    public Color ambientLight = RenderWorld.DefaultAmbientLight;
    public bool fog = true;
    public Color fogColor = RenderWorld.DefaultFogColor;
    public float fogStartDistance = RenderWorld.DefaultFogStart;
    public float fogEndDistance = RenderWorld.DefaultFogEnd;
    public Color skyColor = RenderWorld.DefaultSkyColor;

    protected override void OnEnable() => Apply();

    /// <summary>Writes the fields into <see cref="RenderSettings"/> now (after editing them at run time).</summary>
    public void Apply()
    {
        RenderSettings.ambientLight = ambientLight;
        RenderSettings.fog = fog;
        RenderSettings.fogColor = fogColor;
        RenderSettings.fogStartDistance = fogStartDistance;
        RenderSettings.fogEndDistance = fogEndDistance;
        RenderSettings.skyColor = skyColor;
    }
}
