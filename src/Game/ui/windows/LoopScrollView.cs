using System.Numerics;
using RailStrike.Engine;
using RailStrike.Engine.UI;

namespace Wendrick.LoopScrollView;

/// <summary>One item of a looping list.</summary>
public sealed class ItemData
{
    public int index;
    public Sprite? iconSprite;
    public Sprite? bgSprite;
}

/// <summary>One recycled cell of a <see cref="LoopScrollView"/>.</summary>
public sealed class LoopItemController : Behaviour
{
    public Image? background;
    public Image? icon;
    public Text? title;
    public int m_index;
}

/// <summary>
/// A recycling horizontal list: a window of cells over a long row. Cells that scroll out of sight move to the
/// other end and show the next item; when a drag's glide dies out or an arrow is pressed the row snaps so that
/// the chosen cell sits on the centre marker. Cells are 200 apart (the template's width plus the spacing).
/// </summary>
public class LoopScrollView : Behaviour, IBeginDragHandler, IEndDragHandler
{
    public const int FirstYearOffset = 1969;
    const float Pitch = 200f;
    const float NearEnough = 400f;

    public RectTransform? content;
    public ScrollRect? scrollRect;
    public RectTransform? scrollRectRt;
    public GameObject? loopObject;
    public Transform? originNum;
    RectTransform? loopRt;
    public int count;
    public float spacing;
    public int leftIndex, rightIndex;
    public float leftPosOfContent, rightPosOfContent;
    public int currentIndex;
    List<ItemData> datas = new();
    readonly List<RectTransform> loopObjectsList = new();
    float contentWidth;
    int minCount;
    float lastPosX;
    bool ismove;
    bool isGetCurrentIndex;
    bool isBtnRight;
    float lastValuX;

    public IReadOnlyList<RectTransform> Cells => loopObjectsList;

    protected override void Awake() => loopRt = loopObject?.GetComponent<RectTransform>();

    float W => loopRt?.sizeDelta.X ?? Pitch;
    float Visible => scrollRectRt?.rect.width ?? 0f;
    float X => content?.anchoredPosition.X ?? 0f;

    public void InitLoopScrollView(int _count, List<ItemData> _datas)
    {
        loopRt ??= loopObject?.GetComponent<RectTransform>();
        count = _count;
        datas = _datas;
        if (content == null || loopObject == null) return;
        contentWidth = W * count + spacing * (count - 1);
        content.sizeDelta = new Vector2(contentWidth, content.sizeDelta.Y);
        minCount = (int)MathF.Floor(Visible / (W + spacing)) + 2;
        Log.Info("minWidth : " + Visible);
        leftIndex = 0;
        var create = Math.Min(count, minCount);
        for (var i = 0; i < create; i++)
        {
            var cell = EngineObject.Instantiate(loopObject, content.transform, false);
            cell.SetActive(true);
            cell.transform.localScale = Vector3.One;
            var rt = cell.GetComponent<RectTransform>()!;
            rt.anchoredPosition = new Vector2((W + spacing) * i, -50f);
            loopObjectsList.Add(rt);
        }
        rightIndex = create;
        Log.Info("minCount : " + minCount);
        Log.Info("createCount : " + create);
        leftPosOfContent = 0;
        rightPosOfContent = Visible;
        Redraw();
        scrollRect?.onValueChanged.AddListener(OnScrolled);
    }

