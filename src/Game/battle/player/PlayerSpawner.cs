using RailStrike.Engine;
using Talmor.Common;

namespace RailStrike.Game;

/// <summary>What happens at a path point. There is no value 2.</summary>
public enum EPlayerEvent
{
    PauseMove = 0,
    RotateAtPoint = 1,
    SpawnEnemy = 3,
    SetMusicState = 4,
    RotateToNext = 5,
    RotateToNextByCurve = 6,
    PopDialogue = 7,
}

/// <summary>One action of the player at a path point, set by the level designer.</summary>
[Serializable]
public sealed class PointData
{
    public EPlayerEvent playerEvent = EPlayerEvent.PauseMove;
    public float pauseTime;
    public float rotateSpeed = 3f;
    public float rotateTime = 1.5f;
    public Ease easeType = Ease.OutSine;
    public EIDCSVWwise_state musicState;
    public int dialogueID;
}

/// <summary>The ordered actions of one waypoint.</summary>
[Serializable]
public sealed class MoveData
{
    public List<PointData> pointDatas = new();
}

/// <summary>
/// The level's source of the player: finds or creates it, hands it the level's path and turns the designer's
/// per-waypoint point data into the events the player's mover fires on arrival.
/// </summary>
public sealed class PlayerSpawner : Behaviour
{
    public const string PlayerTemplatePath = "Prefabs\\Character\\Player\\FPSController";

    public FpsController? player;
    public Talmor.Common.Path? pathContainer;
    public List<MoveData> actionDatas = new();

    /// <summary>The kept player, else the first one in the scene, else a new one from the template; null when none can be had.</summary>
    public FpsController? GetOrCreatePlayer()
    {
        if (player != null) return player;
        player = FindObjectOfType<FpsController>();
        if (player != null) return player;
        var go = Templates.Instantiate(PlayerTemplatePath);
        player = go?.GetComponent<FpsController>();
        if (player == null) Log.Error($"PlayerSpawner: no player in the scene and none made from \"{PlayerTemplatePath}\"");
        return player;
    }

    public void SetupPlayer()
    {
        if (pathContainer == null) pathContainer = GetComponent<Talmor.Common.Path>();
        var p = player;
        if (p == null)
        {
            Log.Error("PlayerSpawner.SetupPlayer: no player; call GetOrCreatePlayer first");
            return;
        }
        p.DoInit();
        p.SetPathContainer(pathContainer);
        foreach (var entry in actionDatas)
        {
            var points = entry?.pointDatas;
            if (points == null || points.Count == 0)
            {
                p.SetPathEvent(null);
                continue;
            }
            var e = new WaypointEvent();
            foreach (var data in points)
                if (Listener(p, data) is { } listener) e.AddListener(listener);
            p.SetPathEvent(e);
        }
    }

    // Each listener reads its point data when it runs, so values changed after set-up count.
    static Action? Listener(FpsController p, PointData data) => data.playerEvent switch
    {
        EPlayerEvent.PauseMove => () => p.PauseMove(data.pauseTime),
        EPlayerEvent.RotateAtPoint => p.RotateToWaypointDirection,
        EPlayerEvent.SpawnEnemy => p.NextGroup,
        EPlayerEvent.SetMusicState => () => p.SetBGMState((int)data.musicState),
        EPlayerEvent.RotateToNext => () => p.RotateToNextWaypointDirection(data.rotateSpeed),
        EPlayerEvent.RotateToNextByCurve => () => p.RotateToNextWaypointDirection(data.rotateTime, data.easeType),
        EPlayerEvent.PopDialogue => () => p.PopDialogue(data.dialogueID),
        _ => null,
    };
}
