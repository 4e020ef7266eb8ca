using System.Collections;
using System.Numerics;
using RailStrike.Engine;
using RailStrike.Engine.UI;

namespace RailStrike.Game;

/// <summary>
/// An enemy's small world-space hit-point bar: parallel to the screen, shown for two seconds after each hit,
/// faded fast after the lethal one, and grown with distance so it stays readable far off. Enemies write
/// <see cref="maxHpValue"/>, <see cref="currenHpValue"/> and <see cref="liveTimeFloat"/> directly when hit.
/// </summary>
public class EnemyHpSlider : Behaviour
{
    /// <summary>The bar every enemy without its own carries, placed <see cref="barHeight"/> above the enemy's origin.</summary>
    public const string BarTemplate = "Prefabs/UI/Battle/EnemyHpBar";

    public GameObject? enmyHpSlider;
    public CanvasGroup? myCanvasGroup;
    public bool notHide;
    public Slider? hpslider;
    public Vector3 lookForward;
    public float maxHpValue;
    public float currenHpValue;
    public float liveTimeFloat = 2.1f;
    public float maxLiveTImeFloat = 2f;
    public Camera? m_camera;
    public float maxDis = 8f;
    public float DefaultScale = 0.007f;
    public float ScaleForDis = 0.005f;
    public float xScale = 1f;
    public float yScale = 1f;
    /// <summary>Where a bar made from <see cref="BarTemplate"/> stands above the enemy.</summary>
    public float barHeight = 2.3f;

    // The size the bar takes far off, and whether it changed while the bar was hidden and not yet applied.
    Vector3 farScale;
    bool scaleStale;
    // The bar's transform as last seen, only to ask for its memory ahead of the next update.
    Transform? barSeen;

    protected override void PrefetchForFrame()
    {
        PrefetchObject(enmyHpSlider);
        PrefetchObject(myCanvasGroup);
        PrefetchObject(hpslider, 2);
        PrefetchObject(barSeen, 3);
    }

    protected override void Start()
    {
        EnsureBar();
        OnEnableSlider();
    }

    /// <summary>Makes the bar now, while the enemy pools are prepared, instead of in the enemy's first life.</summary>
    public void PrepareBar() => EnsureBar();

    void EnsureBar()
    {
        if (enmyHpSlider == null)
        {
            enmyHpSlider = Templates.Instantiate(BarTemplate, transform);
            if (enmyHpSlider != null) enmyHpSlider.transform.localPosition = new Vector3(0f, barHeight, 0f);
        }
        if (enmyHpSlider == null) return;
        myCanvasGroup ??= enmyHpSlider.GetComponent<CanvasGroup>();
        if (hpslider == null && enmyHpSlider.transform.childCount > 0)
            hpslider = enmyHpSlider.transform.GetChild(0).gameObject.GetComponent<Slider>();
        if (hpslider != null) hpslider.value = 1f;
    }

    public void OnEnableSlider()
    {
        EnsureBar();
        if (enmyHpSlider != null) enmyHpSlider.transform.localScale = new Vector3(DefaultScale * xScale, DefaultScale * yScale, DefaultScale);
        scaleStale = false;
        currenHpValue = maxHpValue;
        liveTimeFloat = notHide ? 0f : 2.1f;
        if (myCanvasGroup != null) myCanvasGroup.alpha = 0f;
        if (hpslider != null) hpslider.value = 1f;
        if (CameraManager.Instance is { MainCamera: { } cam })
        {
            m_camera = cam;
            if (enmyHpSlider?.GetComponent<Canvas>() is { } canvas) canvas.worldCamera = cam;
        }
    }

    public void SetHpValue(float hp) => maxHpValue = currenHpValue = hp;

    public void ByHit(float value)
    {
        currenHpValue -= value;
        liveTimeFloat = currenHpValue <= 0f ? 3f : 0f;
    }

    public bool IsHpSliderHide => myCanvasGroup == null || myCanvasGroup.alpha <= 0f;

    public void ReSetLiveTime() => liveTimeFloat = 0f;

    public void FastHide() => FadeOut(Time.deltaTime * 2f);

