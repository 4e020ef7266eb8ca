using System.Numerics;
using RailStrike.Engine;
using RailStrike.Game;

namespace RailStrike.Tools.LevelBuilder;

/// <summary>
/// The shootable pick-ups of a level (gun crates and health potions at the road's edge ahead of a stop, on the
/// enemy layer so the gun fires at them when the sight passes over) and the zombie triggers in front of the stops
/// whose wave brings bombers.
/// </summary>
public static class LevelPickups
{
    /// <summary>How far ahead of its stop a pick-up stands, and how far from the route's middle.</summary>
    public const float Ahead = 8f, Aside = 3.4f;
    /// <summary>Where a bomber zombie runs to, in front of the player, and the trigger around it.</summary>
    public const float BomberSpot = 1.2f;

    static int EnemyLayer => LayerMask.NameToLayer("Enemy");

    public static void Place(LevelPlan plan, GameObject root, float[] stops)
    {
        var pickups = plan.pickups ?? [];
        if (pickups.Count > 0)
        {
            var parent = Node(root.transform, "Pickups", Vector3.Zero);
            for (var i = 0; i < pickups.Count; i++)
            {
                var p = pickups[i];
                var side = i % 2 == 0 ? 1f : -1f;
                var at = new Vector3(side * Aside, 0f, stops[Math.Clamp(p.stop, 0, stops.Length - 1)] + Ahead);
                if (p.crate) Crate(parent, "GunBox" + (i + 1), at, p.boxId);
                else Potion(parent, "HPPotion" + (i + 1), at);
            }
        }
        var triggers = Enumerable.Range(0, plan.waves.Count).Where(i => plan.waves[i].Any(f => LevelPlan.IsBomber(f.id))).ToList();
        if (triggers.Count == 0) return;
        var group = Node(root.transform, "ZombieTriggers", Vector3.Zero);
        foreach (var i in triggers)
        {
            var t = Node(group, "Trigger" + (i + 1), new Vector3(0, 1f, stops[i] + BomberSpot)).gameObject;
            var box = t.AddComponent<BoxCollider>();
            box.size = new Vector3(3f, 2f, 1.4f);
            box.isTrigger = true;
            t.AddComponent<ActionTrigger>();
        }
    }

    /// <summary>A wooden crate with a yellow tip marker above it; it bursts into planks and may hold a gun or coins.</summary>
    static void Crate(Transform parent, string name, Vector3 at, int boxId)
    {
        var go = Node(parent, name, at + new Vector3(0, 0.45f, 0)).gameObject;
        go.layer = EnemyLayer;
        go.tag = "Wood";
        go.AddComponent<BoxCollider>().size = new Vector3(0.9f, 0.9f, 0.9f);
        var model = Node(go.transform, "Model", Vector3.Zero);
        Part(model, "Box", Vector3.Zero, new Vector3(0.9f, 0.9f, 0.9f), Color.FromBytes(150, 104, 56));
        foreach (var y in new[] { -0.3f, 0.3f })
            Part(model, "Band" + (y < 0 ? "Low" : "High"), new Vector3(0, y, 0), new Vector3(0.94f, 0.08f, 0.94f), Color.FromBytes(90, 60, 30));
        Part(model, "Star", new Vector3(0, 0, -0.46f), new Vector3(0.3f, 0.3f, 0.02f), Color.FromBytes(235, 200, 60));
        var pieces = Node(go.transform, "Pieces", Vector3.Zero);
        pieces.gameObject.SetActive(false);
        var box = go.AddComponent<GunBox>();
        box.id = boxId;
        box.maxHp = 30;
        box.shatter.origin = model.gameObject;
        box.shatter.shattersRoot = pieces.gameObject;
        var k = 0;
        foreach (var x in new[] { -0.25f, 0.25f })
            foreach (var y in new[] { -0.25f, 0.25f })
                foreach (var z in new[] { -0.25f, 0.25f })
                {
                    var piece = Part(pieces, "Piece" + ++k, new Vector3(x, y, z), new Vector3(0.42f, 0.42f, 0.12f), Color.FromBytes(150, 104, 56));
                    piece.gameObject.AddComponent<BoxCollider>();
                    var rb = piece.gameObject.AddComponent<Rigidbody>();
                    rb.mass = 1f;
                    box.shatter.rigs.Add(rb);
                }
        var tip = Node(go.transform, "Tip", new Vector3(0, 1.1f, 0));
        Part(tip, "Marker", Vector3.Zero, new Vector3(0.25f, 0.25f, 0.25f), Color.FromBytes(255, 214, 40)).localRotation = Quat.Euler(45f, 0f, 45f);
        box.tipHUD = tip.gameObject.AddComponent<TipHUD>();
        var coin = Node(go.transform, "Coin", Vector3.Zero);
        coin.gameObject.SetActive(false);
        Part(coin, "Face", Vector3.Zero, new Vector3(0.35f, 0.05f, 0.35f), Color.FromBytes(255, 200, 40), PrimitiveType.Cylinder).localRotation = Quat.Euler(90f, 0f, 0f);
        var fly = coin.gameObject.AddComponent<Prefab_CoinBox>();
        // No opening animation here: the coin sets off at once.
        fly.isMove = true;
        box.coinPrefab = coin.gameObject;
    }

    /// <summary>A red bottle with a white cross on a small crate: breaking it heals the player.</summary>
    public static GameObject Potion(Transform parent, string name, Vector3 at)
    {
        var go = Node(parent, name, at + new Vector3(0, 0.55f, 0)).gameObject;
        go.layer = EnemyLayer;
        go.tag = "Glass";
        go.AddComponent<BoxCollider>().size = new Vector3(0.45f, 0.6f, 0.45f);
        var potion = go.AddComponent<HPPotion>();
        potion.maxHp = 1;
        Part(go.transform, "Stand", new Vector3(0, -0.4f, 0), new Vector3(0.5f, 0.3f, 0.5f), Color.FromBytes(120, 90, 60));
        Part(go.transform, "Bottle", new Vector3(0, 0, 0), new Vector3(0.3f, 0.25f, 0.3f), Color.FromBytes(220, 40, 50), PrimitiveType.Cylinder);
        Part(go.transform, "Neck", new Vector3(0, 0.3f, 0), new Vector3(0.1f, 0.08f, 0.1f), Color.FromBytes(220, 40, 50), PrimitiveType.Cylinder);
        Part(go.transform, "Cork", new Vector3(0, 0.4f, 0), new Vector3(0.08f, 0.04f, 0.08f), Color.FromBytes(170, 130, 80), PrimitiveType.Cylinder);
        Part(go.transform, "CrossH", new Vector3(0, 0, -0.16f), new Vector3(0.18f, 0.06f, 0.02f), Color.White);
        Part(go.transform, "CrossV", new Vector3(0, 0, -0.16f), new Vector3(0.06f, 0.18f, 0.02f), Color.White);
        return go;
    }

    static Transform Part(Transform parent, string name, Vector3 pos, Vector3 scale, Color color, PrimitiveType shape = PrimitiveType.Cube)
    {
        var t = Node(parent, name, pos);
        t.localScale = scale;
        var r = t.gameObject.AddComponent<MeshRenderer>();
        r.primitive = shape;
        r.color = color;
        return t;
    }

    static Transform Node(Transform parent, string name, Vector3 pos)
    {
        var t = new GameObject(name).transform;
        t.SetParent(parent, false);
        t.localPosition = new Vector3(MathF.Round(pos.X * 100f) / 100f, MathF.Round(pos.Y * 100f) / 100f, MathF.Round(pos.Z * 100f) / 100f);
        return t;
    }
}
