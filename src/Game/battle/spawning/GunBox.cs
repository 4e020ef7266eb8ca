using System.Numerics;
using RailStrike.Engine;
using Talmor.Common;

namespace RailStrike.Game;

/// <summary>
/// A crate in the level: broken by the player it draws a reward from its table rows (a gun for the rest of
/// the battle, coins, or nothing), bursts into fragments and goes 4 s later.
/// </summary>
public class GunBox : APointing
{
    public enum Reward
    {
        Nothing = 0,
        Gun = 1,
        Coins = 2,
    }

    [Serializable]
    public sealed class ShatterExplosion
    {
        public GameObject? origin;
        public GameObject? shattersRoot;
        public List<Rigidbody> rigs = new();
        public float minForce = 1f;
        public float maxForce = 5f;
        public float explosionRadius = 2f;
    }

    public const float RemoveDelay = 4f;
    public const string CoinReason = "关卡中宝箱掉落";

    public int id = 10001;
    public GameObject? coinPrefab;
    public ShatterExplosion shatter = new();
    public TipHUD? tipHUD;

    /// <summary>What the last break granted, and the gun id and level when it was a gun.</summary>
    public Reward LastReward { get; private set; }
    public int LastGunId { get; private set; }
    public int LastGunLevel { get; private set; }

    /// <summary>The outcome of a draw <paramref name="f"/> (0.01–1) over the cumulative thresholds: first a gun, second coins, past them nothing.</summary>
    public static Reward RollOutcome(IReadOnlyList<float> probability, float f)
    {
        for (var i = 0; i < probability.Count; i++)
        {
            if (f > probability[i]) continue;
            return i == 0 ? Reward.Gun : i == 1 ? Reward.Coins : Reward.Nothing;
        }
        return Reward.Nothing;
    }

    /// <summary>
    /// The entry of the gun row a draw <paramref name="f"/> picks, with the first entry of <paramref name="currentGun"/>
    /// left out; -1 when no remaining entry's threshold reaches the draw (then nothing is granted).
    /// </summary>
    public static int RollGunEntry(CSVGun_random row, int currentGun, float f)
    {
        var skip = row.gun_id.IndexOf(currentGun);
        var n = Math.Min(row.gun_id.Count, row.probability.Count);
        for (var i = 0; i < n; i++)
        {
            if (i == skip) continue;
            if (f <= row.probability[i]) return i;
        }
        return -1;
    }

    static float Draw() => Rng.Range(1, 101) / 100f;

    protected override void ReceivePointDamage(float damage, EDamageType damageType, Vector3 hitPosition, Vector3 hitNormal,
        NonPhysicalPosition? bodyPart, Vector3 shotFromDirection, AActor? instigatedBy, IDamagerCauser? damageCauser)
    {
        if (IsDead) return;
        m_curHp -= (int)MathF.Floor(damage);
        if (m_curHp > 0) return;
        LastReward = Reward.Nothing;
        if (instigatedBy is FpsController player) GrantReward(player);
        Break();
    }

    void GrantReward(FpsController player)
    {
        var box = CSVBox_random.GetBox_random(id);
        var outcome = box != null ? RollOutcome(box.probability, Draw()) : Reward.Nothing;
        if (outcome == Reward.Gun) GrantGun(player);
        else if (outcome == Reward.Coins) GrantCoins(player);
    }

    void GrantGun(FpsController player)
    {
        var row = CSVGun_random.GetGun_random(id);
        if (row == null) return;
        var manager = player.WeaponManager;
        var cur = manager.GetCurrentWeapon()?.weaponSettings?.ID ?? 0;
        var i = RollGunEntry(row, cur, Draw());
        if (i < 0) return;
        var gunId = row.gun_id[i];
        var min = i < row.min_level.Count ? row.min_level[i] : 1;
        var max = i < row.max_level.Count ? row.max_level[i] : min;
        var level = Rng.Range(min, max + 1);
        // A gun the player already carries keeps its own level: the crate only adds guns the set lacks.
        if (!manager.weaponLut.ContainsKey(gunId))
        {
            var gun = WeaponCatch.LoadAsset(gunId);
            if (gun?.weaponSettings == null) return;
            gun.weaponSettings.Level = level;
            manager.AddWeapon(gun);
        }
        else level = manager.weaponLut[gunId].weaponSettings?.Level ?? level;
        HUDManager.Instance?.weaponHUD?.UpdataGunAndFly(gunId, level, true);
        LastReward = Reward.Gun;
        LastGunId = gunId;
        LastGunLevel = level;
    }

