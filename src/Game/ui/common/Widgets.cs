using System.Numerics;
using RailStrike.Engine;
using RailStrike.Engine.UI;
using Talmor.Common;

namespace RailStrike.Game;

/// <summary>Interface sounds: posted on the UI camera's object from the game's sound bank.</summary>
public static class UISound
{
    public static void Play(int id)
    {
        var cam = UIManager.IsCreated ? UIManager.Instance.UICamera : null;
        WAudioManager.Instance.PostEvent(cam != null ? cam.gameObject : null, id, true, false);
    }

    public static void PlayOn(GameObject? obj, int id) => WAudioManager.Instance.PostEvent(obj, id, true, false);
}

/// <summary>
/// The toast: one short message for 2 s of real time (it also runs while the game's clock is stopped). A new
/// message replaces the shown one and starts its 2 s again. A scene-object singleton kept across scene loads.
/// </summary>
public sealed class UIMessage : MonoSingleton<UIMessage>
{
    public Text? msg;
    public Animator? anim;
    public float interval = 2f;

    bool isShow;
    float temptime;

    public bool IsShowing => isShow;
    public string Message => msg?.text ?? lastMessage;
    string lastMessage = "";

    /// <summary>The text of the last toast asked for, also when no toast sits in the scene (tests, tools).</summary>
    public static string LastMessage
    {
        get => RuntimeState<Last>.Current.Text;
        private set => RuntimeState<Last>.Current.Text = value;
    }

    sealed class Last { public string Text = ""; }

    protected override void Start() => DontDestroyOnLoad(gameObject);

    /// <summary>Shows a toast through the scene's toast (logged when there is none).</summary>
    public static void Show(string message)
    {
        Log.Info("UIMessage: " + message);
        LastMessage = message;
        if (Instance == null)
        {
            Log.Warning("UIMessage: no toast in the scene for \"" + message + "\"");
            return;
        }
        Instance.ShowMessage(message);
    }

    public void ShowMessage(string message)
    {
        UISound.Play(3103);
        anim?.SetTrigger("Show");
        temptime = 0f;
        lastMessage = message;
        if (msg != null) msg.text = message;
        isShow = true;
    }

    protected override void Update()
    {
        if (!isShow) return;
        if (temptime >= interval)
        {
            anim?.SetTrigger("Hide");
            isShow = false;
            temptime = 0f;
            return;
        }
        temptime += Time.unscaledDeltaTime;
    }

    /// <summary>Hides the toast at once; its countdown goes on, so the hide trigger still comes after 2 s.</summary>
    public void QurtHide() => anim?.Play("HideIdle", 0, 0f);
}

/// <summary>
/// The guide's spotlight: a full-screen mask whose hole shrinks onto the element to press, with a click area in
/// the hole. A click runs the queued actions; after 8 s the guide goes on by itself, unless the step waits for a tap.
/// </summary>
public sealed class UIMask : MonoSingleton<UIMask>
{
    public float x, y;
    public Ease ease = Ease.OutQuint;
    public Transform? mask;
    public Button? btnCallBack;

    Action? btnAction;
    Sequence? autoStep;
    readonly List<Tween> own = new();

    protected override void Awake()
    {
        base.Awake();
        if (!IsRegisteredInstance) return;
        btnCallBack?.onClick.AddListener(BtnCallBack);
        gameObject.SetActive(false);
    }

    public bool IsShowing => gameObject.activeSelf;

