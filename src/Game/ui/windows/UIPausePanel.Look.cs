/*
 * Drives the pause panel's optional scene objects from the flags its other half keeps. BuildLook
 * hides the overlay and the button and wires the click once per panel; RefreshLook then runs in
 * each Update that doesn't end the wait and turns them on.
 */
using System.Numerics;
using RailStrike.Engine;
using RailStrike.Engine.UI;

namespace RailStrike.Game;

public sealed partial class UIPausePanel
{
    /// <summary>The visible overlay (shown from 0.01 s on).</summary>
    public GameObject? panel;
    public Button? cancleBtn;
    public Text? loadText;
    /// <summary>The waiting wheel, turned in real time.</summary>
    public RectTransform? spinner;

    const float SpinDegreesPerSecond = 300f;

    partial void BuildLook()
    {
        if (panel != null) panel.SetActive(false);
        if (cancleBtn != null)
        {
            cancleBtn.gameObject.SetActive(false);
            cancleBtn.onClick.AddListener(OnCancleBtnClick);
        }
        if (loadText != null) loadText.text = LoadingText;
    }

    partial void RefreshLook()
    {
        if (panel != null && PanelShown && !panel.activeSelf) panel.SetActive(true);
        if (cancleBtn != null && CancelShown && !cancleBtn.gameObject.activeSelf) cancleBtn.gameObject.SetActive(true);
        // The angle comes straight from the clock, so no frame adds up rounding: at 0.3 s it is
        // -90 degrees.
        if (spinner != null)
            spinner.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -Time.realtimeSinceStartup * SpinDegreesPerSecond * MathF.PI / 180f);
    }
}
