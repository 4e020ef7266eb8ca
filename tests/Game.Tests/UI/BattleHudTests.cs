/*
 * Checks the battle HUD against exact numbers: hit markers, enemy indicator, ammo and hit-point
 * display, floating damage, hurt arrows and enemy bars. A HudFixture boots a game host, places a
 * camera and instantiates the HUD prefab; each test then calls a widget as gameplay would,
 * advances the host by frames or seconds, and reads the widget's fields. Nothing moves between
 * those steps, so the waits before each assertion are part of what is tested. The settings test
 * uses a FlowFixture instead, because it opens a real window. Time.timeScale is static and shared,
 * so the tests that change it put it back to 1.
 */
using System.Numerics;
using RailStrike.Engine;
using RailStrike.Engine.UI;
using RailStrike.Game.Tests.Flow;
using RailStrike.Game.Tests.Support;

namespace RailStrike.Game.Tests.UI;

/// <summary>The battle HUD as every level scene places it, on a camera at the origin looking down +z.</summary>
public sealed class HudFixture : IDisposable
{
    public readonly GameHost Game = new();
    public readonly HUDManager Hud;
    public readonly Camera Camera;

    /// <summary>
    /// The order matters: the camera exists and is registered with CameraManager before the HUD is
    /// instantiated, so widgets that look for the main camera find one. The closing step gives the
    /// new components a first frame before a test touches them.
    /// </summary>
    public HudFixture()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        Camera = cam.AddComponent<Camera>();
        Camera.fieldOfView = 60f;
        new GameObject("CameraManager").AddComponent<CameraManager>().m_mainCamera = Camera;
        Hud = Templates.Instantiate("Prefabs/UI/Battle/BattleHUD")!.GetComponent<HUDManager>()!;
        Host.Step();
    }

    public HeadlessHost Host => Game.Host;
    public WeaponHUD Weapon => Hud.weaponHUD!;
    public CrosshairHUD Crosshair => Hud.crosshairHUD!;
    public EnemyIconHUD Icons => Hud.enemyIconHUD!;
    public HurtDirection Hurt => Hud.hurtDirectionHUD!;
    public FloatingTextContainer Texts => FloatingTextContainer.Instance!;

    /// <summary>A gun whose settings carry the default crosshair records, as the weapon manager reports it.</summary>
    public WeaponController Gun()
    {
        var gun = new GameObject("Gun").AddComponent<AutomaticGunScriptLPFP>();
        gun.weaponSettings = new WeaponSettings
        {
            maxAmmo = 30,
            crosshairDataDefault = new CrosshairData { crosshairSprite = "UIImg/Crosshair/Rifle", crosshairSize = 84 },
            crosshairDataTargetInSight = new CrosshairData { crosshairSprite = "UIImg/Crosshair/Rifle_Target", crosshairSize = 78, crosshairColor = Color.Red },
        };
        // Disabled, the gun does not run its own per-frame code, so IsPointingAtEnemy keeps the
        // value a test writes. OnWeaponChanged is then called by hand, which hands the crosshair
        // both records, the default and the target one.
        gun.enabled = false;
        Crosshair.OnWeaponChanged(gun);
        return gun;
    }

    public EnemyIconElement Enemy(Vector3 at)
    {
        var go = new GameObject("Enemy");
        go.transform.position = at;
        return go.AddComponent<EnemyIconElement>();
    }

    public void Dispose() => Game.Dispose();
}

