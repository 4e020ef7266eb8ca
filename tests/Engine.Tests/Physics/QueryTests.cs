/*
 * Checks rays, sphere casts and overlap spheres against small scenes of colliders. Each test opens
 * its own HeadlessHost, builds shapes with Make and then asks through the static Physics class.
 * Many tests ask without stepping first, so the query itself must pick up new shapes and moved
 * transforms. A changed collider size is the looser case: it is only asked about after
 * SyncTransforms or a step. Expected distances follow from the boxes' near faces, half a depth in
 * front of their centres.
 */
using System.Numerics;
using RailStrike.Engine;
using P = RailStrike.Engine.Physics;

namespace RailStrike.Engine.Tests.Physics;

public class QueryTests
{
    [Fact]
    public void Raycast_HitsNearestCollider_WithPointNormalAndLookups()
    {
        using var host = new HeadlessHost();
        var near = Make.Box("Near", new Vector3(0, 0, 5), Vector3.One);
        Make.Box("Far", new Vector3(0, 0, 10), Vector3.One);
        var rb = Make.Body(near, kinematic: true);

        // The box is one unit deep around z = 5, so its near face is at 4.5. That gives both
        // distance and point, and the face's normal looks back along the ray at -1.
        Assert.True(P.Raycast(Vector3.Zero, Vec3.Forward, out var hit, 100f));
        Assert.Same(near, hit.collider);
        Assert.Equal(4.5f, hit.distance, 3);
        Assert.Equal(4.5f, hit.point.Z, 3);
        Assert.Equal(-1f, hit.normal.Z, 3);
        Assert.Same(near.transform, hit.transform);
        Assert.Same(rb, hit.rigidbody);
        // A range of 4 ends before the face at 4.5, so a miss here comes from the range alone.
        Assert.False(P.Raycast(Vector3.Zero, Vec3.Forward, out _, 4f));
        Assert.False(P.Raycast(Vector3.Zero, Vec3.Back, out _, 100f));
    }

    /// <summary>
    /// The mask holds one bit per layer and the box is on layer 8: 1 &lt;&lt; 8 matches it, 1
    /// &lt;&lt; 9 does not, -1 has every bit set and 0 has none.
    /// </summary>
    [Theory]
    [InlineData(-1, true)]
    [InlineData(1 << 8, true)]
    [InlineData(1 << 9, false)]
    [InlineData(0, false)]
    public void Raycast_SeesOnlyLayersInTheMask(int mask, bool expected)
    {
        using var host = new HeadlessHost();
        Make.Box("Enemy", new Vector3(0, 0, 5), Vector3.One, layer: 8);
        Assert.Equal(expected, P.Raycast(Vector3.Zero, Vec3.Forward, out _, 100f, mask));
    }

    [Fact]
    public void Raycast_DefaultMaskSkipsIgnoreRaycastLayer()
    {
        using var host = new HeadlessHost();
        Make.Box("Hidden", new Vector3(0, 0, 5), Vector3.One, layer: 2);
        Assert.False(P.Raycast(Vector3.Zero, Vec3.Forward, out _));
        // The same ray with every layer allowed proves that the box was there to be hit and that
        // only the default mask hid it.
        Assert.True(P.Raycast(Vector3.Zero, Vec3.Forward, out _, 100f, LayerMask.Everything));
    }

    [Fact]
    public void Raycast_TriggerRule_FollowsArgumentThenGlobalSwitch()
    {
        using var host = new HeadlessHost();
        // The trigger's near face at 2.5 lies before the wall's at 5.5, so the collider that comes
        // back tells whether triggers counted.
        Make.Box("Volume", new Vector3(0, 0, 3), Vector3.One, trigger: true);
        var wall = Make.Box("Wall", new Vector3(0, 0, 6), Vector3.One);

        P.Raycast(Vector3.Zero, Vec3.Forward, out var ignore, 100f, -1, QueryTriggerInteraction.Ignore);
        Assert.Same(wall, ignore.collider);
        P.Raycast(Vector3.Zero, Vec3.Forward, out var collide, 100f, -1, QueryTriggerInteraction.Collide);
        Assert.Equal("Volume", collide.collider!.name);

        // Without an argument the global switch decides, and it has to start out true for the next
        // ray to stop at the trigger.
        Assert.True(P.queriesHitTriggers);
        P.Raycast(Vector3.Zero, Vec3.Forward, out var global, 100f, -1);
        Assert.Equal("Volume", global.collider!.name);
        P.queriesHitTriggers = false;
        P.Raycast(Vector3.Zero, Vec3.Forward, out global, 100f, -1);
        Assert.Same(wall, global.collider);
        // The switch is still false here, so this hit shows that an explicit argument overrides
        // it.
        P.Raycast(Vector3.Zero, Vec3.Forward, out collide, 100f, -1, QueryTriggerInteraction.Collide);
        Assert.Equal("Volume", collide.collider!.name);
    }

