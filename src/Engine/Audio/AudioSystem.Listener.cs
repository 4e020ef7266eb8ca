/*
 * Keeps the current listener and turns an instance's distance and direction from it into the
 * volume and pan that LateSystems sends.
 */
using System.Numerics;

namespace RailStrike.Engine.Audio;

public sealed partial class AudioSystem
{
    public AudioListener? Listener => listener ? listener : null;
    internal void SetListener(AudioListener l) => listener = l;
    /// <summary>
    /// Ignores a listener that has since been replaced.
    /// </summary>
    internal void ClearListener(AudioListener l) { if (ReferenceEquals(listener, l)) listener = null; }

    (float volume, float pan) Mix(Instance inst)
    {
        var gain = 1f;
        var pan = 0f;
        var def = inst.Def;
        if (def.MaxDistance > 0f)
        {
            var lt = Listener?.transform;
            var lp = lt?.position ?? Vector3.Zero;
            var offset = inst.Position - lp;
            var d = offset.Length();
            var min = Math.Max(0f, def.MinDistance);
            // With min 10 and max 50, a distance of 30 gives 1 - 20 / 40 = 0.5.
            gain = d <= min ? 1f : d >= def.MaxDistance ? 0f : 1f - (d - min) / Math.Max(1e-4f, def.MaxDistance - min);
            // Skipped near zero distance, where the division gives no usable direction.
            if (d > 1e-4f) pan = Math.Clamp(Vector3.Dot(offset / d, lt?.right ?? Vec3.Right), -1f, 1f);
        }
        var volume = inst.BaseVolume * busVolume[def.Bus] * inst.ObjectVolume * gain * inst.Gain;
        return (Math.Clamp(volume, 0f, 1f), pan);
    }
}
