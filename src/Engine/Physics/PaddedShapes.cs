using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace RailStrike.Engine;

/// <summary>
/// A shape whose bounding box can be widened for one insertion into the engine's tree. An animated bone is put
/// into the tree with a margin around it, so that the small moves of the following steps only refit its box
/// in place instead of taking it out of the tree and putting it back (which walks every overlapping node twice).
/// Outside that insertion the box is the shape's own, so contacts, sweeps and queries see the exact shape.
/// </summary>
internal interface IPaddedShape
{
    float Pad { get; set; }
    /// <summary>How far the box reaches further in the direction the shape is moving, for the same insertion.</summary>
    JVector Lead { get; set; }
    /// <summary>Sets the world box of a shape held apart from its engine body (a parked bone).</summary>
    void SetWorldBox(in JBoundingBox box);
}

static class Padding
{
    public static void Widen(ref JBoundingBox box, float pad, in JVector lead)
    {
        if (pad <= 0f) return;
        box.Min -= new JVector(pad);
        box.Max += new JVector(pad);
        if (lead.X > 0f) box.Max.X += lead.X; else box.Min.X += lead.X;
        if (lead.Y > 0f) box.Max.Y += lead.Y; else box.Min.Y += lead.Y;
        if (lead.Z > 0f) box.Max.Z += lead.Z; else box.Min.Z += lead.Z;
    }
}

internal sealed class PaddedBoxShape(float x, float y, float z) : BoxShape(x, y, z), IPaddedShape
{
    public float Pad { get; set; }
    public JVector Lead { get; set; }
    public void SetWorldBox(in JBoundingBox box) => WorldBoundingBox = box;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        Padding.Widen(ref box, Pad, Lead);
    }
}

internal sealed class PaddedSphereShape(float radius) : SphereShape(radius), IPaddedShape
{
    public float Pad { get; set; }
    public JVector Lead { get; set; }
    public void SetWorldBox(in JBoundingBox box) => WorldBoundingBox = box;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        Padding.Widen(ref box, Pad, Lead);
    }
}

internal sealed class PaddedCapsuleShape(float radius, float length) : CapsuleShape(radius, length), IPaddedShape
{
    public float Pad { get; set; }
    public JVector Lead { get; set; }
    public void SetWorldBox(in JBoundingBox box) => WorldBoundingBox = box;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        Padding.Widen(ref box, Pad, Lead);
    }
}

internal sealed class PaddedCylinderShape(float height, float radius) : CylinderShape(height, radius), IPaddedShape
{
    public float Pad { get; set; }
    public JVector Lead { get; set; }
    public void SetWorldBox(in JBoundingBox box) => WorldBoundingBox = box;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        Padding.Widen(ref box, Pad, Lead);
    }
}

internal sealed class PaddedTransformedShape(RigidBodyShape shape, JVector translation, JMatrix transform)
    : TransformedShape(shape, translation, transform), IPaddedShape
{
    public float Pad { get; set; }
    public JVector Lead { get; set; }
    public void SetWorldBox(in JBoundingBox box) => WorldBoundingBox = box;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        Padding.Widen(ref box, Pad, Lead);
    }
}