    protected override void Update()
    {
        if (m_camera == null)
        {
            m_camera = CameraManager.Instance?.MainCamera;
            if (m_camera == null) return;
            if (enmyHpSlider?.GetComponent<Canvas>() is { } canvas) canvas.worldCamera = m_camera;
        }
        if (enmyHpSlider == null) return;
        var bar = enmyHpSlider.transform;
        barSeen = bar;
        if (!notHide) liveTimeFloat += Time.deltaTime;
        if (hpslider != null && maxHpValue > 0f)
        {
            var to = Mathf.Lerp(hpslider.value, currenHpValue / maxHpValue, Time.deltaTime * 8f);
            if (to != hpslider.value) hpslider.value = to;
        }
        // A hidden bar that stays hidden this frame is not seen: it is turned and sized again when it shows.
        // Its size is noted while far, so that it shows at the size it had when it came near.
        var hidden = myCanvasGroup != null && myCanvasGroup.alpha <= 0f && liveTimeFloat > maxLiveTImeFloat;
        var d = Vector3.Distance(m_camera.transform.position, bar.position);
        var far = d > maxDis;
        if (far)
        {
            var k = ScaleForDis * (d - maxDis) / maxDis;
            farScale = new Vector3(DefaultScale * xScale + k, DefaultScale * yScale + k, DefaultScale + k);
        }
        if (hidden)
        {
            scaleStale |= far;
            return;
        }
        lookForward = m_camera.transform.forward;
        // Written only where they change: a bar that stands still under a still camera is not touched.
        bar.SetRotationIfChanged(Quat.LookRotation(lookForward, m_camera.transform.up));
        if (far || scaleStale) bar.SetLocalScaleIfChanged(farScale);
        scaleStale = false;

        if (myCanvasGroup == null) return;
        if (liveTimeFloat > maxLiveTImeFloat) FadeOut(Time.deltaTime * (currenHpValue > 0f ? 5f : 8f));
        else if (myCanvasGroup.alpha < 0.9f) myCanvasGroup.alpha = Mathf.Lerp(myCanvasGroup.alpha, 1f, Time.deltaTime * 5f);
        else myCanvasGroup.alpha = 1f;
    }

    void FadeOut(float factor)
    {
        if (myCanvasGroup == null) return;
        if (myCanvasGroup.alpha > 0.1f) myCanvasGroup.alpha = Mathf.Lerp(myCanvasGroup.alpha, 0f, factor);
        else myCanvasGroup.alpha = 0f;
    }
}

/// <summary>
/// An enemy's entry in the off-screen indicator: registered a second after it is placed, and keeps its
/// viewport point and whether it is on screen (in front of the camera and inside the view) up to date.
/// </summary>
public class EnemyIconElement : Behaviour
{
    public Vector2 viewportPoint;
    public float delayTime = 1f;
    public bool isVisible;

    Coroutine? pending;

    public void OpenIcon()
    {
        enabled = true;
        if (pending != null) StopCoroutine(pending);
        pending = StartCoroutine(Register());
    }

    IEnumerator Register()
    {
        yield return new WaitForSeconds(delayTime);
        pending = null;
        HUDManager.Instance?.enemyIconHUD?.AddEnemyIcon(this);
        isVisible = VisibleTest();
    }

    public void CloseIcon()
    {
        enabled = false;
        if (HUDManager.Instance is { enemyIconHUD: { } hud })
        {
            hud.RemoveEnemyIcon(this);
            if (pending != null) StopCoroutine(pending);
            pending = null;
        }
    }

    protected override void OnDestroy() => CloseIcon();

    protected override void Update() => isVisible = VisibleTest();

    /// <summary>On screen: inside the viewport and in front of the camera (a point behind it mirrors into the view).</summary>
    public bool VisibleTest()
    {
        var cam = CameraManager.Instance?.MainCamera ?? Camera.main;
        if (cam == null) return false;
        var v = cam.WorldToViewportPoint(transform.position);
        viewportPoint = new Vector2(v.X, v.Y);
        return v.Z > 0f && v.X is >= 0f and <= 1f && v.Y is >= 0f and <= 1f;
    }
}

/// <summary>
/// The off-screen enemy indicator: while no registered enemy is on screen, one arrow at the screen's edge
/// points toward the enemy nearest to where the player looks.
/// </summary>
public sealed class EnemyIconHUD : Behaviour
{
    public RectTransform? canvas;
    public Transform? playerTranfrom;
    public List<EnemyIconElement> elements = new();
    public EnemyIconItem? EnemyIcon;

    public void DoInit(Transform player)
    {
        playerTranfrom = player;
        EnemyIcon?.DoInit();
    }

    public void DoUpdate()
    {
        EnemyIcon?.UpdatePosition();
        var best = GetMinEnemy();
        if (playerTranfrom == null || EnemyIcon == null) return;
        if (!ReferenceEquals(EnemyIcon.element, best) || best == null) EnemyIcon.ResetItem(canvas, best);
    }

