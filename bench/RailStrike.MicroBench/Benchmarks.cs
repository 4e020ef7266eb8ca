/*
 * Measures three costs with BenchmarkDotNet: decoding the game's tables, writing a full save and
 * casting physics rays. Each class builds its world once in Setup, outside the timing, then has a
 * single measured method run many times against that state, and disposes its headless host in
 * Cleanup. The measured methods return their results, so the work behind them cannot be optimised
 * away.
 */
using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using RailStrike.Engine;
using RailStrike.Game;
using Talmor.Common;
using Physics = RailStrike.Engine.Physics;
using Path = System.IO.Path;

namespace RailStrike.MicroBench;

/// <summary>Every table opened cold and all its rows decoded, as the game pays it on first use.</summary>
[MemoryDiagnoser]
public class TableBenchmarks
{
    List<MethodInfo> getAll = new();
    HeadlessHost? host;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        Log.Enabled = false;
        CSVHelper.loadBytes = CSVHelper.LoadTableAsset;
        // Takes the row type from each table's generic argument and looks up its static GetAllDic;
        // FlattenHierarchy also finds one inherited from a base class. The lookup is done here to
        // keep it out of the timing.
        getAll = TableName.All
            .Select(s => s.GetType().GetGenericArguments()[0].GetMethod("GetAllDic", BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy)!)
            .ToList();
    }

    [Benchmark]
    public int OpenAndDecodeEveryTable()
    {
        // Without this unload, only the first call would decode and later ones could meet tables
        // already loaded.
        CSVManager.Instance.UnLoadALlTable();
        var rows = 0;
        foreach (var m in getAll) rows += ((System.Collections.ICollection)m.Invoke(null, [true])!).Count;
        return rows;
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();
}

/// <summary>Writing the save of a player who owns every gun at level 30 and has played every map.</summary>
[MemoryDiagnoser]
public class SaveBenchmarks
{
    string dir = "";
    HeadlessHost? host;

    [GlobalSetup]
    public void Setup()
    {
        // A fresh folder name per run keeps runs apart and lets Cleanup delete the whole folder.
        dir = Path.Combine(Path.GetTempPath(), "railstrike-microbench-" + Guid.NewGuid().ToString("N"));
        host = new HeadlessHost(dataDir: dir);
        Log.Enabled = false;
        CSVHelper.loadBytes = CSVHelper.LoadTableAsset;
        SaveFree.Instance.Load();
        var player = PlayerData.Instance;
        player.LoadAllGunTest(30);
        foreach (var map in CSVMap.GetAllDic(false).Values)
            if (map != null) player.MapInfos[map.id] = new MapInfo(map.id + 3, 7);
    }

    /// <summary>The quit save always writes (the throttle would fold repeated saves into one).</summary>
    [Benchmark]
    public SaveOutcome WriteFullSave() => SaveFree.Instance.DoOnApplicationQuit();

    [GlobalCleanup]
    public void Cleanup()
    {
        // The host goes first, since the folder deleted next is its data directory.
        host?.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

/// <summary>Rays through a crowd of 50 jointed soldiers standing on a floor (the gun and sight rays of a battle).</summary>
[MemoryDiagnoser]
public class PhysicsRayBenchmarks
{
    HeadlessHost? host;
    readonly Random rng = Rng.Create(1234);
    /// <summary>
    /// Bits 8 and 0, so 256 + 1 = 257: the soldiers' layer and layer 0.
    /// </summary>
    const int Mask = 1 << 8 | 1;

    [GlobalSetup]
    public void Setup()
    {
        Log.ForceEnabled = false;
        host = new HeadlessHost(frameSeconds: 0.02);
        var floor = new GameObject("Floor");
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(200, 1, 200);
        // Ten columns by five rows, 3 m apart: soldier 0 stands at x -15, z -7.5 and soldier 49 at
        // x 12, z 4.5.
        for (var i = 0; i < 50; i++)
            Soldier(new Vector3((i % 10) * 3f - 15f, 1.2f, (i / 10) * 3f - 7.5f));
        host.Step(3);
    }

    /// <summary>
    /// Builds seven boxes under one root: three up the middle, then two on each side, mirrored by
    /// the sign.
    /// </summary>
    static void Soldier(Vector3 at)
    {
        var root = new GameObject("Soldier") { layer = 8 };
        root.transform.position = at;
        Bone(root.transform, Vector3.Zero, new Vector3(0.35f, 0.2f, 0.2f));
        Bone(root.transform, new Vector3(0, 0.4f, 0), new Vector3(0.4f, 0.45f, 0.22f));
        Bone(root.transform, new Vector3(0, 0.8f, 0), new Vector3(0.24f, 0.24f, 0.24f));
        foreach (var side in new[] { -1f, 1f })
        {
            Bone(root.transform, new Vector3(0.3f * side, 0.45f, 0), new Vector3(0.1f, 0.55f, 0.1f));
            Bone(root.transform, new Vector3(0.12f * side, -0.5f, 0), new Vector3(0.14f, 0.8f, 0.14f));
        }
    }

    static void Bone(Transform parent, Vector3 local, Vector3 size)
    {
        var go = new GameObject("Bone") { layer = 8 };
        go.transform.SetParent(parent, false);
        go.transform.localPosition = local;
        go.AddComponent<BoxCollider>().size = size;
        // Kinematic bodies are not moved by gravity or contacts, so the crowd keeps its pose
        // between rays.
        go.AddComponent<Rigidbody>().isKinematic = true;
    }

    [Benchmark]
    public bool RayIntoTheCrowd()
    {
        // Starts 17.5 m in front of the first row, with x from -20 up to 20, so rays can hit or
        // miss.
        var origin = new Vector3((float)rng.NextDouble() * 40f - 20f, 1.6f, -25f);
        var dir = new Vector3((float)rng.NextDouble() * 0.4f - 0.2f, (float)rng.NextDouble() * -0.1f, 1f);
        return Physics.Raycast(origin, dir, out _, 80f, Mask, QueryTriggerInteraction.Ignore);
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();
}
