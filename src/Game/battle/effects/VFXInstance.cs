using System.Numerics;
using RailStrike.Engine;
using Talmor.Common;

namespace RailStrike.Game;

/// <summary>
/// A pooled one-shot hit impact: placed, shown and sent back to its pool by its despawn timer. Impacts far
/// from the gun are drawn larger so they stay visible (0.65 at the muzzle, 1.5 at 20 m and beyond).
/// </summary>
public class VFXInstance : PoolObjBase
{
    public AnimationCurve scaleCurve = AnimationCurve.Linear(0f, 0.65f, 20f, 1.5f);

    public virtual void Emit(Vector3 position, Quaternion rotation)
    {
        transform.SetPositionAndRotation(position, rotation);
        gameObject.SetActive(true);
        // Restart the particles: a pooled effect may come back while its last burst still plays.
        foreach (var ps in GetComponentsInChildren<ParticleSystem>())
        {
            if (ps.isPlaying) ps.Stop();
            ps.Play();
        }
        StartDespawn();
    }

    public void Scale(Transform target)
    {
        var s = scaleCurve.Evaluate(Vector3.Distance(transform.position, target.position));
        transform.localScale = new Vector3(s);
    }
}