public sealed class CrosshairTests
{
    /// <summary>
    /// Each hit builds on the spread left by the one before, in growing steps that shorten near the
    /// top: 30, 40, 50, 60, then only 65. The hits come with no frame between them, so no fade can
    /// eat into the spread. The kill ends at 70 with an offset of 50, which puts 20 between height
    /// and offset.
    /// </summary>
    [Fact]
    public void BodyHits_SpreadTheMarkers_30_40_50_60_65_AKillShows70_AndAfterTheFadeTheNextHitIs30()
    {
        using var f = new HudFixture();
        f.Gun();
        var heights = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            f.Crosshair.HitSightTriggle(false, false);
            heights.Add(f.Crosshair.HitMarkerHeight);
        }
        Assert.Equal([30f, 40f, 50f, 60f, 65f], heights);
        f.Crosshair.HitSightTriggle(false, true);
        Assert.Equal(70f, f.Crosshair.HitMarkerHeight);
        Assert.Equal(50f, f.Crosshair.hitSightOffset);
        // Sixty frames let the group fade out completely. The offset must return to 0 along with
        // the alpha; if it survived the fade, the next hit would continue from 70 instead of
        // starting again at 30.
        f.Host.Step(60);
        Assert.Equal(0f, f.Crosshair.hitSightGroup!.alpha);
        Assert.Equal(0f, f.Crosshair.hitSightOffset);
        f.Crosshair.HitSightTriggle(false, false);
        Assert.Equal(30f, f.Crosshair.HitMarkerHeight);
    }

    /// <summary>
    /// The head hit comes first because its height of 55 holds only from rest, against 30 for a
    /// body hit. The body hit that follows proves that the colour is set anew on each hit, so red
    /// does not stick to the markers.
    /// </summary>
    [Fact]
    public void HeadHit_FromRest_IsRedAndWider_ABodyHitIsWhite()
    {
        using var f = new HudFixture();
        f.Gun();
        f.Crosshair.HitSightTriggle(true, false);
        Assert.Equal(55f, f.Crosshair.HitMarkerHeight);
        Assert.All(f.Crosshair.hit, h => Assert.Equal(Color.Red, h.color));
        Assert.Equal(1f, f.Crosshair.hitSightGroup!.alpha);
        f.Crosshair.HitSightTriggle(false, false);
        Assert.All(f.Crosshair.hit, h => Assert.Equal(Color.White, h.color));
    }

    /// <summary>
    /// Two things change at different speeds. Sprite and size switch within one frame of
    /// IsPointingAtEnemy changing, while the colour eases over many frames. Green is the channel to
    /// watch: it is 1 in the default white and 0 in the target's red, so one frame must leave it
    /// between 0.5 and 1, and ninety must bring it below 0.05.
    /// </summary>
    [Fact]
    public void OnTarget_TheTargetLookAppliesAtOnce_ItsColourEasesIn_AndEasesBackOffTheEnemy()
    {
        using var f = new HudFixture();
        var gun = f.Gun();
        var reticle = f.Crosshair.crosshairImage!;
        Assert.Equal("UIImg/Crosshair/Rifle", reticle.sprite!.path);
        gun.IsPointingAtEnemy = true;
        f.Host.Step();
        Assert.Equal("UIImg/Crosshair/Rifle_Target", reticle.sprite!.path);
        Assert.Equal(78f, reticle.rectTransform.sizeDelta.X, 1);
        Assert.True(reticle.color.g < 1f && reticle.color.g > 0.5f, "one frame eases the colour a little toward red");
        f.Host.Step(90);
        Assert.True(reticle.color.g < 0.05f, "the on-target colour reached");
        gun.IsPointingAtEnemy = false;
        f.Host.Step();
        Assert.Equal("UIImg/Crosshair/Rifle", reticle.sprite!.path);
        f.Host.Step(90);
        Assert.True(reticle.color.g > 0.95f, "back to the default colour");
    }
}

public sealed class EnemyIndicatorTests
{
    [Fact]
    public void NearestOffScreenEnemy_IsChosen_IncludingOneBehindTheCamera_AndNoneWhileOneIsOnScreen()
    {
        using var f = new HudFixture();
        f.Icons.DoInit(f.Camera.transform);
        // Behind the camera, straight back: its mirrored projection falls inside the view, but it is not on screen.
        var behind = f.Enemy(new Vector3(0, 0, -10));
        // In a straight line this enemy is slightly farther off than the one behind, about 10.2
        // units against 10, and yet it is the one expected. The choice therefore does not follow
        // plain world distance, and sorting by that would break this test.
        var right = f.Enemy(new Vector3(10, 0, -2));
        f.Icons.AddEnemyIcon(behind);
        f.Icons.AddEnemyIcon(right);
        f.Host.Step();
        Assert.False(behind.isVisible);
        Assert.Same(right, f.Icons.GetMinEnemy());
        Assert.Same(right, f.Icons.EnemyIcon!.element);
        Assert.True(f.Icons.EnemyIcon.gameObject.activeSelf);
        var pos = f.Icons.EnemyIcon.gameObject.GetComponent<RectTransform>()!.anchoredPosition;
        // Positions are measured from the middle of a canvas 1920 wide, so 960 is the right edge,
        // and the icon sits leftRightOffset.Y inside it.
        Assert.Equal(960f - f.Icons.EnemyIcon.leftRightOffset.Y, pos.X, 1);

        f.Icons.RemoveEnemyIcon(right);
        // With the other enemy gone, the one straight behind is the only candidate. Its projection
        // alone would look on-screen, so this also checks that the icon is still shown and kept
        // within half the canvas, 960 by 540.
        f.Host.Step(2);
        Assert.Same(behind, f.Icons.EnemyIcon.element);
        var clamped = f.Icons.EnemyIcon.gameObject.GetComponent<RectTransform>()!.anchoredPosition;
        Assert.True(MathF.Abs(clamped.X) <= 960f && MathF.Abs(clamped.Y) <= 540f, $"clamped to the screen: {clamped}");

        // One visible enemy is enough to switch the indicator off, even though the one behind is
        // still listed: GetMinEnemy gives null and the icon object is deactivated.
        var ahead = f.Enemy(new Vector3(0, 0, 10));
        f.Icons.AddEnemyIcon(ahead);
        f.Host.Step(2);
        Assert.True(ahead.isVisible);
        Assert.Null(f.Icons.GetMinEnemy());
        Assert.False(f.Icons.EnemyIcon.gameObject.activeSelf);
    }