    /// <summary>
    /// These names select the branch in the test's switch; "new parent" is the one handled by
    /// default.
    /// </summary>
    public static TheoryData<string> ScaleChangesAboveABody => new() { "parent", "grandparent", "new parent" };

    [Theory]
    [MemberData(nameof(ScaleChangesAboveABody))]
    public void Raycast_SeesAScaleChangeAboveAMovingBody(string change)
    {
        using var host = new HeadlessHost();
        var grand = new GameObject("Grand").transform;
        var parent = new GameObject("Parent").transform;
        var big = new GameObject("Big").transform;
        parent.SetParent(grand, false);
        grand.position = new Vector3(0, 0, 5);
        big.position = new Vector3(0, 0, 5);
        big.localScale = new Vector3(1, 1, 3);
        var box = Make.Box("Box", Vector3.Zero, Vector3.One);
        // Passing false keeps the local pose, so the box at local zero takes its place from the
        // grandparent at z = 5.
        box.transform.SetParent(parent, false);
        Make.Body(box, kinematic: true);
        host.Step(2);
        Assert.True(P.Raycast(new Vector3(0, 0, -10), Vec3.Forward, out var hit));
        // From z = -10 to the near face at 4.5.
        Assert.Equal(14.5f, hit.distance, 3);

        // The body moves too, so its shapes are checked as a moved body's are.
        switch (change)
        {
            case "parent": parent.localScale = new Vector3(1, 1, 3); break;
            case "grandparent": grand.localScale = new Vector3(1, 1, 3); break;
            default: box.transform.SetParent(big, false); break;
        }
        // Centre 5.5 less half of the tripled depth, 1.5, puts the near face at 4, which is 14
        // from the ray's start. If only the move were noticed and the scale stayed stale, the
        // answer would be 15.
        grand.position = new Vector3(0, 0, 5.5f);
        // Once reparented, the box no longer follows the grandparent, so its new parent has to
        // make the same move.
        if (change == "new parent") big.position = new Vector3(0, 0, 5.5f);
        Assert.True(P.Raycast(new Vector3(0, 0, -10), Vec3.Forward, out hit));
        Assert.Equal(14f, hit.distance, 3);
        // Asked again after a step, because the step must not bring the old size or place back.
        host.Step();
        Assert.True(P.Raycast(new Vector3(0, 0, -10), Vec3.Forward, out hit));
        Assert.Equal(14f, hit.distance, 3);
    }

    [Fact]
    public void Raycast_SeesTransformMovesDisablingAndDeactivationAtOnce()
    {
        using var host = new HeadlessHost();
        var box = Make.Box("Box", new Vector3(0, 0, 5), Vector3.One);
        // Stepping first lets the world take in the box at its old place, so the queries below
        // must notice changes to a known shape and not merely a new one.
        host.Step(2);
        box.transform.position = new Vector3(0, 0, 8);
        Assert.True(P.Raycast(Vector3.Zero, Vec3.Forward, out var hit));
        Assert.Equal(7.5f, hit.distance, 3);

        // Tripled depth reaches 1.5 forward from z = 8, so the face comes to 6.5.
        box.transform.localScale = new Vector3(1, 1, 3);
        Assert.True(P.Raycast(Vector3.Zero, Vec3.Forward, out hit));
        Assert.Equal(6.5f, hit.distance, 3);

        box.enabled = false;
        Assert.False(P.Raycast(Vector3.Zero, Vec3.Forward, out _));
        box.enabled = true;
        Assert.True(P.Raycast(Vector3.Zero, Vec3.Forward, out _));
        box.gameObject.SetActive(false);
        Assert.False(P.Raycast(Vector3.Zero, Vec3.Forward, out _));
        box.gameObject.SetActive(true);
        // Destruction is checked after a step, while disabling and deactivation above must show at
        // once.
        EngineObject.Destroy(box.gameObject);
        host.Step();
        Assert.False(P.Raycast(Vector3.Zero, Vec3.Forward, out _));
    }

