/*
 * Loads one scene document that fills the fields of the Kitchen component and checks the values
 * that arrive. WithKitchen writes the scene along with the material and the mesh it names, and
 * each test loads it through a new fixture. The first test compares values, references and the
 * state Awake saw; the second loads the document twice to tell per-instance data from shared
 * assets.
 */
using System.Numerics;
using RailStrike.Engine;

namespace RailStrike.Engine.Tests.Scenes;

public class FieldBindingTests
{
    /// <summary>
    /// Cook comes first but refers to Pantry and Shelf further down, so its references can only be
    /// resolved once the later objects exist. A ref is a slash-separated path from a root object;
    /// without a component key, the field's type decides what is taken from that object. The single
    /// quotes become double quotes in SceneFixture.Write.
    /// </summary>
    const string Kitchen = @"{ 'format': 1, 'objects': [
      { 'name': 'Cook', 'tag': 'Player', 'layer': 'Water',
        'transform': { 'position': [1, 2, 3], 'rotation': [0, 90, 0], 'scale': 2 },
        'components': [
          { 'type': 'Kitchen', 'fields': {
              'count': 7, 'big': 9000000000, 'speed': 2.5, 'precise': 0.125, 'flag': true, 'label': '炮塔 turret',
              'mode': 'Jump', 'v2': [1, 2], 'v3': { 'x': 1, 'z': 3 }, 'v4': [1, 2, 3, 4], 'turn': [0, 180, 0],
              'tint': '#FF800080', 'numbers': [3, 2, 1], 'points': [[0, 0, 1], [0, 0, 2]],
              'stats': { 'armor': 4, 'notes': ['a', 'b'] }, 'range': { 'min': 1, 'max': 5 },
              'ranges': [{ 'min': 0, 'max': 1 }, { 'max': 9 }], 'maybe': 4, 'secret': 42,
              'target': { 'ref': 'Pantry/Shelf' },
              'look': { 'ref': 'Pantry/Shelf' },
              'anchor': { 'ref': 'Cook', 'component': 'Transform' },
              'buddy': { 'ref': 'Pantry' },
              'friends': [{ 'ref': 'Pantry' }, { 'ref': 'Cook' }],
              'material': 'Materials/Orange', 'mesh': 'Meshes/Tri' } } ] },
      { 'name': 'Pantry', 'active': false,
        'components': [ { 'type': 'RailStrike.Engine.Tests.Scenes.Kitchen', 'enabled': false, 'fields': { 'mode': 1, 'tint': [0, 0.5, 1] } } ],
        'children': [ { 'name': 'Shelf', 'layer': 9, 'components': [ { 'type': 'MeshRenderer', 'fields': { 'primitive': 'Sphere' } } ] } ] }
    ] }";

    static SceneFixture WithKitchen()
    {
        var f = new SceneFixture();
        f.Write("Scenes/Kitchen.json", Kitchen);
        f.Write("Materials/Orange.json", "{ 'color': '#FF8800', 'unlit': true }");
        f.Write("Meshes/Tri.json", "{ 'vertices': [[0,0,0],[1,0,0],[0,1,0]], 'triangles': [0, 1, 2] }");
        return f;
    }

    [Fact]
    public void EveryFieldKind_IsBound_BeforeAwake()
    {
        using var f = WithKitchen();
        var scene = f.Scenes.LoadScene("Kitchen");
        Assert.True(f.Errors.Count == 0, string.Join("\n", f.Errors));
        Assert.NotNull(scene);
        var cook = scene!.GetRootGameObjects().Single(g => g.name == "Cook");
        var pantry = scene.GetRootGameObjects().Single(g => g.name == "Pantry");
        var shelf = pantry.transform.GetChild(0).gameObject;
        var k = cook.GetComponent<Kitchen>()!;

        // The layer name Water maps to 4; Shelf gives its layer as the number 9 instead.
        Assert.Equal(("Player", 4), (cook.tag, cook.layer));
        Assert.Equal(new Vector3(1, 2, 3), cook.transform.localPosition);
        Assert.Equal(90f, cook.transform.localEulerAngles.Y, 3);
        // A single number as scale fills all three axes.
        Assert.Equal(new Vector3(2), cook.transform.localScale);

        Assert.Equal((7, 9000000000L, 2.5f, 0.125, true, "炮塔 turret", Mode.Jump), (k.count, k.big, k.speed, k.precise, k.flag, k.label, k.mode));
        // The document leaves out y for v3, so it is 0.
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 0, 3), new Vector4(1, 2, 3, 4)), (k.v2, k.v3, k.v4));
        Assert.Equal(180f, Quat.ToEuler(k.turn).Y, 3);
        // The hex digits read as red, green, blue, alpha: FF, 80, 00, 80 give 255, 128, 0, 128.
        Assert.Equal(Color.FromBytes(255, 128, 0, 128), k.tint);
        Assert.Equal([3, 2, 1], k.numbers);
        Assert.Equal([new Vector3(0, 0, 1), new Vector3(0, 0, 2)], k.points);
        // Nested objects merge into the field's default: hp keeps its 10.
        Assert.Equal((10, 4f), (k.stats.hp, k.stats.armor));
        Assert.Equal(["a", "b"], k.stats.notes);
        Assert.Equal((1f, 5f), (k.range.min, k.range.max));
        // The second entry has only max, so its min is the struct's default 0.
        Assert.Equal([(0f, 1f), (0f, 9f)], k.ranges.Select(r => (r.min, r.max)));
        // The field secret is private but marked Serialized, so 42 reaches it; hidden has no key
        // in the document and keeps its 3.
        Assert.Equal((4, 42, 3), (k.maybe, k.Secret, k.Hidden));

        Assert.Same(shelf, k.target);
        Assert.Same(shelf.GetComponent<MeshRenderer>(), k.look);
        Assert.Same(cook.transform, k.anchor);
        var pk = pantry.GetComponent<Kitchen>()!;
        Assert.Same(pk, k.buddy);
        Assert.Equal([pk, k], k.friends);

        Assert.NotNull(k.material);
        Assert.Equal((Color.FromBytes(255, 136, 0), true, "Materials/Orange"), (k.material!.color, k.material.unlit, k.material.assetPath));
        Assert.Equal(3, k.mesh!.vertices.Length);

        // Awake ran after binding, with references already in place.
        Assert.Equal(7, k.countInAwake);
        Assert.Same(shelf, k.targetInAwake);

        Assert.False(pantry.activeSelf);
        Assert.False(pk.enabled);
        // The mode was given as the number 1, which is Run, and the three-part colour got an alpha
        // of 1.
        Assert.Equal((Mode.Run, new Color(0, 0.5f, 1, 1)), (pk.mode, pk.tint));
        Assert.Equal((PrimitiveType.Sphere, 9), (shelf.GetComponent<MeshRenderer>()!.primitive, shelf.layer));
    }

    [Fact]
    public void TwoLoads_GetTheirOwnCollections_AndShareAssets()
    {
        using var f = WithKitchen();
        // Additive keeps the first copy loaded while the second is built, so the two can be
        // compared. Index 0 is Cook, the first object in the document.
        var a = f.Scenes.LoadScene("Kitchen", LoadSceneMode.Additive)!.GetRootGameObjects()[0].GetComponent<Kitchen>()!;
        var b = f.Scenes.LoadScene("Kitchen", LoadSceneMode.Additive)!.GetRootGameObjects()[0].GetComponent<Kitchen>()!;
        Assert.NotSame(a.points, b.points);
        Assert.NotSame(a.stats, b.stats);
        Assert.NotSame(a.target, b.target);
        Assert.Same(a.material, b.material);
    }
}
