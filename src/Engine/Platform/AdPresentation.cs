using System.Globalization;
using System.Numerics;

namespace RailStrike.Engine;

/// <summary>
/// The full-screen "advertisement" the simulated network shows while it holds the game: a short animated
/// spot with a countdown in real time. A rewarded video completes when its countdown ends and can be
/// closed earlier with its close button (or Escape), which forfeits the reward; an interstitial offers its
/// close button once its countdown ends. Clicking the spot itself counts as an advertisement click.
/// </summary>
public sealed class AdPresentation
{
    readonly Action? completed;
    readonly Action clicked;
    readonly Action closed;
    Action? finished;
    double startedAt;
    int clicks;

    internal AdPresentation(AdFormat format, double seconds, Action? completed, Action clicked, Action closed)
    {
        Format = format;
        Seconds = Math.Max(0.1, seconds);
        this.completed = completed;
        this.clicked = clicked;
        this.closed = closed;
    }

    public AdFormat Format { get; }
    /// <summary>Length of the countdown in real seconds.</summary>
    public double Seconds { get; }
    /// <summary>The countdown ran out (a rewarded video was watched to its end).</summary>
    public bool IsComplete { get; private set; }
    public bool IsClosed { get; private set; }

    /// <summary>Real seconds shown so far.</summary>
    public double Elapsed => Math.Max(0, Runtime.Current.Clock.RealSeconds - startedAt);
    public double SecondsLeft => Math.Max(0, Seconds - Elapsed);

    /// <summary>True when the close button is offered: always for a rewarded video, after the countdown for an interstitial.</summary>
    public bool CanClose => Format == AdFormat.RewardedVideo || IsComplete;

    internal void Begin(double now, Action whenFinished)
    {
        startedAt = now;
        finished = whenFinished;
    }

    /// <summary>The close button: ends the advertisement; a rewarded video closed before its end pays nothing.</summary>
    public void Close()
    {
        if (IsClosed) return;
        Tick();
        IsClosed = true;
        closed();
        var f = finished;
        finished = null;
        f?.Invoke();
    }

    /// <summary>A tap on the spot itself.</summary>
    public void Click()
    {
        if (IsClosed) return;
        clicks++;
        clicked();
    }

    void Tick()
    {
        if (IsComplete || IsClosed || Elapsed < Seconds) return;
        IsComplete = true;
        completed?.Invoke();
    }

    /// <summary>The close button's rectangle in overlay pixels (origin top left).</summary>
    public static (Vector2 pos, Vector2 size) CloseButtonRect(int width, int height)
    {
        var s = Scale(width, height);
        var size = new Vector2(300f, 64f) * s;
        return (new Vector2(width - size.X - 28f * s, 28f * s), size);
    }

    static float Scale(int width, int height) => MathF.Max(0.5f, MathF.Min(width / 1280f, height / 720f));

    internal void Frame(Runtime runtime)
    {
        Tick();
        var input = runtime.Input;
        var w = runtime.ScreenWidth;
        var h = runtime.ScreenHeight;
        if (CanClose && input.GetKeyDown(KeyCode.Escape))
        {
            Close();
            return;
        }
        if (input.GetMouseButtonDown(0))
        {
            // Input has its origin at the bottom left; the overlay at the top left.
            var p = new Vector2(input.mousePosition.X, h - input.mousePosition.Y);
            var (pos, size) = CloseButtonRect(w, h);
            if (CanClose && p.X >= pos.X && p.X <= pos.X + size.X && p.Y >= pos.Y && p.Y <= pos.Y + size.Y)
            {
                Close();
                return;
            }
            Click();
        }
        Draw(runtime.Overlay, w, h);
    }

