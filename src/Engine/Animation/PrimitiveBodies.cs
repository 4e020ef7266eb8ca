/*
 * Assembles two posable figures in code, a humanoid and a first-person gun with arms. Both
 * builders work from the root down: Bone makes an empty joint under its parent and returns its
 * transform, which then serves as the parent for further joints and for the mesh that Part hangs
 * on it. Offsets are local to the parent joint, so they add up along a chain. Scale goes on the
 * mesh leaves and not on the joints, and the PoseRig is added last, when the whole hierarchy
 * stands.
 */
using System.Numerics;
using H = RailStrike.Engine.HumanoidBones;
using V = RailStrike.Engine.ViewModelBones;

namespace RailStrike.Engine;

/// <summary>
/// Builds posable bodies from primitives: a bone is an empty object at its joint, its visible part a child
/// primitive hanging from it, so turning the bone turns the limb about the joint. The root carries the
/// <see cref="PoseRig"/>; add an <see cref="Animator"/> to play clips on it.
/// </summary>
public static class PrimitiveBodies
{
    /// <summary>A humanoid about 1.8 m tall, feet at the root's origin, facing +z, with the bones of <see cref="HumanoidBones"/>.</summary>
    public static GameObject Humanoid(string name = "Humanoid", Color? body = null, Color? skin = null)
    {
        var cloth = body ?? new Color(0.35f, 0.4f, 0.3f);
        var face = skin ?? new Color(0.85f, 0.7f, 0.55f);
        var root = new GameObject(name);
        // Heights follow from the chain below this joint: 0.95 - 0.06 - 0.42 - 0.4 puts the ankle
        // at 0.07, and the foot cube reaches 0.06 below that, to 0.01. Lengthening a leg bone
        // therefore needs the same rise here, or the feet sink under the root.
        var hips = Bone(H.Hips, root.transform, new Vector3(0, 0.95f, 0));
        Part(hips, PrimitiveType.Cube, new Vector3(0, 0, 0), new Vector3(0.34f, 0.16f, 0.2f), cloth);
        var spine = Bone(H.Spine, hips, new Vector3(0, 0.08f, 0));
        Part(spine, PrimitiveType.Cube, new Vector3(0, 0.12f, 0), new Vector3(0.32f, 0.24f, 0.19f), cloth);
        var chest = Bone(H.Chest, spine, new Vector3(0, 0.24f, 0));
        Part(chest, PrimitiveType.Cube, new Vector3(0, 0.13f, 0), new Vector3(0.4f, 0.26f, 0.22f), cloth);
        var neck = Bone(H.Neck, chest, new Vector3(0, 0.27f, 0));
        Part(neck, PrimitiveType.Cylinder, new Vector3(0, 0.04f, 0), new Vector3(0.1f, 0.04f, 0.1f), face);
        var head = Bone(H.Head, neck, new Vector3(0, 0.08f, 0));
        Part(head, PrimitiveType.Sphere, new Vector3(0, 0.12f, 0), new Vector3(0.22f, 0.25f, 0.24f), face);
        // x mirrors only the shoulder and hip offsets (0.24 * -1 = -0.24 on the left); the joints
        // further down have no sideways offset and inherit the side from their parent. Arms hang
        // from the chest and legs from the hips, so bending the spine moves the arms and leaves
        // the legs.
        foreach (var (side, x) in new[] { ("L", -1f), ("R", 1f) })
        {
            var upperArm = Bone("UpperArm_" + side, chest, new Vector3(0.24f * x, 0.22f, 0));
            // The mesh centre lies half-way to the next joint: -0.15 here against the elbow at
            // -0.3. Change both together, or the limb parts at the joint.
            Part(upperArm, PrimitiveType.Capsule, new Vector3(0, -0.15f, 0), new Vector3(0.1f, 0.15f, 0.1f), cloth);
            var lowerArm = Bone("LowerArm_" + side, upperArm, new Vector3(0, -0.3f, 0));
            Part(lowerArm, PrimitiveType.Capsule, new Vector3(0, -0.13f, 0), new Vector3(0.09f, 0.13f, 0.09f), cloth);
            var hand = Bone("Hand_" + side, lowerArm, new Vector3(0, -0.27f, 0));
            Part(hand, PrimitiveType.Cube, new Vector3(0, -0.05f, 0), new Vector3(0.07f, 0.1f, 0.05f), face);
            var upperLeg = Bone("UpperLeg_" + side, hips, new Vector3(0.1f * x, -0.06f, 0));
            Part(upperLeg, PrimitiveType.Capsule, new Vector3(0, -0.21f, 0), new Vector3(0.14f, 0.21f, 0.14f), cloth);
            var lowerLeg = Bone("LowerLeg_" + side, upperLeg, new Vector3(0, -0.42f, 0));
            Part(lowerLeg, PrimitiveType.Capsule, new Vector3(0, -0.2f, 0), new Vector3(0.12f, 0.2f, 0.12f), cloth);
            var foot = Bone("Foot_" + side, lowerLeg, new Vector3(0, -0.4f, 0));
            // The cube is moved 0.05 forward, so it runs from 0.06 behind the ankle to 0.16 in
            // front of it. Its dark colour is fixed and follows neither parameter.
            Part(foot, PrimitiveType.Cube, new Vector3(0, -0.03f, 0.05f), new Vector3(0.1f, 0.06f, 0.22f), new Color(0.15f, 0.15f, 0.15f));
            if (side == "R")
            {
                // Only the right hand gets this joint, and it has no mesh. The quarter turn about
                // x lays its z axis along the hand's y axis, the line in which the arm runs.
                var weapon = Bone(H.Weapon, hand, new Vector3(0, -0.08f, 0.02f));
                weapon.localRotation = Quat.Euler(90, 0, 0);
            }
        }
        var rig = root.AddComponent<PoseRig>();
        // Collects only when adding the component has not already found bones. It has to run after
        // the last Bone call, since a joint made later would not be there to collect.
        if (rig.BoneCount == 0) rig.CollectConventionalBones();
        return root;
    }

