/*
 * Spawns currency icons in timed bursts and flies them to a target. CionClickBtn starts a
 * coroutine that calls CreateOne per icon; CreateOne picks the template and points for the type,
 * throws the icon with a random force and hands target and flight time to its CionMove. From then
 * on the icon runs itself, and CionMove destroys it on arrival. Start looks up the templates and
 * the top-bar targets, and the setters can replace the points. Bursts and icons stay listed until
 * CleanAllList.
 */
using System.Collections;
using System.Numerics;
using RailStrike.Engine;
using RailStrike.Engine.UI;

namespace RailStrike.Game;

/// <summary>
/// The currency-fly decoration of paying panels: a burst of ten coin, diamond or power icons that pop out of a
/// point, scatter, and after 0.6 s home in on the counter icons of the hub's top bar, where they vanish and make
/// that icon zoom. The currency itself is changed by the paying panel.
/// </summary>
public sealed class CionCreate : Behaviour
{
    /// <summary>
    /// The numbers are the type argument of CionClickBtn.
    /// </summary>
    public enum eCreateType { Gold = 1, Diamonds = 2, Power = 3 }

    public const string CoinIconPath = "Prefabs/UI/UICreate/UICionIcon";
    public const string DiamondIconPath = "Prefabs/UI/UICreate/UIDiamondsIcon";
    public const string PowerIconPath = "Prefabs/UI/UICreate/UIPowerIcon";
    public const string OutOfRangeMessage = "生成编号超出了！";

    /// <summary>
    /// Holder for new icons; this object's own transform serves when it is unset.
    /// </summary>
    public Transform? parent;
    public Template? prefCoin, prefDiamonds, prefPower;
    public Transform? coinTager, diamondsTager, powerTager;
    public Transform? creCoinTager, creDiamondsTager, crePoewrTager;
    public Transform? lossParen;
    public int mixCionValue = 5;
    /// <summary>
    /// Number of icons in one burst.
    /// </summary>
    public int maxCionValue = 10;
    /// <summary>
    /// Seconds of free flight, copied to each icon's LifeTime.
    /// </summary>
    public float boomTime = 0.6f;
    /// <summary>
    /// When false, a burst request is dropped along with its sound.
    /// </summary>
    public bool isOpen = true;
    public float minUpPowe = 100f, maxUpPowe = 200f;
    public float rightPowe = 50f, leftPowe = -50f;
    public int numberer;
    public List<GameObject> prefList = new();

    readonly List<Coroutine> bursts = new();

    protected override void Start()
    {
        prefCoin = Templates.Load(CoinIconPath);
        prefDiamonds = Templates.Load(DiamondIconPath);
        prefPower = Templates.Load(PowerIconPath);
        // Without this bar the targets keep what the setters gave them. When it is found, they are
        // overwritten, so custom targets have to be set after Start.
        var bar = GameObject.Find("StarUIView");
        if (bar == null) return;
        lossParen = bar.transform;
        powerTager = bar.transform.Find("Top/Power/Icon");
        coinTager = bar.transform.Find("Top/Gold/Icon");
        diamondsTager = bar.transform.Find("Top/Demon/Icon");
    }

    public void CionClickBtn(int type) => Burst(type, null);

    public void CionClickBtn(int type, float minSize, float maxSize) => Burst(type, (minSize, maxSize));

    void Burst(int type, (float min, float max)? size)
    {
        if (!isOpen) return;
        UISound.PlayOn(gameObject, 3109);
        // The coroutine is remembered so that CleanAllList can stop it halfway.
        bursts.Add(StartCoroutine(BurstRoutine(type, size)));
    }

    IEnumerator BurstRoutine(int type, (float min, float max)? size)
    {
        for (var i = 0; i < maxCionValue; i++)
        {
            CreateOne(type, size);
            // Spaces the icons out: ten of them need nine gaps, so the last appears at least 0.27
            // s after the first.
            yield return new WaitForSeconds(0.03f);
        }
    }

