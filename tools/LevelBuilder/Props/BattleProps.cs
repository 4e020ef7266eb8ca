using System.Numerics;
using RailStrike.Engine;
using RailStrike.Game;
using static RailStrike.Tools.LevelBuilder.Kit;

namespace RailStrike.Tools.LevelBuilder;

/// <summary>
/// The battle's props made of primitives: the attack aircraft and its missile, the manned turret, the explosive
/// barrel, the bastion bunker and the two pooled explosions. Levels place them in code; the aircraft and the
/// explosions are also written as templates (<see cref="PropCatalog"/>).
/// </summary>
public static class BattleProps
{
    public const string EnemyLayer = "Enemy";

    static readonly Color Olive = Hex("#5C6650"), DarkOlive = Hex("#3E4636"), Steel = Hex("#54585C"), DarkSteel = Hex("#2E3236");
    static readonly Color Red = Hex("#A8321E"), Stripe = Hex("#E8C23A"), Concrete = Hex("#74766C"), Sand = Hex("#A49A74");

    // ---------------- materials (written as assets by PropCatalog) ----------------

    public static readonly Material Fire = Mat("Materials/Battle/Fire", "#FF9A3099", "#FF7A20", unlit: true, transparent: true);
    public static readonly Material Flash = Mat("Materials/Battle/Flash", "#FFF2C0CC", "#FFE8A0", unlit: true, transparent: true);
    public static readonly Material Glass = Mat("Materials/Battle/Glass", "#20303C", "#0A1820");
    public static readonly Material EngineGlow = Mat("Materials/Battle/EngineGlow", "#FF8A40", "#FF6A20", unlit: true);
    public static readonly Material Beacon = Mat("Materials/Battle/Beacon", "#FF3A20", "#FF2A10", unlit: true);
    public static readonly Material Lamp = Mat("Materials/Battle/Lamp", "#FFD870", "#FFC040", unlit: true);

    public static IEnumerable<Material> Materials => [Fire, Flash, Glass, EngineGlow, Beacon, Lamp];

    static Material Mat(string path, string color, string emission, bool unlit = false, bool transparent = false) =>
        new() { assetPath = path, color = Hex(color), emission = Hex(emission), unlit = unlit, transparent = transparent };

    static GameObject WithMat(GameObject go, Material m)
    {
        var r = go.GetComponent<MeshRenderer>()!;
        (r.sharedMaterial, r.color, r.castShadows) = (m, Color.White, false);
        return go;
    }

    /// <summary>
    /// Gives every particle system under <paramref name="go"/> its own fixed seed, so props and effects never draw
    /// from the game's generator (decoration must not change how a battle plays).
    /// </summary>
    public static GameObject Seeded(GameObject go)
    {
        var i = 0;
        foreach (var ps in go.GetComponentsInChildren<ParticleSystem>(true)) ps.randomSeed = 9100 + ++i;
        return go;
    }

    static void SetLayer(GameObject go, string layer)
    {
        go.layer = LayerMask.NameToLayer(layer);
        for (var i = 0; i < go.transform.childCount; i++) SetLayer(go.transform.GetChild(i).gameObject, layer);
    }

    // ---------------- aircraft and missile ----------------

