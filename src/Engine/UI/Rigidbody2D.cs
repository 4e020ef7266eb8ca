using System.Numerics;

namespace RailStrike.Engine.UI;

public enum ForceMode2D { Force, Impulse }

/// <summary>
/// A small flat body for interface decorations (coins that burst and fly to a counter): velocity in world units
/// per second (one world unit is 100 canvas units), gravity along −y, linear drag. It moves its transform each
/// frame on game time; nothing collides.
/// </summary>
public sealed class Rigidbody2D : Behaviour
{
    public const float CanvasUnitsPerWorldUnit = 100f;

    public float mass = 1f;
    public float gravityScale = 1f;
    public float drag;
    public Vector2 velocity;

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        var m = MathF.Max(1e-4f, mass);
        // A force acts over one fixed step, as it would in a physics step.
        velocity += mode == ForceMode2D.Impulse ? force / m : force / m * Time.fixedDeltaTime;
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        if (dt <= 0f) return;
        velocity += new Vector2(0f, -9.81f * gravityScale) * dt;
        if (drag > 0f) velocity *= 1f / (1f + drag * dt);
        var scale = gameObject.GetComponentInParent<Canvas>()?.rootCanvas.scaleFactor ?? 1f;
        transform.position += new Vector3(velocity * CanvasUnitsPerWorldUnit * scale * dt, 0f);
    }
}
