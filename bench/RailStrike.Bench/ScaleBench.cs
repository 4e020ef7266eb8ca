using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using RailStrike.Engine;
using RailStrike.Game;

namespace RailStrike.Bench;

/// <summary>
/// Frame cost against the number of living soldiers: the battle of one level as the game plays it, with extra
/// soldiers brought out through the spawn manager at the level's own spawn points (a little apart), all of them
/// too tough to die and the player unhurt, so the count holds while the frames are timed. One JSON line per count:
/// {"bench":"scale","soldiers":N,"msPerFrame":X}
/// </summary>
public static class ScaleBench
{
    const string Usage = "usage: RailStrike.Bench scale [--level L] [--frames N] [--counts 10,25,50]";
    static readonly int[] DefaultCounts = [10, 25, 50, 100, 200];
    const int WarmupFrames = 180;
    const int Toughness = 100_000_000;

    public static int Run(string[] args)
    {
        var level = 1001;
        var frames = 600;
        var counts = DefaultCounts;
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--level" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l): level = l; i++; break;
                case "--frames" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) && f > 0: frames = f; i++; break;
                case "--counts" when value != null:
                    counts = value.Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray();
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"scale: bad or unknown argument \"{args[i]}\"\n{Usage}");
                    return 2;
            }
        }
        Log.ForceEnabled = false;
        // One untimed round first, so the first count is not charged with compiling the game's code.
        var warm = Path.Combine(Path.GetTempPath(), "railstrike-scale-" + Guid.NewGuid().ToString("N"));
        try { Measure(warm, level, counts[0], WarmupFrames); }
        catch (AutoplayBench.Failure f) { Console.Error.WriteLine("scale: " + f.Message); return 1; }
        finally { try { Directory.Delete(warm, true); } catch (IOException) { } }
        foreach (var n in counts)
        {
            var dir = Path.Combine(Path.GetTempPath(), "railstrike-scale-" + Guid.NewGuid().ToString("N"));
            try
            {
                var (alive, ms) = Measure(dir, level, n, frames);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{{\"bench\":\"scale\",\"soldiers\":{alive},\"msPerFrame\":{Math.Round(ms, 4)}}}"));
            }
            catch (AutoplayBench.Failure f)
            {
                Console.Error.WriteLine("scale: " + f.Message);
                return 1;
            }
            finally
            {
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
        }
        return 0;
    }

    static (int alive, double msPerFrame) Measure(string dir, int level, int count, int frames)
    {
        using var session = new AutoplayBench.Session(dir, 1, 600, false, false);
        session.Boot(level);
        session.EnterBattle();
        var spawn = SpawnManager.Instance ?? throw new AutoplayBench.Failure("no spawn manager in the battle");
        // The first wave comes out at once; then the rest up to the count, spread over the level's points.
        for (var i = 0; i < 10; i++) session.Step();
        var points = spawn.spawnGroups.Where(g => g != null).SelectMany(g => g!.spawnPointInfos).Where(p => p != null).ToList();
        if (points.Count == 0) throw new AutoplayBench.Failure($"level {level} has no spawn points");
        var added = 0;
        while (Alive(spawn) < count && added < count * 2)
        {
            var source = points[added % points.Count];
            var copy = EngineObject.Instantiate(source.gameObject);
            var ring = added / points.Count + 1;
            var angle = added * 2.39996f;
            copy.transform.position = source.transform.position + new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * (0.9f * MathF.Sqrt(ring));
            var info = copy.GetComponent<SpawnPointInfo>()!;
            info.enemySettings.overrideData = true;
            info.enemySettings.hp = Toughness;
            info.enemySettings.spawnDelay = 0f;
            info.enemySettings.toggleBulletTime = false;
            spawn.StartCoroutine(spawn.SpawnEnemy(info));
            added++;
        }
        // The first wave's soldiers came out with their table hit points: raise them too.
        var hp = typeof(EnemyCharacter).GetField("m_curHp", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)
            ?? throw new AutoplayBench.Failure("the soldier's hit points are not where the benchmark looks for them");
        foreach (var e in spawn.Enemies)
            if (e != null && !e.IsDead) { e.maxHp = Toughness; hp.SetValue(e, Toughness); }
        var player = spawn.playerSpawner?.player ?? throw new AutoplayBench.Failure("no player in the battle");
        player.MaxHp = Toughness;
        player.DontDead();

        for (var i = 0; i < WarmupFrames; i++) session.Step();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) session.Step();
        watch.Stop();
        return (Alive(spawn), watch.Elapsed.TotalMilliseconds / frames);
    }

    static int Alive(SpawnManager spawn) => spawn.Enemies.Count(e => e != null && !e.IsDead && e.gameObject.activeInHierarchy);
}