    /// <summary>Opens the spotlight; <paramref name="autoContinue"/> false waits for the player's tap however long it takes.</summary>
    public void ShowMask(Vector3 pos, float x, float y, Action? action, bool autoContinue = true)
    {
        btnAction += action;
        gameObject.SetActive(true);
        // Laid out first, so that world positions land where they are asked.
        Canvas.ForceUpdateCanvases();
        if (btnCallBack != null) btnCallBack.transform.position = pos;
        if (mask != null)
        {
            mask.localScale = new Vector3(10f, 10f, 10f);
            mask.position = pos;
        }
        if (btnCallBack != null) btnCallBack.transform.localScale = new Vector3(x / 100f, y / 100f, 1f);
        if (mask != null) Track(mask.TweenScale(new Vector3(x / 100f, y / 100f, 1f), 1f).SetEase(ease));
        if (!autoContinue) return;
        var seq = Tweening.Sequence();
        seq.AppendInterval(8f).AppendCallback(() =>
        {
            HideMask();
            var a = btnAction;
            btnAction = null;
            a?.Invoke();
        });
        autoStep = seq;
        Track(seq);
    }

    Tween Track(Tween t)
    {
        own.RemoveAll(x => !x.IsActive());
        own.Add(t);
        return t;
    }

    /// <summary>The hole's button: runs the queued actions once; the guide step that runs hides or moves the mask.</summary>
    public void BtnCallBack()
    {
        var a = btnAction;
        btnAction = null;
        a?.Invoke();
    }

    /// <summary>Finishes the guide's own motions (the spotlight, the pending auto-continue, the hand) and hides the mask.</summary>
    public void HideMask()
    {
        foreach (var t in own.ToArray()) if (t.IsActive()) t.Complete(false);
        own.Clear();
        autoStep = null;
        UIHand.Instance?.CompleteMotion();
        gameObject.SetActive(false);
    }
}

/// <summary>The guide's pointing hand: slides to an element and plays its tapping animation; reset, it is invisible.</summary>
public sealed class UIHand : MonoSingleton<UIHand>
{
    public Animator? m_animator;
    public Transform? lightBG;

    Sequence? sequence;
    Tween? grow;

    protected override void Awake()
    {
        base.Awake();
        if (IsRegisteredInstance) ReSet();
    }

    /// <summary>Stops the hand's animation and puts it back, invisible (a no-op without a hand in the scene).</summary>
    public static void ReSetHand() => Instance?.ReSet();

    void ReSet()
    {
        if (m_animator != null) m_animator.enabled = false;
        sequence?.Complete(false);
        sequence = null;
        transform.TweenComplete();
        transform.localPosition = new Vector3(-100f, -650f, 0f);
        transform.localScale = Vector3.Zero;
        if (lightBG != null) lightBG.localScale = Vector3.Zero;
    }

    internal void CompleteMotion()
    {
        sequence?.Complete(false);
        if (grow != null && grow.IsActive()) grow.Complete(false);
    }

    public void MoveToPoint(Vector3 point)
    {
        ReSet();
        sequence = Tweening.Sequence();
        grow = transform.TweenScale(Vector3.One, 0.7f).SetEase(Ease.OutQuart);
        if (lightBG != null) lightBG.position = point;
        sequence.Append(transform.TweenMove(point, 0.8f)).AppendCallback(() =>
        {
            if (m_animator == null) return;
            m_animator.enabled = true;
            m_animator.Play("Handing", 0, 0f);
        });
    }
}

/// <summary>A dropdown that can report choosing the item that is already selected (<see cref="AlwaysCallback"/>).</summary>
public sealed class UIDropDownXL : Dropdown
{
    public bool AlwaysCallback;

    protected override void OnListShown(GameObject listObject)
    {
        var content = listObject.transform.Find("Viewport/Content");
        if (content == null) return;
        foreach (var t in content.Children.ToArray())
        {
            if (!t.gameObject.activeSelf || t.gameObject.GetComponent<Toggle>() is not { } toggle) continue;
            toggle.onValueChanged.RemoveAllListeners();
            toggle.SetIsOnWithoutNotify(false);
            toggle.onValueChanged.AddListener(_ => OnSelectItemEx(toggle));
        }
    }

    public void OnSelectItemEx(Toggle toggle)
    {
        if (!toggle.isOn)
        {
            toggle.isOn = true;
            return;
        }
        var index = toggle.transform.GetSiblingIndex() - 1;
        if (index < 0) return;
        if (index == value && AlwaysCallback) RaiseValueChanged();
        else value = index;
        Hide();
    }
}