    void GrantCoins(FpsController player)
    {
        var row = CSVGold_random.GetGold_random(id);
        if (row == null) return;
        if (coinPrefab != null)
        {
            var coin = Instantiate(coinPrefab, transform.position, Quaternion.Identity);
            coin.SetActive(true);
            var fly = coin.GetComponent<Prefab_CoinBox>();
            if (fly != null) fly.player = player.coinPos != null ? player.coinPos : player.transform;
        }
        PlayerData.Instance.ChangeMoney(row.coin_count, CoinReason);
        LastReward = Reward.Coins;
    }

    void Break()
    {
        var col = GetComponent<Collider>();
        if (col != null) col.enabled = false;
        shatter.origin?.SetActive(false);
        shatter.shattersRoot?.SetActive(true);
        foreach (var rb in shatter.rigs)
        {
            if (rb == null) continue;
            rb.isKinematic = false;
            rb.AddExplosionForce(Rng.Range(shatter.minForce, shatter.maxForce), transform.position, shatter.explosionRadius, 0f, ForceMode.Impulse);
        }
        WAudioManager.Instance.PostEvent(gameObject, 3402, true, false);
        tipHUD?.gameObject.SetActive(false);
        Destroy(gameObject, RemoveDelay);
    }
}

/// <summary>A health pick-up: broken by the player it heals them; it stays in the level switched off.</summary>
public class HPPotion : APointing
{
    public static readonly Color TextColor = Color.Red;

    public int recoveryHp = 50;

    /// <summary>The floating text the last break showed.</summary>
    public string LastText { get; private set; } = "";

    protected override void ReceivePointDamage(float damage, EDamageType damageType, Vector3 hitPosition, Vector3 hitNormal,
        NonPhysicalPosition? bodyPart, Vector3 shotFromDirection, AActor? instigatedBy, IDamagerCauser? damageCauser)
    {
        if (IsDead) return;
        m_curHp -= (int)MathF.Floor(damage);
        if (m_curHp > 0) return;
        var healed = 0;
        if (instigatedBy is FpsController player)
        {
            var before = player.CurHp;
            player.HealHealth(recoveryHp);
            healed = player.CurHp - before;
        }
        gameObject.SetActive(false);
        LastText = HealText(healed);
        FloatingTextContainer.Instance?.PopText(LastText, hitPosition, TextColor);
    }

    /// <summary>The floating text for <paramref name="healed"/> hit points restored.</summary>
    public static string HealText(int healed) => "+" + healed.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Switches the potion back on; its hit points stay as they are.</summary>
    public void ResetStatus() => gameObject.SetActive(true);
}

/// <summary>The coin reward's visual: spins, shrinks with the distance and glides into the player, then goes.</summary>
public class Prefab_CoinBox : Behaviour
{
    public GameObject? Coin;
    public Animator? myAnim;
    public List<GameObject> coins = new();
    public Transform? player;
    public float flySpeed = 8f;
    public bool isMove;
    [NonSerialized] public float valueSize;
    [NonSerialized] public float distance;
    [NonSerialized] public Action? coinOver;

    /// <summary>Starts the flight (the box's opening animation calls it at its end).</summary>
    public void FlyToPlayer() => isMove = true;

    public static float SizeAt(float distance) => Math.Clamp(distance / 10f, 0.03f, 1f);

    protected override void Update()
    {
        if (!isMove || player == null) return;
        valueSize = SizeAt(Vector3.Distance(transform.position, player.position));
        transform.Rotate(Vec3.Up, 4f, Space.Self);
        transform.localScale = new Vector3(valueSize, valueSize, valueSize);
        distance = Vector3.Distance(transform.position, player.position);
        if (distance < 0.1f)
        {
            coinOver?.Invoke();
            Destroy(gameObject);
            return;
        }
        transform.position = Vector3.Lerp(transform.position, player.position, Math.Min(Time.deltaTime * flySpeed, 1f));
    }
}
