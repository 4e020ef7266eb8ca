namespace RailStrike.Engine.Audio;

/// <summary>
/// Marks the object that hears: the sound engine takes pan and distance from its position and orientation
/// each frame. The last enabled one wins.
/// </summary>
public sealed class AudioListener : Behaviour
{
    protected override void OnEnable() => AudioEngine.System.SetListener(this);
    protected override void OnDisable() => AudioEngine.System.ClearListener(this);
}
