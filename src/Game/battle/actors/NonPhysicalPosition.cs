using System.Numerics;
using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>
/// The hit box on one ragdoll bone of an enemy: which actor the hits on this collider go to, which body
/// part it is, and the bone's creation pose that the ragdoll returns to.
/// </summary>
public class NonPhysicalPosition : Behaviour
{
    public enum EBone
    {
        Head = 0,
        Body = 1,
        Arm = 2,
        Leg = 3,
    }

    public RagdollTools? ragdoll;
    /// <summary>The actor that owns this body part; damage for this collider goes to it. May be unset.</summary>
    public AActor? actor;
    [NonSerialized] public Vector3 position;
    [NonSerialized] public Quaternion rotation = Quaternion.Identity;
    [NonSerialized] public bool isRoot;
    public int bodyPartID;
    public EBone bone = EBone.Body;
    [NonSerialized] public RagdollPartData? processData;
    public List<Rigidbody> applyParts = new();
    [NonSerialized] public Coroutine? cr_reset;
    Action? m_resetFinish;

    /// <summary>True for a hit on a head hit box. A hit with no body part (the actor's own collider) is a body hit.</summary>
    public static bool IsHead(NonPhysicalPosition? bodyPart) => bodyPart != null && bodyPart.bone == EBone.Head;

    protected override void Awake()
    {
        position = transform.localPosition;
        rotation = transform.localRotation;
        isRoot = GetComponent<CharacterJoint>() == null;
    }

    /// <summary>Moves <paramref name="node"/> back to this bone's creation pose over <paramref name="time"/> seconds of game time.</summary>
    public void LerpReset(Transform node, float time, Action? finAction)
    {
        var fromPos = node.localPosition;
        var fromRot = node.localRotation;
        var elapsed = 0f;
        m_resetFinish = finAction;
        cr_reset = this.Frame(() =>
        {
            elapsed += Time.deltaTime;
            var p = time > 0f ? elapsed / time : 1f;
            if (p >= 1f)
            {
                node.SetLocalPositionAndRotation(position, rotation);
                m_resetFinish = null;
                finAction?.Invoke();
                return true;
            }
            node.localPosition = Vector3.Lerp(fromPos, position, p);
            node.localRotation = Quaternion.Normalize(Quaternion.Lerp(fromRot, rotation, p));
            return false;
        });
    }

    /// <summary>Stops a running reset and puts <paramref name="node"/> at the creation pose at once.</summary>
    public void ImmediateFinish(Transform node, Action? finAction)
    {
        if (cr_reset != null) StopCoroutine(cr_reset);
        cr_reset = null;
        m_resetFinish = null;
        node.SetLocalPositionAndRotation(position, rotation);
        finAction?.Invoke();
    }
}