    void CreateOne(int type, (float min, float max)? size)
    {
        (Template? pref, Transform? from, Transform? to) = (eCreateType)type switch
        {
            eCreateType.Gold => (prefCoin, creCoinTager, coinTager),
            eCreateType.Diamonds => (prefDiamonds, creDiamondsTager, diamondsTager),
            eCreateType.Power => (prefPower, crePoewrTager, powerTager),
            _ => (null, null, null),
        };
        // An unknown type has no template either, but it is tested first so that it is logged,
        // while a missing template or start point passes silently below.
        if (type is < 1 or > 3)
        {
            Log.Error(OutOfRangeMessage);
            return;
        }
        if (pref == null || from == null) return;
        var go = Templates.Instantiate(pref, from.position, Quaternion.Identity);
        if (go == null) return;
        go.transform.SetParent(parent != null ? parent : transform, true);
        // Set again after the change of parent, so the flight starts exactly at the source point.
        go.transform.position = from.position;
        var move = go.GetComponent<CionMove>() ?? go.AddComponent<CionMove>();
        move.tager = to;
        prefList.Add(go);
        go.SetActive(true);
        // With a size range the icon begins at the minimum; without one it keeps scale 1.
        go.transform.localScale = size is { } s ? new Vector3(s.min) : Vector3.One;
        var body = go.GetComponent<Rigidbody2D>() ?? go.AddComponent<Rigidbody2D>();
        // Sideways force falls between -50 and 50 and upward force between 100 and 200 by default,
        // so icons scatter to both sides but always pop upwards.
        body.AddForce(new Vector2(Rng.Range(leftPowe, rightPowe), Rng.Range(minUpPowe, maxUpPowe)));
        move.LifeTime = boomTime;
        // Growth takes 1.5 s, longer than the default 0.6 s of free flight, so it continues while
        // the icon homes in.
        if (size is { } sz) go.transform.TweenScale(new Vector3(sz.max), 1.5f);
    }

    public void SetCoinTager(Transform t) => creCoinTager = t;
    public void SetCreDiamondsTager(Transform t) => creDiamondsTager = t;
    public void SetCrePoewrTager(Transform t) => crePoewrTager = t;
    public void SetAllCreTager(Transform t) => creCoinTager = creDiamondsTager = crePoewrTager = t;
    public void SetAllTagger(Transform t) => coinTager = diamondsTager = powerTager = t;

    /// <summary>Stops the bursts in progress and parks the live icons under <see cref="lossParen"/>.</summary>
    public void CleanAllList()
    {
        // Bursts stop before the list is emptied, so none can add an icon afterwards.
        foreach (var b in bursts) StopCoroutine(b);
        bursts.Clear();
        // Live icons are moved, not destroyed: they keep their own CionMove and finish the flight.
        // Without lossParen they stay under their present parent.
        foreach (var go in prefList)
            if (go != null && lossParen != null) go.transform.SetParent(lossParen, true);
        prefList.Clear();
    }
}

/// <summary>One flying currency icon: free flight for its life time, then straight to its target, where it vanishes.</summary>
public sealed class CionMove : Behaviour
{
    /// <summary>Distance (world units, 100 canvas units each) at which an icon has arrived.</summary>
    public const float ArriveDistance = 0.15f;

    /// <summary>
    /// With no target the icon neither homes in nor vanishes by itself.
    /// </summary>
    public Transform? tager;
    /// <summary>
    /// Seconds of free flight left; homing begins once it reaches zero or less.
    /// </summary>
    public float LifeTime;

    public void SetTager(Transform t) => tager = t;
    public void SetLifeTime(float t) => LifeTime = t;

    protected override void Update()
    {
        // Brings distances to the same measure on every canvas: at a scale factor of 2 the
        // accepted arrival distance doubles. An icon outside a canvas uses factor 1.
        var scale = Rigidbody2D.CanvasUnitsPerWorldUnit * (gameObject.GetComponentInParent<Canvas>()?.rootCanvas.scaleFactor ?? 1f);
        LifeTime -= Time.deltaTime;
        if (tager != null && LifeTime <= 0f && gameObject.GetComponent<Rigidbody2D>() is { } body)
        {
            var d = tager.position - transform.position;
            // Normalizing a zero vector would give NaN, so an icon exactly on its target gets no
            // direction.
            var dir = d.LengthSquared() > 0f ? Vector3.Normalize(d) : Vector3.Zero;
            // Recomputed each frame at constant speed, so the icon follows a target that moves.
            body.velocity = new Vector2(dir.X, dir.Y) * 10f;
            // Gravity would bend the path away from the straight line.
            body.gravityScale = 0f;
        }
        // Tested during free flight too, so an icon that drifts close enough vanishes before its
        // time is up.
        if (tager != null && Vector3.Distance(transform.position, tager.position) / scale < ArriveDistance)
        {
            tager.gameObject.GetComponent<Animator>()?.SetTrigger("Zoom");
            Destroy(gameObject);
        }
    }
}
