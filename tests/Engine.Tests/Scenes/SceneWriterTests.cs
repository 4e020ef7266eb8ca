/*
 * Checks that SceneWriter turns live objects into documents that load back with the same values,
 * and that cached assets follow the current content folder. The round trip goes from objects built
 * in code through WriteScene, a file and LoadScene, then compares the result with the values set
 * at the start and with a second write. The other writer tests cover templates and references that
 * point outside the written objects.
 */
using System.Numerics;
using RailStrike.Engine;

namespace RailStrike.Engine.Tests.Scenes;

public class SceneWriterTests
{
    [Fact]
    public void AnAssetAskedForAgain_IsTheOneOfTheCurrentContentFolder_AndIsReadAnewAfterTheCacheIsCleared()
    {
        using var a = new SceneFixture();
        a.Write("Materials/Tint.json", "{ 'color': '#FF0000' }");
        Assert.Equal(Color.Red, AssetLoaders.Load<Material>("Materials/Tint")!.color);
        using var b = new SceneFixture();
        b.Write("Materials/Tint.json", "{ 'color': '#0000FF' }");
        // ContentRoot is static and shared by both fixtures, so the same asset name now means
        // another file.
        Resources.ContentRoot = b.Content;
        Assert.Equal(Color.Blue, AssetLoaders.Load<Material>("Materials/Tint")!.color);
        Resources.ContentRoot = a.Content;
        Assert.Equal(Color.Red, AssetLoaders.Load<Material>("Materials/Tint")!.color);

        a.Write("Materials/Tint.json", "{ 'color': '#00FF00' }");
        // The file has changed, but the cached red is returned until ClearCache.
        Assert.Equal(Color.Red, AssetLoaders.Load<Material>("Materials/Tint")!.color);
        AssetLoaders.ClearCache();
        Assert.Equal(new Color(0f, 1f, 0f), AssetLoaders.Load<Material>("Materials/Tint")!.color);
    }

    [Fact]
    public void WrittenHierarchy_LoadsBackTheSame()
    {
        using var f = new SceneFixture();
        f.Write("Materials/Orange.json", "{ 'color': '#FF8800' }");
        var orange = AssetLoaders.Load<Material>("Materials/Orange")!;

        var root = new GameObject("Player") { tag = "Player", layer = 4 };
        root.transform.SetLocalPositionAndRotation(new Vector3(1, 2, 3), Quat.Euler(10, 20, 30));
        root.transform.localScale = new Vector3(1, 2, 1);
        var gun = new GameObject("Gun");
        gun.transform.SetParent(root.transform, false);
        gun.SetActive(false);
        var r = gun.AddComponent<MeshRenderer>();
        r.primitive = PrimitiveType.Capsule;
        r.sharedMaterial = orange;
        r.color = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        var k = root.AddComponent<Kitchen>();
        k.enabled = false;
        k.count = 3; k.speed = 0.1f; k.label = "名字 \"quoted\""; k.mode = Mode.Run;
        k.tint = Color.FromBytes(1, 2, 3, 4);
        k.turn = Quat.Euler(0, 45, 0);
        k.numbers = [5, 6];
        k.points = [new Vector3(1, 0, 0)];
        k.stats = new Stats { hp = 99, notes = ["x"] };
        k.ranges = [new Range { min = 1, max = 2 }];
        // These references point to a child, to components on it and back to k itself, so the
        // writer has to cope with a component that refers to itself.
        k.target = gun; k.look = r; k.anchor = gun.transform; k.buddy = k; k.friends = [k];
        var other = new GameObject("Other");
        other.AddComponent<Kitchen>().target = root;

        var text = SceneWriter.WriteScene([root, other]);
        // Write swaps each single quote, so the text must contain none to reach the file
        // unchanged.
        f.Write("Scenes/Round.json", text);
        var scene = f.Scenes.LoadScene("Round")!;
        Assert.True(f.Errors.Count == 0, string.Join("\n", f.Errors) + "\n" + text);

        var roots = scene.GetRootGameObjects();
        // A second write giving the same text also covers written fields that aren't checked one
        // by one below, such as points and ranges.
        Assert.Equal(text, SceneWriter.WriteScene(roots));
        var p = roots[0];
        var pk = p.GetComponent<Kitchen>()!;
        var pg = p.transform.GetChild(0).gameObject;
        Assert.Equal(("Player", "Player", 4, false), (p.name, p.tag, p.layer, pk.enabled));
        // Rotation is compared by angle with a small tolerance, so it needn't come back bit for
        // bit.
        Assert.True(Quat.Angle(Quat.Euler(10, 20, 30), p.transform.localRotation) < 0.01f);
        Assert.Equal((3, 0.1f, "名字 \"quoted\"", Mode.Run, 99), (pk.count, pk.speed, pk.label, pk.mode, pk.stats.hp));
        Assert.Equal(Color.FromBytes(1, 2, 3, 4), pk.tint);
        Assert.Equal((pg, pg.GetComponent<MeshRenderer>(), pg.transform, pk), (pk.target, pk.look, pk.anchor, pk.buddy));
        Assert.Equal([pk], pk.friends);
        Assert.False(pg.activeSelf);
        // The loaded renderer gets the cached material object itself, not a copy with equal
        // values.
        Assert.Same(orange, pg.GetComponent<MeshRenderer>()!.sharedMaterial);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), pg.GetComponent<MeshRenderer>()!.color);
        // A reference between two root objects must lead to the loaded Player, not to the one it
        // was written from.
        Assert.Same(p, roots[1].GetComponent<Kitchen>()!.target);
        // Defaults stay out of the document, so hand edits stay small.
        Assert.DoesNotContain("\"precise\"", text);
    }

    [Fact]
    public void Template_WrittenFromALiveObject_Instantiates()
    {
        using var f = new SceneFixture();
        var root = new GameObject("Crate");
        var child = new GameObject("Lid");
        child.transform.SetParent(root.transform, false);
        root.AddComponent<Kitchen>().target = child;
        f.Write("Prefabs/Crate.json", SceneWriter.WriteTemplate(root));
        var copy = Templates.Instantiate("Prefabs/Crate")!;
        // The target must be the copy's own Lid, not the child of the Crate it was written from.
        Assert.Same(copy.transform.GetChild(0).gameObject, copy.GetComponent<Kitchen>()!.target);
    }

    [Fact]
    public void ReferencesOutsideTheWrittenObjects_BecomeNull_AndAreLogged()
    {
        using var f = new SceneFixture();
        var outside = new GameObject("Elsewhere");
        var go = new GameObject("Lonely");
        go.AddComponent<Kitchen>().target = outside;
        // The object outside is live but not in the list passed here, so the document can't refer
        // to it; the log names the lost target.
        var text = SceneWriter.WriteScene([go]);
        Assert.DoesNotContain("Elsewhere", text);
        Assert.Contains(f.Errors, e => e.Contains("Elsewhere"));
    }
}
