/*
 * Runs a destructible bunker whose damage handling and glow meet in one place, ReceivePointDamage.
 * OnStart must run first: it sets the hit points, fetches the renderer and builds the endless idle
 * pulse. The pulse and the hit flash are two tweens that write the same m_currentColor and push it
 * to the renderer through SetColor, so only one may run at a time. ApplyMaterialVFX pauses the
 * pulse for a flash, and Update brings the pulse back once the flash has ended.
 */
using System.Numerics;
using RailStrike.Engine;
using Talmor.Common;

namespace RailStrike.Game;

/// <summary>
/// A bunker the bastion mode must destroy. It never attacks: it pulses with a glow while idle, flashes when hit,
/// and when its hit points run out it explodes, killing what stands within <see cref="explosionRadius"/>,
/// removes itself and raises <see cref="OnDead"/> once.
/// </summary>
public class EnemyBastion : APointing
{
    public enum BastionEnum { bunker3_fbx = 0, Bastion01 = 1, Bastion02 = 2 }

    /// <summary>A glow: its colour, intensity, the extra intensity of a repeated hit and the seconds of one pulse or flash.</summary>
    [Serializable]
    public sealed class ColorState
    {
        public Color color = Color.White;
        public float intensity = 1f;
        public float addIntensity = 1f;
        public float duration = 1f;

        public void Set(Color color, float intensity, float addIntensity, float duration)
        {
            this.color = color;
            this.intensity = intensity;
            this.addIntensity = addIntensity;
            this.duration = duration;
        }

        /// <summary>
        /// Copies the values rather than sharing the object: the tweens overwrite
        /// m_currentColor.intensity at each step, which would otherwise wipe out the settings in
        /// defaultColor and hitColor.
        /// </summary>
        public void Set(ColorState other) => Set(other.color, other.intensity, other.addIntensity, other.duration);
    }

    public const string GlowColorName = Renderer.GlowColorName;
    public const float PulseRestartDelay = 3f;

    public BastionEnum bastionEnum = BastionEnum.bunker3_fbx;
    [NonSerialized] public Action? OnDead;
    public EnemyHpSlider? myHpSliderl;
    public float explosionRadius = 4f;
    public ColorState defaultColor = new();
    public ColorState hitColor = new();
    [NonSerialized] readonly ColorState m_currentColor = new();
    [NonSerialized] Tweener<float>? m_hitTweener;
    [NonSerialized] Tweener<float>? m_flashTweener;
    [NonSerialized] Renderer? m_renderer;
    [NonSerialized] MaterialPropertyBlock? m_propertyBlock;
    [NonSerialized] string m_colorID = GlowColorName;

    /// <summary>The glow being shown.</summary>
    public ColorState CurrentColor => m_currentColor;
    public Tweener<float>? HitTweener => m_hitTweener;
    public Tweener<float>? FlashTweener => m_flashTweener;

    protected override void OnStart()
    {
        base.OnStart();
        // Only this kind scales with the battle's factor, cut to a whole number: 75 at a factor of
        // 1.5 gives 112. It has to come before m_curHp and the bar take their values from maxHp.
        if (bastionEnum == BastionEnum.bunker3_fbx) maxHp = (int)(MainProcedure.hpHardValue * maxHp);
        m_curHp = maxHp;
        m_renderer = GetComponent<Renderer>();
        m_propertyBlock = new MaterialPropertyBlock();
        m_colorID = GlowColorName;
        // Reads what the renderer already overrides, so that handing the block back in SetColor
        // keeps those values.
        m_renderer?.GetPropertyBlock(m_propertyBlock);
        m_currentColor.Set(defaultColor);
        // The peak and duration are fixed here from defaultColor; a later change to its intensity
        // does not alter this tween. Auto-kill is off because Update restarts the same tween after
        // each flash.
        m_flashTweener = Tweening.Float(0f, m_currentColor.intensity, m_currentColor.duration, v =>
            {
                m_currentColor.intensity = v;
                SetColor(m_currentColor.color, m_currentColor.intensity);
            })
            .SetEase(Ease.Linear).SetAutoKill(false).SetLoops(-1, LoopType.Yoyo).SetTarget(this);
        myHpSliderl ??= GetComponentInChildren<EnemyHpSlider>(true);
        if (myHpSliderl != null)
        {
            myHpSliderl.OnEnableSlider();
            myHpSliderl.maxHpValue = myHpSliderl.currenHpValue = maxHp;
        }
    }

