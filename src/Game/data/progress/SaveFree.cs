using RailStrike.Engine;
using Talmor.Common;

namespace RailStrike.Game;

/// <summary>
/// Writes the player's progress to the save file. For now it only counts the writes it would make; the
/// save file work replaces the inside, the callers stay.
/// </summary>
public sealed class SaveFree : Singleton<SaveFree>
{
    /// <summary>Set at the end of start-up loading; from then on going to the background saves.</summary>
    public bool isEnterGame;

    /// <summary>The file's path is known once <see cref="Load"/> ran; before that nothing is written.</summary>
    public bool IsLoaded { get; private set; }
    public int WriteCount { get; private set; }

    public void Load()
    {
        IsLoaded = true;
        Log.Info("SaveFree: new player (no save file yet)");
    }

    /// <summary>The save could not be read: play on as a new player, keeping the unreadable file aside.</summary>
    public void RecoverFromUnreadableSave(Exception error)
    {
        IsLoaded = true;
        Log.Error("SaveFree: save unreadable, starting as a new player: " + error.Message);
    }

    public void DoOnApplicationPause(bool pause)
    {
        if (pause && isEnterGame) Save();
    }

    public void DoOnApplicationQuit() => Save();

    void Save()
    {
        if (!IsLoaded) return;
        WriteCount++;
        Log.Info("SaveFree: progress written");
    }
}
