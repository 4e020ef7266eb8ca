using System.Collections;
using System.Globalization;
using System.Numerics;
using RailStrike.Engine;
using RailStrike.Engine.UI;
using Talmor.Common;

namespace RailStrike.Game;

/// <summary>
/// The pool of floating damage numbers on the HUD canvas: each hit pops one at the world point, it drifts up
/// and to one side, shrinks and fades, and goes back to the pool when its time is up. The pool grows as needed.
/// </summary>
public sealed class FloatingTextContainer : MonoSingleton<FloatingTextContainer>
{
    public Transform? canvas;
    public FloatingText? textPrefab;
    public int poolSize = 10;
    public AnimationCurve? speedCurve;
    public AnimationCurve? speedCurve2;
    public AnimationCurve? normalScaleCurve;
    public AnimationCurve? fontAlphaCurve;
    public float addSpeed = 1f;
    public float addAcceleration = -1f;
    public float disMultiplier = 1f;
    public Camera? m_camera;
    public Vector2 hidePos = new(-100f, -100f);

    Stack<FloatingText> m_textPool = new();
    List<FloatingText> m_updateTexts = new();
    bool filled;

    public int PooledCount => m_textPool.Count;
    public IReadOnlyList<FloatingText> LiveTexts => m_updateTexts;

    protected override void Awake()
    {
        base.Awake();
        // A number starts fast and slows, pops in large, and fades over its last third.
        speedCurve ??= AnimationCurve.Linear(0f, 0.35f, 1f, 0.05f);
        speedCurve2 ??= AnimationCurve.Linear(0f, 0.25f, 1f, 0.05f);
        normalScaleCurve ??= new AnimationCurve(new Keyframe(0f, 1.5f), new Keyframe(0.12f, 1f), new Keyframe(1f, 0.85f));
        fontAlphaCurve ??= new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.65f, 1f), new Keyframe(1f, 0f));
    }

    protected override void Start() => Fill();

    void Fill()
    {
        if (filled) return;
        filled = true;
        m_updateTexts = new List<FloatingText>(poolSize);
        m_textPool = new Stack<FloatingText>(poolSize);
        for (var i = 0; i < poolSize; i++)
        {
            var t = CreateInstance();
            if (t == null) break;
            Park(t);
            m_textPool.Push(t);
        }
    }

    public FloatingText? CreateInstance()
    {
        if (textPrefab == null) return null;
        var t = Instantiate(textPrefab.gameObject, canvas ?? transform).GetComponent<FloatingText>();
        if (t == null) return null;
        t.gameObject.SetActive(true);
        t.speedCurve = speedCurve;
        t.speedCurve2 = speedCurve2;
        t.scaleCurve = normalScaleCurve;
        t.fontAlphaCurve = fontAlphaCurve;
        t.addSpeed = addSpeed;
        t.addAcceleration = addAcceleration;
        t.disMultiplier = disMultiplier;
        return t;
    }

    public void PopText(float value, Vector3 anchorPos, bool headShot, bool useGradient) =>
        Pop(value.ToString(CultureInfo.InvariantCulture), anchorPos, headShot, useGradient);

    public void PopText(string value, Vector3 anchorPos, Color textColor)
    {
        var t = Pop(value, anchorPos, true, false);
        if (t?.str != null) t.str.color = textColor;
    }

    FloatingText? Pop(string text, Vector3 anchorPos, bool headShot, bool useGradient)
    {
        Fill();
        m_camera ??= CameraManager.Instance?.MainCamera;
        var t = m_textPool.Count > 0 ? m_textPool.Pop() : CreateInstance();
        if (t == null) return null;
        t.Init(text, anchorPos, headShot, useGradient, m_camera);
        m_updateTexts.Add(t);
        return t;
    }

    protected override void Update()
    {
        // The numbers are spread over the heap: each asks for the next ones' memory while one is moved.
        for (var i = 0; i < m_updateTexts.Count; i++)
        {
            if (i + 2 < m_updateTexts.Count) PrefetchObject(m_updateTexts[i + 2], 2);
            if (i + 1 < m_updateTexts.Count) m_updateTexts[i + 1].PrefetchParts();
            m_updateTexts[i].DoUpdate();
        }
        for (var i = m_updateTexts.Count - 1; i >= 0; i--)
        {
            var t = m_updateTexts[i];
            if (!t.IsDone()) continue;
            Park(t);
            m_textPool.Push(t);
            m_updateTexts.RemoveAt(i);
        }
    }

    public void ResetTexts()
    {
        foreach (var t in m_updateTexts)
        {
            Park(t);
            m_textPool.Push(t);
        }
        m_updateTexts.Clear();
    }

    void Park(FloatingText t) => t.transform.position = new Vector3(hidePos.X, hidePos.Y, 0f);
}