    /// <summary>
    /// OpenIcon lists the enemy only after a delay of about a second, so each wait of 1.1 s goes
    /// just past it. The second OpenIcon comes when the enemy is already listed and must not add it
    /// again. For the early one, CloseIcon at 0.5 s has to cancel the pending entry; the further
    /// second takes the test to 1.5 s, well past the moment it would have entered.
    /// </summary>
    [Fact]
    public void AnEnemyOpenedTwice_IsListedOnce_AndOneClosedBeforeItsSecondNeverEnters()
    {
        using var f = new HudFixture();
        f.Icons.DoInit(f.Camera.transform);
        var twice = f.Enemy(new Vector3(0, 0, 10));
        twice.OpenIcon();
        f.Host.StepSeconds(1.1);
        twice.OpenIcon();
        f.Host.StepSeconds(1.1);
        Assert.Single(f.Icons.elements);

        var early = f.Enemy(new Vector3(5, 0, 10));
        early.OpenIcon();
        f.Host.StepSeconds(0.5);
        early.CloseIcon();
        f.Host.StepSeconds(1);
        Assert.DoesNotContain(early, f.Icons.elements);
    }
}

public sealed class WeaponHudTests
{
    /// <summary>
    /// At a scale of 0.3, three scaled seconds would last ten real ones. Still running at 2.9 s and
    /// over at 3.1 s therefore shows that the slider counts unscaled time. While it runs, the
    /// normal panel is hidden through its alpha and the slider object is active; the end swaps them
    /// back.
    /// </summary>
    [Fact]
    public void BulletTime_AtTimeScale0_3_EndsAfterThreeRealSeconds_AndShowsThePanelAgain()
    {
        using var f = new HudFixture();
        var w = f.Weapon;
        Time.timeScale = 0.3f;
        try
        {
            w.SetBulletTime(3f);
            Assert.Equal(0f, w.m_canvasGroup!.alpha);
            Assert.True(w.bulletTimeSlider!.gameObject.activeSelf);
            f.Host.StepSeconds(2.9);
            Assert.True(w.isBulletTime);
            f.Host.StepSeconds(0.2);
            Assert.False(w.isBulletTime);
            Assert.Equal(1f, w.m_canvasGroup.alpha);
            Assert.False(w.bulletTimeSlider.gameObject.activeSelf);
            // The finally block matters because a failed assertion would otherwise leave the
            // static scale at 0.3 for whatever runs next.
            Assert.False(w.mesk!.activeSelf);
        }
        finally { Time.timeScale = 1f; }
    }

