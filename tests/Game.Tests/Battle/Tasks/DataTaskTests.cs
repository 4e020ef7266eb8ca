/*
 * Runs behaviour tasks one at a time and checks what they leave behind. A test opens a GameHost,
 * builds a task from JSON fields through TaskRunner, seeds blackboard keys with Set or Declare,
 * calls Run and reads the keys back with Get. A field written as {"bb":"key"} is bound to that
 * key, while any other value is a literal. Keys outlive a run, so a second Run on the same runner
 * starts from what the first one left, and many assertions rely on that. The GameHost must exist
 * before objects are created, and it also supplies the log that failure cases search.
 */
using System.Numerics;
using RailStrike.Engine;
using RailStrike.Game.Tests.Support;

namespace RailStrike.Game.Tests.Battle.Tasks;

/// <summary>The tasks that copy spawn-point data into the blackboard, and the condition tasks.</summary>
public class DataTaskTests
{
    [Fact]
    public void ExtractActionData_WritesOnlyWhatTheActionTypeUses()
    {
        using var host = new GameHost();
        // Binds the outputs to keys of their own, so that a value the task leaves alone can be
        // told apart from one it overwrites.
        const string fields = """
            "actionData": {"bb":"a"}, "spawnActionType": {"bb":"type"}, "spawnActionEnable": {"bb":"enable"},
            "spawnActionTarget": {"bb":"target"}, "spawnActionRotateSpeed": {"bb":"rot"}, "spawnAniType": {"bb":"ani"},
            "spawnActionTime": {"bb":"time"}, "spawnActionSpeed": {"bb":"speed"}, "spawnActionfrequenc": {"bb":"freq"},
            "targetRotatePos": {"bb":"rotPos"}, "targetActionPos": {"bb":"actPos"}, "isLeft": {"bb":"left"}
            """;
        // These seeds differ from what the actions below carry. If the task wrote a field its
        // action type does not use, the seed would be lost and the assertion would fail.
        var run = TaskRunner.Action("ExtractActionData", fields)
            .Declare("enable", true).Declare("rot", 9f).Declare("rotPos", new Vector3(1, 2, 3)).Declare("target", PointTargetType.PointRot);
        // rotateSpeed is 7 here, but an Animation action does not use it, so "rot" must still read
        // 9 after the run.
        run.Set("a", new PointAction { type = PointActionType.Animation, aniType = PointAnimationType.Roll, time = 1.5f, speed = 45f, frequenc = 3, rotateSpeed = 7f });
        Assert.True(run.Run());
        Assert.Equal((PointActionType.Animation, PointAnimationType.Roll, 1.5f, 45f, 3), (run.Get<PointActionType>("type"), run.Get<PointAnimationType>("ani"), run.Get<float>("time"), run.Get<float>("speed"), run.Get<int>("freq")));
        Assert.Equal((true, 9f, PointTargetType.PointRot), (run.Get<bool>("enable"), run.Get<float>("rot"), run.Get<PointTargetType>("target")));

        // A Target action does copy rotateSpeed, so "rot" goes from 9 to 4. "rotPos" keeps (1, 2,
        // 3), because this action aims at the player and names no position.
        run.Set("a", new PointAction { type = PointActionType.Target, target = PointTargetType.Player, rotateSpeed = 4f });
        Assert.True(run.Run());
        Assert.Equal((PointTargetType.Player, 4f, new Vector3(1, 2, 3)), (run.Get<PointTargetType>("target"), run.Get<float>("rot"), run.Get<Vector3>("rotPos")));

        // The action holds a transform but the key receives a Vector3: the task writes the box's
        // position, (0, 5, 0).
        run.Set("a", new PointAction { type = PointActionType.Aircraft_LaunchMissle_One, targetPos = TaskRunner.Box("aim", new Vector3(0, 5, 0)), isLeft = true });
        Assert.True(run.Run());
        Assert.Equal((new Vector3(0, 5, 0), true), (run.Get<Vector3>("actPos"), run.Get<bool>("left")));

        run.Set("a", null);
        Assert.False(run.Run());
    }

