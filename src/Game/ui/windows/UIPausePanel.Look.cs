using System.Numerics;
using RailStrike.Engine;

namespace RailStrike.Game;

public sealed partial class UIPausePanel
{
    (Vector2 pos, Vector2 size) CancelRect()
    {
        var size = new Vector2(260f, 70f);
        return (new Vector2((Screen.width - size.X) / 2f, Screen.height * 0.62f), size);
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (isClose || !CancelShown || !Input.GetMouseButtonDown(0)) return;
        var m = Input.mousePosition;
        var p = new Vector2(m.X, Screen.height - m.Y);
        var (pos, size) = CancelRect();
        if (p.X >= pos.X && p.X <= pos.X + size.X && p.Y >= pos.Y && p.Y <= pos.Y + size.Y) OnCancleBtnClick();
    }

    protected override void Draw(Overlay overlay)
    {
        if (!PanelShown || isClose) return;
        overlay.Rect(Vector2.Zero, new Vector2(Screen.width, Screen.height), new Color(0f, 0f, 0f, 0.6f), 400);
        var text = LoadText;
        var ms = overlay.Measure(text, 40f);
        overlay.Text(text, new Vector2((Screen.width - ms.X) / 2f, Screen.height * 0.45f), 40f, Color.White, 401);
        if (!CancelShown) return;
        var (pos, size) = CancelRect();
        overlay.Rect(pos, size, new Color(0.95f, 0.55f, 0.16f, 1f), 401);
        var mc = overlay.Measure("Cancel", 32f);
        overlay.Text("Cancel", pos + (size - mc) / 2f, 32f, Color.White, 402);
    }
}
