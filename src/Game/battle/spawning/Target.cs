using System.Numerics;
using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>
/// A pop-up shooting target of the level: down and unhurtable until a target wave shows it, then it rises
/// after a random delay and goes down again when shot to 0 or after standing unhit for <see cref="remainTime"/>.
/// Each rise reports its end once through <see cref="OnDead"/>.
/// </summary>
public class Target : APointing
{
    public float remainTime = 8f;
    public float minTime;
    public float maxTime;
    public Collider? m_collider;
    public EnemyHpSlider? m_enemyHpSlider;
    public Animator? m_animator;
    public GameObject? m_arrowTip;
    [NonSerialized] public Action? OnDead;
    [NonSerialized] public float m_startTime;
    /// <summary>Seconds after its rise at which this target was last hit; 0 until hit. Each target keeps its own.</summary>
    [NonSerialized] public float m_lastHitTime;

    const string ParamOut = "Out";

    /// <summary>Up and shootable.</summary>
    public bool IsUp => !IsDead;

    // The hit points stay 0 until the target rises: a target that is down counts as dead.
    protected override void OnStart()
    {
        maxHp = (int)(MainProcedure.hpHardValue * maxHp);
        m_enemyHpSlider?.SetHpValue(maxHp);
    }

    /// <summary>Rises after a random delay between <see cref="minTime"/> and <see cref="maxTime"/>.</summary>
    public void Show()
    {
        var delay = Rng.Range(minTime, maxTime);
        if (delay <= 0f) Spawn();
        else this.Delay(delay, Spawn);
    }

    public void Spawn()
    {
        m_startTime = Time.time;
        m_lastHitTime = 0f;
        m_curHp = maxHp;
        if (m_collider != null) m_collider.enabled = true;
        m_enemyHpSlider?.OnEnableSlider();
        m_animator?.SetBool(ParamOut, true);
        m_arrowTip?.SetActive(true);
    }

    public void Despawn()
    {
        if (m_collider != null) m_collider.enabled = false;
        m_animator?.SetBool(ParamOut, false);
        m_arrowTip?.SetActive(false);
    }

    protected override void Update()
    {
        if (IsDead) return;
        if (m_enemyHpSlider != null && m_enemyHpSlider.IsHpSliderHide && m_arrowTip != null && !m_arrowTip.activeSelf) m_arrowTip.SetActive(true);
        if (remainTime <= Time.time - m_startTime - m_lastHitTime)
        {
            m_curHp = 0;
            RaiseDead();
            Despawn();
        }
    }

    protected override void ReceivePointDamage(float damage, EDamageType damageType, Vector3 hitPosition, Vector3 hitNormal,
        NonPhysicalPosition? bodyPart, Vector3 shotFromDirection, AActor? instigatedBy, IDamagerCauser? damageCauser)
    {
        if (IsDead) return;
        m_lastHitTime = Time.time - m_startTime;
        if (m_arrowTip != null && m_arrowTip.activeSelf) m_arrowTip.SetActive(false);
        var amount = (int)MathF.Floor(damage);
        m_curHp -= amount;
        m_enemyHpSlider?.ByHit(amount);
        if (SDKManager.isFlyDamageNumber)
        {
            var gradient = instigatedBy is FpsController fps && fps.IsGoldAKEquipped();
            FloatingTextContainer.Instance?.PopText(amount, hitPosition, false, gradient);
        }
        HUDManager.Instance?.crosshairHUD?.HitSightTriggle(false, IsDead);
        WAudioManager.Instance.PostEvent(gameObject, 2105, true, false);
        if (!IsDead) return;
        RaiseDead();
        Despawn();
    }

    void RaiseDead()
    {
        var handlers = OnDead;
        OnDead = null;
        handlers?.Invoke();
    }
}