    [Fact]
    public void ExtractMoveData_ByMoveType_AndWithoutBoxes()
    {
        using var host = new GameHost();
        const string fields = """
            "moveData": {"bb":"m"}, "randomMove": {"bb":"random"}, "moveType": {"bb":"type"}, "targetRange": {"bb":"range"},
            "speed": {"bb":"speed"}, "highOfDistance": {"bb":"high"}, "jumpAnimType": {"bb":"jump"}, "rotateTime": {"bb":"rt"}
            """;
        // Seeds for two fields that depend on the move type. The Navmesh item below carries 0.9
        // and 1 for them, yet 0.25 and 8 must survive.
        var run = TaskRunner.Action("ExtractMoveData", fields).Declare("high", 0.25f).Declare("rt", 8f);
        var box = TaskRunner.Box("box", Vector3.Zero);
        run.Set("m", new MoveItem { moveType = MoveTargetType.Navmesh, randomMove = true, speed = 3f, highOfDistance = 0.9f, rotateTime = 1f, targetTransf = [box] });
        Assert.True(run.Run());
        Assert.Equal((true, MoveTargetType.Navmesh, 3f, 0.25f, 8f), (run.Get<bool>("random"), run.Get<MoveTargetType>("type"), run.Get<float>("speed"), run.Get<float>("high"), run.Get<float>("rt")));
        // "range" receives the transform held in targetTransf itself, not a copy of it.
        Assert.Same(box, run.Get<Transform>("range"));

        // A Jump does copy highOfDistance, so "high" becomes 0.4. The empty target array must also
        // clear "range", which still holds the box from the previous run.
        run.Set("m", new MoveItem { moveType = MoveTargetType.Jump, speed = 6f, highOfDistance = 0.4f, jumpType = JumpAnimType.NanJump, targetTransf = [] });
        Assert.True(run.Run());
        Assert.Equal((6f, 0.4f, JumpAnimType.NanJump), (run.Get<float>("speed"), run.Get<float>("high"), run.Get<JumpAnimType>("jump")));
        Assert.Null(run.Get<Transform>("range"));

        run.Set("m", null);
        Assert.False(run.Run());
        Assert.True(host.Logged(LogLevel.Error, "* at Extract Spawn Point Move Data : move data is null."));
    }

    [Fact]
    public void ExtractMoveDataTransf_PastTheBoxes_WritesNoneAndSucceeds()
    {
        using var host = new GameHost();
        var run = TaskRunner.Action("ExtractMoveDataTransf", """ "moveData": {"bb":"m"}, "index": {"bb":"i"}, "resultTransform": {"bb":"t"} """);
        var box = TaskRunner.Box("box", Vector3.Zero);
        run.Set("m", new MoveItem { targetTransf = [box] }).Declare("i", 0);
        Assert.True(run.Run());
        Assert.Same(box, run.Get<Transform>("t"));
        // Index 3 lies past the single box. The key still holds that box from the first run, so
        // reading null shows that the task writes an empty result instead of skipping the write.
        run.Set("i", 3);
        Assert.True(run.Run());
        Assert.Null(run.Get<Transform>("t"));
    }

