using System.Numerics;
using RailStrike.Engine;

namespace RailStrike.Engine.Tests.Core;

/// <summary>Load hints change nothing: not on odd objects, not in passes whose behaviours come and go ahead of the pass.</summary>
public class CacheHintTests
{
    public static TheoryData<string, int> Objects => new()
    {
        { "null", 4 }, { "object", 16 }, { "empty array", 8 }, { "big array", 64 }, { "string", 2 }, { "destroyed transform", 4 }, { "none asked", 0 },
    };

    [Theory]
    [MemberData(nameof(Objects))]
    public void Prefetch_AnyObject_AnyLength_Throws_Nothing(string kind, int lines)
    {
        using var host = new HeadlessHost();
        object? o = kind switch
        {
            "null" => null,
            "object" => new object(),
            "empty array" => Array.Empty<int>(),
            "big array" => new Matrix4x4[100],
            "string" => "x",
            "destroyed transform" => Destroyed().transform,
            _ => new object(),
        };
        Prefetch.Object(o, lines);

        static GameObject Destroyed()
        {
            var go = new GameObject("gone");
            EngineObject.DestroyImmediate(go);
            return go;
        }
    }

    /// <summary>Counts its frame calls; one of them switches off, destroys or disables others ahead of it in the pass.</summary>
    sealed class Crowd : Behaviour
    {
        public int updates, lateUpdates;
        public Action? onUpdate;
        protected override void Update() { updates++; onUpdate?.Invoke(); }
        protected override void LateUpdate() => lateUpdates++;
    }

    [Fact]
    public void Pass_WhoseBehavioursGoAheadOfIt_CallsExactlyTheLiveOnes()
    {
        using var host = new HeadlessHost();
        var crowd = new List<Crowd>();
        var extras = new List<Component>();
        for (var i = 0; i < 30; i++)
        {
            var go = new GameObject("c" + i);
            crowd.Add(go.AddComponent<Crowd>());
            // Engine behaviours with hints of their own, in the states a pass may meet them in.
            if (i % 5 == 0) extras.Add(go.AddComponent<BehaviourTreeOwner>());
            if (i % 7 == 0) extras.Add(go.AddComponent<AimIK>());
            if (i % 9 == 0) extras.Add(go.AddComponent<Animator>());
        }
        host.Step();
        foreach (var c in crowd) c.updates = c.lateUpdates = 0;

        // Within the hints' reach ahead: one destroyed at once, one switched off, one whose object goes inactive.
        crowd[2].onUpdate = () =>
        {
            EngineObject.DestroyImmediate(crowd[5].gameObject);
            crowd[6].enabled = false;
            crowd[9].gameObject.SetActive(false);
            EngineObject.DestroyImmediate(crowd[10].gameObject);
        };
        host.Step();

        for (var i = 0; i < crowd.Count; i++)
        {
            var gone = i is 5 or 6 or 9 or 10;
            Assert.Equal(gone ? 0 : 1, crowd[i].updates);
            Assert.Equal(gone ? 0 : 1, crowd[i].lateUpdates);
        }
    }
}
