namespace RailStrike.Game;

/// <summary>
/// The save record: a flat snapshot of <see cref="PlayerData"/> with maps keyed by decimal text, guns
/// reduced to their levels and timestamps as doubles; one member per field of <see cref="SaveFields"/>, which
/// also holds the key order of the file. The upgrade steps pass it from one version to the next.
/// </summary>
public class SaveData
{
    public const int CurrentSaveVersion = 6;

    public int HaveMoney { get; set; }
    public int HaveDiamonds { get; set; }
    public int CurrenPower { get; set; }
    public int MaxPower { get; set; }
    public double MouseDPI { get; set; }
    public bool MusicToggle { get; set; }
    public bool EffectToggle { get; set; }
    public bool AnimAssistToggle { get; set; }
    public double Power_Start_Time { get; set; }
    public double Earning_Start_Time { get; set; }
    public double Times_Refresh_Time { get; set; }
    public double Supply_Start_Time { get; set; }
    public int DiamondAdTimes { get; set; }
    public int CoinAdTimes { get; set; }
    public int PowerAdTimes { get; set; }
    public int AirdropAdTimes { get; set; }
    public int CurrenPassLevelID { get; set; }
    public int CurrenMapID { get; set; }
    public string? Version { get; set; }
    public int CurreGunID { get; set; }
    public int currenTalkID { get; set; }
    public int GatLinMakeTimes { get; set; }
    public double GatLinMake_Start_Time { get; set; }
    public int GM3Times { get; set; }
    public int GM3Hard { get; set; }
    public int GM3Currentlevel { get; set; }
    public Dictionary<string, MapInfo> MapInfos = new();
    public int CurrentMapid;
    public bool IsEndlessMode;
    public Dictionary<string, int> gunDatas = new();
    public Dictionary<string, int> incomes = new();
    public int SaveVersion;

    /// <summary>
    /// Not stored: true when an upgrade step built <see cref="MapInfos"/> from the frontier instead of reading them
    /// from the file. The loader then takes them as built; the tables' checks are for entries a file carried.
    /// </summary>
    internal bool MapsFromFrontier;

    /// <summary>A snapshot of the live player data.</summary>
    public SaveData() : this(PlayerData.Instance) { }

    public SaveData(PlayerData p)
    {
        foreach (var field in SaveFields.All) field.Snapshot(p, this);
    }

    /// <summary>An empty record (every member zero or empty, version 6), the start of reading a file.</summary>
    public static SaveData Empty() => new(new PlayerData());

    /// <summary>Look sensitivities beyond this are no setting a player made: the value is damaged.</summary>
    public const double MaxMouseDPI = 10.0;
    /// <summary>The sensitivity a damaged value falls back to (the new player's).</summary>
    public const double DefaultMouseDPI = 0.5;
    /// <summary>The last second of the year 9999: a stored time beyond it (or before 1970) is damaged.</summary>
    public const double MaxTimestamp = 253_402_300_799.0;

    /// <summary>
    /// Replaces every number that is not finite or lies outside its field's sensible range by the field's
    /// fallback (sensitivity 0.5, times 0; <see cref="SaveFields"/> holds the ranges), logging each.
    /// Answers the members it replaced.
    /// </summary>
    public List<string> Sanitize()
    {
        var fixedMembers = new List<string>();
        foreach (var field in SaveFields.All)
            if (field.Repair?.Invoke(this) == true) fixedMembers.Add(field.Key);
        return fixedMembers;
    }
}