    [Fact]
    public void GetSpawnPointData_CopiesTheStep_TargetsAsANewList()
    {
        using var host = new GameHost();
        var point = new GameObject("sp").AddComponent<SpawnPointInfo>();
        Transform?[] boxes = [TaskRunner.Box("a", Vector3.Zero), TaskRunner.Box("b", Vector3.One)];
        // Two steps: one with every output filled, and one with no targets for the empty case.
        // noBreak is copied into "canBreak" as it stands, without inversion, so true here reads
        // back as true.
        point.moveDatas = [new MoveItem { noBreak = true, speed = 2f, moveType = MoveTargetType.Curve, targetTransf = boxes }, new MoveItem { targetTransf = [] }];
        const string fields = """
            "index": {"bb":"i"}, "spawnPointInfo": {"bb":"spawn_point_info"}, "tar": {"bb":"tar"}, "targetRange": {"bb":"range"},
            "canBreak": {"bb":"canBreak"}, "moveType": {"bb":"type"}, "speed": {"bb":"speed"}, "curve": {"bb":"curve"}
            """;
        var run = TaskRunner.Action("GetSpawnPointData", fields).Set("spawn_point_info", point).Declare("i", 0);
        Assert.True(run.Run());
        Assert.True(run.Get<bool>("canBreak"));
        Assert.Equal((MoveTargetType.Curve, 2f), (run.Get<MoveTargetType>("type"), run.Get<float>("speed")));
        // The curve is shared with the spawn point, so changing it through the blackboard would
        // change the level data too.
        Assert.Same(point.moveDatas[0]!.curve, run.Get<AnimationCurve>("curve"));
        var tar = run.Get<List<Transform>>("tar")!;
        Assert.Equal(boxes, tar);
        // Clearing the blackboard list must leave the spawn point's own array at two entries. A
        // task that edits its target list therefore cannot damage the data for the next reader.
        tar.Clear();
        Assert.Equal(2, point.moveDatas[0]!.targetTransf!.Length);

        run.Set("i", 1);
        Assert.True(run.Run());
        // A step without targets still succeeds, giving an empty list rather than null, and a null
        // range.
        Assert.Empty(run.Get<List<Transform>>("tar")!);
        Assert.Null(run.Get<Transform>("range"));

        // Both ends of the index are guarded: 5 is past the two steps and -1 is below zero. Each
        // makes the task fail instead of throwing.
        run.Set("i", 5);
        Assert.False(run.Run());
        run.Set("i", -1);
        Assert.False(run.Run());
        Assert.True(host.Logged(LogLevel.Error, "** index is nagetive!"));
    }

    [Fact]
    public void SpawnPointLookups_FailWithoutASpawnPoint_AndReportBadData()
    {
        using var host = new GameHost();
        // The two lookups treat their output differently on failure: the count is reset from 7 to
        // 0, while the area id keeps its old 4. A tree that reads the area after a failure sees
        // the earlier value.
        var num = TaskRunner.Action("GetSpawnPointMoveDataNum", """ "spawnPointInfo": {"bb":"sp"}, "num": {"bb":"n"} """).Declare("n", 7);
        Assert.False(num.Run());
        Assert.Equal(0, num.Get<int>("n"));
        var area = TaskRunner.Action("GetSpawnPointArea", """ "spawnPointInfo": {"bb":"sp"}, "areaID": {"bb":"area"} """).Declare("area", 4);
        Assert.False(area.Run());
        Assert.Equal(4, area.Get<int>("area"));

        var point = new GameObject("sp").AddComponent<SpawnPointInfo>();
        point.areaID = 2;
        // A step whose target array is null counts as bad data, and fails with a different message
        // from a spawn point that has no steps at all. Both messages carry the object's name,
        // "sp", so a designer can find the point.
        point.moveDatas = [new MoveItem { targetTransf = null }];
        area.Set("sp", point);
        Assert.True(area.Run());
        Assert.Equal(2, area.Get<int>("area"));
        var data = TaskRunner.Action("GetSpawnPointMoveData", """ "spawnPointInfo": {"bb":"sp"}, "index": 0, "moveData": {"bb":"m"} """).Set("sp", point);
        Assert.False(data.Run());
        Assert.True(host.Logged(LogLevel.Error, "** 没有设置目标移动区域 at Point < sp > index = 0"));
        point.moveDatas = [];
        Assert.False(data.Run());
        Assert.True(host.Logged(LogLevel.Error, "** No Spawn point Move Data at Point < sp > "));
    }

    [Fact]
    public void PointActionLookups_AndCounts()
    {
        using var host = new GameHost();
        var item = new MoveItem { pointActionList = [new PointAction { type = PointActionType.WaitForTime }] };
        var count = TaskRunner.Action("GetMoveDataActionDataCount", """ "moveData": {"bb":"m"}, "num": {"bb":"n"} """).Set("m", item);
        Assert.True(count.Run());
        Assert.Equal(1, count.Get<int>("n"));
        var get = TaskRunner.Action("GetMoveDataActionData", """ "moveData": {"bb":"m"}, "actionIndex": {"bb":"i"}, "pointActionData": {"bb":"a"} """).Set("m", item).Declare("i", 0);
        Assert.True(get.Run());
        // The blackboard gets the same PointAction object that the move item holds, so edits made
        // through the key reach the item.
        Assert.Same(item.pointActionList[0], get.Get<PointAction>("a"));
        // Index 1 equals the count, the first value out of range, and must fail.
        get.Set("i", 1);
        Assert.False(get.Run());
        get.Set("m", null);
        Assert.False(get.Run());
        // A missing move item is logged at Info level here, whereas ExtractMoveData reports the
        // same condition as an Error.
        Assert.True(host.Logged(LogLevel.Info, "* at Get Spawn Point Action Data : move data is null."));
    }

