/*
 * Drives the reticle and the hit markers, partly from polled state and partly from calls by battle
 * code. DoInit finds the moving reticle, OnWeaponChanged brings in the gun's two looks, and
 * DoUpdate then steps movement, target look and marker fade in that order. Until a gun with
 * settings has arrived, m_crosshairDataDefault is null and the last two steps do nothing.
 * HitSightTriggle sets the markers at once, and the fade in UpdateHitSight later clears the spread
 * they have gathered.
 */
using System.Numerics;
using RailStrike.Engine;
using RailStrike.Engine.UI;

namespace RailStrike.Game;

/// <summary>
/// The aiming reticle: the current gun's default look, its on-target look while the gun's aim rests on a living
/// enemy, a moving reticle while the player rides or walks, and hit markers that flash, spread with each hit
/// (four times as much for a head hit, in red) and stand at their kill size on a kill.
/// </summary>
public sealed class CrosshairHUD : Behaviour
{
    public Image[] hit = [];
    public CanvasGroup? hitSightGroup;
    /// <summary>
    /// Spread gathered by hits since the markers last faded out; it is added to startHight to give
    /// their height.
    /// </summary>
    public float hitSightOffset;
    public Image? crosshairImage;
    public string nullCrosshairSprite = "";
    public float crosshairUpdateshrpness = 5f;
    /// <summary>Flashed with the markers on a kill.</summary>
    public Image? killMark;

    WeaponManager? m_weaponsManager;
    WeaponController? m_weapon;
    /// <summary>
    /// The answer of the previous update, so that a look is applied when it flips and not on each
    /// frame.
    /// </summary>
    bool m_wasPointingAtEnemy;
    RectTransform? m_crosshairRectTransform;
    CrosshairData? m_crosshairDataDefault;
    CrosshairData? m_crosshairDataTarget;
    CrosshairData? m_currentCrosshair;
    Animator? m_crosshairAnimator;
    CanvasGroup? m_crosshairCanvasGroup;

    public CrosshairData? CurrentCrosshair => m_currentCrosshair;
    public WeaponManager? WeaponsManager => m_weaponsManager;

    public void DoInit(WeaponManager weaponManager)
    {
        m_weaponsManager = weaponManager;
        // The filter passes over an animator on this object itself, so the first one below it
        // serves as the moving reticle.
        m_crosshairAnimator = gameObject.GetComponentsInChildren<Animator>(true).FirstOrDefault(a => a.gameObject != gameObject);
        m_crosshairCanvasGroup = m_crosshairAnimator?.gameObject.GetComponent<CanvasGroup>();
    }

    public void DoUpdate()
    {
        UpdateMoveCrosshair();
        UpdateCrosshairPointingAtEnemy(false);
        UpdateHitSight();
    }

    void UpdateMoveCrosshair()
    {
        if (InputComponent.Instance is not { } input) return;
        // Both axes have a dead zone: a strafe of -0.3 counts as moving, one of 0.1 does not.
        var moving = MathF.Abs(input.Strafe) > 0.2f || MathF.Abs(input.Move) > 0.2f || input.IsAutoMoving;
        if (moving)
        {
            // The alpha works as a switch between 0 and 1 and is written only when it stands on
            // the wrong side of 0.5.
            if (m_crosshairCanvasGroup != null && m_crosshairCanvasGroup.alpha <= 0.5f) m_crosshairCanvasGroup.alpha = 1f;
            m_crosshairAnimator?.SetBool("IsMove", true);
            if (crosshairImage != null) crosshairImage.enabled = false;
            FpsController.UpdateNoOperationTime();
        }
        else
        {
            if (m_crosshairCanvasGroup != null && m_crosshairCanvasGroup.alpha > 0.5f) m_crosshairCanvasGroup.alpha = 0f;
            m_crosshairAnimator?.SetBool("IsMove", false);
            if (crosshairImage != null) crosshairImage.enabled = true;
        }
    }

    bool PointingNow() => m_weapon != null && m_weapon && m_weapon.IsPointingAtEnemy;