    void Redraw()
    {
        for (var i = 0; i < loopObjectsList.Count; i++)
        {
            var di = leftIndex + i;
            if (di < 0 || di >= datas.Count) continue;
            var c = loopObjectsList[i].gameObject.GetComponent<LoopItemController>();
            if (c == null) continue;
            var index = datas[di].index;
            c.m_index = index;
            if (c.title != null)
            {
                c.title.text = (index + FirstYearOffset).ToString(System.Globalization.CultureInfo.InvariantCulture);
                c.title.gameObject.SetActive(index != 0 && index != count - 1);
                if (c.title.transform.parent is { } p) p.gameObject.name = index.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }
    }

    void Edges()
    {
        leftPosOfContent = -X;
        rightPosOfContent = Visible - X;
    }

    void FirstToEnd()
    {
        var first = loopObjectsList[0];
        loopObjectsList.RemoveAt(0);
        loopObjectsList.Add(first);
        first.anchoredPosition = new Vector2((W + spacing) * rightIndex, first.anchoredPosition.Y);
        leftIndex++;
        rightIndex++;
        Redraw();
    }

    void LastToFront()
    {
        var last = loopObjectsList[^1];
        loopObjectsList.RemoveAt(loopObjectsList.Count - 1);
        loopObjectsList.Insert(0, last);
        leftIndex--;
        rightIndex--;
        last.anchoredPosition = new Vector2((W + spacing) * leftIndex, last.anchoredPosition.Y);
        Redraw();
    }

    bool FirstLeftOfWindow => loopObjectsList.Count > 0 && loopObjectsList[0].anchoredPosition.X + W < leftPosOfContent;
    bool LastRightOfWindow => loopObjectsList.Count > 0 && loopObjectsList[^1].anchoredPosition.X > rightPosOfContent;

    /// <summary>The scroll view's position changed: recycles at most one cell toward the direction of travel.</summary>
    public void OnScrolled(Vector2 position)
    {
        Edges();
        if (position.X > lastValuX)
        {
            if (rightIndex >= count) return;
            if (FirstLeftOfWindow) FirstToEnd();
        }
        else if (position.X < lastValuX)
        {
            if (leftIndex <= 0) return;
            if (LastRightOfWindow) LastToFront();
        }
        lastValuX = position.X;
    }

    public void SetCurIndex(int index)
    {
        currentIndex = index;
        if (content == null) return;
        // The same place a snap to the index gives, so the first arrow press moves by exactly one item.
        content.anchoredPosition = new Vector2(Pitch - Pitch * index, content.anchoredPosition.Y);
        lastPosX = X;
        Edges();
        while (FirstLeftOfWindow && rightIndex < count) FirstToEnd();
        lastValuX = scrollRect?.normalizedPosition.X ?? 0f;
    }

    public void GotoRight(bool isRight)
    {
        currentIndex = Math.Clamp(currentIndex + (isRight ? 1 : -1), 1, count - 2);
        ismove = true;
        isBtnRight = true;
    }

    public virtual void OnBeginDrag(PointerEventData e)
    {
        isBtnRight = false;
        ismove = false;
    }

    public virtual void OnEndDrag(PointerEventData e)
    {
        ismove = true;
        isGetCurrentIndex = false;
    }

    LoopItemController? Nearest()
    {
        if (originNum?.gameObject.GetComponent<RectTransform>() is not { } marker) return null;
        var centre = marker.ScreenRect().center;
        LoopItemController? best = null;
        var bestD = NearEnough;
        foreach (var rt in loopObjectsList)
        {
            var d = Vector2.Distance(rt.ScreenRect().center, centre);
            if (d >= bestD) continue;
            bestD = d;
            best = rt.gameObject.GetComponent<LoopItemController>();
        }
        return best;
    }

    protected override void Update()
    {
        if (content == null) return;
        var x = X;
        var d = x - lastPosX;
        // A glide that stops dead (clamped at an end) snaps too, not only one that fades out.
        if ((ismove && MathF.Abs(d) < 1f) || isBtnRight)
        {
            if (!isGetCurrentIndex && !isBtnRight)
            {
                isGetCurrentIndex = true;
                if (Nearest() is { } near) currentIndex = near.m_index;
                Log.Warning("当前Index  " + currentIndex);
            }
            scrollRect?.StopMovement();
            var t = Pitch - Pitch * currentIndex;
            if (MathF.Abs(x - t) >= 1f) x = x + (t - x) * Math.Clamp(Time.unscaledDeltaTime * 10f, 0f, 1f);
            else
            {
                x = t;
                isBtnRight = false;
                ismove = false;
            }
            content.anchoredPosition = new Vector2(x, content.anchoredPosition.Y);
        }
        // Keeps the cells in step with the row however it moved this frame.
        if (scrollRect != null) OnScrolled(scrollRect.normalizedPosition);
        lastPosX = X;
    }

    /// <summary>The number the centred cell shows (a year), or 0 when no cell is near the centre marker.</summary>
    public int GetCurIndex() =>
        Nearest()?.title is { } t && int.TryParse(t.text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0;
}
