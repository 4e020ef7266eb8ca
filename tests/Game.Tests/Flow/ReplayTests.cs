using System.Numerics;
using RailStrike.Engine;
using RailStrike.Game.Tests.Support;
using P = RailStrike.Game.ProcedureManager.EProcedureType;

namespace RailStrike.Game.Tests.Flow;

/// <summary>
/// A battle replays: the same level, seed and input give the same frames, whatever order the engine's systems
/// and behaviours happened to be made in. Two headless runs of the real game record, frame by frame, where the
/// player and every soldier stand; the records must match exactly.
/// </summary>
public class ReplayTests
{
    const int BattleFrames = 420;

    [Fact]
    public void SameLevelAndSeed_GiveTheSameFrames_ForThePlayerAndEverySoldier()
    {
        var first = Record(level: 1001, seed: 7);
        var second = Record(level: 1001, seed: 7);

        Assert.Equal(BattleFrames, first.Count);
        // The record holds a battle, not an empty street: soldiers came out and moved.
        Assert.Contains(first, f => f.Length > 2);
        Assert.NotEqual(first[10][1..], first[^1][1..]);
        for (var i = 0; i < first.Count; i++)
            Assert.True(first[i].SequenceEqual(second[i]), $"frame {i} differs: {string.Join(" ", first[i])} / {string.Join(" ", second[i])}");
    }

    /// <summary>Plays the level from the hub with a fixed look drag; returns each battle frame's positions (player first).</summary>
    static List<Vector3[]> Record(int level, int seed)
    {
        using var game = new GameHost();
        Rng.InitState(seed);
        game.Boot();
        var host = game.Host;
        host.StepUntil(() => game.Procedure == P.Main && UIManager.Instance.IsShown<UIStart>(), 600, "the hub");
        var player = PlayerData.Instance;
        player.MapInfos[level / 1000 * 1000] = new MapInfo(level, 1);
        player.CurrenPassLevelID = level;
        Assert.True(UIManager.Instance.GetWindow<UIStart>()!.OnStartClick());
        host.StepUntil(() => game.Procedure == P.Battle, 600, "the battle");

        var frames = new List<Vector3[]>();
        var input = host.Input;
        input.MousePosition = new Vector2(640, 360);
        input.MouseDown = true;
        for (var i = 0; i < BattleFrames; i++)
        {
            // A slow sweep to the side and back, so the gun meets soldiers and fires.
            input.MousePosition += new Vector2(i % 240 < 120 ? 1.5f : -1.5f, 0);
            host.Step();
            var spawn = SpawnManager.Instance!;
            var row = new List<Vector3> { spawn.playerSpawner!.player!.transform.position };
            foreach (var e in spawn.Enemies)
                if (e != null) row.Add(e.transform.position);
            frames.Add(row.ToArray());
        }
        return frames;
    }
}