    /// <summary>
    /// The attack aircraft: a camouflaged fuselage with swept wings, twin tail fins, a dark canopy and glowing
    /// engines, two missiles under the wings marking its launch points, its wreck fire (off until it crashes) and,
    /// inactive under it, the missile template it launches.
    /// </summary>
    public static GameObject Aircraft(Transform? parent = null)
    {
        var root = Group(parent, "Aircraft", Vector3.Zero);
        root.tag = "Metal";
        var model = Group(root.transform, "Model", Vector3.Zero).transform;
        var m = Group(model, "Mesh", Vector3.Zero).transform;
        Prim(m, "Fuselage", PrimitiveType.Capsule, Vector3.Zero, new Vector3(1.1f, 3.4f, 1.1f), Olive, new Vector3(90, 0, 0));
        Prim(m, "Nose", PrimitiveType.Sphere, new Vector3(0, -0.05f, 3.2f), new Vector3(0.7f, 0.6f, 1.2f), DarkOlive);
        WithMat(Ball(m, "Canopy", new Vector3(0, 0.45f, 1.6f), new Vector3(0.7f, 0.55f, 1.6f), Glass.color), Glass);
        Box(m, "WingL", new Vector3(-2.6f, -0.1f, -0.3f), new Vector3(4.2f, 0.14f, 1.9f), Olive, new Vector3(0, -18, 0));
        Box(m, "WingR", new Vector3(2.6f, -0.1f, -0.3f), new Vector3(4.2f, 0.14f, 1.9f), Olive, new Vector3(0, 18, 0));
        Box(m, "TailPlaneL", new Vector3(-1.2f, 0.05f, -2.9f), new Vector3(1.8f, 0.1f, 0.9f), DarkOlive, new Vector3(0, -15, 0));
        Box(m, "TailPlaneR", new Vector3(1.2f, 0.05f, -2.9f), new Vector3(1.8f, 0.1f, 0.9f), DarkOlive, new Vector3(0, 15, 0));
        Box(m, "FinL", new Vector3(-0.45f, 0.8f, -2.8f), new Vector3(0.1f, 1.3f, 1.1f), DarkOlive, new Vector3(0, 0, -12));
        Box(m, "FinR", new Vector3(0.45f, 0.8f, -2.8f), new Vector3(0.1f, 1.3f, 1.1f), DarkOlive, new Vector3(0, 0, 12));
        foreach (var x in new[] { -0.3f, 0.3f })
            WithMat(LyingZ(m, x < 0 ? "EngineL" : "EngineR", new Vector3(x, -0.05f, -3.55f), 0.45f, 0.2f, EngineGlow.color), EngineGlow);
        foreach (var (side, name) in new[] { (-1f, "Pylon_L"), (1f, "Pylon_R") })
        {
            var pylon = Group(m, name, new Vector3(side * 2.4f, -0.45f, 0.1f)).transform;
            LyingZ(pylon, "Missile", Vector3.Zero, 0.22f, 1.6f, Hex("#D8D8D0"));
        }
        // Launch points just below the hanging missiles (index 0 left, 1 right).
        var left = Group(root.transform, "LaunchL", new Vector3(-2.4f, -0.8f, 0.9f)).transform;
        var right = Group(root.transform, "LaunchR", new Vector3(2.4f, -0.8f, 0.9f)).transform;

        var wreck = Group(root.transform, "Wreck", Vector3.Zero);
        ParticleEffects.Explosion(wreck.transform);
        var smoke = ParticleEffects.Smoke(wreck.transform);
        smoke.startSize = new MinMaxFloat(1.2f, 2.4f);
        wreck.SetActive(false);

        var missile = Missile(root.transform);
        missile.SetActive(false);

        var body = root.AddComponent<Rigidbody>();
        (body.isKinematic, body.useGravity) = (true, false);
        var box = root.AddComponent<BoxCollider>();
        (box.size, box.center) = (new Vector3(9f, 1.4f, 7.4f), new Vector3(0, 0.1f, -0.2f));
        var animator = root.AddComponent<Animator>();
        animator.controllerPath = "Aircraft";
        var pose = root.AddComponent<AircraftPose>();
        (pose.animator, pose.model) = (animator, model);
        root.AddComponent<Blackboard>();
        var bt = root.AddComponent<BehaviourTreeOwner>();
        (bt.graphPath, bt.repeat) = ("Aircraft", false);
        root.AddComponent<EnemyHpSlider>();
        var aircraft = root.AddComponent<EnemyAircraft>();
        aircraft.misslePos = [left, right];
        aircraft.missle = missile.GetComponent<MissleMove>();
        aircraft.explosionGo = wreck;
        aircraft.mesh = m.gameObject;
        SetLayer(root, EnemyLayer);
        return Seeded(root);
    }