    [Fact]
    public void SwapButton_LocksForFourTenthsAfterEverySwap_CountedFromTheFirstCardOfABurst()
    {
        using var f = new HudFixture();
        var w = f.Weapon;
        w.DoInit();
        var swap = w.gunChangeBtn!;
        Assert.False(swap.interactable);
        w.UpdataGunAndFly(1001, 1, false);
        // The second card arrives 0.1 s into the lock. At 0.35 s after the first card the button
        // is still locked, and at 0.45 s it is free, although only 0.35 s have passed since the
        // second. A card that restarted the timer would keep the button locked here.
        f.Host.StepSeconds(0.1);
        w.UpdataGunAndFly(1002, 1, false);
        f.Host.StepSeconds(0.25);
        Assert.False(swap.interactable);
        f.Host.StepSeconds(0.1);
        Assert.True(swap.interactable, "0.4 s after the first card, not the second");
        // A later swap locks the button again.
        w.UpdataGunAndFly(1001, 1, false);
        Assert.False(swap.interactable);
        f.Host.StepSeconds(0.3);
        Assert.False(swap.interactable);
        f.Host.StepSeconds(0.15);
        Assert.True(swap.interactable);
        Assert.True(w.gunObj!.activeSelf);
    }

    /// <summary>
    /// The trail closes a fifth of the remaining gap each frame. From 1 toward 0.5 the first frame
    /// takes 0.5 / 5 and lands on 0.9, and the next takes 0.4 / 5 and lands on 0.82. The number
    /// changes at once, and only the trail lags. The step taken this way depends on frames, so the
    /// exact values hold only for single steps.
    /// </summary>
    [Fact]
    public void AmmoAndHitPoints_ShowWhatTheGunAndThePlayerReport_AndTheTrailFollowsAFifthAFrame()
    {
        using var f = new HudFixture();
        var w = f.Weapon;
        w.UpdateAmmoHUD(30, 30);
        w.UpdateAmmoCount(17);
        Assert.Equal(("17", "/30"), (w.currentAmmoText!.text, w.totalAmmoText!.text));
        var trail = w.GetComponentInChildren<HpSlider>()!;
        f.Host.Step();
        Assert.Equal(1f, trail.lerpFill!.fillAmount, 3);
        w.UpdateHpSlider(0.5f, 75);
        Assert.Equal("75", w.hpText!.text);
        f.Host.Step();
        Assert.Equal(0.9f, trail.lerpFill.fillAmount, 3);
        f.Host.Step();
        Assert.Equal(0.82f, trail.lerpFill.fillAmount, 3);
        f.Host.Step(60);
        Assert.Equal(0.5f, trail.lerpFill.fillAmount, 2);
    }

    /// <summary>
    /// The second press comes while the scale is already 0. If it saved the scale again, closing
    /// would restore 0 and leave the battle frozen; getting 0.3 back proves that only the first
    /// press recorded it. The value 0.3 also shows that closing does not simply set the scale to 1.
    /// </summary>
    [Fact]
    public void Settings_StopsTheBattle_OnePressOneWindow_AndClosingRestoresTheScaleFromBefore()
    {
        using var f = new FlowFixture();
        var hud = Templates.Instantiate("Prefabs/UI/Battle/BattleHUD")!.GetComponent<HUDManager>()!;
        f.Host.Step();
        Time.timeScale = 0.3f;
        hud.weaponHUD!.ShowSettings();
        hud.weaponHUD.ShowSettings();
        Assert.Equal(0f, Time.timeScale);
        Assert.True(hud.weaponHUD.isSettingsShowing);
        var window = f.UI.GetWindow<UISetting>()!;
        window.Close(UIWindow.WindowResult.None);
        Assert.Equal(0.3f, Time.timeScale);
        Assert.False(hud.weaponHUD.isSettingsShowing);
        Time.timeScale = 1f;
    }
}

public sealed class BattleFeedbackTests
{
    /// <summary>
    /// The pool starts with ten texts, so the eleventh and twelfth have to be created. All twelve
    /// go back when they finish, which leaves the pool larger than it began. The amount 37.9 is
    /// floored by the caller before it is shown as 37, and only the first text has the third
    /// argument set, which gives it the size of 68.
    /// </summary>
    [Fact]
    public void TwelveHitsInOneFrame_TakeTenFromThePoolAndMakeTwo_AndAllTwelveArePooledAfterASecond()
    {
        using var f = new HudFixture();
        var texts = f.Texts;
        texts.m_camera = f.Camera;
        Assert.Equal(10, texts.PooledCount);
        for (var i = 0; i < 12; i++) texts.PopText(MathF.Floor(37.9f), new Vector3(0, 1, 10), i == 0, false);
        Assert.Equal((0, 12), (texts.PooledCount, texts.LiveTexts.Count));
        Assert.Equal("37", texts.LiveTexts[0].str!.text);
        Assert.Equal(68, texts.LiveTexts[0].str!.fontSize);
        f.Host.StepSeconds(1.05);
        Assert.Equal((12, 0), (texts.PooledCount, texts.LiveTexts.Count));
        texts.PopText(5, new Vector3(0, 1, 10), false, true);
        Assert.True(texts.LiveTexts[0].str!.useGradient);
        // ResetTexts takes back a text that is still live, without waiting for its motion to end.
        // One was out, so the pool returns from eleven to twelve.
        texts.ResetTexts();
        Assert.Equal((12, 0), (texts.PooledCount, texts.LiveTexts.Count));
    }

