namespace RailStrike.Engine;

/// <summary>
/// Reads scenes from <c>content/Scenes/&lt;name&gt;.json</c>. Every SceneManager has one by default.
/// <para>Format (comments and trailing commas are allowed):</para>
/// <code>
/// { "format": 1,
///   "objects": [
///     { "name": "Level", "active": true, "tag": "Untagged", "layer": "Default",
///       "transform": { "position": [0, 0, 0], "rotation": [0, 90, 0], "scale": [1, 1, 1] },
///       "components": [
///         { "type": "MeshRenderer", "enabled": true,
///           "fields": { "primitive": "Cube", "color": "#FF8800", "sharedMaterial": "Materials/Ground" } },
///         { "type": "Spawner",
///           "fields": { "target": { "ref": "Level/Path/P1" },
///                       "gun":    { "ref": "Player", "component": "Shotgun" },
///                       "delays": [0.5, 1, 2] } } ],
///       "children": [ ... ] },
///     { "template": "Prefabs/Enemy/Soldier", "name": "Soldier 1",
///       "transform": { "position": [3, 0, 10] },
///       "overrides": [
///         { "path": "", "components": [ { "type": "EnemyCharacter", "fields": { "hp": 200 } } ] },
///         { "path": "Body/Head", "active": false,
///           "components": [ { "type": "NonPhysicalPosition", "index": 0, "fields": { "part": 1 } } ] } ],
///       "children": [ ... ] } ] }
/// </code>
/// <list type="bullet">
/// <item>Objects: every key is optional; name "GameObject", active, tag "Untagged" and layer 0 by default. The layer is
/// a number 0..31 or a layer name. The transform is local to the parent; rotation is Euler degrees (z, x, y order);
/// scale may be one number.</item>
/// <item>Components: "type" is the short or full name of a component class of a RailStrike assembly; "fields" binds
/// public fields and fields marked [Serialized] by name. Values: numbers, true/false, strings, enums by name or number,
/// vectors as [x, y(, z(, w))] or {"x":..}, quaternions as Euler degrees [x, y, z], colours as "#RRGGBB[AA]" or
/// [r, g, b(, a)], arrays and lists as JSON arrays, plain classes and structs as objects of their fields (merged into
/// the field's default value), assets (fields of <see cref="Asset"/> types) as a resource path loaded through
/// <see cref="AssetLoaders"/>, and null.</item>
/// <item>References to objects and components of the same document: <c>{"ref": "Root/Child/Grandchild"}</c>, the path of
/// names from a root object of the document (in a template, from the template's root). A GameObject field gets the
/// object; a component field gets the object's first component of the field's type, or of the type named by
/// "component". Paths go through template instances using the names the template gives its objects; a name shared by
/// two siblings on the path is an error.</item>
/// <item>Template instances: "template" is the template's resource path; the instance's own name, active, tag, layer and
/// transform replace the template root's; "overrides" address an object by its path below the template root
/// ("" for the root) and a component by type (and "index" among components of that type); override values may refer
/// to objects of the document holding the instance. "children" adds objects below the instance root.</item>
/// </list>
/// The whole document and every template it uses is checked before anything is built; a fault raises a
/// <see cref="SceneLoadException"/> naming the file and the element (JSON path and object path) and nothing is made.
/// </summary>
public sealed class JsonSceneSource : ISceneSource
{
    public const string Folder = "Scenes";

    static string? PathOf(string sceneName) => Resources.Normalize(Folder + "/" + sceneName) is { } n ? n : null;

    public bool Exists(string sceneName) => PathOf(sceneName) is { } p && Resources.Resolve(p, ".json") != null;

    public Action<Scene> Prepare(string sceneName)
    {
        var path = PathOf(sceneName) ?? throw new SceneLoadException($"scene name refused: \"{Resources.Printable(sceneName)}\"");
        var file = Resources.Resolve(path, ".json") ?? throw new SceneLoadException($"scene \"{sceneName}\" not found");
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneLoadException($"{path}.json: unreadable: {e.Message}", e);
        }
        var roots = DocumentReader.ReadScene(text, path + ".json");
        return scene => DocumentBuilder.Build(roots, scene, null, path + ".json");
    }
}