    /// <summary>A white missile with a red tip, fins and a flame with a smoke trail behind it.</summary>
    public static GameObject Missile(Transform? parent = null)
    {
        var root = Group(parent, "Missile", Vector3.Zero);
        root.tag = "Metal";
        LyingZ(root.transform, "Body", Vector3.Zero, 0.24f, 1.5f, Hex("#E4E4DC"));
        Ball(root.transform, "Tip", new Vector3(0, 0, 0.78f), new Vector3(0.24f, 0.24f, 0.4f), Hex("#B02A1A"));
        Box(root.transform, "FinsH", new Vector3(0, 0, -0.6f), new Vector3(0.6f, 0.04f, 0.28f), DarkSteel);
        Box(root.transform, "FinsV", new Vector3(0, 0, -0.6f), new Vector3(0.04f, 0.6f, 0.28f), DarkSteel);
        WithMat(Ball(root.transform, "Flame", new Vector3(0, 0, -0.9f), new Vector3(0.22f, 0.22f, 0.5f), EngineGlow.color), EngineGlow);
        var trail = ParticleEffects.Smoke(root.transform);
        trail.transform.localPosition = new Vector3(0, 0, -1f);
        trail.rateOverTime = 40f;
        trail.startLifetime = new MinMaxFloat(0.6f, 1.1f);
        trail.startSpeed = new MinMaxFloat(0.1f, 0.4f);
        trail.startSize = new MinMaxFloat(0.25f, 0.5f);
        var body = root.AddComponent<Rigidbody>();
        (body.isKinematic, body.useGravity) = (true, false);
        // Larger than the model, so the player's gun can shoot one down.
        root.AddComponent<SphereCollider>().radius = 0.6f;
        var mm = root.AddComponent<MissleMove>();
        mm.moveSpeed = 9f;
        mm.middleRandomRadius = 3f;
        SetLayer(root, EnemyLayer);
        return Seeded(root);
    }

    // ---------------- turret ----------------

    /// <summary>
    /// A sandbagged machine-gun nest: a tripod post with a turning gun and shield, a seat behind it whose zone
    /// mans the gun while a living soldier stands in it. Returns the turret; its seat is the child "Seat".
    /// </summary>
    public static EnemyTurret Turret(Transform parent, string name, Vector3 pos, float yaw)
    {
        var root = Group(parent, name, pos, yaw);
        root.tag = "Metal";
        var bags = Group(root.transform, "Sandbags", Vector3.Zero).transform;
        for (var i = -2; i <= 2; i++)
        {
            var a = i * 24f * MathF.PI / 180f;
            var at = new Vector3(MathF.Sin(a) * 1.3f, 0.2f, MathF.Cos(a) * 1.3f);
            Box(bags, "Bag" + (i + 3), at, new Vector3(0.8f, 0.4f, 0.45f), Sand, new Vector3(0, i * 24f, 0));
            Box(bags, "BagTop" + (i + 3), at + new Vector3(0, 0.38f, 0), new Vector3(0.75f, 0.36f, 0.42f), Darker(Sand, 0.92f), new Vector3(0, i * 24f + 6f, 0));
        }
        Post(root.transform, "Post", new Vector3(0, 0, 0.3f), 0.14f, 1.1f, DarkSteel);
        var gunRoot = Group(root.transform, "GunRoot", new Vector3(0, 1.15f, 0.3f));
        var g = gunRoot.transform;
        Box(g, "Receiver", new Vector3(0, 0, 0.1f), new Vector3(0.22f, 0.24f, 0.7f), Steel);
        LyingZ(g, "Barrel", new Vector3(0, 0.02f, 0.85f), 0.08f, 1.0f, DarkSteel);
        LyingZ(g, "Jacket", new Vector3(0, 0.02f, 0.6f), 0.13f, 0.5f, Steel);
        Box(g, "Shield", new Vector3(0, 0.08f, 0.38f), new Vector3(0.6f, 0.4f, 0.05f), Olive);
        Box(g, "Grip", new Vector3(0, -0.12f, -0.3f), new Vector3(0.3f, 0.08f, 0.08f), DarkSteel);
        var muzzle = Group(g, "Muzzle", new Vector3(0, 0.02f, 1.38f)).transform;
        var flash = ParticleEffects.MuzzleFlash(muzzle);
        flash.playOnAwake = false;
        // The gunner stands beside the gun, not behind it, so the player can see and shoot them.
        Group(root.transform, "Seat", new Vector3(1.0f, 0, -0.35f));

        var zone = Group(root.transform, "MannedZone", new Vector3(1.0f, 1f, -0.35f));
        var trigger = zone.AddComponent<BoxCollider>();
        (trigger.size, trigger.isTrigger) = (new Vector3(1.8f, 2f, 1.6f), true);

        var box = root.AddComponent<BoxCollider>();
        (box.size, box.center) = (new Vector3(0.7f, 0.45f, 1.5f), new Vector3(0, 1.15f, 0.6f));
        root.AddComponent<EnemyHpSlider>();
        var turret = root.AddComponent<EnemyTurret>();
        turret.canByHit = true;
        turret.maxHp = 260;
        turret.bulletDamage = 1;
        turret.bulletCount = 4;
        turret.shotFrequency = 0.12f;
        turret.shotInverter = 3f;
        turret.gunRoot = gunRoot;
        turret.bulletSpawnPoint = muzzle;
        turret.muzzleFlash = flash;
        zone.AddComponent<EnemyTurretTrigger>().turret = turret;
        SetLayer(root, EnemyLayer);
        zone.layer = LayerMask.NameToLayer("Ignore Raycast");
        Seeded(root);
        return turret;
    }

