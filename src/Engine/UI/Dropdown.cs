using System.Numerics;

namespace RailStrike.Engine.UI;

/// <summary>One choice of a dropdown.</summary>
public sealed class OptionData
{
    public string text = "";
    public Sprite? image;

    public OptionData() { }
    public OptionData(string text) => this.text = text;
}

/// <summary>
/// A control showing the chosen option; a click opens its list, built from the inactive child <see cref="template"/>:
/// "Dropdown List" with "Viewport/Content", whose first child is the item template (a toggle with a text named
/// "Item Label"). Choosing an item sets <see cref="value"/> (raising <see cref="onValueChanged"/> when it changes)
/// and closes the list; a click outside closes it too.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    public RectTransform? template;
    public Text? captionText;
    public Image? captionImage;
    public List<OptionData> options = new();
    [Serialized] int m_Value;
    public UIEvent<int> onValueChanged = new();

    GameObject? list;
    GameObject? blocker;

    public int value
    {
        get => m_Value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    void Set(int v, bool notify)
    {
        var clamped = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        if (clamped == m_Value && notify) { RefreshShownValue(); return; }
        m_Value = clamped;
        RefreshShownValue();
        if (notify) onValueChanged.Invoke(m_Value);
    }

    /// <summary>Raises the value-changed event with the current value (a re-selection that should count).</summary>
    protected void RaiseValueChanged() => onValueChanged.Invoke(m_Value);

    public void AddOptions(IEnumerable<string> texts)
    {
        options.AddRange(texts.Select(t => new OptionData(t)));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        m_Value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        var o = m_Value >= 0 && m_Value < options.Count ? options[m_Value] : null;
        if (captionText != null) captionText.text = o?.text ?? "";
        if (captionImage != null) { captionImage.sprite = o?.image; captionImage.enabled = o?.image != null; }
    }

    protected override void Awake()
    {
        base.Awake();
        template?.gameObject.SetActive(false);
        RefreshShownValue();
    }

    public bool IsExpanded => list != null && !list.destroyed;

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) Show();
    }

    /// <summary>The open list's object, when it is open.</summary>
    protected GameObject? ListObject => IsExpanded ? list : null;

    /// <summary>Opens the list.</summary>
    public virtual void Show()
    {
        if (IsExpanded || template == null || !IsInteractable()) return;
        var canvas = gameObject.GetComponentInParent<Canvas>();
        // A blocker over the canvas closes the list on a click outside it.
        blocker = new GameObject("Blocker");
        var brt = blocker.AddComponent<RectTransform>();
        blocker.transform.SetParent(canvas != null ? canvas.transform : transform, false);
        brt.Stretch();
        var bimg = blocker.AddComponent<Image>();
        bimg.color = new Color(0f, 0f, 0f, 0f);
        var bb = blocker.AddComponent<Button>();
        bb.transition = Transition.None;
        bb.pressedScale = 1f;
        bb.onClick.AddListener(Hide);

        list = EngineObject.Instantiate(template.gameObject, transform, false);
        list.name = "Dropdown List";
        list.SetActive(true);
        // The list draws above the blocker: it moves to the canvas, over its own place.
        var at = template.transform.position;
        list.transform.SetParent(blocker.transform, true);
        list.transform.position = at;
        var content = list.transform.Find("Viewport/Content");
        var item = content != null && content.childCount > 0 ? content.GetChild(0) : null;
        if (item != null)
        {
            item.gameObject.SetActive(false);
            var h = item.gameObject.GetComponent<RectTransform>()?.rect.height ?? 60f;
            for (var i = 0; i < options.Count; i++)
            {
                var copy = EngineObject.Instantiate(item.gameObject, content, false);
                copy.name = "Item " + i + ": " + options[i].text;
                copy.SetActive(true);
                if (copy.GetComponent<RectTransform>() is { } crt) crt.anchoredPosition = item.gameObject.GetComponent<RectTransform>()!.anchoredPosition - new Vector2(0f, h * i);
                var label = copy.transform.FindDeep("Item Label")?.gameObject.GetComponent<Text>() ?? copy.GetComponentInChildren<Text>();
                if (label != null) label.text = options[i].text;
                if (copy.GetComponent<Toggle>() is { } tg)
                {
                    tg.SetIsOnWithoutNotify(i == m_Value);
                    var index = i;
                    tg.onValueChanged.RemoveAllListeners();
                    tg.onValueChanged.AddListener(_ => OnSelectItem(tg));
                }
            }
            if (content!.gameObject.GetComponent<RectTransform>() is { } contentRt)
                contentRt.sizeDelta = new Vector2(contentRt.sizeDelta.X, h * options.Count);
        }
        OnListShown(list);
    }

    /// <summary>After the list is built (subclasses rewire its items).</summary>
    protected virtual void OnListShown(GameObject listObject) { }

    /// <summary>An item's toggle changed: the item's index becomes the value and the list closes.</summary>
    protected virtual void OnSelectItem(Toggle toggle)
    {
        var index = toggle.transform.GetSiblingIndex() - 1;
        if (index < 0) return;
        value = index;
        Hide();
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (list != null && !list.destroyed) { list.SetActive(false); EngineObject.Destroy(list); }
        if (blocker != null && !blocker.destroyed) { blocker.SetActive(false); EngineObject.Destroy(blocker); }
        list = null;
        blocker = null;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }
}
