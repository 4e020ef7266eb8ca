namespace RailStrike.Engine;

/// <summary>
/// The look a scene brings with it: when this component becomes active its ambient light, fog and sky colour
/// replace <see cref="RenderSettings"/>, so a map scene sets its own mood without code. The last one to become
/// active wins; disabling it leaves the settings as they are (the next scene brings its own).
/// </summary>
public sealed class SceneEnvironment : Behaviour
{
    public Color ambientLight = new(0.45f, 0.47f, 0.52f);
    public bool fog = true;
    public Color fogColor = new(0.62f, 0.7f, 0.8f);
    public float fogStartDistance = 30f;
    public float fogEndDistance = 140f;
    public Color skyColor = new(0.55f, 0.68f, 0.85f);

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