    // ---------------- barrel ----------------

    /// <summary>A red fuel drum with a yellow band that explodes when shot.</summary>
    public static ExplosiveBarrel Barrel(Transform parent, string name, Vector3 pos)
    {
        var root = Group(parent, name, pos);
        root.tag = "Metal";
        Post(root.transform, "Drum", Vector3.Zero, 0.6f, 0.9f, Red);
        Post(root.transform, "Band", new Vector3(0, 0.52f, 0), 0.62f, 0.12f, Stripe);
        Post(root.transform, "Lid", new Vector3(0, 0.9f, 0), 0.56f, 0.02f, Darker(Red, 0.7f));
        var box = root.AddComponent<BoxCollider>();
        (box.size, box.center) = (new Vector3(0.6f, 0.9f, 0.6f), new Vector3(0, 0.45f, 0));
        var barrel = root.AddComponent<ExplosiveBarrel>();
        barrel.explosionRadius = 6f;
        barrel.damage = 400;
        SetLayer(root, EnemyLayer);
        return barrel;
    }

    // ---------------- bunker ----------------

    /// <summary>
    /// A concrete pillbox with a firing slit, a sandbag skirt and a roof lip. The body glows a slow red pulse and
    /// flashes white when hit.
    /// </summary>
    public static EnemyBastion Bunker(Transform parent, string name, Vector3 groundPos, float yaw, int hp)
    {
        var root = Group(parent, name, groundPos + new Vector3(0, 1.1f, 0), yaw);
        root.tag = "Concrete";
        root.transform.localScale = new Vector3(3f, 2.2f, 3f);
        var r = root.AddComponent<MeshRenderer>();
        (r.primitive, r.color) = (PrimitiveType.Cube, Concrete);
        // Children under the scaled body use its unit cube as their space.
        Box(root.transform, "Roof", new Vector3(0, 0.55f, 0), new Vector3(1.12f, 0.1f, 1.12f), Darker(Concrete, 0.85f));
        Box(root.transform, "Slit", new Vector3(0, 0.18f, -0.505f), new Vector3(0.7f, 0.09f, 0.02f), Hex("#151412"));
        Box(root.transform, "SlitSide", new Vector3(0.505f, 0.18f, 0), new Vector3(0.02f, 0.09f, 0.5f), Hex("#151412"));
        Box(root.transform, "SlitOther", new Vector3(-0.505f, 0.18f, 0), new Vector3(0.02f, 0.09f, 0.5f), Hex("#151412"));
        Box(root.transform, "Skirt", new Vector3(0, -0.4f, 0), new Vector3(1.18f, 0.2f, 1.18f), Sand);
        root.AddComponent<BoxCollider>();
        root.AddComponent<EnemyHpSlider>();
        var bastion = root.AddComponent<EnemyBastion>();
        bastion.maxHp = hp;
        bastion.defaultColor = new EnemyBastion.ColorState { color = Hex("#FF3018"), intensity = 0.45f, addIntensity = 0.3f, duration = 1.2f };
        bastion.hitColor = new EnemyBastion.ColorState { color = Hex("#FFE0C0"), intensity = 0.9f, addIntensity = 0.3f, duration = 0.25f };
        SetLayer(root, EnemyLayer);
        return bastion;
    }

    // ---------------- pop-up target ----------------

