/*
 * Holds the guns a player carries and moves between them. DoInit loads the equipped gun through
 * WeaponCatch and records it as current without showing it; a later SwitchWeaponById with that id
 * makes it visible. The cyclic switches pick a neighbour in join order and hand over to
 * SwitchWeaponById, which hides the old gun, shows the new one and informs the HUD.
 */
using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>
/// The player's guns in one battle, in the order they joined, with the current one and switching. While
/// the player is alive exactly the current gun's object is shown.
/// </summary>
public sealed class WeaponManager
{
    /// <summary>
    /// Keyed by the settings' ID. It must hold the same ids as idList, because the cyclic switches
    /// index it with them unchecked.
    /// </summary>
    public readonly Dictionary<int, WeaponController> weaponLut = new();
    public readonly List<int> idList = new();
    FpsController? m_controller;
    int m_currentWeaponID;
    int m_currentWeaponIdx;
    bool m_isInit;

    public int CurrentWeaponID => m_currentWeaponID;

    /// <summary>Set-up with the equipped gun; runs once.</summary>
    public void DoInit(FpsController controller)
    {
        if (m_isInit) return;
        m_controller = controller;
        m_isInit = true;
        var pd = PlayerData.Instance;
        var wp = WeaponCatch.LoadAsset(pd.CurreGunID);
        // The level has to be set before AddWeapon, whose ResetStatus reads the stats for that
        // level and fills the magazine from them.
        if (wp?.weaponSettings != null) wp.weaponSettings.Level = pd.GetCurreGunData()?.GunLevel ?? 1;
        AddWeapon(wp);
        // Destroys cached guns that are not in idList, so it must follow AddWeapon or the equipped
        // gun would go too.
        WeaponCatch.UnloadNoEquipWeapons(idList);
        m_currentWeaponID = pd.CurreGunID;
        var hud = HUDManager.Instance is { } m ? m.weaponHUD : null;
        if (hud != null)
        {
            // The button may still hold an earlier listener; clearing first keeps one press to one
            // switch.
            hud.GunChangeBtnRemoveAllListeners();
            hud.GunChangeAddListener(() => SwitchWeaponAsc(true));
        }
    }

    /// <summary>Adds a gun hidden, reset and placed under the player's weapon root; does not switch to it.</summary>
    public void AddWeapon(WeaponController? wp)
    {
        if (wp == null || wp.weaponSettings == null || weaponLut.ContainsKey(wp.weaponSettings.ID)) return;
        wp.ActivateWeapon(false);
        // Only joining fills the magazine; ActivateWeapon refreshes stats but leaves currentAmmo,
        // so switching away and back does not reload.
        wp.ResetStatus();
        var root = m_controller != null ? m_controller.WeaponMotionRoot : null;
        if (root != null) wp.transform.SetParent(root, false);
        wp.fpsController = m_controller;
        // Needed before the gun is first shown, since ActivateWeapon takes the aiming transform
        // from this camera.
        wp.gunCamera = m_controller != null ? m_controller.GunCamera : null;
        if (wp.weaponSettings.weaponMotion != null) wp.weaponSettings.weaponMotion.WeaponMotionPoint = root;
        wp.transform.localPosition = wp.gunOffset.InitOffset;
        wp.transform.localEulerAngles = wp.gunOffset.rotationOffs;
        weaponLut[wp.weaponSettings.ID] = wp;
        idList.Add(wp.weaponSettings.ID);
    }

    /// <summary>
    /// Throws for an unknown id and returns false for the current gun. The removed gun's object is
    /// not destroyed here.
    /// </summary>
    public bool RemoveWeapon(int wpID)
    {
        if (!weaponLut.ContainsKey(wpID)) throw new KeyNotFoundException("weapon id can't be founded.");
        if (wpID == m_currentWeaponID) return false;
        weaponLut.Remove(wpID);
        idList.Remove(wpID);
        return true;
    }

    public WeaponController? GetCurrentWeapon()
    {
        if (weaponLut.TryGetValue(m_currentWeaponID, out var wp)) return wp;
        Log.Error("WeaponController.GetCurrentWeapon() ERROR, key not find : m_currentWeaponID=" + m_currentWeaponID);
        return null;
    }

    public void SwitchWeaponById(int wpID, bool updateHUD)
    {
        if (!weaponLut.TryGetValue(wpID, out var next))
        {
            Log.Warning("don't contains this key : " + wpID);
            return;
        }
        if (wpID != m_currentWeaponID)
        {
            if (weaponLut.TryGetValue(m_currentWeaponID, out var old))
            {
                old.ActivateWeapon(false);
                // Reports the outgoing gun, so it runs before m_currentWeaponID changes.
                if (updateHUD && HUDManager.Instance is { weaponHUD: { } hud })
                    hud.UpdataGunAndFly(m_currentWeaponID, old.weaponSettings?.Level ?? 0, false);
            }
            m_currentWeaponID = wpID;
            next.ActivateWeapon(true);
        }
        else if (!next.gameObject.activeSelf)
        {
            // Reached when the current gun is still hidden, as after DoInit.
            next.ActivateWeapon(true);
        }
        m_currentWeaponIdx = idList.IndexOf(m_currentWeaponID);
        if (HUDManager.Instance is { crosshairHUD: { } cross }) cross.OnWeaponChanged(next);
    }

    public void SwitchWeaponAsc(bool updateHUD)
    {
        var cur = weaponLut.GetValueOrDefault(m_currentWeaponID);
        var idx = -1;
        // Searches upward, then wraps to the start: with three guns and index 1 it tries 2, then
        // 0. The first hit ends both loops.
        for (var i = m_currentWeaponIdx + 1; i < idList.Count && idx < 0; i++)
            if (weaponLut[idList[i]] != cur) idx = i;
        for (var i = 0; i < m_currentWeaponIdx && idx < 0; i++)
            if (weaponLut[idList[i]] != cur) idx = i;
        // No other gun to switch to, as when only one is carried.
        if (idx < 0) return;
        SwitchWeaponById(idList[idx], updateHUD);
        m_currentWeaponIdx = idx;
    }

    public void SwitchWeaponDesc(bool updateHUD)
    {
        var cur = weaponLut.GetValueOrDefault(m_currentWeaponID);
        var idx = -1;
        // The mirror search: with three guns and index 0 this loop finds nothing and the next
        // tries 2, then 1.
        for (var i = m_currentWeaponIdx - 1; i >= 0 && idx < 0; i--)
            if (weaponLut[idList[i]] != cur) idx = i;
        for (var i = idList.Count - 1; i > m_currentWeaponIdx && idx < 0; i--)
            if (weaponLut[idList[i]] != cur) idx = i;
        if (idx < 0) return;
        SwitchWeaponById(idList[idx], updateHUD);
        m_currentWeaponIdx = idx;
    }
}
