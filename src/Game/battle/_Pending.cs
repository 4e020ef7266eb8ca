// TEMPORARY stand-ins for engine and game pieces that are being finished on other branches. Each block
// goes as soon as main has the real thing; nothing here is behaviour the battle relies on.
using System.Numerics;

// ---- physics (feat/physics) ----
namespace RailStrike.Engine
{
    public enum QueryTriggerInteraction { UseGlobal = 0, Ignore = 1, Collide = 2 }

    public struct RaycastHit
    {
        public Collider? collider;
        public Vector3 point;
        public Vector3 normal;
        public float distance;
        public readonly Transform? transform => collider?.transform;
        public readonly GameObject? gameObject => collider?.gameObject;
    }

    public static class Physics
    {
        public const int DefaultRaycastLayers = LayerMask.DefaultRaycastLayers;
        public const int AllLayers = LayerMask.Everything;

        public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
            int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        {
            hitInfo = default;
            return false;
        }

        public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
            QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal) => [];
    }

    public sealed class Rigidbody : Component
    {
        public bool isKinematic;
        public Vector3 velocity;
        public void Sleep() { }
    }

    public sealed class CharacterJoint : Component { }

    // ---- particles (feat/motion) ----
    public sealed class ParticleSystem : Behaviour
    {
        public bool isPlaying { get; private set; }
        public void Play() => isPlaying = true;
        public void Stop() => isPlaying = false;
    }
}

// ---- ragdoll (enemies) ----
namespace RailStrike.Game
{
    public class RagdollTools : RailStrike.Engine.Behaviour { }
    public class RagdollPartData { }
}