    [Fact]
    public void FindNearSpawnPathPoint_TakesTheNearestFirstBox_TheEarlierOnATie()
    {
        using var host = new GameHost();
        var point = new GameObject("sp").AddComponent<SpawnPointInfo>();
        // Seen from the origin, a and b are both 3 away and c is 9 away. The empty step and the
        // null step are passed over but still hold their places, so the winning box a has index 1,
        // not 0, and b at index 3 loses the tie.
        point.moveDatas =
        [
            new MoveItem { targetTransf = [] },
            new MoveItem { targetTransf = [TaskRunner.Box("a", new Vector3(3, 0, 0))] },
            null,
            new MoveItem { targetTransf = [TaskRunner.Box("b", new Vector3(-3, 0, 0))] },
            new MoveItem { targetTransf = [TaskRunner.Box("c", new Vector3(9, 0, 0))] },
        ];
        var run = TaskRunner.Action("FindNearSpawnPathPoint", """ "path": {"bb":"sp"}, "refPoint": [0, 0, 0], "resultIndex": {"bb":"i"} """).Set("sp", point).Declare("i", -1);
        Assert.True(run.Run());
        Assert.Equal(1, run.Get<int>("i"));
    }

    [Fact]
    public void FindPointInRect_StaysInsideTheBox_OffsetAlongItsAxes_AndReportsAMissingBox()
    {
        using var host = new GameHost();
        var box = TaskRunner.Box("box", Vector3.Zero, new Vector3(2, 1, 4));
        // Repeated draws, because one point could fall inside by luck. A box of size (2, 1, 4)
        // centred on the origin allows half of each side: 1, 0.5 and 2 in either direction.
        for (var i = 0; i < 200; i++)
        {
            var p = FindPointInRect.FindPointInRectTransform(box);
            Assert.InRange(p.X, -1f, 1f);
            Assert.InRange(p.Y, -0.5f, 0.5f);
            Assert.InRange(p.Z, -2f, 2f);
        }
        // With zero size the only point to pick is the centre, (10, 0, 0), which makes the result
        // exact. The quarter turn about Y points the box's own z axis along world x, so the offset
        // (0, 0, 2) lands on (12, 0, 0).
        var flat = TaskRunner.Box("flat", new Vector3(10, 0, 0), Vector3.Zero);
        flat.rotation = Quat.Euler(0, 90, 0);
        var run = TaskRunner.Action("FindPointInRect", """ "rect": {"bb":"r"}, "offset": [0, 0, 2], "targetPos": {"bb":"p"} """).Set("r", flat);
        Assert.True(run.Run());
        var got = run.Get<Vector3>("p");
        Assert.Equal(12f, got.X, 4);
        Assert.Equal(0f, got.Z, 4);

        // "none" is never set, so the rect resolves to null. The error names the task, the graph
        // and the object, and has to match to the letter, colour tags included.
        var missing = TaskRunner.Action("FindPointInRect", """ "rect": {"bb":"none"}, "targetPos": {"bb":"p"} """);
        Assert.False(missing.Run());
        Assert.True(host.Logged(LogLevel.Error,
            " * at Task[<color=#ff0000>FindPointInRect</color>] Graph[<color=#ff0000>T#1</color>] Object[<color=#ff0000>enemy</color>] : rect is null"));
    }

