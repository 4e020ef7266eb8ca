using System.Collections;
using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>
/// A panel inside the hub's layout (armory, exchanges, earnings, airdrop, talk): it opens by activating its
/// object and closes by setting its animator's trigger "Hide", waiting <see cref="hideTime"/> of game time and
/// deactivating. Hub panels derive from it so that the hub can open and close them the same way.
/// </summary>
public class HubPanel : Behaviour
{
    public Animator? m_Animator;
    public float hideTime = 0.3f;

    Coroutine? hiding;

    public bool IsOpen => gameObject.activeInHierarchy && hiding == null;

    /// <summary>Opens the panel (activates it; its animator shows it).</summary>
    public virtual void Show()
    {
        hiding = null;
        gameObject.SetActive(true);
        m_Animator?.SetTrigger("Show");
    }

    /// <summary>Closes the panel: at once, or after its hide animation.</summary>
    public virtual void Hide(bool immediately = false)
    {
        if (!gameObject.activeInHierarchy) return;
        if (immediately || m_Animator == null)
        {
            gameObject.SetActive(false);
            return;
        }
        m_Animator.SetTrigger("Hide");
        hiding = StartCoroutine(HideAfter());
    }

    public void Hide() => Hide(false);

    IEnumerator HideAfter()
    {
        yield return new WaitForSeconds(hideTime);
        hiding = null;
        gameObject.SetActive(false);
    }
}
