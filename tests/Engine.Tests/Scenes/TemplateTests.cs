/*
 * Checks how JSON templates become live objects: placed by a scene file, instantiated by path,
 * listed without being loaded, or missing. WithSoldier writes two templates into a SceneFixture,
 * Squad itself placing a Soldier, and the tests add further files before the call that reads them.
 * Results are read back from the object tree, from the fields of the Kitchen components and from
 * the errors the fixture collects. Each test owns its fixture and disposes it at the end.
 */
using System.Numerics;
using RailStrike.Engine;

namespace RailStrike.Engine.Tests.Scenes;

public class TemplateTests
{
    /// <summary>
    /// The caller must dispose the fixture. The Soldier's target is a path that starts at its own
    /// template root, so two instances must end up with two different heads.
    /// </summary>
    static SceneFixture WithSoldier()
    {
        var f = new SceneFixture();
        f.Write("Prefabs/Enemy/Soldier.json", @"{ 'format': 1, 'root': {
            'name': 'Soldier', 'tag': 'Enemy', 'transform': { 'position': [0, 1, 0] },
            'components': [ { 'type': 'Kitchen', 'fields': { 'count': 1, 'target': { 'ref': 'Soldier/Body/Head' } } } ],
            'children': [ { 'name': 'Body', 'children': [
                { 'name': 'Head', 'components': [ { 'type': 'Kitchen', 'fields': { 'label': 'head' } }, { 'type': 'MeshRenderer' } ] } ] } ] } }");
        // This override gives no path, so it applies to the placed Soldier itself and raises its
        // count from 1 to 5.
        f.Write("Prefabs/Enemy/Squad.json", @"{ 'format': 1, 'root': { 'name': 'Squad', 'children': [
            { 'template': 'Prefabs/Enemy/Soldier', 'name': 'Lead',
              'overrides': [ { 'components': [ { 'type': 'Kitchen', 'fields': { 'count': 5 } } ] } ] } ] } }");
        return f;
    }

    /// <summary>
    /// Single throws when no root object has the name, and also when two have it, so a doubled
    /// instance fails the test.
    /// </summary>
    static GameObject Root(Scene s, string name) => s.GetRootGameObjects().Single(g => g.name == name);

    [Fact]
    public void Instances_ApplyOverrides_AndKeepTheirOwnInnerReferences()
    {
        using var f = WithSoldier();
        f.Write("Scenes/Battle.json", @"{ 'format': 1, 'objects': [
          { 'template': 'Prefabs\\Enemy\\Soldier', 'name': 'Alpha', 'transform': { 'position': [5, 0, 0] },
            'overrides': [
              { 'path': '', 'components': [ { 'type': 'Kitchen', 'fields': { 'count': 9, 'buddy': { 'ref': 'Beta/Body/Head' } } } ] },
              { 'path': 'Body/Head', 'name': 'Helmet', 'active': false } ] },
          { 'template': 'Prefabs/Enemy/Soldier', 'name': 'Beta', 'children': [ { 'name': 'Extra' } ] },
          { 'name': 'Watcher', 'components': [ { 'type': 'Kitchen', 'fields': { 'target': { 'ref': 'Alpha/Body/Head' } } } ] },
          { 'template': 'Prefabs/Enemy/Squad' } ] }");
        var scene = f.Scenes.LoadScene("Battle")!;
        Assert.True(f.Errors.Count == 0, string.Join("\n", f.Errors));

        var alpha = Root(scene, "Alpha");
        var beta = Root(scene, "Beta");
        var ak = alpha.GetComponent<Kitchen>()!;
        var bk = beta.GetComponent<Kitchen>()!;
        // Reached by index, because Alpha's override renames this object to Helmet; Beta's head
        // keeps its name and can be found by path.
        var alphaHead = alpha.transform.GetChild(0).GetChild(0).gameObject;
        var betaHead = beta.transform.Find("Body/Head")!.gameObject;

        Assert.Equal(("Enemy", new Vector3(5, 0, 0)), (alpha.tag, alpha.transform.position));
        // Both are 9 and neither is the template's 1, so overrides must be applied before Awake
        // runs.
        Assert.Equal((9, 9), (ak.count, ak.countInAwake));
        Assert.Equal(1, bk.count);
        Assert.Same(alphaHead, ak.target);
        Assert.Same(betaHead, bk.target);
        // Beta comes after Alpha in the scene file, so this reference can be resolved only once
        // the later objects exist. The path names an object, and the field receives the Kitchen on
        // it.
        Assert.Same(betaHead.GetComponent<Kitchen>(), ak.buddy);
        Assert.Equal(("Helmet", false), (alphaHead.name, alphaHead.activeSelf));
        Assert.Equal(["Body", "Extra"], beta.transform.Children.Select(c => c.gameObject.name));
        // Paths into an instance use the names the template gives its objects.
        Assert.Same(alphaHead, Root(scene, "Watcher").GetComponent<Kitchen>()!.target);

        var lead = Root(scene, "Squad").transform.GetChild(0).gameObject;
        Assert.Equal(("Lead", 5), (lead.name, lead.GetComponent<Kitchen>()!.count));
        Assert.Same(lead.transform.Find("Body/Head")!.gameObject, lead.GetComponent<Kitchen>()!.target);
    }

    [Fact]
    public void Instantiate_ByPath_PlacesBeforeAwake_AndCachesTheTemplate()
    {
        using var f = WithSoldier();
        var t = Resources.LoadTemplate("Prefabs\\Enemy\\Soldier");
        Assert.NotNull(t);
        // Backslashes and a .json ending lead to the same cached template, whose path has forward
        // slashes and no extension.
        Assert.Same(t, Templates.Load("Prefabs/Enemy/Soldier.json"));
        Assert.Equal(("Prefabs/Enemy/Soldier", "Soldier"), (t!.path, t.name));

        var parent = new GameObject("Holder");
        parent.transform.position = new Vector3(0, 0, 10);
        var go = Templates.Instantiate("Prefabs/Enemy/Soldier", new Vector3(1, 2, 3), Quat.Euler(0, 90, 0), parent.transform)!;
        var k = go.GetComponent<Kitchen>()!;
        Assert.Same(parent.transform, go.transform.parent);
        // The expected z is 3 and not 13: the position argument is not offset by the holder
        // standing at z 10.
        Assert.Equal(new Vector3(1, 2, 3), k.positionInAwake);
        Assert.Equal(1, k.countInAwake);
        Assert.Same(go.transform.Find("Body/Head")!.gameObject, k.target);

        var second = Templates.Instantiate(t)!;
        // With no position given, the instance stands where the template's root does.
        Assert.Equal(new Vector3(0, 1, 0), second.transform.position);
        Assert.NotSame(second.GetComponent<Kitchen>()!.target, k.target);
    }

    [Fact]
    public void Placed_ListsTheInstancesOfTheDocument_InOrder_WithoutLoadingThem()
    {
        using var f = WithSoldier();
        // Instances at any depth of the object tree, the root's own, repeats once; a "template" key anywhere
        // else (an override's field) is not a placement; a placed template that does not exist is still listed.
        f.Write("Prefabs/UI/Hub.json", @"{ 'format': 1, 'root': { 'template': 'Prefabs/Enemy/Squad', 'name': 'Hub',
            'overrides': [ { 'components': [ { 'type': 'Kitchen', 'fields': { 'template': 'Prefabs/Not/Placed' } } ] } ],
            'children': [
              { 'name': 'Panel', 'children': [ { 'template': 'Prefabs/Enemy/Soldier', 'name': 'A' }, { 'template': 'Prefabs/UI/Missing' } ] },
              { 'template': 'Prefabs/Enemy/Soldier', 'name': 'B' } ] } }");
        // The root gives Squad, then A gives Soldier and its sibling gives Missing; B repeats
        // Soldier and adds nothing.
        Assert.Equal(["Prefabs/Enemy/Squad", "Prefabs/Enemy/Soldier", "Prefabs/UI/Missing"], Templates.Placed("Prefabs\\UI\\Hub.json"));
        Assert.Empty(f.Errors);
        Assert.Empty(Templates.Placed("Prefabs/Enemy/Soldier"));

        // The JSON stops in the middle of a value. Like the absent file and the path leading
        // upwards below, it must give an empty list and not an exception.
        f.Write("Prefabs/UI/Broken.json", "{ 'format': 1, 'root': { 'template': ");
        Assert.Empty(Templates.Placed("Prefabs/UI/Broken"));
        Assert.Empty(Templates.Placed("Prefabs/UI/Nowhere"));
        Assert.Empty(Templates.Placed("../outside"));
    }

    [Fact]
    public void MissingTemplate_LogsAndAnswersNull()
    {
        using var f = WithSoldier();
        Assert.Null(Templates.Instantiate("Prefabs/Enemy/Nobody"));
        Assert.Null(Resources.LoadTemplate("Prefabs/Enemy/Nobody"));
        Assert.Contains(f.Errors, e => e.Contains("Prefabs/Enemy/Nobody"));
        // A failed instantiation must not leave a half-built object behind.
        Assert.DoesNotContain(Runtime.Current.AllObjects, g => g.name == "Nobody");
    }
}