    /// <summary>
    /// Switches looks when the aim moves onto or off an enemy, or at once with force, then eases
    /// toward the current look. A gun without an on-target look keeps the one it has.
    /// </summary>
    void UpdateCrosshairPointingAtEnemy(bool force)
    {
        if (m_crosshairDataDefault == null || string.IsNullOrEmpty(m_crosshairDataDefault.crosshairSprite)) return;
        var pointing = PointingNow();
        if ((force || !m_wasPointingAtEnemy) && pointing && m_crosshairDataTarget != null) Apply(m_crosshairDataTarget);
        else if ((m_wasPointingAtEnemy || force) && !pointing) Apply(m_crosshairDataDefault);
        if (crosshairImage != null && m_currentCrosshair != null && m_crosshairRectTransform != null)
        {
            // The share of the remaining difference covered this frame: 0.02 s at sharpness 5
            // gives 0.1. Apply has already set the size outright, so after a switch it is the
            // colour that is seen to ease.
            var k = Time.deltaTime * crosshairUpdateshrpness;
            crosshairImage.color = Color.Lerp(crosshairImage.color, m_currentCrosshair.crosshairColor, k);
            var w = Mathf.Lerp(m_crosshairRectTransform.sizeDelta.X, m_currentCrosshair.crosshairSize, k);
            m_crosshairRectTransform.sizeDelta = new Vector2(w, w);
        }
        m_wasPointingAtEnemy = pointing;
    }

    void Apply(CrosshairData data)
    {
        m_currentCrosshair = data;
        if (crosshairImage == null) return;
        // A sprite that does not load leaves the previous one in place.
        crosshairImage.sprite = Sprite.Load(data.crosshairSprite) ?? crosshairImage.sprite;
        crosshairImage.rectTransform.sizeDelta = new Vector2(data.crosshairSize, data.crosshairSize);
    }

    public void OnWeaponChanged(WeaponController? newWeapon)
    {
        m_weapon = newWeapon;
        if (newWeapon != null && newWeapon.weaponSettings is { } settings)
        {
            if (crosshairImage != null) crosshairImage.enabled = true;
            m_crosshairDataDefault = settings.crosshairDataDefault;
            m_crosshairDataTarget = settings.crosshairDataTargetInSight;
            m_crosshairRectTransform = crosshairImage?.rectTransform;
            foreach (var h in hit) SetHeight(h, m_crosshairDataDefault.startHight);
            // The in-sight crosshair is read now, so that the first enemy in sight does not load it in the fight.
            if (m_crosshairDataTarget?.crosshairSprite is { Length: > 0 } inSight) Sprite.Load(inSight);
        }
        else if (crosshairImage != null)
        {
            if (!string.IsNullOrEmpty(nullCrosshairSprite)) crosshairImage.sprite = Sprite.Load(nullCrosshairSprite);
            else crosshairImage.enabled = false;
        }
        // Forced, because the aim may be unchanged while the looks it chooses between are new.
        UpdateCrosshairPointingAtEnemy(true);
    }

    /// <summary>
    /// Shows the markers at full alpha and sets their height. With startHight 10, maxHight 30 and
    /// extent 2, a first body hit raises the offset from 0 to 2, clamped to 10, for a height of 20;
    /// a head hit next adds 8, for a height of 28. startHight must not exceed maxHight, or
    /// Math.Clamp throws.
    /// </summary>
    public void HitSightTriggle(bool isHitHead, bool isKill)
    {
        if (hitSightGroup != null) hitSightGroup.alpha = 1f;
        SetHitStarColor(isHitHead ? Color.Red : Color.White);
        if (killMark != null) killMark.enabled = isKill;
        if (m_crosshairDataDefault is not { } d) return;
        if (isKill)
        {
            // The kill height replaces the spread on screen but leaves hitSightOffset as it was,
            // for the fade to clear.
            foreach (var h in hit) SetHeight(h, d.killHight);
            return;
        }
        hitSightOffset = Math.Clamp(hitSightOffset + (isHitHead ? 4f : 1f) * d.extent, d.startHight, d.maxHight);
        foreach (var h in hit) SetHeight(h, d.startHight + hitSightOffset);
    }

    public void SetHitStarColor(Color color)
    {
        foreach (var h in hit) h.color = color;
    }

    /// <summary>The height of the hit markers now (they all share it).</summary>
    public float HitMarkerHeight => hit.Length > 0 ? hit[0].rectTransform.sizeDelta.Y : 0f;

    void UpdateHitSight()
    {
        if (m_crosshairDataDefault is not { } d || hitSightGroup == null || hitSightGroup.alpha == 0f) return;
        // hideSpeed is a share per call, not per second: 0.1 takes the alpha from 1 to 0.9, then
        // to 0.81. Such steps only approach zero, hence the cut-off below 0.05, which also starts
        // the next spread afresh.
        hitSightGroup.alpha = Mathf.Lerp(hitSightGroup.alpha, 0f, d.hideSpeed);
        if (hitSightGroup.alpha < 0.05f)
        {
            hitSightGroup.alpha = 0f;
            hitSightOffset = 0f;
        }
    }

    static void SetHeight(Image image, float height)
    {
        var rt = image.rectTransform;
        rt.sizeDelta = new Vector2(rt.sizeDelta.X, height);
    }
}
