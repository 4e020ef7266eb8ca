using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>Currency of a gun's upgrades.</summary>
public enum UpType
{
    Coin = 0,
    Diamond = 1,
}

/// <summary>One gun at one upgrade level, built from its gun_data and gun_level rows.</summary>
public class GunData
{
    public const string path = "UIImg/Weapen/";

    public int GunID { get; set; }
    public int GunLevel { get; set; }
    public int GunType { get; set; }
    public string GunName { get; set; } = "";
    public string GunImgPath { get; set; } = "";
    public int Firepower { get; set; }
    public float FireRate { get; set; }
    public int ClipSize { get; set; }
    public float ReloadTime { get; set; }
    public int Recoil { get; set; }
    public int Price { get; set; }
    public int MaxLevel { get; set; }
    public float AnimReloadSpeed { get; set; }
    public float AnimShotSpeed { get; set; }
    /// <summary>Unlocked and not yet looked at in the gun list.</summary>
    public bool isNewGun;
    /// <summary>Raised after every rebuild.</summary>
    public Action? OnDataChange;
    public UpType UpEum { get; set; }

    public bool isMaxLevel => GunLevel == MaxLevel;

    public GunData() { }

    public GunData(int id, int level, bool _isNewGun) => SetData(id, level, _isNewGun);

    /// <summary>True when both rows of gun <paramref name="id"/> at <paramref name="level"/> exist.</summary>
    public static bool CanBuild(int id, int level) =>
        CSVGun_data.GetGun_data(id) != null && CSVGun_level.GetGun_level(id, level) != null;

    /// <summary>(Re)builds the record for gun <paramref name="id"/> at <paramref name="level"/>.</summary>
    public void SetData(int id, int level, bool _isNewGun)
    {
        var data = CSVGun_data.GetGun_data(id) ?? throw new InvalidOperationException($"gun_data has no gun {id}");
        GunName = data.ch_name;
        GunType = data.type;
        GunImgPath = path + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        MaxLevel = data.max_level;
        var row = CSVGun_level.GetGun_level(id, level) ?? throw new InvalidOperationException($"gun_level has no row ({id}, {level})");
        GunID = row.id;
        GunLevel = row.level;
        isNewGun = _isNewGun;
        Firepower = row.fire_power;
        FireRate = row.fire_rate;
        ClipSize = row.clip_size;
        ReloadTime = row.reload_time;
        Recoil = row.recoil;
        UpEum = (UpType)data.upgrade_type;
        Price = row.price;
        AnimReloadSpeed = row.anim_reload_speed;
        AnimShotSpeed = row.anim_shot_speed;
        OnDataChange?.Invoke();
    }

    /// <summary>Pays for one upgrade and rebuilds one level higher; callers check the balance first.</summary>
    public void UpLevel()
    {
        if (GunLevel == MaxLevel) return;
        if (Prefs.GetInt("First_Click_GunUp") == 0)
        {
            DroviAnalytics.FirstGunUpInLevel(PlayerData.Instance.CurrenPassLevelID);
            Prefs.SetInt("First_Click_GunUp", 1);
        }
        DroviAnalytics.GunLevelUp(GunID.ToString(System.Globalization.CultureInfo.InvariantCulture), GunName, GunLevel, GunLevel + 1);
        switch (UpEum)
        {
            case UpType.Diamond: PlayerData.Instance.ChangeDiamond(-Price, "枪支升级"); break;
            case UpType.Coin: PlayerData.Instance.ChangeMoney(-Price, "枪支升级"); break;
        }
        SetData(GunID, GunLevel + 1, false);
    }

    public void LogGunData() =>
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "id : {0}, name : {1}, firepower : {2} reloadtime : {3}", GunID, GunName, Firepower, ReloadTime));
}