    /// <summary>
    /// The off-screen enemy whose bearing is closest to the player's forward, or none while any registered
    /// enemy is on screen; the first registered wins a tie.
    /// </summary>
    public EnemyIconElement? GetMinEnemy()
    {
        if (playerTranfrom == null) return null;
        EnemyIconElement? best = null;
        var bestAngle = 361f;
        foreach (var e in elements)
        {
            if (e == null) continue;
            if (e.isVisible) return null;
            var angle = Vec3.Angle(e.transform.position - playerTranfrom.position, playerTranfrom.forward);
            if (angle < bestAngle)
            {
                bestAngle = angle;
                best = e;
            }
        }
        return best;
    }

    /// <summary>Adds an enemy once: a second registration of the same element is ignored.</summary>
    public void AddEnemyIcon(EnemyIconElement element)
    {
        if (!elements.Contains(element)) elements.Add(element);
    }

    public void RemoveEnemyIcon(EnemyIconElement element) => elements.Remove(element);

    public void Clear()
    {
        elements.Clear();
        if (EnemyIcon != null) EnemyIcon.element = null;
    }

    public Vector2 GetCanvasPoint(Vector2 viewport)
    {
        var size = canvas?.rect.size ?? new Vector2(1920f, 1080f);
        return new Vector2((viewport.X - 0.5f) * size.X, (viewport.Y - 0.5f) * size.Y);
    }
}

/// <summary>The indicator itself: an arrow clamped to the screen's edges, turned toward its enemy.</summary>
public sealed class EnemyIconItem : Behaviour
{
    public RectTransform? arrow;
    public RectTransform? canvas;
    public EnemyIconElement? element;
    public Vector2 upBottomOffset;
    public Vector2 leftRightOffset;
    public float angle;
    public Camera? mainCamera;
    /// <summary>How far the arrow stands from the indicator's centre, toward its enemy.</summary>
    public float arrowDistance = 62f;

    RectTransform Rect => gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    public void DoInit()
    {
        mainCamera = Camera.main;
        HideAndShow(element != null);
        UpdatePosition();
    }

    public void ResetItem(RectTransform? canvasRect, EnemyIconElement? target)
    {
        canvas = canvasRect;
        element = target;
        UpdatePosition();
        HideAndShow(element != null);
    }

    public void Show() => gameObject.SetActive(true);
    public void Hide() => gameObject.SetActive(false);
    public void HideAndShow(bool show) { if (show) Show(); else Hide(); }
    public void DoUpdate() => UpdatePosition();

    public void UpdatePosition()
    {
        if (element == null || HUDManager.Instance?.enemyIconHUD is not { } hud) return;
        mainCamera ??= CameraManager.Instance?.MainCamera ?? Camera.main;
        if (mainCamera == null) return;
        var camT = mainCamera.transform;
        angle = Vec3.Angle(camT.forward, element.transform.position - camT.position);
        var p = element.viewportPoint;
        var size = canvas?.rect.size ?? new Vector2(1920f, 1080f);
        var (w, h) = (size.X, size.Y);
        Vector2 c;
        if (angle > 90f)
        {
            // Behind the camera the projection comes out mirrored through the screen's centre: mirror it back,
            // and push it out to the edge, since a point behind is never on screen.
            c = hud.GetCanvasPoint(new Vector2(1f - p.X, 1f - p.Y));
            if (c.LengthSquared() < 1e-4f) c = new Vector2(0f, -1f);
            var k = MathF.Max(MathF.Abs(c.X) / (w / 2f), MathF.Abs(c.Y) / (h / 2f));
            if (k < 1f) c /= k;
        }
        else c = hud.GetCanvasPoint(p);
        var rt = Rect;
        if (arrow != null)
        {
            // From the screen's centre toward the enemy's point (the arrow is drawn pointing +x), standing
            // arrowDistance from the indicator's centre on that side.
            var dir = c;
            if (dir.LengthSquared() > 1e-4f)
            {
                var a = MathF.Atan2(dir.Y, dir.X);
                arrow.transform.localRotation = Quat.Euler(0f, 0f, a * Mathf.Rad2Deg);
                arrow.anchoredPosition = new Vector2(MathF.Cos(a), MathF.Sin(a)) * arrowDistance;
            }
        }
        rt.anchoredPosition = new Vector2(
            Clamp(c.X, leftRightOffset.X - w / 2f, w / 2f - leftRightOffset.Y),
            Clamp(c.Y, upBottomOffset.Y - h / 2f, h / 2f - upBottomOffset.X));
    }

    /// <summary>The upper bound is tested first.</summary>
    static float Clamp(float v, float lo, float hi) => v > hi ? hi : v < lo ? lo : v;
}