/// <summary>Relays the pointer events of its object to delegates (offered for templates).</summary>
public sealed class UIEventListener : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    public delegate void PointerEventDelegate(GameObject go, PointerEventData eventData);

    public PointerEventDelegate? onPointerClick, onPointerDown, onPointerUp, onPointerEnter, onPointerExit,
        onInitializePotentialDrag, onBeginDrag, onDrag, onEndDrag, onDrop, onScroll;
    public Action? onDisable;

    public static UIEventListener Get(GameObject go) => go.GetComponent<UIEventListener>() ?? go.AddComponent<UIEventListener>();

    public void OnPointerClick(PointerEventData e) => onPointerClick?.Invoke(gameObject, e);
    public void OnPointerDown(PointerEventData e) => onPointerDown?.Invoke(gameObject, e);
    public void OnPointerUp(PointerEventData e) => onPointerUp?.Invoke(gameObject, e);
    public void OnPointerEnter(PointerEventData e) => onPointerEnter?.Invoke(gameObject, e);
    public void OnPointerExit(PointerEventData e) => onPointerExit?.Invoke(gameObject, e);
    public void OnInitializePotentialDrag(PointerEventData e) => onInitializePotentialDrag?.Invoke(gameObject, e);
    public void OnBeginDrag(PointerEventData e) => onBeginDrag?.Invoke(gameObject, e);
    public void OnDrag(PointerEventData e) => onDrag?.Invoke(gameObject, e);
    public void OnEndDrag(PointerEventData e) => onEndDrag?.Invoke(gameObject, e);
    public void OnDrop(PointerEventData e) => onDrop?.Invoke(gameObject, e);
    public void OnScroll(PointerEventData e) => onScroll?.Invoke(gameObject, e);
    protected override void OnDisable() => onDisable?.Invoke();
}

/// <summary>Scales a background to cover its canvas, cropping the longer side.</summary>
public sealed class UIBgAdaptive : Behaviour
{
    public RectTransform? rectTrans;
    public float width, height;

    protected override void Start()
    {
        rectTrans = this.rectTransform();
        ScaleBg();
    }

    public void ScaleBg()
    {
        var scaler = gameObject.GetComponentInParent<CanvasScaler>();
        if (scaler == null || scaler.gameObject.GetComponent<RectTransform>() is not { } canvasRect) return;
        width = canvasRect.rect.width;
        height = canvasRect.rect.height;
        if (width == 0f || height == 0f || rectTrans == null) return;
        var own = rectTrans.rect;
        if (own.width <= 0f || own.height <= 0f) return;
        var s = MathF.Max(width / own.width, height / own.height);
        transform.localScale = new Vector3(s, s, 0f);
    }
}

/// <summary>One progress marker of the exchange panels: lit or not.</summary>
public sealed class DownLine : Behaviour
{
    public GameObject? yellow;
    public void Show() => yellow?.SetActive(true);
    public void Hide() => yellow?.SetActive(false);
}

/// <summary>The short form of amounts: 1.50K, 2.35M, 1.00B; below 1000 (and negative) the plain number.</summary>
public static class NumChange
{
    public static string ChangeNum(int num)
    {
        var (n, unit) = ChangeNums(num);
        return n + unit;
    }

    public static (string number, string unit) ChangeNums(int num)
    {
        if (num > 999_999_999) return (Two((float)num / 1_000_000_000f), "B");
        if (num > 999_999) return (Two((float)num / 1_000_000f), "M");
        if (num >= 1000) return (Two((float)num / 1000f), "K");
        return (num.ToString(System.Globalization.CultureInfo.InvariantCulture), "");
    }

    /// <summary>"{0:0.00}" of a single-precision value: 7 significant digits first, then two decimals, halves away from zero.</summary>
    static string Two(float v)
    {
        var d = (decimal)v;
        return Math.Round(d, 2, MidpointRounding.AwayFromZero).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
    }
}