/// <summary>One floating number: it leaves the hit to the right or left, tilted up to 30°, with an upward push.</summary>
public sealed class FloatingText : Behaviour
{
    public float minAngle = -30f;
    public float maxAngle = 30f;
    public AnimationCurve? speedCurve;
    public AnimationCurve? speedCurve2;
    public float speed = 2f;
    public float addSpeed = 1f;
    public float addAcceleration = -1f;
    public float displayTime = 1f;
    public Color headShotColor = Color.FromHex("#FF3B30") ?? Color.Red;
    public Color normalColor = Color.White;
    public Color headShotGradientColor = Color.FromHex("#FFE07A") ?? Color.Yellow;
    public Color headShotGradientColor1 = Color.FromHex("#FF5A1E") ?? Color.Red;
    public Color normalGradientColor = Color.FromHex("#FFF6C8") ?? Color.White;
    public Color normalGradientColor1 = Color.FromHex("#F2B33D") ?? Color.Yellow;
    public int headShotFontSize = 28;
    public int normalFontSize = 22;
    public AnimationCurve? scaleCurve;
    public AnimationCurve? fontAlphaCurve;
    public float disMultiplier = 1f;
    public Text? str;

    Vector3 m_anchorPos;
    Camera? m_camera;
    Vector3 m_dir;
    Vector3 m_addDir;
    float m_curTime;
    float m_distance;

    public float Age => m_curTime;
    public float Distance => m_distance;
    public Vector3 AnchorPos => m_anchorPos;

    /// <summary>How much faster than its screen speed a number at this distance moves in the world.</summary>
    public float MotionFactor => Math.Clamp(m_distance * disMultiplier, 0.6f, 20f);

    public void Init(string text, Vector3 anchorPos, bool headShot, bool useGradient, Camera? camera)
    {
        m_camera = camera;
        if (camera == null) return;
        m_curTime = 0f;
        str ??= gameObject.GetComponent<Text>();
        if (str != null) str.text = text;
        m_anchorPos = anchorPos;
        var v = anchorPos - camera.transform.position;
        v.Y = 0f;
        m_distance = v.Length();
        var r = Rng.Range(-100, 100);
        var a = r < 0 ? Rng.Range(minAngle + 180f, maxAngle + 180f) : Rng.Range(minAngle, maxAngle);
        var axis = v.LengthSquared() > 1e-8f ? v : camera.transform.forward;
        m_dir = Vector3.Transform(camera.transform.right, Quat.AngleAxis(a, axis));
        m_addDir = r >= 0 ? Cross(v, m_dir) : Cross(m_dir, v);
        m_dir = m_dir.Normalized();
        m_addDir = m_addDir.Normalized();
        if (str == null) return;
        str.useGradient = useGradient;
        str.color = headShot ? headShotColor : normalColor;
        str.fontSize = headShot ? headShotFontSize : normalFontSize;
        str.gradientTop = headShot ? headShotGradientColor : normalGradientColor;
        str.gradientBottom = headShot ? headShotGradientColor1 : normalGradientColor1;
        Place();
    }