    [Fact]
    public void Raycast_FollowsScenery_ThatWasCarriedByABodyForAWhile()
    {
        // A wall gets a rigid body and loses it again, is switched off and on: each time it stays where its transform is.
        using var host = new HeadlessHost();
        var wall = Make.Box("Wall", new Vector3(0, 0, 5), Vector3.One);
        // A ray that loses the wall reports 29.5 from this box instead of missing, so a wrong
        // distance shows what went wrong.
        Make.Box("Far", new Vector3(0, 0, 30), Vector3.One);
        host.Step();
        var rb = Make.Body(wall, kinematic: true);
        host.Step();
        wall.transform.position = new Vector3(0, 0, 7);
        host.Step();
        Assert.True(P.Raycast(Vector3.Zero, Vec3.Forward, out var hit));
        Assert.Equal(6.5f, hit.distance, 3);
        // From here the wall is scenery again. The move to z = 9 must come from its own transform,
        // not from the pose the body last had at 7.
        EngineObject.Destroy(rb);
        host.Step();
        Assert.Null(wall.attachedRigidbody);
        wall.transform.position = new Vector3(0, 0, 9);
        host.Step();
        Assert.True(P.Raycast(Vector3.Zero, Vec3.Forward, out hit));
        Assert.Equal(8.5f, hit.distance, 3);
        wall.enabled = false;
        host.Step();
        wall.enabled = true;
        // Moved after being enabled but before any step, so the wall must not come back at z = 9,
        // where it was switched off.
        wall.transform.position = new Vector3(0, 0, 4);
        host.Step();
        Assert.True(P.Raycast(Vector3.Zero, Vec3.Forward, out hit));
        Assert.Equal(3.5f, hit.distance, 3);
        Assert.Same(wall, hit.collider);
    }

