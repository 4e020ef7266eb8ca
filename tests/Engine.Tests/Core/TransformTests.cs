/*
 * Pins down how Transform stores poses, passes them down the hierarchy and reports changes. The
 * early tests cover the rotation conventions, parenting, LookAt and lookup by path. The later ones
 * watch the counters: Version on a transform, and the static BodyVersion and BodyScaleVersion,
 * which should move only when a change reaches a transform whose physicsRefs marks a body. The
 * last tests hold the local matrix, batched writes and write-if-changed setters to the results of
 * the plain route. Tests that create a GameObject open a HeadlessHost first.
 */
using System.Numerics;
using RailStrike.Engine;

namespace RailStrike.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// The comparison is a strict "less than", so a NaN in either vector fails the check instead of
    /// slipping through.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(350, 10, 200)]
    [InlineData(80, 270, 0)]
    public void EulerAngles_RoundTrip(float x, float y, float z)
    {
        var q = Quat.Euler(x, y, z);
        // Compares rotations and not angles, since different angle triples can describe one turn:
        // 350 degrees of pitch is the same as -10.
        var back = Quat.Euler(Quat.ToEuler(q));
        Assert.True(Quat.Angle(q, back) < 0.05f, $"{Quat.ToEuler(q)}");
    }

    [Fact]
    public void Yaw90_TurnsForwardToRight_AndPositivePitchLooksDown()
    {
        // Fixes the sign conventions that the expected positions in the tests below rely on: yaw
        // of 90 takes forward to right, and positive pitch tips forward below the horizon.
        Near(Vec3.Right, Vector3.Transform(Vec3.Forward, Quat.Euler(0, 90, 0)));
        Assert.True(Vector3.Transform(Vec3.Forward, Quat.Euler(30, 0, 0)).Y < 0f);
    }

    [Fact]
    public void SetParent_KeepsOrDropsWorldPose()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.rotation = Quat.Euler(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);

        var kept = new GameObject("a").transform;
        kept.position = new Vector3(1, 2, 3);
        // The parent is moved, turned and doubled in size, so keeping the world position means the
        // local position has to be recomputed.
        kept.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), kept.position);

        var local = new GameObject("b").transform;
        local.position = new Vector3(0, 0, 1);
        local.SetParent(parent, worldPositionStays: false);
        Near(new Vector3(0, 0, 1), local.localPosition);
        // Scale comes first, then turn, then move: (0,0,1) doubles to (0,0,2), yaw 90 makes it
        // (2,0,0), and the parent's place gives (12,0,0).
        Near(new Vector3(12, 0, 0), local.position); // forward of a yawed, scaled parent
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(local.position));
    }

    [Fact]
    public void LookAt_PointsForwardAtTarget()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("eye").transform;
        t.position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(1, 1, 11));
        Near(Vec3.Forward, t.forward);
        // From (1,1,1) the direction is (-10,0,0), which is straight left; up must stay level
        // after the second turn as well.
        t.LookAt(new Vector3(-9, 1, 1));
        Near(Vec3.Left, t.forward);
        Near(Vec3.Up, t.up);
    }

    [Fact]
    public void SiblingOrder_AndFind()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root").transform;
        var a = new GameObject("a").transform; a.SetParent(root);
        var b = new GameObject("b").transform; b.SetParent(root);
        new GameObject("c").transform.SetParent(b);
        // Moving b to the front pushes a from index 0 to 1.
        b.SetAsFirstSibling();
        Assert.Same(b, root.GetChild(0));
        Assert.Equal(1, a.GetSiblingIndex());
        Assert.Equal("c", root.Find("b/c")!.gameObject.name);
        // Transform.Find takes a path below the transform it is called on, while GameObject.Find
        // takes one that starts with the root's own name.
        Assert.Same(root.Find("b/c")!.gameObject, GameObject.Find("root/b/c"));
    }

    [Fact]
    public void Version_AndWorldPose_FollowEveryParentMove_WhicheverLevelWasRead()
    {
        using var host = new HeadlessHost();
        var p = new GameObject("p").transform;
        var c = new GameObject("c").transform;
        var g = new GameObject("g").transform;
        c.SetParent(p, false);
        g.SetParent(c, false);
        g.localPosition = new Vector3(0, 0, 1);

        var seen = g.Version;
        // With i = 3 neither child is read, so at i = 4 two parent moves have piled up since the
        // grandchild was last looked at, and its Version must still differ.
        for (var i = 1; i <= 4; i++)
        {
            p.position = new Vector3(i, 0, 0);
            // Only some moves are followed by a look at the grandchild; the others read the middle level only,
            // or nothing, and the next move must still reach the grandchild.
            if (i % 2 == 0) _ = c.position;
            if (i % 3 == 0) continue;
            Assert.NotEqual(seen, g.Version);
            seen = g.Version;
            Near(new Vector3(i, 0, 1), g.position);
            // Reading the position must not itself count as a change, or callers comparing
            // versions would see moves that never happened.
            Assert.Equal(seen, g.Version);
        }
        c.localRotation = Quat.Euler(0, 90, 0);
        Assert.NotEqual(seen, g.Version);
        // The parent stands at (4,0,0) after the loop, and the middle level's yaw of 90 turns the
        // grandchild's (0,0,1) into (1,0,0), giving (5,0,0).
        Near(new Vector3(5, 0, 0), g.position);
        Assert.True(Quat.Angle(Quat.Euler(0, 90, 0), g.rotation) < 0.01f);
    }

    /// <summary>Asserts at each call whether <paramref name="counter"/> moved since the call before (or since the watch began).</summary>
    static Action<bool, string> Watch(Func<int> counter)
    {
        var seen = counter();
        return (expected, what) =>
        {
            // Each call becomes the baseline for the next, so several writes made between two
            // calls are judged together, and only whether the counter moved is tested, not by how
            // much.
            var now = counter();
            Assert.True(expected == (now != seen), what);
            seen = now;
        };
    }

    [Fact]
    public void BodyVersion_MovesWhenAChangeReachesABody_WhereverItWasMadeAbove()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root").transform;
        var mid = new GameObject("mid").transform;
        var body = new GameObject("body").transform;
        var other = new GameObject("other").transform;
        mid.SetParent(root, false);
        body.SetParent(mid, false);
        // physicsRefs stands in for a real body: a count above zero marks this transform as one
        // whose changes the physics must hear about.
        body.physicsRefs++;

        // The watch starts after the hierarchy is built, so the parenting and the body count above
        // do not register as moves.
        var Moved = Watch(() => Transform.BodyVersion);
        root.position = new Vector3(1, 0, 0);
        Moved(true, "a grandparent's move reaches the body");
        other.position = new Vector3(2, 0, 0);
        Moved(false, "an unrelated move does not");
        // The body's count follows it to its new parent and leaves the old chain.
        body.SetParent(other, true);
        Moved(true, "re-parenting moves the body");
        root.rotation = Quat.Euler(0, 90, 0);
        Moved(false, "the old parents hold no body any more");
        other.localScale = new Vector3(2, 2, 2);
        Moved(true, "the new parent does");
        // Once the count is back to zero, the whole chain above must stop reporting, even though
        // the parenting is unchanged.
        body.physicsRefs--;
        other.position = Vector3.Zero;
        Moved(false, "a body gone from the transform is not counted");
    }

    [Fact]
    public void BodyScaleVersion_MovesOnScaleWritesAndNewParentsAboveABody_NotOnMovesOrElsewhere()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root").transform;
        var body = new GameObject("body").transform;
        var below = new GameObject("below").transform;
        var other = new GameObject("other").transform;
        body.SetParent(root, false);
        below.SetParent(body, false);
        body.physicsRefs++;

        // BodyScaleVersion is narrower than BodyVersion: moving or turning a transform above the
        // body must leave it alone.
        var Scaled = Watch(() => Transform.BodyScaleVersion);
        root.position = new Vector3(1, 0, 0);
        body.localRotation = Quat.Euler(0, 30, 0);
        Scaled(false, "moves and turns leave every scale as it was");
        root.localScale = new Vector3(1, 2, 1);
        Scaled(true, "a parent's scale reaches the body");
        body.localScale = new Vector3(3, 3, 3);
        Scaled(true, "so does the body's own");
        below.localScale = new Vector3(2, 2, 2);
        other.localScale = new Vector3(2, 2, 2);
        Scaled(false, "a scale below the body or on an unrelated transform does not");
        // The body takes its child along, so from here root has nothing below it with a
        // physicsRefs count and its scale writes must go unreported.
        body.SetParent(other, false);
        Scaled(true, "a new parent brings its own scale");
        root.localScale = Vector3.One;
        Scaled(false, "the old parent holds no body any more");
        below.SetParent(root, true);
        Scaled(false, "re-parenting a transform with no body below it");
        body.physicsRefs--;
        other.localScale = Vector3.One;
        Scaled(false, "a body gone from the transform is not counted");
    }

    [Fact]
    public void LocalMatrix_HoldsTheVeryValuesOfScaleTimesRotationTimesTranslation()
    {
        // Replays depend on the world pose to the last bit, signs of zeros included.
        using var host = new HeadlessHost();
        var rng = Rng.Create(7);
        // Zeros of both signs and whole units are mixed in on purpose, since a hand-written matrix
        // product can easily get the sign of a zero wrong.
        float[] odd = [0f, -0f, 1f, -1f, 2.5f, -0.25f];
        float Pick() => rng.Next(3) == 0 ? odd[rng.Next(odd.Length)] : (float)(rng.NextDouble() * 40 - 20);
        var t = new GameObject("t").transform;
        for (var i = 0; i < 2000; i++)
        {
            // Every third round has unit scale and every fifth a turn about Y alone, so those
            // special forms are compared as well as general ones; round 0 has both.
            t.localScale = i % 3 == 0 ? Vector3.One : new Vector3(Pick(), Pick(), Pick());
            t.localRotation = i % 5 == 0 ? new Quaternion(0f, Pick(), 0f, Pick()) : new Quaternion(Pick(), Pick(), Pick(), Pick());
            t.localPosition = new Vector3(Pick(), Pick(), Pick());
            // Built from the values read back, so whatever the setters do to their input is in
            // both matrices. System.Numerics uses row vectors, hence scale on the left and
            // translation on the right.
            var expected = Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition);
            var actual = t.localMatrix;
            for (var k = 0; k < 16; k++)
            {
                // Entries whose expected value is NaN or infinite are skipped; the bit comparison
                // covers finite results only.
                if (!float.IsFinite(expected[k / 4, k % 4])) continue;
                // k runs through the matrix row by row: k = 13 is row 3, column 1, reported as
                // M42, the Y translation.
                Assert.True(BitConverter.SingleToInt32Bits(expected[k / 4, k % 4]) == BitConverter.SingleToInt32Bits(actual[k / 4, k % 4]),
                    $"M{k / 4 + 1}{k % 4 + 1} of scale {t.localScale}, turn {t.localRotation}, place {t.localPosition}: {expected[k / 4, k % 4]} vs {actual[k / 4, k % 4]}");
            }
        }
    }

    [Fact]
    public void ABatchOfWrites_IsSeenBelowEveryTransformItWrote_AndTellsThePhysicsOnce()
    {
        using var host = new HeadlessHost();
        var hips = new GameObject("hips").transform;
        var spine = new GameObject("spine").transform;
        var hand = new GameObject("hand").transform;
        spine.SetParent(hips, false);
        hand.SetParent(spine, false);
        hand.localPosition = new Vector3(0, 0, 1);
        hand.physicsRefs++;
        var rig = new GameObject("rig").AddComponent<PoseRig>();
        for (var round = 1; round <= 3; round++)
        {
            var seen = hand.Version;
            // Reads the pose before the batch, so a stale one kept from this read would fail the
            // position check at the end of the round.
            _ = hand.position;
            var bodies = Transform.BodyVersion;
            var batch = Transform.BeginBatch();
            var moved = hips.SetLocalPoseInBatch(new Vector3(round, 0, 0), Quaternion.Identity, batch, rig);
            // The |= operator evaluates its right side even when moved is already true; a
            // short-circuiting || would skip the spine's write.
            moved |= spine.SetLocalPoseInBatch(Vector3.Zero, Quat.Euler(0, 90 * round, 0), batch, rig);
            Transform.EndBatch(moved);
            Assert.True(moved);
            // Two transforms above the body were written, yet the counter rises by exactly one,
            // because the report is made for the batch as a whole.
            Assert.Equal(bodies + 1, Transform.BodyVersion);
            Assert.NotEqual(seen, hand.Version);
            // In round 2 the hips are at (2,0,0) and the spine's half turn makes the hand's offset
            // (0,0,-1), so the hand ends at (2,0,-1).
            Near(new Vector3(round, 0, 0) + Vector3.Transform(new Vector3(0, 0, 1), Quat.Euler(0, 90 * round, 0)), hand.position);
        }
    }

    /// <summary>
    /// The write-if-changed setters store exactly what the plain setters store (normalised rotation, a world rotation
    /// taken into the parent, the sign of a zero) and leave a transform that already holds that value unmarked.
    /// </summary>
    [Fact]
    public void WritesIfChanged_StoreWhatTheSettersStore_AndLeaveAnUnchangedTransformAlone()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p").transform;
        // A turned parent makes world and local values differ, so the world setters have to
        // convert before they store or compare.
        parent.rotation = Quat.Euler(10, 70, 5);
        var t = new GameObject("t").transform;
        t.SetParent(parent, false);
        var twin = new GameObject("twin").transform;
        twin.SetParent(parent, false);
        var unnormalised = new Quaternion(0.1f, 0.7f, 0.2f, 1.3f);
        var world = Quat.Euler(0, 0, 33);
        var cases = new (string what, Func<Transform, bool> write, Action<Transform> plain, Func<Transform, object> read)[]
        {
            ("local rotation", x => x.SetLocalRotationIfChanged(unnormalised), x => x.localRotation = unnormalised, x => x.localRotation),
            ("world rotation", x => x.SetRotationIfChanged(world), x => x.rotation = world, x => x.localRotation),
            ("world position", x => x.SetPositionIfChanged(new Vector3(3, -0f, 7)), x => x.position = new Vector3(3, -0f, 7), x => x.localPosition),
            ("local scale", x => x.SetLocalScaleIfChanged(new Vector3(2, -0f, 1)), x => x.localScale = new Vector3(2, -0f, 1), x => x.localScale),
        };
        foreach (var (what, write, plain, read) in cases)
        {
            // The twin has the same parent and gets the same values through the plain setter, so
            // its stored local value is the expected result for t.
            plain(twin);
            var before = t.Version;
            Assert.True(write(t), what);
            Assert.Equal(read(twin), read(t));
            Assert.NotEqual(before, t.Version);
            var written = t.Version;
            // Repeating the write must be recognised as no change, also for input that is
            // normalised or converted before it is stored.
            Assert.False(write(t), what + " again");
            Assert.Equal(written, t.Version);
        }
        // A zero of the other sign is another value: it is written.
        Assert.True(t.SetLocalScaleIfChanged(new Vector3(2, 0f, 1)));
        // Positive zero has all bits clear, while -0f has the sign bit set, so this tells the two
        // apart where == could not.
        Assert.Equal(0, BitConverter.SingleToInt32Bits(t.localScale.Y));
    }
}