    static Vector3 Cross(Vector3 a, Vector3 b) => new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);

    public void DoUpdate()
    {
        if (m_camera == null || m_curTime >= displayTime) return;
        var dt = Time.deltaTime;
        m_curTime += dt;
        addSpeed = MathF.Max(0f, addSpeed + addAcceleration * dt);
        var a = speedCurve?.Evaluate(m_curTime) ?? 2f;
        var b = speedCurve2?.Evaluate(m_curTime) ?? a;
        speed = a != b ? Rng.Range(MathF.Min(a, b), MathF.Max(a, b)) : a;
        var s = scaleCurve?.Evaluate(m_curTime) ?? 1f;
        transform.localScale = new Vector3(s, s, 0f);
        m_anchorPos += (m_dir * speed + m_addDir * addSpeed) * MotionFactor * dt;
        Place();
        if (str != null) str.SetAlpha(fontAlphaCurve?.Evaluate(m_curTime) ?? 1f);
    }

    void Place()
    {
        if (m_camera == null) return;
        var p = m_camera.WorldToScreenPoint(m_anchorPos);
        transform.position = new Vector3(p.X, p.Y, 0f);
    }

    public bool IsDone() => m_curTime >= displayTime;

    /// <summary>Asks for what the next <see cref="DoUpdate"/> reads besides the number itself.</summary>
    internal void PrefetchParts()
    {
        PrefetchObject(transform, 3);
        PrefetchObject(str, 2);
    }
}

/// <summary>The hurt arrows: one per attacker, turned toward it, shown again on each of its hits.</summary>
public sealed class HurtDirection : Behaviour
{
    public GameObject? directionTip;
    public float showTime = 1.5f;
    public Dictionary<int, SameRotationToTarget> HurtAttackerList = new();
    /// <summary>The blood at the screen's edges, flashed with every hit that shows an arrow.</summary>
    public BloodVFX? blood;

    readonly Dictionary<int, Coroutine> removals = new();

    public void HitDirection(Transform attacker, Transform hurter)
    {
        var key = attacker.gameObject.InstanceId;
        blood?.DoFade();
        if (HurtAttackerList.TryGetValue(key, out var shown) && shown != null)
        {
            CancelRemoval(key);
            shown.Show();
            return;
        }
        if (directionTip == null) return;
        var arrow = TakeParked();
        GameObject go;
        if (arrow != null)
        {
            go = arrow.gameObject;
            go.SetActive(true);
        }
        else
        {
            go = Instantiate(directionTip, transform);
            go.SetActive(true);
            arrow = go.GetComponent<SameRotationToTarget>();
            if (arrow == null) return;
        }
        HurtAttackerList[key] = arrow;
        go.transform.localPosition = Vector3.Zero;
        arrow.attacker = attacker;
        arrow.target = hurter;
        arrow.AttackId = key;
        arrow.container = this;
        arrow.Show();
        go.transform.localScale = Vector3.One;
    }

    /// <summary>The arrow's fade ended: it goes <see cref="showTime"/> later, unless its attacker hits again first.</summary>
    public void Remove(SameRotationToTarget arrow)
    {
        CancelRemoval(arrow.AttackId);
        removals[arrow.AttackId] = StartCoroutine(RemoveLater(arrow));
    }

    IEnumerator RemoveLater(SameRotationToTarget arrow)
    {
        yield return new WaitForSeconds(showTime);
        removals.Remove(arrow.AttackId);
        HurtAttackerList.Remove(arrow.AttackId);
        if (arrow == null) yield break;
        // Parked for the next attacker rather than destroyed and copied again.
        arrow.gameObject.SetActive(false);
        parked.Push(arrow);
    }

    // Arrows whose time is up, hidden until another attacker needs one.
    readonly Stack<SameRotationToTarget> parked = new();

    SameRotationToTarget? TakeParked()
    {
        while (parked.Count > 0)
        {
            var arrow = parked.Pop();
            if (arrow != null) return arrow;
        }
        return null;
    }

    void CancelRemoval(int key)
    {
        if (!removals.Remove(key, out var pending)) return;
        StopCoroutine(pending);
    }
}

/// <summary>One hurt arrow: turned about the screen's centre toward its attacker, fading over 50 frames.</summary>
public sealed class SameRotationToTarget : Behaviour
{
    public Image? dictiongImg;
    public float defaultSize = 0.1f;
    public float defaultAlpha = 0.8f;
    public float alphaSpeed = 0.012f;
    public Transform? target;
    public Transform? attacker;
    public float size;
    public float alpha;
    public int AttackId;
    public HurtDirection? container;