    [Fact]
    public void Raycast_ChildColliderFollowsParentAndCenter()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("Parent");
        var child = Make.Sphere("Head", Vector3.Zero, 0.25f);
        child.transform.SetParent(parent.transform, false);
        // The centre offset lifts the sphere to y = 1 and its radius puts the top at 1.25, while x
        // = 3 comes only from the parent.
        child.center = new Vector3(0, 1, 0);
        parent.transform.position = new Vector3(3, 0, 0);
        Assert.True(P.Raycast(new Vector3(3, 5, 0), Vec3.Down, out var hit));
        Assert.Same(child, hit.collider);
        Assert.Equal(1.25f, hit.point.Y, 2);
    }

    /// <summary>
    /// The box lies straight ahead along +z, so the NaN case would hit it if the bad component were
    /// simply dropped. Both queries must report nothing rather than throw.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(float.NaN, 0f, 1f)]
    public void Raycast_DegenerateDirection_HitsNothing(float x, float y, float z)
    {
        using var host = new HeadlessHost();
        Make.Box("Box", Vector3.Zero, Vector3.One);
        Assert.False(P.Raycast(new Vector3(0, 0, -5), new Vector3(x, y, z), out _));
        Assert.Empty(P.RaycastAll(new Vector3(0, 0, -5), new Vector3(x, y, z)));
    }

    [Fact]
    public void RaycastAll_ReturnsEveryHitNearestFirst()
    {
        using var host = new HeadlessHost();
        // Created out of distance order on purpose: the sorted result cannot come from the order
        // of creation.
        Make.Box("C", new Vector3(0, 0, 9), Vector3.One);
        Make.Box("A", new Vector3(0, 0, 3), Vector3.One);
        Make.Box("B", new Vector3(0, 0, 6), Vector3.One, trigger: true);
        Make.Box("Off", new Vector3(4, 0, 6), Vector3.One);
        var hits = P.RaycastAll(Vector3.Zero, Vec3.Forward, 100f, -1);
        Assert.Equal(new[] { "A", "B", "C" }, hits.Select(h => h.collider!.name));
        Assert.Equal(new[] { 2.5f, 5.5f, 8.5f }, hits.Select(h => MathF.Round(h.distance, 3)));
        Assert.Equal(new[] { "A", "C" }, P.RaycastAll(Vector3.Zero, Vec3.Forward, 100f, -1, QueryTriggerInteraction.Ignore).Select(h => h.collider!.name));
        // Only A's face at 2.5 lies within a range of 4; B's is at 5.5.
        Assert.Equal(new[] { "A" }, P.RaycastAll(Vector3.Zero, Vec3.Forward, 4f, -1).Select(h => h.collider!.name));
    }

    [Fact]
    public void SphereCast_StopsWhereTheSphereTouches_NormalFacesCaster()
    {
        using var host = new HeadlessHost();
        Make.Floor();
        Assert.True(P.SphereCast(new Vector3(0, 5, 0), 0.5f, Vec3.Down, out var hit, 20f));
        Assert.Equal("Floor", hit.collider!.name);
        // Distance is how far the sphere's centre travels: it starts at 5 and stops one radius,
        // 0.5, above the floor. The hit point lies on the floor itself, at 0.
        Assert.Equal(4.5f, hit.distance, 1);
        Assert.Equal(1f, hit.normal.Y, 2);
        Assert.Equal(0f, hit.point.Y, 1);
        Assert.False(P.SphereCast(new Vector3(0, 5, 0), 0.5f, Vec3.Up, out _, 20f));
    }

    [Fact]
    public void OverlapSphere_FindsTouchingCollidersByLayerAndTriggerRule()
    {
        using var host = new HeadlessHost();
        Make.Box("Crate", new Vector3(1.2f, 0, 0), Vector3.One);          // face at x = 0.7
        Make.Sphere("Enemy", new Vector3(0, 0, 1.5f), 0.6f, layer: 8);    // surface at z = 0.9
        Make.Box("Zone", new Vector3(-1, 0, 0), Vector3.One, trigger: true);
        Make.Box("Distant", new Vector3(5, 0, 0), Vector3.One);

        // Sorting by name keeps the checks independent of the order in which overlaps are found.
        string[] Names(Collider[] cs) => cs.Select(c => c.name).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "Crate", "Enemy", "Zone" }, Names(P.OverlapSphere(Vector3.Zero, 1f)));
        Assert.Equal(new[] { "Enemy" }, Names(P.OverlapSphere(Vector3.Zero, 1f, 1 << 8)));
        Assert.Equal(new[] { "Crate", "Enemy" }, Names(P.OverlapSphere(Vector3.Zero, 1f, -1, QueryTriggerInteraction.Ignore)));
        // The nearest surface is the zone's face at x = -0.5, so a radius of 0.4 reaches nothing.
        Assert.Empty(P.OverlapSphere(Vector3.Zero, 0.4f));
        Assert.Empty(P.OverlapSphere(Vector3.Zero, float.NaN));
    }

    [Fact]
    public void MeshCollider_IsHitOnItsTriangles()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Ramp");
        var mc = go.AddComponent<MeshCollider>();
        mc.sharedMesh = new Mesh
        {
            vertices = [new(-5, 0, -5), new(5, 0, -5), new(5, 0, 5), new(-5, 0, 5)],
            triangles = [0, 2, 1, 0, 3, 2], // counter-clockwise seen from above: the faces look up,
        };
        go.transform.position = new Vector3(0, 1, 0);
        // The two triangles share the diagonal x = z. This ray lands on the side where x is
        // greater, the next one on the other, so both triangles are tested.
        Assert.True(P.Raycast(new Vector3(2, 10, -1), Vec3.Down, out var hit));
        Assert.True(P.Raycast(new Vector3(-2, 10, 1), Vec3.Down, out _));
        Assert.Same(mc, hit.collider);
        Assert.Equal(9f, hit.distance, 3);
        // The sphere sits 0.2 above the diagonal and touches both triangles, yet the collider must
        // be listed once.
        Assert.Single(P.OverlapSphere(new Vector3(0, 1.2f, 0), 0.5f));
    }
}

/// <summary>
/// Covers edits to a collider's own size, which leave its transform untouched. The ray runs at x =
/// 3: a wall one unit wide ends at 0.5 and misses it, a wall ten units wide reaches 5 and is hit.
/// </summary>
public class ColliderEditTests
{
    [Fact]
    public void ResizedCollider_IsSeenByQueries_NextFrameOrAfterAnExplicitSync()
    {
        using var host = new HeadlessHost();
        var box = Make.Box("Wall", new Vector3(0, 0, 5), Vector3.One);
        var side = new Vector3(3, 0, 0);
        Assert.False(P.Raycast(side, Vec3.Forward, out _, 100f));
        box.size = new Vector3(10, 1, 1);
        P.SyncTransforms();
        Assert.True(P.Raycast(side, Vec3.Forward, out _, 100f));
        box.size = Vector3.One;
        // The shrink is picked up by the step alone, without an explicit sync.
        host.Step();
        Assert.False(P.Raycast(side, Vec3.Forward, out _, 100f));
    }
}
