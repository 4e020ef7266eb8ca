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
    // The particle systems found at an emit; reused, since impacts come with every hit.
    readonly List<ParticleSystem> systems = new();

    public virtual void Emit(Vector3 position, Quaternion rotation)
    {
        transform.SetPositionAndRotation(position, rotation);
        gameObject.SetActive(true);
        // Restart the particles: a pooled effect may come back while its last burst still plays.
        gameObject.GetComponentsInChildren(false, systems);
        foreach (var ps in systems)
        {
            if (ps.isPlaying) ps.Stop();
            ps.Play();
        }
        systems.Clear();
        StartDespawn();
    }

    public void Scale(Transform target)
    {
        var s = scaleCurve.Evaluate(Vector3.Distance(transform.position, target.position));
        transform.localScale = new Vector3(s);
    }
}

/// <summary>
/// An effect held in front of the camera (a splatter on the screen): it ignores where it was emitted and sits
/// <see cref="alignZDistance"/> ahead of the main camera, shifted sideways, following the camera while it lives.
/// </summary>
public class VFXInstanceAlign : VFXInstance
{
    public float alignZDistance = 0.3f;
    [NonSerialized] public float alignXDistance;
    [NonSerialized] public float alignYDistance;

    public override void Emit(Vector3 position, Quaternion rotation)
    {
        Align();
        gameObject.SetActive(true);
        StartDespawn();
    }

    protected override void Update() => Align();

    /// <summary>Faces along the camera's forward axis at the set distances ahead, right and up of it.</summary>
    public void Align()
    {
        var cam = CameraManager.Instance?.MainCamera;
        if (cam == null) return;
        var t = cam.transform;
        transform.SetPositionAndRotation(
            t.position + t.forward * alignZDistance + t.right * alignXDistance + t.up * alignYDistance,
            Quat.LookRotation(t.forward, t.up));
    }

    /// <summary>A new sideways place within 70 % of the half-width of the view at the effect's distance.</summary>
    public void RandomChildrenPosition()
    {
        var cam = CameraManager.Instance?.MainCamera;
        if (cam == null) return;
        var w = cam.aspect * alignZDistance * MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad) * 0.7f;
        alignXDistance = Rng.Range(-w, w);
        alignYDistance = Rng.Range(-w, w);
    }
}
