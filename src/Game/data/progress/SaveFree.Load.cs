using System.Globalization;
using RailStrike.Engine;

namespace RailStrike.Game;

public partial class SaveFree
{
    /// <summary>
    /// Sets the paths and fills <see cref="PlayerData"/> from the save, else from its backup, else with the
    /// new player's defaults. Temporary files an interrupted save left behind are removed first. An unreadable
    /// file is kept aside; a readable backup is never replaced by an unreadable main file (the next save then
    /// writes the main file alone).
    /// </summary>
    public void Load()
    {
        SetPaths();
        foreach (var name in AtomicFile.CleanLeftovers(fileFolderPath))
            Log.Warning($"save: removed {name}, left by an interrupted save");
        var player = PlayerData.Instance;
        var backup = fileOnePath + backupSuffix;
        mainIsGood = false;
        if (File.Exists(fileOnePath))
        {
            if (TryLoad(fileOnePath))
            {
                mainIsGood = true;
                return;
            }
            KeepAside(fileOnePath);
            player.ResetToEmpty();
        }
        else if (File.Exists(backup))
        {
            Log.Warning($"save: {saveFileOneName} is missing");
        }
        if (File.Exists(backup))
        {
            Log.Warning("save: loading the previous save " + backup);
            if (TryLoad(backup)) return;
            player.ResetToEmpty();
        }
        player.LoadAllGunData();
    }

    public void Init() => Load();

    /// <summary>Loading failed outside the reader's own recovery: play on as a new player, the file kept aside.</summary>
    public void RecoverFromUnreadableSave(Exception error)
    {
        Log.Error("save unreadable, starting as a new player: " + error.Message);
        SetPaths();
        if (File.Exists(fileOnePath)) KeepAside(fileOnePath);
        PlayerData.Instance.ResetToEmpty();
        try { PlayerData.Instance.LoadAllGunData(); }
        catch (Exception e) { Log.Exception(e, "new player defaults"); }
    }

    public void ReadingFile(string Path) => LoadData(Path);

    bool TryLoad(string path)
    {
        try
        {
            LoadData(path);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"save unreadable: {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Reads and applies the record at <paramref name="_path"/>; failures reach the caller.</summary>
    public void LoadData(string _path)
    {
        Log.Info(_path);
        string? line;
        using (var reader = new StreamReader(_path, System.Text.Encoding.UTF8))
            line = reader.ReadLine();
        if (string.IsNullOrWhiteSpace(line)) throw new InvalidDataException("the save file is empty");
        var record = SaveJson.Read(line);
        var player = PlayerData.Instance;
        if (record.CurrenPassLevelID != 0 || record.CurrenMapID != 0) player.LoadPlayerData_1(record);
        else player.LoadAllGunData();
    }

    /// <summary>Keeps an unreadable save beside the original under a timestamped name, before anything overwrites it.</summary>
    static void KeepAside(string path)
    {
        var stamp = WallClock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{path}.{stamp}.bad";
        try
        {
            File.Copy(path, aside, overwrite: true);
            Log.Error($"unreadable save kept as {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"unreadable save could not be kept aside: {e.Message}");
        }
    }
}
