/*
 * Runs the soldier behaviour trees of the content folder on enemies spawned through the spawn
 * manager. SpawnWith brings in one enemy as a wave of its own and swaps the loaded tree in before
 * a frame is stepped. The movement tests then step frames and check where the enemy ends up and
 * which of its enable flags are set. The last test leaves spawning aside and checks how task log
 * lines name their graph, node and object.
 */
using System.Numerics;
using RailStrike.Engine;
using RailStrike.Game.Tests.Data.Tables;

using RailStrike.Game.Tests.Battle.Tasks;

namespace RailStrike.Game.Tests.Battle.Spawning;

/// <summary>The soldier trees of the content, built from the game's tasks, on spawned enemies.</summary>
public class SoldierTreeTests
{
    /// <summary>
    /// One theory case per json file, so a tree added to the folder is tested without touching this
    /// class. OfType drops the nulls that the signature of GetFileNameWithoutExtension allows.
    /// </summary>
    public static TheoryData<string> Trees() =>
        new(Directory.GetFiles(Path.Combine(RepoPaths.ContentFolder, "BehaviourTrees"), "*.json").Select(Path.GetFileNameWithoutExtension).OfType<string>());

    [Theory]
    [MemberData(nameof(Trees))]
    public void ContentTree_Loads(string tree)
    {
        using var f = new WaveFixture();
        BehaviourTreeAsset.ClearCache();
        Assert.NotNull(BehaviourTreeAsset.Load(tree));
        Assert.False(f.Game.Lines.Any(l => l.level == LogLevel.Error), string.Join("\n", f.Game.Lines));
    }

    static EnemyCharacter SpawnWith(WaveFixture f, string tree, MoveItem move)
    {
        BehaviourTreeAsset.ClearCache();
        var asset = BehaviourTreeAsset.Load(tree)!;
        var point = WaveFixture.Point("sp", Vector3.Zero, spawnDelay: 0f);
        point.moveDatas = [move];
        f.Spawn.spawnGroups.Add(new SpawnGroup { spawnPointInfos = [point] });
        f.Spawn.NextGroup();
        var enemy = f.Spawn.Enemies[0];
        // The tree starts after the spawn delay, so it is the content tree that runs.
        enemy.BehaviorTree!.graphAsset = asset;
        return enemy;
    }

    [Fact]
    public void Soldier_CurvesThroughTheBoxes_ThenStrafesShootsAndTakesCover()
    {
        using var f = new WaveFixture();
        var move = new MoveItem { moveType = MoveTargetType.Move, speed = 4f, targetTransf = [TaskRunner.Box("b0", new Vector3(0, 0, 4), Vector3.Zero), TaskRunner.Box("b1", new Vector3(3, 0, 8), Vector3.Zero)] };
        var enemy = SpawnWith(f, "Soldier", move);
        f.Host.Step(2);
        Assert.True(enemy.BehaviorTree!.isRunning);
        Assert.False(enemy.enableShoot);
        // The straight legs are 4 and 5 units long, so at speed 4 the way takes a little over two
        // seconds; four seconds leave room for the curve's detour.
        f.Host.StepSeconds(4);
        Assert.True(Vector3.Distance(new Vector3(3, 0, 8), enemy.transform.position) < 0.01f, enemy.transform.position.ToString());
        Assert.True(enemy.enableShoot);
        Assert.True(enemy.enableStrafe);
        var crouched = false;
        // The crouch is looked for on every frame, up to 300, since a single check at a fixed time
        // could miss it.
        for (var i = 0; i < 300 && !crouched; i++)
        {
            f.Host.Step();
            crouched = enemy.enableCrouch;
        }
        Assert.True(crouched);
    }

    [Fact]
    public void Soldier_WithOneBox_SnakesTowardAPointInIt()
    {
        using var f = new WaveFixture();
        var move = new MoveItem { moveType = MoveTargetType.Move, speed = 5f, targetTransf = [TaskRunner.Box("b0", new Vector3(0, 0, 9), Vector3.Zero)] };
        var enemy = SpawnWith(f, "Soldier", move);
        var sideways = 0f;
        for (var i = 0; i < 240; i++)
        {
            f.Host.Step();
            sideways = MathF.Max(sideways, MathF.Abs(enemy.transform.position.X));
        }
        // A zigzag of more than four nodes is a Catmull-Rom curve: it ends on its last swing node, one part short.
        var end = enemy.transform.position;
        Assert.Equal(7f, end.Z, 3);
        // The last swing may lie on either side, so only the size of X is checked. Z ends at 7,
        // which is 2 units before the box at 9.
        Assert.Equal(0.6f, MathF.Abs(end.X), 3);
        Assert.True(sideways >= 0.6f);
        Assert.True(enemy.enableShoot);
    }

    [Fact]
    public void SoldierJump_ArcsOntoItsBox()
    {
        using var f = new WaveFixture();
        var move = new MoveItem { moveType = MoveTargetType.Jump, speed = 6f, highOfDistance = 0.5f, targetTransf = [TaskRunner.Box("land", new Vector3(0, 2, 6), Vector3.Zero)] };
        var enemy = SpawnWith(f, "SoldierJump", move);
        var top = 0f;
        for (var i = 0; i < 120; i++)
        {
            f.Host.Step();
            top = MathF.Max(top, enemy.transform.position.Y);
        }
        Assert.True(Vector3.Distance(new Vector3(0, 2, 6), enemy.transform.position) < 0.01f, enemy.transform.position.ToString());
        // The box lies at height 2, so a peak above 2.2 shows that the enemy came down onto it
        // instead of rising straight to it.
        Assert.True(top > 2.2f);
        Assert.True(enemy.enableStrafe);
    }

    [Fact]
    public void TaskLogLines_NameTheSubTreeAndNode_OrNothingForAnUnboundTask()
    {
        using var f = new WaveFixture();
        BehaviourTreeAsset.ClearCache();
        var owner = new GameObject("soldier").AddComponent<BehaviourTreeOwner>();
        owner.graphAsset = BehaviourTreeAsset.Load("Soldier");
        var top = owner.graph!;
        var topTask = top.allNodes.OfType<ActionNode>().First();
        Assert.Equal("Soldier#" + topTask.id, Utils.NodeCanvasTools.TaskOwnerBTGraphName(topTask.task));
        // Single throws unless the tree nests exactly one other tree. The inner task must be named
        // after that nested graph, while the object name remains that of the owner at the top.
        var fight = top.nestedTrees.Single();
        var inner = fight.allNodes.OfType<ActionNode>().First();
        Assert.Equal("SoldierFight#" + inner.id, Utils.NodeCanvasTools.TaskOwnerBTGraphName(inner.task));
        Assert.Equal("soldier", Utils.NodeCanvasTools.TaskOwnerObjectName(inner.task));

        // A task created outside a graph has no owner: both names come out as empty brackets and
        // the line is still logged.
        Utils.NodeCanvasTools.TaskLogError(new ReturnBool(), "lost");
        Assert.True(f.Game.Logged(LogLevel.Error,
            " * at Task[<color=#ff0000>ReturnBool</color>] Graph[<color=#ff0000></color>] Object[<color=#ff0000></color>] : lost"));
    }
}