    /// <summary>
    /// A pop-up shooting target: a red and white round board on a post that lies flat until a target wave raises
    /// it, with a yellow marker above it while it stands unhit.
    /// </summary>
    public static Target PopUpTarget(Transform parent, string name, Vector3 pos)
    {
        var toPlayer = -pos with { Y = 0 };
        var root = Group(parent, name, pos, MathF.Round(MathF.Atan2(toPlayer.X, toPlayer.Z) * 180f / MathF.PI));
        root.tag = "Wood";
        Box(root.transform, "Base", new Vector3(0, 0.06f, 0), new Vector3(0.9f, 0.12f, 0.5f), DarkSteel);
        var board = Group(root.transform, "Board", new Vector3(0, 0.12f, 0)).transform;
        board.localRotation = Quat.Euler(-90f, 0f, 0f);
        Post(board, "Post", Vector3.Zero, 0.08f, 0.9f, Hex("#6A5034"));
        var colors = new[] { Hex("#F2EEE4"), Hex("#C8321E"), Hex("#F2EEE4"), Hex("#C8321E") };
        for (var i = 0; i < colors.Length; i++)
        {
            var d = 1.1f - i * 0.26f;
            LyingZ(board, "Ring" + (i + 1), new Vector3(0, 1.3f, -0.02f * i), d, 0.04f, colors[i]);
        }
        var tip = Group(root.transform, "ArrowTip", new Vector3(0, 2.2f, 0));
        Box(tip.transform, "Marker", Vector3.Zero, new Vector3(0.22f, 0.22f, 0.22f), Stripe, new Vector3(45, 0, 45));
        tip.SetActive(false);
        var box = root.AddComponent<BoxCollider>();
        (box.size, box.center, box.enabled) = (new Vector3(1.1f, 1.2f, 0.3f), new Vector3(0, 1.35f, 0), false);
        var animator = root.AddComponent<Animator>();
        animator.controllerPath = "Target";
        var pose = root.AddComponent<TargetPose>();
        (pose.animator, pose.board) = (animator, board);
        var bar = root.AddComponent<EnemyHpSlider>();
        var target = root.AddComponent<Target>();
        (target.maxHp, target.remainTime, target.minTime, target.maxTime) = (30, 7f, 0.2f, 1.2f);
        (target.m_collider, target.m_animator, target.m_arrowTip, target.m_enemyHpSlider) = (box, animator, tip, bar);
        SetLayer(root, EnemyLayer);
        return target;
    }

    // ---------------- explosions ----------------

    /// <summary>
    /// A pooled blast: a fireball that swells and fades through its timelines, a white core flash, flames,
    /// sparks and smoke. <paramref name="size"/> scales it (1 for barrels and bunkers, smaller for missiles).
    /// </summary>
    public static GameObject Explosion(string name, float size, float despawn)
    {
        var root = new GameObject(name);
        var fx = root.AddComponent<ExplosionScript>();
        (fx.autoDespawn, fx.despawnDelay) = (true, despawn);
        Ball(root.transform, "Fireball", Vector3.Zero, new Vector3(size), Fire.color);
        WithMat(root.transform.Find("Fireball")!.gameObject, Fire);
        var ball = root.transform.Find("Fireball")!.gameObject;
        var grow = ball.AddComponent<TransformTimeLine>();
        (grow.mTranType, grow.ScaleAll, grow.ScaleTime) = (TransformTimeLine.TranType.TRAN_SCALE, true, 0.45f);
        (grow.Begin, grow.End) = (new Vector3(0.5f * size), new Vector3(4.2f * size));
        grow.RandomEnd = false;
        grow.ALLAsixScale = new AnimationCurve(new Keyframe(0f, 0f, 0f, 2.5f), new Keyframe(1f, 1f, 0f, 0f));
        var fade = ball.AddComponent<AlphaTimeLine>();
        (fade.Begin, fade.End, fade.ScaleTime) = (1f, 0f, 0.65f);
        // Opaque while it swells, then fading out.
        fade.mCurve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.35f, 0.1f), new Keyframe(1f, 1f));
        fade.RGB = Color.White;
        var core = WithMat(Ball(root.transform, "Core", Vector3.Zero, new Vector3(size), Flash.color), Flash);
        var pop = core.AddComponent<TransformTimeLine>();
        (pop.ScaleAll, pop.ScaleTime) = (true, 0.18f);
        (pop.Begin, pop.End) = (new Vector3(0.8f * size), new Vector3(2.6f * size));
        pop.ALLAsixScale = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        var popFade = core.AddComponent<AlphaTimeLine>();
        (popFade.Begin, popFade.End, popFade.ScaleTime) = (1f, 0f, 0.2f);
        var blast = ParticleEffects.Explosion(root.transform);
        // Flames, smoke and sparks all shrink with the blast: a small one bursts at the player's feet and must
        // not swallow the view.
        foreach (var ps in blast.GetComponentsInChildren<ParticleSystem>(true))
        {
            ps.startSize = new MinMaxFloat(ps.startSize.min * size, ps.startSize.max * size);
            ps.shapeRadius *= size;
            ps.startSpeed = new MinMaxFloat(ps.startSpeed.min * size, ps.startSpeed.max * size);
        }
        return Seeded(root);
    }
}