    /// <summary>
    /// The two cases hit both ends of the clamp: 30 is cut to 20 and 0.3 is raised to 0.6. The
    /// point lies 3 units up, so a straight-line distance in the second case would be about 3.01
    /// and would not be raised at all; height must stay out of the measure.
    /// </summary>
    [Theory]
    [InlineData(30f, 20f)]
    [InlineData(0.3f, 0.6f)]
    public void FloatingNumber_MotionFactor_IsTheDistanceClamped(float distance, float factor)
    {
        using var f = new HudFixture();
        f.Texts.m_camera = f.Camera;
        f.Texts.PopText(10, new Vector3(0, 3, distance), false, false);
        Assert.Equal(factor, f.Texts.LiveTexts[0].MotionFactor, 3);
    }

    /// <summary>
    /// Angles are turns about the screen's z axis, where negative is clockwise, so an attacker on
    /// the right gives -90. The target stands 5 units up in every case, which shows that height
    /// does not tilt the result.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, -90f)]
    [InlineData(-10f, 0f, 90f)]
    [InlineData(0f, -10f, 180f)]
    [InlineData(0f, 10f, 0f)]
    public void HurtArrow_TurnsTowardTheAttacker_ClockwiseForOneOnTheRight(float x, float z, float degrees)
    {
        using var f = new HudFixture();
        var turn = SameRotationToTarget.ArrowAngle(f.Camera.transform, new Vector3(x, 5f, z));
        Assert.Equal(MathF.Abs(degrees), MathF.Abs(turn), 2);
        // Straight behind, 180 and -180 are the same turn, so there only the size is compared.
        if (degrees != 180f) Assert.Equal(degrees, turn, 2);
    }

    [Fact]
    public void HurtArrow_ReShownBeforeItsRemoval_StaysForItsWholeNewShow_AndGoesAfterwards()
    {
        using var f = new HudFixture();
        var attacker = new GameObject("Attacker");
        attacker.transform.position = new Vector3(8, 0, 0);
        f.Hurt.HitDirection(attacker.transform, f.Camera.transform);
        var arrow = Assert.Single(f.Hurt.HurtAttackerList).Value;
        // Euler angles can come back as 0 to 360, so a turn of -90 may read as 270; values above
        // 180 are brought down by 360 before comparing.
        Assert.Equal(-90f, Quat.ToEuler(arrow.transform.localRotation).Z is var z && z > 180f ? z - 360f : z, 1);
        Assert.Equal(0.8f, arrow.alpha, 3);
        f.Host.Step(56);
        Assert.Equal(0.01f, arrow.alpha, 3);
        // The fade is over; the arrow would go 1.5 s later. A new hit 1 s on shows it again in full.
        f.Host.StepSeconds(1.0);
        f.Hurt.HitDirection(attacker.transform, f.Camera.transform);
        Assert.Same(arrow, Assert.Single(f.Hurt.HurtAttackerList).Value);
        Assert.Equal(0.8f, arrow.alpha, 3);
        // This makes 1.7 s since the first fade ended, past the 1.5 s at which the first removal
        // was due. The arrow must outlive it, so showing it again has to cancel or outdate the
        // earlier removal.
        f.Host.StepSeconds(0.7);
        Assert.True(arrow, "still there after the first removal time");
        Assert.True(arrow.alpha > 0.2f);
        f.Host.StepSeconds(2.5);
        // Removal hides the object and drops its entry from the list but does not destroy it,
        // which is what lets the next attacker reuse the same arrow.
        Assert.False(arrow.gameObject.activeSelf);
        Assert.Empty(f.Hurt.HurtAttackerList);

        // The next attacker's arrow is the hidden one, shown in full and turned toward it.
        var other = new GameObject("Other attacker");
        other.transform.position = new Vector3(-8, 0, 0);
        f.Hurt.HitDirection(other.transform, f.Camera.transform);
        Assert.Same(arrow, Assert.Single(f.Hurt.HurtAttackerList).Value);
        Assert.True(arrow.gameObject.activeSelf);
        Assert.Same(other.transform, arrow.attacker);
        Assert.Equal(0.8f, arrow.alpha, 3);
        Assert.Equal(90f, Quat.ToEuler(arrow.transform.localRotation).Z is var z2 && z2 > 180f ? z2 - 360f : z2, 1);
    }