    [Fact]
    public void SwitchTasks_SetTheSoldiersFlags()
    {
        using var host = new GameHost();
        var go = new GameObject("soldier");
        var enemy = go.AddComponent<EnemyCharacter>();
        // The second argument is the same soldier object: the icon component is added while the
        // arguments are evaluated, so it is in place before the tree runs. A Sequence goes on only
        // while its children succeed, so a true result means all four switches ran.
        Assert.True(new TaskRunner("""
            { "type": "Sequence", "children": [
              { "type": "Action", "task": "EnableCrouch", "fields": { "enable": true } },
              { "type": "Action", "task": "EnableStrafe", "fields": { "enable": true } },
              { "type": "Action", "task": "EnableShoot", "fields": { "enable": false } },
              { "type": "Action", "task": "ComponentSwitch<EnemyIconElement>", "fields": { "enable": false } } ] }
            """, go.AddComponent<EnemyIconElement>().gameObject).Run());
        Assert.Equal((true, true, false), (enemy.enableCrouch, enemy.enableStrafe, enemy.enableShoot));
        Assert.False(go.GetComponent<EnemyIconElement>()!.enabled);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void ReturnBool_EndsWithItsValue(bool value, bool result)
    {
        using var host = new GameHost();
        // The second child succeeds whatever happens, so the result depends on the first: when "v"
        // is false the Sequence stops there and ends false.
        var run = new TaskRunner("""
            { "type": "Sequence", "children": [ { "type": "Action", "task": "ReturnBool", "fields": { "retState": {"bb":"v"} } },
              { "type": "Action", "task": "ReturnBool", "fields": { "retState": true } } ] }
            """).Declare("v", value);
        Assert.Equal(result, run.Run());
        Assert.Equal("return " + (value ? "True" : "False"), run.Task<ReturnBool>().info);
    }

    [Fact]
    public void ChildrenPoints_Append_AndCalculatedTimeDividesBySpeed()
    {
        using var host = new GameHost();
        var root = new GameObject("root").transform;
        TaskRunner.Box("c0", new Vector3(1, 0, 0)).SetParent(root);
        TaskRunner.Box("c1", new Vector3(2, 0, 0)).SetParent(root);
        var list = new List<Vector3>();
        var run = TaskRunner.Action("GetChildrenPoits", """ "rootTransf": {"bb":"root"}, "points": {"bb":"list"} """).Set("root", root).Declare("list", list);
        // Run twice on one list to show that the task appends and does not clear first: two
        // children give four points. A tree that repeats this task has to empty the list itself.
        run.Run();
        run.Run();
        Assert.Equal([new(1, 0, 0), new(2, 0, 0), new(1, 0, 0), new(2, 0, 0)], list);
        var noList = TaskRunner.Action("GetChildrenPoits", """ "rootTransf": {"bb":"root"}, "points": {"bb":"missing"} """).Set("root", root);
        Assert.False(noList.Run());
        Assert.True(host.Logged(LogLevel.Error, "* Get Children Points : point list object is null"));

        // The target is 6 away and the speed is 3, so the time is 2.
        var time = TaskRunner.Action("CalculateTimeBetweenTowPoints", """ "targetPos": {"bb":"t"}, "moveSpeed": {"bb":"v"}, "time": {"bb":"time"} """)
            .Set("t", TaskRunner.Box("t", new Vector3(0, 0, 6))).Declare("v", 3);
        Assert.True(time.Run());
        Assert.Equal(2f, time.Get<float>("time"));
        // Speed zero is not rejected: the division is done in floating point, so the task succeeds
        // with positive infinity. Whatever waits on this time must expect that value.
        time.Set("v", 0);
        Assert.True(time.Run());
        Assert.True(float.IsPositiveInfinity(time.Get<float>("time")));
    }

    [Fact]
    public void GetAgentIsBlock_CopiesTheFlag_OrFailsWithoutTheComponent()
    {
        using var host = new GameHost();
        var run = TaskRunner.Action("GetAgentIsBlock", """ "isBlock": {"bb":"b"} """);
        Assert.False(run.Run());
        Assert.True(host.Logged(LogLevel.Error, "当前怪物身上未配置TestAgentBlock脚本，请检查"));
        // The component is added after a failed run, and the same task then succeeds, so it looks
        // for the component again on a later run instead of remembering that it was absent.
        run.Object.AddComponent<TestAgentBlock>().IsBlock = true;
        Assert.True(run.Run());
        Assert.True(run.Get<bool>("b"));
    }

    [Theory]
    [InlineData(2f, true)]
    [InlineData(1f, false)]
    [InlineData(0.5f, false)]
    public void CompareYPosition_IsTrueOnlyWhenHigher(float ownerY, bool expected)
    {
        using var host = new GameHost();
        // The target's height is 1, so an owner at exactly 1 gives false: the comparison is
        // strict. The 5 units between them in x and z play no part.
        var run = TaskRunner.Condition("CompareYPosition", """ "OwnerTransform": {"bb":"self"}, "TargetPoint": [5, 1, 5] """)
            .Set("self", TaskRunner.Box("me", new Vector3(0, ownerY, 0)));
        Assert.Equal(expected, run.Run());
        // An owner at height 9 would win against a default target of zero, so false here shows
        // that an unbound target fails the condition outright.
        var unbound = TaskRunner.Condition("CompareYPosition", """ "OwnerTransform": {"bb":"self"}, "TargetPoint": {"bb":"nothing"} """)
            .Set("self", TaskRunner.Box("me2", new Vector3(0, 9, 0)));
        Assert.False(unbound.Run());
    }

    [Theory]
    [InlineData(1, new[] { 0f })]
    [InlineData(2, new[] { 0f })]
    [InlineData(3, new[] { 0f, 60f, 0f })]
    [InlineData(4, new[] { 0f, 60f, 0f })]
    public void CheckNavmeshWalkPoint_TriesTheApproachDirectionThenFansOut(int checkNum, float[] degrees)
    {
        using var host = new GameHost();
        // No floor is laid, so no centre can succeed and the search runs through its whole list.
        // checkNum is not the number of tries: 1 and 2 give one centre, 3 and 4 give three.
        var run = TaskRunner.Condition("CheckNavmeshWalkPoint", $$""" "fromPoint": [0, 0, -10], "toPoint": [0, 0, 0], "checkNum": {{checkNum}}, "returnPos": {"bb":"p"} """)
            .Declare("p", new Vector3(7, 7, 7));
        Assert.False(run.Run());
        // A failed search must leave the result key as it was.
        Assert.Equal(new Vector3(7, 7, 7), run.Get<Vector3>("p"));
        // Centres lie cos 30° × 0.5, about 0.433, from the target. The first is on the side of
        // fromPoint, at (0, 0, -0.433); the 60° one is at about (-0.375, 0, -0.217). The third is
        // back at 0°.
        var r = MathF.Cos(30f * Mathf.Deg2Rad) * 0.5f;
        var expected = degrees.Select(d => Vector3.Transform(new Vector3(0, 0, -1), Quat.AngleAxis(d, Vec3.Up)) * r).ToList();
        var tried = run.Task<CheckNavmeshWalkPoint>().TriedCentres;
        Assert.Equal(expected.Count, tried.Count);
        for (var i = 0; i < tried.Count; i++) Assert.True(Vector3.Distance(expected[i], tried[i]) < 1e-4f, $"centre {i}: {tried[i]} vs {expected[i]}");
        Assert.Equal("Check navmesh can walk", run.Task<CheckNavmeshWalkPoint>().info);
    }

    [Fact]
    public void CheckNavmeshWalkPoint_FromTheTargetItself_StartsFromWorldForward()
    {
        using var host = new GameHost();
        // With both points equal there is no approach direction to normalise, so the search falls
        // back to world forward and its centre is (1, 0, 1.433). The outcome of the run is not
        // checked, because only the centre matters here.
        var run = TaskRunner.Condition("CheckNavmeshWalkPoint", """ "fromPoint": [1, 0, 1], "toPoint": [1, 0, 1], "checkNum": 1, "returnPos": {"bb":"p"} """);
        run.Run();
        var centre = run.Task<CheckNavmeshWalkPoint>().TriedCentres.Single();
        Assert.True(Vector3.Distance(new Vector3(1, 0, 1 + MathF.Cos(30f * Mathf.Deg2Rad) * 0.5f), centre) < 1e-4f);
    }
}