    /// <summary>A first-person gun held by two arms, built to <see cref="ViewModelBones"/>; +z points down the barrel.</summary>
    public static GameObject ViewModel(string name = "ViewModel", Color? gun = null, Color? sleeve = null)
    {
        var metal = gun ?? new Color(0.2f, 0.2f, 0.22f);
        var arm = sleeve ?? new Color(0.3f, 0.35f, 0.25f);
        var root = new GameObject(name);
        // Gun and arms are siblings under this joint: moving it carries all of them, while moving
        // the gun joint alone leaves the arms in place. The magazine hangs from the gun and
        // follows it.
        var view = Bone(V.ViewRoot, root.transform, Vector3.Zero);
        var body = Bone(V.Gun, view, Vector3.Zero);
        Part(body, PrimitiveType.Cube, new Vector3(0, 0, 0.1f), new Vector3(0.06f, 0.1f, 0.45f), metal);
        // The turn is applied to the mesh that Part returns, so the barrel lies along z while the
        // gun joint keeps its own axes. The arms below are tilted in the same way.
        Part(body, PrimitiveType.Cylinder, new Vector3(0, 0.02f, 0.42f), new Vector3(0.025f, 0.1f, 0.025f), metal).localRotation = Quat.Euler(90, 0, 0);
        var mag = Bone(V.Magazine, body, new Vector3(0, -0.05f, 0.12f));
        Part(mag, PrimitiveType.Cube, new Vector3(0, -0.07f, 0), new Vector3(0.04f, 0.14f, 0.07f), metal);
        var left = Bone(V.ArmL, view, new Vector3(-0.02f, -0.06f, 0.25f));
        Part(left, PrimitiveType.Capsule, new Vector3(-0.08f, -0.04f, -0.2f), new Vector3(0.07f, 0.2f, 0.07f), arm).localRotation = Quat.Euler(70, 20, 0);
        var right = Bone(V.ArmR, view, new Vector3(0.03f, -0.07f, -0.05f));
        Part(right, PrimitiveType.Capsule, new Vector3(0.06f, -0.03f, -0.2f), new Vector3(0.07f, 0.2f, 0.07f), arm).localRotation = Quat.Euler(75, -15, 0);
        var rig = root.AddComponent<PoseRig>();
        if (rig.BoneCount == 0) rig.CollectConventionalBones();
        return root;
    }

    /// <summary>
    /// Returns the joint so that callers can chain from it. Its scale is left alone, because a
    /// scale here would stretch every joint and mesh below.
    /// </summary>
    static Transform Bone(string name, Transform parent, Vector3 localPosition)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        return go.transform;
    }

    /// <summary>
    /// The size becomes the scale of this leaf object, so hang further joints from the bone and not
    /// from the returned transform. The suffix keeps mesh and joint names apart: "Hand_L" carries
    /// "Hand_L_Mesh".
    /// </summary>
    static Transform Part(Transform bone, PrimitiveType type, Vector3 center, Vector3 size, Color color)
    {
        var go = GameObject.CreatePrimitive(type, color);
        go.name = bone.name + "_Mesh";
        go.transform.SetParent(bone, false);
        go.transform.localPosition = center;
        go.transform.localScale = size;
        return go.transform;
    }
}