    Coroutine? fade;
    readonly List<Image> images = new();

    public void Show()
    {
        if (fade != null) StopCoroutine(fade);
        size = defaultSize;
        alpha = defaultAlpha;
        // The arrow's images are switched on (one hidden shows again); the list is kept, since an arrow is shown
        // again with nearly every hit its attacker lands.
        gameObject.GetComponentsInChildren(true, images);
        SetDirection();
        foreach (var i in images) i.enabled = true;
        images.Clear();
        Paint();
        fade = StartCoroutine(Fade());
    }

    IEnumerator Fade()
    {
        yield return null;
        var wait = 3;
        while (true)
        {
            if (wait > 0) wait--;
            else
            {
                alpha -= alphaSpeed;
                if (alpha < 0.2f)
                {
                    alpha = 0.01f;
                    fade = null;
                    container?.Remove(this);
                    yield break;
                }
            }
            yield return null;
        }
    }

    /// <summary>Turns the arrow by the attacker's bearing on the target's ground plane (right is clockwise); an
    /// arrow whose bearing did not change is left as it is.</summary>
    public void SetDirection()
    {
        if (target == null || attacker == null) return;
        transform.SetLocalRotationIfChanged(Quat.Euler(0f, 0f, ArrowAngle(target, attacker.position)));
    }

    /// <summary>The arrow's turn about the screen's z axis, degrees counter-clockwise.</summary>
    public static float ArrowAngle(Transform target, Vector3 attackerPos)
    {
        var d = new Vector3(attackerPos.X, target.position.Y, attackerPos.Z) - target.position;
        var a = Vec3.Angle(target.forward, d);
        var s = Vector3.Dot(target.right, d) < 0f ? -1f : 1f;
        return -a * s;
    }

    protected override void Update()
    {
        if (target != null && attacker != null) SetDirection();
        Paint();
    }

    protected override void PrefetchForFrame()
    {
        PrefetchObject(attacker, 3);
        PrefetchObject(dictiongImg);
    }

    void Paint()
    {
        if (dictiongImg != null) dictiongImg.color = new Color(1f, 1f, 1f, alpha);
    }
}

/// <summary>The player's hit-point bar's trailing fill: it follows the bar by a fifth of the gap each frame.</summary>
public sealed class HpSlider : Behaviour
{
    public Slider? hpSlider;
    public Image? lerpFill;
    public float speed = 0.2f;

    protected override void Update()
    {
        if (hpSlider == null || lerpFill == null || hpSlider.maxValue == 0f) return;
        lerpFill.fillAmount = Mathf.Lerp(lerpFill.fillAmount, hpSlider.value / hpSlider.maxValue, speed);
    }
}

/// <summary>A world-space text that rises at one unit a second toward the camera's view and goes after 1.5 s.</summary>
public sealed class HPText : Behaviour
{
    public float delay = 1.5f;
    public Vector3 dir = Vector3.UnitY;
    public float speed = 1f;
    public Camera? m_camera;

    protected override void Start() => Destroy(gameObject, delay);

    protected override void Update()
    {
        if (m_camera == null) m_camera = CameraManager.Instance?.MainCamera;
        if (m_camera != null) transform.rotation = Quat.LookRotation(m_camera.transform.forward);
        transform.position += dir * speed * Time.deltaTime;
    }
}

/// <summary>The blood at the screen's edges: half-opaque for <see cref="fadeTime"/> after each flash.</summary>
public sealed class BloodVFX : Behaviour
{
    public float fadeTime = 1f;
    public Image? image;
    public Color color = Color.White;

    Coroutine? flash;

    protected override void Start() => image ??= gameObject.GetComponent<Image>();

    public void DoFade()
    {
        image ??= gameObject.GetComponent<Image>();
        if (flash != null) StopCoroutine(flash);
        flash = StartCoroutine(Flash());
    }

    IEnumerator Flash()
    {
        if (image != null) image.color = new Color(color.r, color.g, color.b, 0.5f);
        yield return new WaitForSeconds(fadeTime);
        if (image != null) image.color = new Color(color.r, color.g, color.b, 0f);
        flash = null;
    }
}