    protected override void Update()
    {
        if (m_hitTweener != null && m_hitTweener.IsPlaying()) return;
        if (m_flashTweener == null || m_flashTweener.IsPlaying()) return;
        m_currentColor.Set(defaultColor);
        // Fills the block only; the renderer shows the colour at the next SetColor, when the pulse
        // steps.
        m_propertyBlock?.SetColor(m_colorID, m_currentColor.color);
        m_flashTweener.Restart(true, PulseRestartDelay);
    }

    public void SetColor(Color color, float intensity)
    {
        if (m_renderer == null || m_propertyBlock == null) return;
        m_propertyBlock.SetColor(m_colorID, color * intensity);
        m_renderer.SetPropertyBlock(m_propertyBlock);
    }

    public void Attack() { }

    // The hit glow's step and end, made once: a bunker is hit with nearly every shot at it.
    Action<float>? hitGlowStep;
    Action? hitGlowEnd;

    public virtual void ApplyMaterialVFX()
    {
        // Puts back the number the flash ran down to 0, without touching the renderer.
        hitGlowEnd ??= () => m_currentColor.intensity = hitColor.intensity;
        if (m_flashTweener != null && m_flashTweener.IsPlaying()) m_flashTweener.Pause();
        if (m_hitTweener != null && m_hitTweener.IsPlaying())
        {
            // Hits in quick succession build up: with an addIntensity of 1, a hit while the glow
            // has faded to 0.4 restarts the fade from 1.4.
            m_hitTweener.ChangeStartValue(m_currentColor.intensity + m_currentColor.addIntensity);
            m_hitTweener.OnComplete(hitGlowEnd);
            m_hitTweener.Restart();
            return;
        }
        m_currentColor.Set(hitColor);
        m_propertyBlock?.SetColor(m_colorID, m_currentColor.color);
        m_hitTweener = Tweening.Float(m_currentColor.intensity, 0f, m_currentColor.duration, hitGlowStep ??= v =>
            {
                m_currentColor.intensity = v;
                SetColor(m_currentColor.color, m_currentColor.intensity);
            })
            .SetEase(Ease.Flash).SetTarget(this)
            .OnComplete(hitGlowEnd);
    }

    protected override void ReceivePointDamage(float damage, EDamageType damageType, Vector3 hitPosition, Vector3 hitNormal,
        NonPhysicalPosition? bodyPart, Vector3 shotFromDirection, AActor? instigatedBy, IDamagerCauser? damageCauser)
    {
        // Stops a hit on a dead bunker from running the death steps below a second time.
        if (IsDead) return;
        // Fractions are dropped, so 12.7 damage takes 12 hit points and anything under 1 takes
        // none.
        m_curHp -= (int)MathF.Floor(damage);
        BattleHits.HpBar(myHpSliderl, damage);
        BattleHits.Number(damage, hitPosition, instigatedBy);
        BattleHits.SurfaceSound(gameObject);
        ApplyMaterialVFX();
        if (!IsDead) return;

        GameplayStatics.ShakeCamera(0.45f);
        var col = GetComponent<Collider>();
        if (col != null) col.enabled = false;
        GameplayStatics.ApplyRadialDamage(100000f, transform.position, explosionRadius, EDamageType.Explosion, -1, this, null, true);
        ExplosionScript.Spawn(EPrefabType.Explosion_Barrel, transform.position, Quaternion.Identity);
        // The looping pulse would run on against a removed object: both glows end with the bastion.
        m_flashTweener?.Kill();
        m_hitTweener?.Kill();
        m_flashTweener = m_hitTweener = null;
        Destroy(gameObject);
        // The list is emptied before the call, so a handler that leads back here cannot raise it
        // again.
        var handlers = OnDead;
        OnDead = null;
        handlers?.Invoke();
    }
}
