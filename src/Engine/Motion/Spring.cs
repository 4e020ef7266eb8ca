using System.Numerics;

namespace RailStrike.Engine;

/// <summary>
/// A damped spring on a 3-vector state that pulls toward a rest state and can drive a transform:
/// its local position or rotation (Euler degrees), set outright or added on top of what else set it
/// this frame. One <see cref="Step"/> is one fixed update, whatever the frame time, so the owner decides
/// the rate (weapon sway steps once a frame). Each step: velocity += (rest − state) × stiffness, then
/// velocity loses the damping share, then state += velocity.
/// </summary>
public sealed class Spring
{
    public enum UpdateMode
    {
        /// <summary>Sets the transform's local position to the state.</summary>
        Position,
        /// <summary>Adds the state to the transform's local position.</summary>
        PositionAdditiveLocal,
        /// <summary>Sets the transform's local rotation from the state as Euler degrees.</summary>
        Rotation,
        /// <summary>Turns the transform's local rotation further by the state as Euler degrees.</summary>
        RotationAdditiveLocal,
    }

    const int MaxSoftForceFrames = 120;

    readonly Transform? transform;
    readonly Vector3[] softForce = new Vector3[MaxSoftForceFrames];
    int softForceFramesLeft;
    Vector3 velocity;
    float fadeInStart = -1f, fadeInLength;

    public UpdateMode Mode { get; }
    /// <summary>Whether each step writes the state to the transform.</summary>
    public bool AutoApply { get; set; }

    public Vector3 State;
    public Vector3 RestState;
    /// <summary>Share of the distance to rest added to the velocity per step, per axis.</summary>
    public Vector3 Stiffness = new(0.5f);
    /// <summary>Share of the velocity lost per step, per axis (0 keeps it all, 1 stops at once).</summary>
    public Vector3 Damping = new(0.25f);
    /// <summary>A velocity shorter than this stops the spring.</summary>
    public float MinVelocity = 1e-7f;
    public float MaxVelocity = 10000f;

    public Spring(Transform? transform, UpdateMode mode, bool autoApply = true)
    {
        this.transform = transform;
        Mode = mode;
        AutoApply = autoApply && transform is not null;
    }

    public Vector3 Velocity => velocity;

    /// <summary>One fixed step; applies the state to the transform when auto-applying.</summary>
    public void Step()
    {
        var cap = FadeInCap();
        if (softForceFramesLeft > 0)
        {
            velocity += softForce[0];
            Array.Copy(softForce, 1, softForce, 0, MaxSoftForceFrames - 1);
            softForce[MaxSoftForceFrames - 1] = Vector3.Zero;
            softForceFramesLeft--;
        }
        velocity += (RestState - State) * Stiffness;
        velocity *= Vector3.One - Vector3.Clamp(Damping, Vector3.Zero, Vector3.One);
        velocity = Vec3.ClampMagnitude(velocity, MaxVelocity) * cap;
        if (velocity.LengthSquared() < MinVelocity * MinVelocity) velocity = Vector3.Zero;
        State += velocity;
        if (AutoApply) Apply();
    }

    /// <summary>Writes the state to the transform as the mode says.</summary>
    public void Apply()
    {
        if (transform is null || transform.destroyed) return;
        switch (Mode)
        {
            case UpdateMode.Position: transform.localPosition = State; break;
            case UpdateMode.PositionAdditiveLocal: transform.localPosition += State; break;
            case UpdateMode.Rotation: transform.localRotation = Quat.Euler(State); break;
            case UpdateMode.RotationAdditiveLocal: transform.localRotation *= Quat.Euler(State); break;
        }
    }

    /// <summary>Adds <paramref name="force"/> to the velocity at once.</summary>
    public void AddForce(Vector3 force) => velocity += force * FadeInCap();

    /// <summary>Spreads <paramref name="force"/> evenly over the next <paramref name="frames"/> steps (1..120).</summary>
    public void AddSoftForce(Vector3 force, float frames)
    {
        var n = Math.Clamp((int)MathF.Round(frames), 1, MaxSoftForceFrames);
        var share = force / n;
        for (var i = 0; i < n; i++) softForce[i] += share;
        softForceFramesLeft = Math.Max(softForceFramesLeft, n);
    }

    /// <summary>Stops the motion; with <paramref name="includeSoftForce"/> queued soft forces are dropped too.</summary>
    public void Stop(bool includeSoftForce = false)
    {
        velocity = Vector3.Zero;
        if (includeSoftForce) StopSoftForce();
    }

    public void StopSoftForce()
    {
        Array.Clear(softForce);
        softForceFramesLeft = 0;
    }

    /// <summary>For the next <paramref name="seconds"/> of game time the velocity is held down, rising evenly
    /// from nothing back to full: a kick right after a reset does not jolt.</summary>
    public void ForceVelocityFadeIn(float seconds)
    {
        if (seconds <= 0f) { fadeInStart = -1f; return; }
        fadeInStart = Time.time;
        fadeInLength = seconds;
    }

    float FadeInCap()
    {
        if (fadeInStart < 0f) return 1f;
        var f = (Time.time - fadeInStart) / fadeInLength;
        if (f >= 1f) { fadeInStart = -1f; return 1f; }
        return Mathf.Clamp01(f);
    }
}