    /// <summary>
    /// ByHit takes damage, so 99 off 100 leaves a slider value of 0.01. At 1 s the bar is fully
    /// opaque, at 3 s it has nearly faded, and another hit sets its remaining time back to 3.
    /// </summary>
    [Fact]
    public void EnemyBar_ShowsAfterAHit_FadesTwoSecondsLater_AndGrowsWithDistance()
    {
        using var f = new HudFixture();
        var enemy = new GameObject("Enemy");
        enemy.transform.position = new Vector3(0, 0, 24);
        var bar = enemy.AddComponent<EnemyHpSlider>();
        bar.SetHpValue(100);
        f.Host.Step(2);
        Assert.True(bar.IsHpSliderHide);
        bar.ByHit(99);
        f.Host.StepSeconds(1);
        // A hidden bar is sized when it shows.
        var scale = bar.enmyHpSlider!.transform.localScale.X;
        Assert.True(scale > 0.007f, "a bar farther than 8 units is drawn larger");
        Assert.Equal(1f, bar.myCanvasGroup!.alpha);
        Assert.Equal(0.01f, bar.hpslider!.value, 2);
        f.Host.StepSeconds(2);
        Assert.True(bar.myCanvasGroup.alpha < 0.2f);
        bar.ByHit(1);
        Assert.Equal(3f, bar.liveTimeFloat);
    }

    /// <summary>
    /// The bar's size stops following distance once the enemy is inside maxDis, so it keeps the
    /// last size it had outside. That must also hold while the bar is hidden: walking in unseen
    /// from 40 to 20 and then to 4 units has to leave the size that belongs to 20.
    /// </summary>
    [Fact]
    public void EnemyBar_HiddenWhileTheSoldierMoves_ShowsTurnedToTheCamera_AtTheSizeItHadWhenItCameNear()
    {
        using var f = new HudFixture();
        var enemy = new GameObject("Enemy");
        enemy.transform.position = new Vector3(0, 0, 40);
        var bar = enemy.AddComponent<EnemyHpSlider>();
        bar.SetHpValue(100);
        f.Host.Step(2);
        Assert.True(bar.IsHpSliderHide);
        // Hidden, it walks from 40 to 20 units off, then steps close, while the camera turns.
        enemy.transform.position = new Vector3(0, 0, 20);
        f.Host.Step(2);
        // Worked out while the enemy still stands at 20, since the next line moves it inside
        // maxDis. This is the share added to DefaultScale: with maxDis at 8, a bar 20 units away
        // would get 12 / 8, or 1.5 times ScaleForDis.
        var k = bar.ScaleForDis * (Vector3.Distance(f.Camera.transform.position, bar.enmyHpSlider!.transform.position) - bar.maxDis) / bar.maxDis;
        enemy.transform.position = new Vector3(0, 0, 4);
        f.Camera.transform.rotation = Quat.Euler(0f, 10f, 0f);
        f.Host.Step(2);
        Assert.True(bar.IsHpSliderHide);

        bar.ByHit(10);
        f.Host.Step(1);
        Assert.False(bar.IsHpSliderHide);
        var t = bar.enmyHpSlider.transform;
        Assert.Equal(bar.DefaultScale + k, t.localScale.X, 5);
        var facing = Quat.LookRotation(f.Camera.transform.forward, f.Camera.transform.up);
        // A rotation and its negated quaternion are the same, hence the absolute value. A bar
        // still facing the old way, 10 degrees off, would give the cosine of 5 degrees, about
        // 0.996, and fail.
        Assert.True(MathF.Abs(Quaternion.Dot(facing, t.rotation)) > 0.9999f, "the bar shows turned to the camera");
    }
}
