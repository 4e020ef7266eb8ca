using System.Collections;
using RailStrike.Engine;
using RailStrike.Engine.UI;

namespace RailStrike.Game;

/// <summary>
/// The training window: the stage to play with its neighbours, the runs left today and the runs to the next
/// reward. The only cached window: closing it hides it, so it comes back with its last texts.
/// </summary>
public sealed class UIPractice : UIWindow
{
    public Button? m_startBtn, m_backBtn, m_closeBtn;
    public GameObject? m_left_root;
    public Text? m_left_text;
    public GameObject? m_right_root;
    public Text? m_right_text;
    public Text? m_mid_text;
    public Text? m_remainTimes_text;
    public Text? m_unlock_diamond_text;
    public GameObject? m_gun_unlock_info;
    public Animator? m_animator;
    /// <summary>Invoked by the start button (set by the menu state; emptied when the window closes).</summary>
    public Action? onStartPractice;

    public int Level { get; private set; }
    public int RemainTimes { get; private set; }
    public int UnlockTimes { get; private set; }

    protected override void OnEnable()
    {
        m_startBtn?.onClick.AddListener(OnStartClick);
        m_backBtn?.onClick.AddListener(OnCloseClick);
        m_closeBtn?.onClick.AddListener(OnCloseClick);
        m_animator?.SetTrigger("Show");
    }

    protected override void OnDisable()
    {
        m_startBtn?.onClick.RemoveAllListeners();
        m_backBtn?.onClick.RemoveAllListeners();
        m_closeBtn?.onClick.RemoveAllListeners();
    }

    public void Refresh(int mid, int remainTimes, int unlockTimes)
    {
        Level = mid;
        RemainTimes = remainTimes;
        UnlockTimes = unlockTimes;
        if (mid - 1 <= 0) m_left_root?.SetActive(false);
        else
        {
            if (m_left_text != null) m_left_text.text = (mid - 1).ToString();
            m_left_root?.SetActive(true);
        }
        if (mid + 1 < 1000)
        {
            if (m_right_text != null) m_right_text.text = (mid + 1).ToString();
            m_right_root?.SetActive(true);
        }
        else m_right_root?.SetActive(false);
        if (m_mid_text != null) m_mid_text.text = mid.ToString();
        if (m_remainTimes_text != null) m_remainTimes_text.text = remainTimes.ToString();
        if (m_unlock_diamond_text != null) m_unlock_diamond_text.text = unlockTimes.ToString();
        m_gun_unlock_info?.SetActive(PlayerData.Instance.gunDatas.ContainsKey(3004));
        UISound.Play(3103);
    }

    /// <summary>The start button.</summary>
    public void OnStartClick()
    {
        UISound.Play(3105);
        onStartPractice?.Invoke();
    }

    /// <summary>The close and back buttons: the hide animation, then the window hides after 0.3 s.</summary>
    public override void OnCloseClick()
    {
        if (isActiveAndEnabled) StartCoroutine(CloseRoutine());
    }

    IEnumerator CloseRoutine()
    {
        UISound.Play(3106);
        m_animator?.SetTrigger("Hide");
        yield return new WaitForSeconds(0.3f);
        onStartPractice = null;
        Close(WindowResult.None);
        gameObject.SetActive(false);
    }
}
