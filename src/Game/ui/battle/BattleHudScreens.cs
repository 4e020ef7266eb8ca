/*
 * Adds a "battle-hud" entry to the screen review list, with a HUD built from its prefab and filled
 * with fixed sample values instead of a running fight. UIScreens.Register calls Register; the
 * review then runs Show, waits 24 frames, captures the picture and runs Hide. Show leaves the new
 * HUD in per-runtime state, where Hide finds it to destroy it and bring the hub back.
 */
using System.Numerics;
using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>The battle HUD's review screen: the HUD over the hub in the middle of a fight.</summary>
public static class BattleHudScreens
{
    sealed class Shown { public GameObject? Hud; }
    static GameObject? shown { get => Talmor.Common.RuntimeState<Shown>.Current.Hud; set => Talmor.Common.RuntimeState<Shown>.Current.Hud = value; }

    public static void Register() => UIScreens.Add("battle-hud", Show, Hide, 24);

    static void Show()
    {
        // The hub is only deactivated, not closed, so Hide can switch the same window on again.
        UIManager.Instance.GetWindow<UIStart>()?.gameObject.SetActive(false);
        shown = Templates.Instantiate("Prefabs/UI/Battle/BattleHUD");
        // Without a HUDManager the method stops here, but shown is already set, so Hide still
        // removes the instance.
        if (shown?.GetComponent<HUDManager>() is not { } hud) return;
        var w = hud.weaponHUD!;
        w.DoInit();
        w.UpdateAmmoHUD(17, 30);
        w.UpdateHpSlider(0.62f, 93);
        w.UpdataGunAndFly(1002, 3, false);
        if (w.bossTextj != null) w.bossTextj.text = "2 Enemy Attack";
        w.bossObj?.SetActive(true);
        TargetHUD.Instance?.UpdateDescriptionText("Eliminate all enemies");
        TargetHUD.Instance?.UpdateTotalCount(7);
        TargetHUD.Instance?.UpdateRemainCount(4);
        TargetHUD.Instance?.Show(true);
        // At 60 frames a second the 24-frame wait lasts 0.4 s, so this 0.3 s delay ends shortly
        // before the capture.
        Tweening.DelayedCall(0.3f, () => hud.crosshairHUD?.HitSightTriggle(true, false));
        if (hud.crosshairHUD?.crosshairImage is { } reticle)
        {
            reticle.sprite = Engine.UI.Sprite.Load("UIImg/Crosshair/Rifle_Target");
            reticle.color = Color.FromHex("#FF3030") ?? Color.Red;
            reticle.rectTransform.sizeDelta = new Vector2(78f, 78f);
        }
        // An arrow toward an attacker on the player's right, and the off-screen indicator at the left edge.
        if (hud.hurtDirectionHUD != null)
        {
            var player = new GameObject("ScreenPlayer");
            player.transform.SetParent(shown.transform, false);
            var attacker = new GameObject("ScreenAttacker");
            attacker.transform.SetParent(shown.transform, false);
            attacker.transform.position = player.transform.position + new Vector3(10f, 0f, 4f);
            hud.hurtDirectionHUD.HitDirection(attacker.transform, player.transform);
        }
        if (hud.enemyIconHUD?.EnemyIcon is { } item)
        {
            item.gameObject.SetActive(true);
            var rt = item.gameObject.GetComponent<Engine.UI.RectTransform>()!;
            rt.anchoredPosition = new Vector2(-960f + item.leftRightOffset.X, 60f);
            if (item.arrow != null) { item.arrow.transform.localRotation = Quat.Euler(0f, 0f, 179f); item.arrow.anchoredPosition = new Vector2(-item.arrowDistance, 0f); }
        }
    }

    static void Hide()
    {
        if (shown != null) EngineObject.Destroy(shown);
        // Clearing the reference makes a repeated Hide skip the destroy.
        shown = null;
        UIManager.Instance.GetWindow<UIStart>()?.gameObject.SetActive(true);
    }
}
