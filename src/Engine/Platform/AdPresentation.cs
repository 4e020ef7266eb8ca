/*
 * Runs one simulated advertisement from its start to its close and paints it on the overlay. The
 * owner calls Begin first and then Frame once per frame; Frame checks the countdown through Tick,
 * turns Escape and left clicks into Close or Click, and draws the spot unless that input closed
 * it. Nothing accumulates time: the countdown, the progress bar and the positions of the moving
 * scenery are worked out afresh from the real time passed since Begin. Results leave through
 * callbacks, in the order completed (if the countdown ran out), closed, finished.
 */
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
    /// <summary>
    /// Called by Tick when the countdown runs out; null means nobody needs to hear of it.
    /// </summary>
    readonly Action? completed;
    readonly Action clicked;
    readonly Action closed;
    /// <summary>
    /// Set by Begin and cleared by Close, so it runs at most once for each Begin.
    /// </summary>
    Action? finished;
    /// <summary>
    /// A reading of the runtime's RealSeconds clock, the one Elapsed subtracts it from.
    /// </summary>
    double startedAt;
    int clicks;

    internal AdPresentation(AdFormat format, double seconds, Action? completed, Action clicked, Action closed)
    {
        Format = format;
        // The floor of 0.1 keeps Seconds above zero even for a zero or negative length, because
        // Draw divides by it for the progress bar.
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
    /// <summary>
    /// Set by Close alone; from then on Close, Click and Tick return without calling anything.
    /// </summary>
    public bool IsClosed { get; private set; }

    /// <summary>Real seconds shown so far.</summary>
    public double Elapsed => Math.Max(0, Runtime.Current.Clock.RealSeconds - startedAt);
    public double SecondsLeft => Math.Max(0, Seconds - Elapsed);

    /// <summary>True when the close button is offered: always for a rewarded video, after the countdown for an interstitial.</summary>
    public bool CanClose => Format == AdFormat.RewardedVideo || IsComplete;

    /// <summary>
    /// Must come before the first Frame, and now must be a RealSeconds reading: with startedAt
    /// still 0, Elapsed would be the whole clock value and the countdown could end at once.
    /// </summary>
    internal void Begin(double now, Action whenFinished)
    {
        startedAt = now;
        finished = whenFinished;
    }

    /// <summary>The close button: ends the advertisement; a rewarded video closed before its end pays nothing.</summary>
    public void Close()
    {
        if (IsClosed) return;
        // Catches a countdown that ran out since the last frame, so that completed is reported
        // before closed and a video watched to its end still counts.
        Tick();
        // Set before the callbacks below, so a callback that calls Close or Click again gets an
        // immediate return.
        IsClosed = true;
        closed();
        // The field is emptied before the call, so code run by the callback cannot set it off a
        // second time.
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
        // An advertisement closed early stays incomplete however much time passes later. Running
        // out of time does not close the spot; it stays up until Close.
        if (IsComplete || IsClosed || Elapsed < Seconds) return;
        IsComplete = true;
        completed?.Invoke();
    }

    /// <summary>The close button's rectangle in overlay pixels (origin top left).</summary>
    public static (Vector2 pos, Vector2 size) CloseButtonRect(int width, int height)
    {
        // Frame tests clicks against this rectangle and Draw paints it, so the two stay aligned.
        // At 1920 by 1080 the scale is 1.5, giving a button of 450 by 96 at (1428, 42).
        var s = Scale(width, height);
        var size = new Vector2(300f, 64f) * s;
        return (new Vector2(width - size.X - 28f * s, 28f * s), size);
    }

    /// <summary>
    /// Sizes are written for 1280 by 720. The smaller ratio is used so the layout fits both ways,
    /// but not below 0.5: 640 by 240 gives ratios 0.5 and 0.33, and the result is 0.5.
    /// </summary>
    static float Scale(int width, int height) => MathF.Max(0.5f, MathF.Min(width / 1280f, height / 720f));

    internal void Frame(Runtime runtime)
    {
        // Goes first so that CanClose is up to date for this frame's input: an interstitial can be
        // closed in the very frame its countdown ends.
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
            // Before an interstitial's countdown ends, CanClose is false, so a press on the button
            // area falls through to Click like one on the spot.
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
        // Base of the overlay order numbers: scenery uses offsets 0 to 9, the lettering, card and
        // call to action 20 to 23, and the countdown, progress bar and hints 30 and 31.
        const int z = 10_000;
        var rewarded = Format == AdFormat.RewardedVideo;
        if (rewarded) DrawSkyHarbor(o, w, h, s, t, z);
        else DrawFrontierRails(o, w, h, s, t, z);

        // The spot's own lettering and its call to action.
        var title = rewarded ? "SKY HARBOR" : "FRONTIER RAILS";
        var sub = rewarded ? "IDLE DOCKS" : "TYCOON";
        var tagline = rewarded ? "Build the busiest port in the clouds." : "Lay track. Haul freight. Rule the west.";
        var shadow = new Color(0f, 0f, 0f, 0.45f);
        Lettering(o, title, h * 0.13f, 84f * s, Color.White, shadow, z + 20);
        Lettering(o, sub, h * 0.13f + 92f * s, 44f * s, new Color(1f, 0.84f, 0.4f, 1f), shadow, z + 20);
        Lettering(o, tagline, h * 0.13f + 150f * s, 30f * s, new Color(1f, 1f, 1f, 0.92f), shadow, z + 20);

        var cta = new Vector2(320f, 88f) * s;
        var ctaPos = new Vector2(w - cta.X - 48f * s, h - cta.Y - 64f * s);
        var pulse = 1f + 0.04f * MathF.Sin(t * 5f);
        var ctaSize = cta * pulse;
        // Moves the button back by half its growth so it pulses about its centre: at scale 1 and
        // pulse 1.04 the width goes from 320 to 332.8 and the left edge moves 6.4 to the left.
        ctaPos -= (ctaSize - cta) / 2f;
        o.RoundedRect(ctaPos + new Vector2(0, 6f * s), ctaSize, new Color(0f, 0f, 0f, 0.35f), 44f * s, z + 20);
        o.RoundedRect(ctaPos, ctaSize, new Color(0.2f, 0.78f, 0.35f, 1f), 44f * s, z + 21);
        CenteredIn(o, "PLAY FREE", ctaPos, ctaSize, 40f * s, Color.White, z + 22, bold: true);

        // The app's card: its icon, its name and its rating.
        var card = new Vector2(48f * s, h - 150f * s);
        o.RoundedRect(card - new Vector2(12f, 12f) * s, new Vector2(470f, 112f) * s, new Color(0f, 0f, 0f, 0.45f), 20f * s, z + 20);
        o.RoundedRect(card, new Vector2(88f, 88f) * s, rewarded ? new Color(0.3f, 0.55f, 0.95f, 1f) : new Color(0.86f, 0.45f, 0.18f, 1f), 20f * s, z + 21);
        o.Circle(card + new Vector2(44f, 44f) * s, 26f * s, Color.White, z + 22);
        o.Circle(card + new Vector2(44f, 44f) * s, 16f * s, rewarded ? new Color(0.3f, 0.55f, 0.95f, 1f) : new Color(0.86f, 0.45f, 0.18f, 1f), z + 23);
        o.Add(new OverlayCommand(OverlayKind.Text, card + new Vector2(108f, 8f) * s, Vector2.Zero, Color.White, rewarded ? "Sky Harbor: Idle Docks" : "Frontier Rails Tycoon", 30f * s, Order: z + 22, Flags: OverlayFlags.Bold));
        o.Text("Rated 4.8 by 2 million players", card + new Vector2(108f, 50f) * s, 24f * s, new Color(1f, 0.86f, 0.45f, 1f), z + 22);

        o.RoundedRect(new Vector2(28f * s, 28f * s), new Vector2(160f * s, 44f * s), new Color(0f, 0f, 0f, 0.5f), 22f * s, z + 20);
        CenteredIn(o, "Sponsored", new Vector2(28f * s, 28f * s), new Vector2(160f * s, 44f * s), 24f * s, new Color(1f, 1f, 1f, 0.9f), z + 21);

        // Countdown and the close button.
        var left = (int)Math.Ceiling(SecondsLeft);
        var (bpos, bsize) = CloseButtonRect(w, h);
        string label;
        // The X goes with being closable: a rewarded video shows it throughout, an interstitial
        // once it is complete.
        if (rewarded)
            label = IsComplete ? "Reward earned   X" : "Reward in " + left.ToString(CultureInfo.InvariantCulture) + " s   X";
        else
            label = IsComplete ? "Continue   X" : "Ad ends in " + left.ToString(CultureInfo.InvariantCulture) + " s";
        o.RoundedRect(bpos, bsize, IsComplete ? new Color(0.95f, 0.55f, 0.16f, 0.97f) : new Color(0f, 0f, 0f, 0.6f), bsize.Y / 2f, z + 30);
        CenteredIn(o, label, bpos, bsize, 28f * s, Color.White, z + 31, bold: IsComplete);

        // Progress along the bottom edge.
        var frac = (float)Math.Clamp(Elapsed / Seconds, 0, 1);
        o.Rect(new Vector2(0, h - 8f * s), new Vector2(w, 8f * s), new Color(0f, 0f, 0f, 0.6f), z + 30);
        o.Rect(new Vector2(0, h - 8f * s), new Vector2(w * frac, 8f * s), new Color(1f, 0.8f, 0.2f, 1f), z + 31);
        if (rewarded && !IsComplete)
            Lettering(o, "Watch to the end to get your reward", h - 52f * s, 26f * s, new Color(1f, 1f, 1f, 0.9f), shadow, z + 30);
        if (clicks > 0)
            Lettering(o, "(the advertiser's page would open here)", h * 0.13f + 196f * s, 22f * s, new Color(1f, 1f, 1f, 0.8f), shadow, z + 30);
    }

    static void Sky(Overlay o, int w, float height, Color top, Color bottom, int z)
    {
        const int bands = 64;
        for (var i = 0; i < bands; i++)
        {
            // Dividing by 63 rather than 64 makes the first band exactly the top colour and the
            // last exactly the bottom one.
            var k = i / (bands - 1f);
            var c = new Color(top.r + (bottom.r - top.r) * k, top.g + (bottom.g - top.g) * k, top.b + (bottom.b - top.b) * k, 1f);
            // The extra pixel of height overlaps the next band, so fractional edges leave no gaps.
            o.Rect(new Vector2(0, height * i / bands), new Vector2(w, height / bands + 1f), c, z);
        }
    }

    static void Cloud(Overlay o, Vector2 at, float s, float alpha, int z)
    {
        var c = new Color(1f, 0.96f, 0.94f, alpha);
        o.Circle(at, 46f * s, c, z);
        o.Circle(at + new Vector2(52f, 12f) * s, 38f * s, c, z);
        o.Circle(at + new Vector2(-50f, 14f) * s, 34f * s, c, z);
        o.RoundedRect(at + new Vector2(-84f, 10f) * s, new Vector2(176f, 40f) * s, c, 20f * s, z);
    }

    static void DrawSkyHarbor(Overlay o, int w, int h, float s, float t, int z)
    {
        Sky(o, w, h, new Color(0.16f, 0.2f, 0.45f, 1f), new Color(0.98f, 0.62f, 0.42f, 1f), z);
        var sun = new Vector2(w * 0.74f, h * 0.6f);
        o.Circle(sun, 150f * s, new Color(1f, 0.85f, 0.55f, 0.18f), z + 1);
        o.Circle(sun, 110f * s, new Color(1f, 0.88f, 0.55f, 0.3f), z + 1);
        o.Circle(sun, 78f * s, new Color(1f, 0.92f, 0.62f, 1f), z + 2);
        for (var i = 0; i < 4; i++)
        {
            var span = w + 400f * s;
            // Each cloud wraps from 200 scaled pixels past the right edge to 200 before the left.
            // The largest has scale 1.25 and reaches at most 115 from its centre, so the jump is
            // out of sight. Speeds rise with i, from 50 seconds a crossing to 20.
            var x = ((i * 0.31f + t * (0.02f + 0.01f * i)) % 1f) * span - 200f * s;
            Cloud(o, new Vector2(x, h * (0.28f + 0.13f * i)), s * (0.8f + 0.15f * i), 0.75f, z + 3);
        }
        // Two floating islands with their docks, bobbing.
        for (var i = 0; i < 2; i++)
        {
            var bob = 10f * s * MathF.Sin(t * 1.3f + i * 2f);
            var at = new Vector2(w * (i == 0 ? 0.2f : 0.52f), h * (i == 0 ? 0.58f : 0.68f) + bob);
            var size = (i == 0 ? 1f : 0.75f) * s;
            o.RoundedRect(at + new Vector2(-170f, 30f) * size, new Vector2(340f, 60f) * size, new Color(0.45f, 0.3f, 0.22f, 1f), 30f * size, z + 4);
            o.RoundedRect(at + new Vector2(-110f, 70f) * size, new Vector2(220f, 60f) * size, new Color(0.38f, 0.25f, 0.2f, 1f), 30f * size, z + 4);
            o.RoundedRect(at + new Vector2(-180f, 10f) * size, new Vector2(360f, 36f) * size, new Color(0.35f, 0.72f, 0.38f, 1f), 18f * size, z + 5);
            for (var b = 0; b < 3; b++)
            {
                var bx = at.X + (-130f + b * 90f) * size;
                // Heights alternate, 60, 90, 60 on the first island and 90, 60, 90 on the second.
                // The rectangles below subtract bh from a common base line, so the buildings stand
                // level.
                var bh = (60f + 30f * ((b + i) % 2)) * size;
                o.RoundedRect(new Vector2(bx, at.Y + 12f * size - bh), new Vector2(64f * size, bh), new Color(0.93f, 0.9f, 0.84f, 1f), 6f * size, z + 6);
                o.Rect(new Vector2(bx + 14f * size, at.Y + 12f * size - bh + 14f * size), new Vector2(14f * size, 14f * size), new Color(0.3f, 0.5f, 0.85f, 1f), z + 7);
                o.Rect(new Vector2(bx + 36f * size, at.Y + 12f * size - bh + 14f * size), new Vector2(14f * size, 14f * size), new Color(0.3f, 0.5f, 0.85f, 1f), z + 7);
            }
            o.Rect(at + new Vector2(150f, 18f) * size, new Vector2(120f, 10f) * size, new Color(0.55f, 0.38f, 0.25f, 1f), z + 6);
        }
        // An airship crossing between them.
        var shipX = (t * 90f * s) % (w + 500f * s) - 250f * s;
        var ship = new Vector2(shipX, h * 0.44f + 6f * s * MathF.Sin(t * 2f));
        o.RoundedRect(ship, new Vector2(220f, 70f) * s, new Color(0.95f, 0.55f, 0.2f, 1f), 35f * s, z + 8);
        o.RoundedRect(ship + new Vector2(20f, 14f) * s, new Vector2(180f, 12f) * s, new Color(1f, 0.8f, 0.45f, 1f), 6f * s, z + 9);
        o.RoundedRect(ship + new Vector2(70f, 74f) * s, new Vector2(80f, 26f) * s, new Color(0.25f, 0.22f, 0.3f, 1f), 8f * s, z + 9);
        o.Line(ship + new Vector2(80f, 64f) * s, ship + new Vector2(86f, 76f) * s, new Color(0.2f, 0.2f, 0.25f, 1f), 3f * s, z + 9);
        o.Line(ship + new Vector2(140f, 64f) * s, ship + new Vector2(134f, 76f) * s, new Color(0.2f, 0.2f, 0.25f, 1f), 3f * s, z + 9);
    }

    static void DrawFrontierRails(Overlay o, int w, int h, float s, float t, int z)
    {
        Sky(o, w, h * 0.72f, new Color(0.96f, 0.6f, 0.3f, 1f), new Color(1f, 0.86f, 0.55f, 1f), z);
        o.Circle(new Vector2(w * 0.3f, h * 0.5f), 90f * s, new Color(1f, 0.95f, 0.75f, 1f), z + 1);
        // Mesas on the horizon and the plain in front.
        var mesa = new Color(0.7f, 0.36f, 0.22f, 1f);
        // The mesas reach down to 0.74 or 0.75 of the height, past the horizon at 0.72, so the
        // plain, with its higher order, covers their rounded bottoms.
        o.RoundedRect(new Vector2(w * 0.05f, h * 0.5f), new Vector2(320f * s, h * 0.24f), mesa, 12f * s, z + 2);
        o.RoundedRect(new Vector2(w * 0.55f, h * 0.45f), new Vector2(420f * s, h * 0.3f), mesa, 12f * s, z + 2);
        o.RoundedRect(new Vector2(w * 0.8f, h * 0.55f), new Vector2(240f * s, h * 0.2f), new Color(0.62f, 0.3f, 0.2f, 1f), 12f * s, z + 2);
        o.Rect(new Vector2(0, h * 0.72f), new Vector2(w, h * 0.28f), new Color(0.86f, 0.64f, 0.38f, 1f), z + 3);
        o.Rect(new Vector2(0, h * 0.79f), new Vector2(w, 5f * s), new Color(0.35f, 0.25f, 0.2f, 1f), z + 4);
        o.Rect(new Vector2(0, h * 0.79f + 14f * s), new Vector2(w, 5f * s), new Color(0.35f, 0.25f, 0.2f, 1f), z + 4);
        // Four cars at a spacing of 210 make a train 826 long, so a start at -900 hides it whole
        // before it enters. Changing the car count or spacing means changing both 900s.
        var trainX = (t * 240f * s % (w + 900f * s)) - 900f * s;
        for (var car = 0; car < 4; car++)
        {
            var x = trainX + car * 210f * s;
            // The train moves right, so car 3 is at its head and gets the darker body.
            var body = car == 3 ? new Color(0.2f, 0.22f, 0.26f, 1f) : new Color(0.55f, 0.16f, 0.14f, 1f);
            o.RoundedRect(new Vector2(x, h * 0.79f - 74f * s), new Vector2(196f * s, 70f * s), body, 10f * s, z + 5);
            o.Circle(new Vector2(x + 40f * s, h * 0.79f), 16f * s, new Color(0.15f, 0.15f, 0.17f, 1f), z + 6);
            o.Circle(new Vector2(x + 156f * s, h * 0.79f), 16f * s, new Color(0.15f, 0.15f, 0.17f, 1f), z + 6);
        }
    }

    /// <summary>
    /// Centres across the current runtime's screen width, not a passed one, so it lines up with the
    /// rest only while Frame is given the current runtime.
    /// </summary>
    static void Lettering(Overlay o, string text, float y, float size, Color color, Color shadow, int order)
    {
        var m = o.Measure(text, size);
        o.Add(new OverlayCommand(OverlayKind.Text, new Vector2((Runtime.Current.ScreenWidth - m.X) / 2f, y), Vector2.Zero, color, text, size,
            Order: order, Color2: shadow, Flags: OverlayFlags.Bold | OverlayFlags.Shadow));
    }

    static void CenteredIn(Overlay o, string text, Vector2 pos, Vector2 size, float fontSize, Color color, int order, bool bold = false)
    {
        var m = o.Measure(text, fontSize);
        // Half the spare room goes on each side; text larger than the box gives a negative offset
        // and spills out evenly.
        o.Add(new OverlayCommand(OverlayKind.Text, pos + (size - m) / 2f, Vector2.Zero, color, text, fontSize, Order: order,
            Flags: bold ? OverlayFlags.Bold : OverlayFlags.None));
    }
}