    void Draw(Overlay o, int w, int h)
    {
        var s = Scale(w, h);
        var t = (float)Elapsed;
        const int z = 10_000;
        // The spot: a dusk sky in bands, a sun, a ridge and a train crossing it.
        var top = new Color(0.13f, 0.16f, 0.34f, 1f);
        var bottom = new Color(0.95f, 0.52f, 0.25f, 1f);
        const int bands = 24;
        for (var i = 0; i < bands; i++)
        {
            var k = i / (bands - 1f);
            var c = new Color(top.r + (bottom.r - top.r) * k, top.g + (bottom.g - top.g) * k, top.b + (bottom.b - top.b) * k, 1f);
            o.Rect(new Vector2(0, h * 0.75f * i / bands), new Vector2(w, h * 0.75f / bands + 1f), c, z);
        }
        o.Circle(new Vector2(w * 0.7f, h * (0.58f - 0.02f * MathF.Sin(t))), 90f * s, new Color(1f, 0.86f, 0.45f, 1f), z + 1);
        o.Rect(new Vector2(0, h * 0.62f), new Vector2(w, h * 0.38f), new Color(0.09f, 0.1f, 0.15f, 1f), z + 2);
        o.Rect(new Vector2(0, h * 0.7f), new Vector2(w, 6f * s), new Color(0.55f, 0.55f, 0.6f, 1f), z + 3);
        var trainX = (t * 260f * s % (w + 900f * s)) - 900f * s;
        for (var car = 0; car < 4; car++)
        {
            var x = trainX + car * 220f * s;
            o.Rect(new Vector2(x, h * 0.7f - 70f * s), new Vector2(200f * s, 62f * s), car == 3 ? new Color(0.95f, 0.55f, 0.16f, 1f) : new Color(0.2f, 0.24f, 0.3f, 1f), z + 4);
            for (var win = 0; win < 4; win++)
                o.Rect(new Vector2(x + (14f + win * 46f) * s, h * 0.7f - 58f * s), new Vector2(30f * s, 20f * s), new Color(1f, 0.9f, 0.6f, 1f), z + 5);
        }

        var title = Format == AdFormat.RewardedVideo ? "Sky Harbor: Idle Docks" : "Frontier Rails Tycoon";
        var tagline = Format == AdFormat.RewardedVideo ? "Build the busiest port in the clouds. Play free!" : "Lay track. Move freight. Rule the west.";
        Centered(o, title, h * 0.2f, 64f * s, Color.White, z + 6);
        Centered(o, tagline, h * 0.2f + 80f * s, 30f * s, new Color(1f, 0.93f, 0.8f, 1f), z + 6);
        o.Rect(new Vector2(28f * s, 28f * s), new Vector2(150f * s, 40f * s), new Color(0f, 0f, 0f, 0.55f), z + 6);
        o.Text("Sponsored", new Vector2(44f * s, 36f * s), 24f * s, new Color(1f, 1f, 1f, 0.85f), z + 7);

        // Countdown and the close button.
        var left = (int)Math.Ceiling(SecondsLeft);
        var (bpos, bsize) = CloseButtonRect(w, h);
        string label;
        if (Format == AdFormat.RewardedVideo)
            label = IsComplete ? "Reward earned   X" : "Reward in " + left.ToString(CultureInfo.InvariantCulture) + " s   X";
        else
            label = IsComplete ? "Continue   X" : "Ad ends in " + left.ToString(CultureInfo.InvariantCulture) + " s";
        o.Rect(bpos, bsize, IsComplete ? new Color(0.95f, 0.55f, 0.16f, 0.95f) : new Color(0f, 0f, 0f, 0.6f), z + 8);
        o.RectOutline(bpos, bsize, new Color(1f, 1f, 1f, 0.7f), 2f * s, z + 9);
        var m = o.Measure(label, 28f * s);
        o.Text(label, bpos + (bsize - m) / 2f, 28f * s, Color.White, z + 10);

        // Progress along the bottom edge.
        var frac = (float)Math.Clamp(Elapsed / Seconds, 0, 1);
        o.Rect(new Vector2(0, h - 10f * s), new Vector2(w, 10f * s), new Color(0f, 0f, 0f, 0.7f), z + 8);
        o.Rect(new Vector2(0, h - 10f * s), new Vector2(w * frac, 10f * s), new Color(1f, 0.8f, 0.2f, 1f), z + 9);
        if (Format == AdFormat.RewardedVideo && !IsComplete)
            Centered(o, "Watch to the end to get your reward", h - 60f * s, 26f * s, new Color(1f, 1f, 1f, 0.9f), z + 9);
        if (clicks > 0)
            Centered(o, "(the advertiser's page would open here)", h * 0.2f + 130f * s, 22f * s, new Color(1f, 1f, 1f, 0.75f), z + 9);
    }

    static void Centered(Overlay o, string text, float y, float size, Color color, int order)
    {
        var m = o.Measure(text, size);
        o.Text(text, new Vector2((Runtime.Current.ScreenWidth - m.X) / 2f, y), size, color, order);
    }
}
