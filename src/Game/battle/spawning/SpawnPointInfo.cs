using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>How an enemy goes to a move step's target.</summary>
public enum MoveTargetType { Navmesh = 0, Move = 1, Jump = 2, Curve = 3 }

/// <summary>Which jump animation a jump move plays.</summary>
public enum JumpAnimType { None = 0, ToLand = 1, LowPoly = 2, NanJump = 3 }

/// <summary>What an enemy does on arriving at a move target.</summary>
public enum PointActionType
{
    None = 0,
    Animation = 1,
    Target = 2,
    EnableStrafe = 3,
    EnableCrouch = 4,
    EnableAttack = 5,
    ThrowGrenade = 6,
    WaitForTime = 7,
    Aircraft_LaunchMissle = 101,
    Aircraft_LaunchMissle_One = 102,
}

public enum PointAnimationType { None = 0, Idle = 1, Idle2 = 2, Jump = 3, Roll = 4, Crouch = 5 }

public enum PointTargetType { Player = 0, PointRot = 1 }

/// <summary>Which enemy a spawn point brings out and with which stats.</summary>
[Serializable]
public sealed class EnemySettings
{
    /// <summary>Key of the enemy's "enemy_data" row.</summary>
    public int id = 10011;
    /// <summary>Key of the outfit's "enemy_skin" row.</summary>
    public int skin_id = 1010;
    /// <summary>Kept for the level data; the enemy always comes from the pool of its row's type.</summary>
    public EnemyCharacter? enemyPrefab;
    /// <summary>Game seconds between the enemy's appearance and the start of its tree.</summary>
    public float spawnDelay = 1f;
    /// <summary>The enemy's death starts bullet time.</summary>
    public bool toggleBulletTime;
    /// <summary>Kept for the level data; bullet time takes the setting table's values.</summary>
    public float bulletTimescale = 0.66f;
    /// <summary>Kept for the level data; bullet time takes the setting table's values.</summary>
    public float BulletDuration = 1f;
    /// <summary>Take the five stats below instead of the table row's.</summary>
    public bool overrideData;
    public int hp = 100;
    public int bulletCount = 4;
    public int bulletDamage = 6;
    public float shotInvert = 1f;
    public float shotFrequency = 0.3f;
}

/// <summary>One action of an enemy at a movement target.</summary>
[Serializable]
public sealed class PointAction
{
    public PointActionType type = PointActionType.None;
    public bool enable;
    public float waitTime = 2f;
    public PointTargetType target = PointTargetType.Player;
    public float rotateSpeed = 2f;
    public float angleDifference = 5f;
    public PointAnimationType aniType = PointAnimationType.None;
    public float time;
    public float speed = 90f;
    public int frequenc = 1;
    public Transform? targetPos;
    public bool isLeft;
}

/// <summary>One movement step of a spawn point: where the enemy goes, how, and what it does there.</summary>
[Serializable]
public sealed class MoveItem
{
    public bool randomMove;
    public bool canRotateToNext;
    public float rotateTime = 3f;
    public AnimationCurve? rotateCurve;
    public MoveTargetType moveType = MoveTargetType.Navmesh;
    public JumpAnimType jumpType = JumpAnimType.None;
    /// <summary>Target boxes: each transform's position, rotation and scale describe a box a target point is drawn in.</summary>
    public Transform?[]? targetTransf = [];
    public float speed;
    public AnimationCurve curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public float highOfDistance;
    public bool noBreak;
    public List<PointAction?>? pointActionList = new();

    public int PointActionNum => pointActionList?.Count ?? 0;

    public PointAction? GetPointAction(int index)
    {
        if (pointActionList == null || pointActionList.Count == 0) return null;
        return index < 0 || index >= pointActionList.Count ? null : pointActionList[index];
    }

    public Transform? GetTransformByIndex(int index)
    {
        var boxes = targetTransf;
        return boxes == null || index < 0 || index >= boxes.Length ? null : boxes[index];
    }

    /// <summary>A box drawn uniformly from the array; null when there is none.</summary>
    public Transform? GetTransformRandom()
    {
        var boxes = targetTransf;
        if (boxes == null || boxes.Length == 0) return null;
        return boxes[SpawnRandom.Range(0, boxes.Length)];
    }
}

/// <summary>One wave: each of its spawn points brings out one enemy when the wave starts.</summary>
[Serializable]
public sealed class SpawnGroup
{
    public List<SpawnPointInfo> spawnPointInfos = new();
}

/// <summary>
/// A place in the level where an enemy appears (at this object's position and rotation), with the
/// movement steps its behaviour tree walks through.
/// </summary>
public sealed class SpawnPointInfo : Behaviour
{
    public EnemySettings enemySettings = new();
    /// <summary>The enemy's tree starts over when it finishes.</summary>
    public bool loop;
    public List<MoveItem?>? moveDatas = new();
    public int areaID;

    public int MoveItemCount => moveDatas?.Count ?? 0;

    public MoveItem? GetMoveDdata(int index)
    {
        if (index < 0)
        {
            Log.Error("** index is nagetive!");
            return null;
        }
        if (moveDatas == null || moveDatas.Count == 0)
        {
            Log.Error("** No Spawn point Move Data at Point < " + name + " > ");
            return null;
        }
        if (index >= moveDatas.Count) return null;
        var item = moveDatas[index];
        if (item?.targetTransf == null)
        {
            Log.Error("** 没有设置目标移动区域 at Point < " + name + " > index = " + index.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return null;
        }
        return item;
    }

    /// <summary>Puts every move step back to a plain straight move; a level-editing helper.</summary>
    public void SetDefault()
    {
        if (moveDatas == null) return;
        foreach (var m in moveDatas)
        {
            if (m == null) continue;
            m.curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
            m.speed = 3f;
            m.moveType = MoveTargetType.Move;
            m.jumpType = JumpAnimType.None;
        }
    }

    public void LogStr(GameObject? target) =>
        Log.Error("** some error at Zombie [ " + (target?.name ?? "") + " ] point : < " + name + " >");
}

/// <summary>
/// The battle's random draws (target boxes, points in boxes, zigzag sides, wave picks) come from the
/// engine's seeded generator so that the same seed plays the same battle.
/// </summary>
public static class SpawnRandom
{
    /// <summary>An integer in [min, max).</summary>
    public static int Range(int min, int max) => Rng.Range(min, max);

    /// <summary>A float in [0, 1].</summary>
    public static float Value => Rng.value;

    /// <summary>Shuffles in place, every order equally likely.</summary>
    public static void Shuffle<T>(IList<T> list)
    {
        for (var i = 0; i < list.Count - 1; i++)
        {
            var j = Range(i, list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
