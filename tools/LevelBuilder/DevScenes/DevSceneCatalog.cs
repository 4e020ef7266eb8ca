/*
 * Builds the developer scenes and their shared yard as JSON text; saving it is left to DevCommand.
 * Write picks the method for a scene name, and that method collects root objects in a JsonArray
 * and passes them to Document, which adds the header and format number. Five of the scenes start
 * from Yard and add pieces such as Walkable, Ride or Pools, while ExampleGameMode2 copies in a
 * finished map and level. Objects refer to each other by name paths, so renaming one means
 * changing the Ref paths that lead to it.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using RailStrike.Engine;
using RailStrike.Game;

namespace RailStrike.Tools.LevelBuilder;

/// <summary>
/// The developer scenes: each runs one piece of the battle alone (a game mode, the hurt arrows, a target
/// soldier, the player's path, gun pick-ups). They are written as documents that name the templates they use
/// (the player, the target soldier), so a template's change reaches them without building them again.
/// </summary>
public static class DevSceneCatalog
{
    /// <summary>
    /// Template paths are relative to the content folder and have no extension; DevCommand adds
    /// ".json" when it saves the yard.
    /// </summary>
    public const string TargetTemplate = "Prefabs/Dev/TestTarget";
    /// <summary>The developer yard, written once as a template that the scenes place.</summary>
    public const string YardTemplate = "Prefabs/Dev/DevYard";
    const string PlayerTemplate = "Prefabs/Character/Player/FPSController";
    const string SoldierBody = "Prefabs/Character/Enemy/SoldierBody";
    /// <summary>
    /// This line makes the output JSON with a comment, so a plain JSON parser rejects it unless
    /// told to skip comments, as Objects does.
    /// </summary>
    const string Header = "// Written by tools/LevelBuilder (dev); change the builder and run it again instead of editing this file.\n";

    /// <summary>
    /// Each name is also the scene's file name and the key in Write, so a new scene needs an entry
    /// in both places.
    /// </summary>
    public static IReadOnlyList<string> Scenes { get; } =
        ["Example_GameMode_2", "Example_GameMode_3", "TestHurt", "TestTarget", "TestWaypoint", "TestWeaponItem"];

    /// <summary>The bastion level the bastion-mode example runs on, with its map.</summary>
    public const int BastionLevel = 3003;

    public static string Write(string scene) => scene switch
    {
        "Example_GameMode_2" => ExampleGameMode2(),
        "Example_GameMode_3" => ExampleGameMode3(),
        "TestHurt" => TestHurt(),
        "TestTarget" => TestTarget(),
        "TestWaypoint" => TestWaypoint(),
        "TestWeaponItem" => TestWeaponItem(),
        _ => throw new ArgumentException($"unknown developer scene \"{scene}\""),
    };

    // ---------------- the scenes ----------------

    static string ExampleGameMode2()
    {
        // The level is looked up as "Level_3003" and its plan names the map; if either is missing
        // the build stops with an exception.
        var plan = LevelCatalog.Find("Level_" + BastionLevel) ?? throw new InvalidOperationException($"no level plan {BastionLevel}");
        var map = MapCatalog.Find(plan.map) ?? throw new InvalidOperationException($"no map {plan.map}");
        var objects = new JsonArray();
        // Map and level are written to text and their root objects copied in, so a change to
        // either plan reaches this scene only when it is built again.
        foreach (var o in Objects(MapCatalog.WriteMap(map))) objects.Add(o);
        foreach (var o in Objects(LevelCatalog.WriteLevel(plan))) objects.Add(o);
        objects.Add(Pools(enemies: true));
        objects.Add(Obj("Example", components: [Comp("Example_GameMode_2")]));
        return Document(objects);
    }

    static string ExampleGameMode3()
    {
        // The yard comes first in the list, and the other objects are added after it.
        var objects = Yard();
        objects.Add(Obj("Camera", tag: "MainCamera", pos: new Vector3(0, 6f, -14f), rot: new Vector3(12f, 0, 0),
            components: [Comp("Camera", new JsonObject { ["farClipPlane"] = 400 })]));
        objects.Add(Pools(enemies: true));
        // The stage button and texts on a canvas of their own under the example, which stays across the stage loads.
        var canvas = Ui("Canvas", new JsonObject { ["anchorMin"] = V2(0, 0), ["anchorMax"] = V2(1, 1), ["sizeDelta"] = V2(0, 0) },
            [Comp("Canvas", new JsonObject { ["renderMode"] = "ScreenSpaceOverlay", ["sortingOrder"] = 10 }), Comp("CanvasScaler")],
            [
                Ui("LevelText", Anchored(0.5f, 0f, 0, 250, 900, 80), [TextComp("NextLevel : 1", "heading")]),
                Ui("NextLevel", Anchored(0.5f, 0f, 0, 90, 460, 120),
                    [
                        Comp("Image", new JsonObject { ["style"] = "button" }),
                        Comp("Button", new JsonObject { ["targetGraphic"] = Ref("Example/Canvas/NextLevel", "Image") }),
                    ],
                    [Ui("Text", new JsonObject { ["anchorMin"] = V2(0, 0), ["anchorMax"] = V2(1, 1), ["sizeDelta"] = V2(0, 0) }, [TextComp("Start stage", "button")])]),
            ]);
        // The canvas is a child of Example, so these paths start at Example and must follow the
        // names given to the canvas parts above.
        objects.Add(Obj("Example",
            components:
            [
                Comp("Example_GameMode_3", new JsonObject
                {
                    ["nextLevelBtn"] = Ref("Example/Canvas/NextLevel", "Button"),
                    ["levelText"] = Ref("Example/Canvas/LevelText", "Text"),
                }),
            ],
            children: [canvas]));
        return Document(objects);
    }

    static string TestHurt()
    {
        var objects = Yard();
        // The player stands in the middle of the ring of attackers, 24 m down the lane.
        var center = new Vector3(0, 0, 24f);
        objects.Add(Obj("Player", pos: center, children:
            [Obj("Eye", tag: "MainCamera", pos: new Vector3(0, 1.6f, 0), components: [Comp("Camera", new JsonObject { ["fieldOfView"] = 60 })])]));
        var attackers = new JsonArray();
        var soldiers = new List<JsonNode>();
        for (var i = 0; i < 5; i++)
        {
            // Five attackers stand 72° apart, at 20°, 92°, 164°, 236° and 308°; the offset of 20°
            // keeps them off the straight axes.
            var yaw = i * 72f + 20f;
            // Yaw 0 points along +z, so sine gives x and cosine gives z: the first attacker, at
            // 20°, stands near (3.76, 0, 34.34).
            var at = center + 11f * new Vector3(MathF.Sin(yaw * MathF.PI / 180f), 0, MathF.Cos(yaw * MathF.PI / 180f));
            var name = "Attacker" + (i + 1);
            // Each one faces the player.
            soldiers.Add(Obj(name, pos: at, rot: new Vector3(0, yaw + 180f, 0),
                components: [Comp("PoseRig"), Comp("Animator", new JsonObject { ["controllerPath"] = "Soldier" })],
                children: [Inst(SoldierBody, "Body")]));
            // The path assumes the parent built below is called Attackers.
            attackers.Add(Ref("Attackers/" + name));
        }
        // The parent has no transform of its own, so the positions worked out above hold for the
        // scene as they are.
        objects.Add(Obj("Attackers", children: new JsonArray([.. soldiers])));
        objects.Add(Obj("HUD", children: [Obj("HurtDirection", components: [Comp("HurtDirection")])]));
        objects.Add(Obj("TestHurt", components:
            [Comp("TestHurt", new JsonObject { ["hurtUI"] = Ref("HUD/HurtDirection"), ["player"] = Ref("Player"), ["attackers"] = attackers })]));
        return Document(objects);
    }

    static string TestTarget()
    {
        var objects = Yard();
        objects.Add(Walkable());
        // The ride's driver first: it installs the tables before the player starts.
        objects.Add(Ride([new Vector3(0, 0, 4f)], []));
        // The player starts on the ride's only point, 16 m before the target, which is turned by
        // 180° to face back down the lane.
        objects.Add(Inst(PlayerTemplate, "Player", new Vector3(0, 0, 4f)));
        // The template can't know this scene's player, so the reference is added as an override on
        // the placed copy.
        objects.Add(Inst(TargetTemplate, "TestTarget", new Vector3(0, 0, 20f), 180f,
            [new JsonObject { ["components"] = new JsonArray(Comp("TestTarget", new JsonObject { ["player"] = Ref("Player") })) }]));
        // The one soldier is placed directly, so the enemy pools are left out.
        objects.Add(Pools(enemies: false));
        return Document(objects);
    }

    static string TestWaypoint()
    {
        var objects = Yard();
        objects.Add(Walkable());
        // The points weave along the lane; the stops, indexes 2 and 4, are the ones off to the
        // side at x = 4 and x = -4.
        Vector3[] points = [new(0, 0, 0), new(0, 0, 14f), new(4f, 0, 26f), new(0, 0, 38f), new(-4f, 0, 50f), new(0, 0, 64f)];
        objects.Add(Ride(points, [2, 4]));
        return Document(objects);
    }

    static string TestWeaponItem()
    {
        var objects = Yard();
        objects.Add(Walkable());
        // One pick-up lies on each leg of this path: z = 12 between 0 and 20, 28 between 20 and
        // 40, and 48 between 40 and 62.
        objects.Add(Ride([new(0, 0, 0), new(0, 0, 20f), new(0, 0, 40f), new(0, 0, 62f)], []));
        objects.Add(Obj("Pickups", children:
        [
            // First the gun the player already holds, which only goes up in level; then two new ones.
            Pickup("Gun1001Up", new Vector3(0, 0, 12f), 1001, 10, Kit.Hex("#C8A040")),
            Pickup("Gun1002", new Vector3(0, 0, 28f), 1002, 5, Kit.Hex("#3E8E4A")),
            Pickup("Gun2001", new Vector3(0, 0, 48f), 2001, 3, Kit.Hex("#3A6AB0")),
        ]));
        return Document(objects);
    }

    // ---------------- pieces ----------------

    /// <summary>A new object list holding the developer yard.</summary>
    static JsonArray Yard() => new(Inst(YardTemplate, "Yard"));

    /// <summary>The yard's template document.</summary>
    public static string WriteYard()
    {
        // The yard is made of engine objects, so a host is opened first and stays open until the
        // tree has been turned into text.
        using var host = new HeadlessHost();
        return Header + SceneWriter.WriteTemplate(new DevYard().Create());
    }

    /// <summary>
    /// The walkable area is one rectangle with its corners listed in order around the edge: 48 m
    /// wide and 80 m long, from z = -10 to 70. It takes its limits from DevYard, so it follows when
    /// those constants change.
    /// </summary>
    static JsonObject Walkable() => Obj("Walkable", components:
    [
        Comp("NavSurface", new JsonObject
        {
            ["cellSize"] = 0.25,
            ["agentRadius"] = 0.3,
            ["areas"] = new JsonArray(new JsonObject
            {
                ["points"] = new JsonArray(V(new(-DevYard.HalfWidth, 0, DevYard.LaneStart)), V(new(DevYard.HalfWidth, 0, DevYard.LaneStart)),
                    V(new(DevYard.HalfWidth, 0, DevYard.LaneEnd)), V(new(-DevYard.HalfWidth, 0, DevYard.LaneEnd))),
            }),
        }),
    ]);

    /// <summary>A path through the points with a spawner and the waypoint driver; at each stop the player waits 1.5 s, turned to the next point.</summary>
    static JsonObject Ride(Vector3[] points, int[] stops)
    {
        // Waypoints and actions are matched by index, so both must get exactly one entry for each
        // point.
        var waypoints = new JsonArray();
        var actions = new JsonArray();
        var children = new JsonArray();
        for (var i = 0; i < points.Length; i++)
        {
            var name = "P" + i;
            children.Add(Obj(name, pos: points[i]));
            // The prefix must equal the name of the object returned below, because the points are
            // its children.
            waypoints.Add(Ref("Level/" + name));
            var data = new JsonArray();
            // Stops are indexes into points, and one outside the range matches nothing. A point
            // that is not a stop still gets an entry with an empty list, which keeps the two
            // arrays in step.
            if (stops.Contains(i))
            {
                // The wait is listed before the turn.
                data.Add(new JsonObject { ["playerEvent"] = "PauseMove", ["pauseTime"] = 1.5 });
                data.Add(new JsonObject { ["playerEvent"] = "RotateToNext", ["rotateSpeed"] = 3 });
            }
            actions.Add(new JsonObject { ["pointDatas"] = data });
        }
        // Path, spawner and driver sit on the same object, so the references to "Level" inside
        // them point back to their own object.
        return Obj("Level",
            components:
            [
                Comp("Path", new JsonObject { ["waypoints"] = waypoints }),
                Comp("PlayerSpawner", new JsonObject { ["pathContainer"] = Ref("Level"), ["actionDatas"] = actions }),
                Comp("TestWaypoint", new JsonObject { ["playerSpawner"] = Ref("Level") }),
            ],
            children: children);
    }

    /// <summary>A gun pick-up over the lane: a trigger box around a case with the gun's colour band, turning slowly.</summary>
    static JsonObject Pickup(string name, Vector3 at, int gun, int level, Color band) => Obj(name, pos: at + new Vector3(0, 1.1f, 0),
        components:
        [
            Comp("BoxCollider", new JsonObject { ["isTrigger"] = true, ["size"] = V(new(3f, 2.2f, 1.5f)) }),
            Comp("TestWeaponItem", new JsonObject { ["weaponID"] = gun, ["weaponLevel"] = level }),
        ],
        children:
        [
            Prim("Case", PrimitiveType.Cube, new Vector3(0, 0, 0), new Vector3(1.1f, 0.35f, 0.5f), Kit.Hex("#3A3E44")),
            Prim("Band", PrimitiveType.Cube, new Vector3(0, 0, 0), new Vector3(1.12f, 0.1f, 0.52f), band),
            Prim("Handle", PrimitiveType.Cube, new Vector3(0, 0.22f, 0), new Vector3(0.3f, 0.06f, 0.06f), Kit.Hex("#202226")),
            Prim("Pad", PrimitiveType.Cylinder, new Vector3(0, -1.08f, 0), new Vector3(1.6f, 0.02f, 1.6f), band),
        ]);

    /// <summary>The pools the scenes spawn from: shots and hits always, every soldier type when <paramref name="enemies"/>.</summary>
    static JsonObject Pools(bool enemies)
    {
        // These four pools are needed wherever shots are fired, so they don't depend on the
        // enemies flag.
        var prefabs = new JsonArray();
        foreach (var (type, path) in new[] { ("Bullet", "Prefabs/Bullets/Bullet"), ("RocketTail", "Prefabs/Bullets/RocketTail"),
                     ("BloodImpact", "Prefabs/Effects/BloodImpact"), ("MetalImpact", "Prefabs/Effects/MetalImpact") })
            prefabs.Add(new JsonObject { ["poolType"] = type, ["prefabPath"] = path, ["initCount"] = 4 });
        var fields = new JsonObject { ["prefabPoolInfos"] = prefabs };
        if (enemies)
        {
            var soldiers = new JsonArray();
            // Each enum name serves as both pool type and template file name, so a new enemy type
            // needs a template of the same name in the Enemy folder.
            foreach (var type in Enum.GetNames<Talmor.Common.EEnemyType>())
                soldiers.Add(new JsonObject { ["poolType"] = type, ["prefabPath"] = "Prefabs/Character/Enemy/" + type, ["initCount"] = 2 });
            // Without enemies the field is left out altogether rather than written as an empty
            // list.
            fields["enemyPoolInfos"] = soldiers;
        }
        return Obj("PoolManager", components: [Comp("PoolManager", fields)]);
    }

    // ---------------- document helpers ----------------

    static JsonObject Obj(string name, Vector3? pos = null, Vector3? rot = null, string? tag = null, JsonArray? components = null, JsonArray? children = null)
    {
        // A JSON node can have only one parent, so the arrays passed in now belong to this object;
        // adding one to a second object would throw.
        var o = new JsonObject { ["name"] = name };
        if (tag != null) o["tag"] = tag;
        // Parts that were not given are left out of the document instead of being written as empty
        // values.
        if (Transform(pos, rot) is { } t) o["transform"] = t;
        if (components is { Count: > 0 }) o["components"] = components;
        if (children is { Count: > 0 }) o["children"] = children;
        return o;
    }

    static JsonObject Inst(string template, string name, Vector3? pos = null, float yaw = 0f, JsonArray? overrides = null)
    {
        var o = new JsonObject { ["template"] = template, ["name"] = name };
        // A yaw of 0 counts as no rotation, so with no position either the transform is left out.
        if (Transform(pos, yaw != 0f ? new Vector3(0, yaw, 0) : null) is { } t) o["transform"] = t;
        if (overrides is { Count: > 0 }) o["overrides"] = overrides;
        return o;
    }

    /// <summary>
    /// Only a mesh renderer is written, with no collider; a pick-up is touched through the trigger
    /// box on its parent.
    /// </summary>
    static JsonObject Prim(string name, PrimitiveType type, Vector3 pos, Vector3 scale, Color color) => new()
    {
        ["name"] = name,
        ["transform"] = new JsonObject { ["position"] = V(pos), ["scale"] = V(scale) },
        ["components"] = new JsonArray(Comp("MeshRenderer", new JsonObject { ["primitive"] = type.ToString(), ["color"] = Hex(color) })),
    };

    static JsonObject? Transform(Vector3? pos, Vector3? rot)
    {
        // Null means "not given" and is left out, whereas a zero vector that was passed in is
        // written.
        if (pos is null && rot is null) return null;
        var t = new JsonObject();
        if (pos is { } p) t["position"] = V(p);
        if (rot is { } r) t["rotation"] = V(r);
        return t;
    }

    static JsonObject Comp(string type, JsonObject? fields = null)
    {
        var c = new JsonObject { ["type"] = type };
        if (fields != null) c["fields"] = fields;
        return c;
    }

    /// <summary>
    /// The short form points to an object, the one below to a named component on it.
    /// </summary>
    static JsonObject Ref(string path) => new() { ["ref"] = path };
    static JsonObject Ref(string path, string component) => new() { ["ref"] = path, ["component"] = component };

    /// <summary>An interface element on the UI layer: its rectangle, its components and its children.</summary>
    static JsonObject Ui(string name, JsonObject rect, JsonArray components, JsonArray? children = null)
    {
        // The rectangle goes in front of the caller's components, and the caller's own array is
        // changed by this.
        components.Insert(0, Comp("RectTransform", rect));
        var o = new JsonObject { ["name"] = name, ["layer"] = 5, ["components"] = components };
        if (children is { Count: > 0 }) o["children"] = children;
        return o;
    }

    /// <summary>A rectangle anchored at one point of its parent (fractions), moved by (x, y) reference pixels, of w × h.</summary>
    static JsonObject Anchored(float ax, float ay, float x, float y, float w, float h) => new()
    {
        ["anchorMin"] = V2(ax, ay),
        ["anchorMax"] = V2(ax, ay),
        ["pivot"] = V2(ax, ay),
        ["anchoredPosition"] = V2(x, y),
        ["sizeDelta"] = V2(w, h),
    };

    /// <summary>
    /// The style is a name, such as "heading" or "button", and the text is centred in its
    /// rectangle.
    /// </summary>
    static JsonObject TextComp(string text, string style) =>
        Comp("Text", new JsonObject { ["text"] = text, ["style"] = style, ["alignment"] = "MiddleCenter" });

    static JsonArray V(Vector3 v) => new(Cm(v.X), Cm(v.Y), Cm(v.Z));
    static JsonArray V2(float x, float y) => new(Cm(x), Cm(y));
    /// <summary>
    /// Two decimals turn a float such as 0.1f, which widens to 0.10000000149, back into a plain 0.1
    /// in the file. The test for zero also turns -0 into 0, as for an input of -0.001. Sizes pass
    /// through here too, so anything under 0.005 would vanish; the 0.02 of the pick-up's pad just
    /// fits.
    /// </summary>
    static double Cm(float v) => Math.Round(v, 2) is var r && r == 0 ? 0 : r;

    /// <summary>
    /// Alpha is not written, so a colour loses its transparency here.
    /// </summary>
    static string Hex(Color c) => string.Create(CultureInfo.InvariantCulture, $"#{B(c.r):X2}{B(c.g):X2}{B(c.b):X2}");
    /// <summary>
    /// Clamping keeps each channel to two hex digits: 1.2 gives 255 (FF), and 0.5 gives 127.5,
    /// rounded to 128 (80).
    /// </summary>
    static int B(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>The root objects of a written scene, detached so they can go into another document.</summary>
    static IEnumerable<JsonNode> Objects(string sceneText)
    {
        // Scene texts open with the header comment, which the parser would refuse by default.
        var doc = JsonNode.Parse(sceneText, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
        // Parsed nodes still belong to their document and can't be added to another array, so each
        // is cloned; a text without "objects" fails here.
        return doc["objects"]!.AsArray().Select(o => o!.DeepClone()).ToList();
    }

    static string Document(JsonArray objects)
    {
        // Every scene goes through here, so a change to the format number or header makes all the
        // committed scenes stale at once.
        var doc = new JsonObject { ["format"] = 1, ["objects"] = objects };
        return Header + SceneWriter.Pretty(doc);
    }
}
