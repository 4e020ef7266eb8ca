using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using RailStrike.Engine;
using RailStrike.Game;
using P = RailStrike.Game.ProcedureManager.EProcedureType;

namespace RailStrike.Bench;

/// <summary>
/// Plays the game headless from the start scene as a player would: loading, the hub, the start click, the
/// battle with a bot that drags the look toward living enemies (the guns fire by themselves when they point at
/// one), the result window, continue, and the hub again; <c>--runs</c> battles in a row on one save. The last
/// line printed is one JSON object that outside tools read:
/// {"level":1001,"result":"win","kills":N,"headshots":N,"frames":N,"gameSeconds":S,"msPerFrame":X,
///  "procedures":["Loading","Main","Battle","FinishSuccess","Main"],"coinsBefore":N,"coinsAfter":N,"passLevelAfter":N,
///  "allocBytesPerFrame":B,"gcCount":N}
/// allocBytesPerFrame is the mean of what the game's frames allocate during the battle (the bot's own work is
/// left out), gcCount the gen0 collections during the battle.
/// A piece of the flow that is missing ends the run with a message on stderr and exit code 1.
/// <c>--aim human</c> plays with a human's limits instead of the default bot (see <see cref="HumanAim"/>; the
/// JSON line then names them); <c>--seeds A-B</c> plays every seed of the range, each on a fresh save in its
/// own folder under the data folder, and ends with a line of the win rate:
/// {"level":1001,"aim":"human",...,"seeds":[1,2,3,4,5],"results":["win",...],"wins":4,"winRate":0.8}
/// </summary>
public static partial class AutoplayBench
{
    const string Usage = "usage: RailStrike.Bench autoplay --level 1001 --seed 1 --data-dir DIR [--runs N] [--max-battle-seconds S] [--aim bot|human] [--seeds A-B]";
    public const double FrameSeconds = 1.0 / 60.0;

    internal sealed class Failure(string message) : Exception(message);

    /// <summary>What one battle came to.</summary>
    internal sealed record Battle(int level, bool won, int kills, int headshots, int frames, double gameSeconds, double msPerFrame,
        double allocBytesPerFrame, int gcCount, int gen1Count, int gen2Count);

    public static int Run(string[] args)
    {
        int? level = null;
        var seed = 1;
        string? dataDir = null;
        var runs = 1;
        var maxBattleSeconds = 600.0;
        var trace = false;
        var human = false;
        int[]? seeds = null;
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--level" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l): level = l; i++; break;
                case "--seed" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s): seed = s; i++; break;
                case "--data-dir" when !string.IsNullOrWhiteSpace(value): dataDir = value; i++; break;
                case "--runs" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var r) && r > 0: runs = r; i++; break;
                case "--trace": trace = true; break;
                case "--aim" when value is "bot" or "human": human = value == "human"; i++; break;
                case "--seeds" when SeedRange(value) is { } range: seeds = range; i++; break;
                case "--max-battle-seconds" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m > 0: maxBattleSeconds = m; i++; break;
                default: return Fail($"bad or unknown argument \"{args[i]}\"\n{Usage}");
            }
        }
        if (level == null || dataDir == null) return Fail(Usage);
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail($"cannot use the data folder \"{dataDir}\": {e.Message}");
        }

        var errors = new List<string>();
        Action<LogLevel, string> listener = (lvl, line) =>
        {
            if (trace && lvl != LogLevel.Info) Console.Error.WriteLine($"[{lvl}] {line}");
            if (lvl == LogLevel.Error && errors.Count < 20) errors.Add(line);
        };
        Log.Listener += listener;
        try
        {
            if (seeds == null)
            {
                Console.WriteLine(PlaySeed(dataDir, seed, level.Value, runs, maxBattleSeconds, trace, human).json);
                return 0;
            }
            var results = new List<bool>();
            foreach (var sd in seeds)
            {
                var (won, json) = PlaySeed(Path.Combine(dataDir, "seed" + sd.ToString(CultureInfo.InvariantCulture)), sd, level.Value, runs, maxBattleSeconds, trace, human);
                Console.WriteLine(json);
                results.Add(won);
            }
            Console.WriteLine(Summary(level.Value, human, seeds, results));
            return 0;
        }
        catch (Failure f)
        {
            Console.Error.WriteLine("autoplay: " + f.Message);
            foreach (var e in errors) Console.Error.WriteLine("  logged error: " + e);
            return 1;
        }
        finally
        {
            Log.Listener -= listener;
        }
    }

    static (bool won, string json) PlaySeed(string dataDir, int seed, int level, int runs, double maxBattleSeconds, bool trace, bool human)
    {
        Directory.CreateDirectory(dataDir);
        using var session = new Session(dataDir, seed, maxBattleSeconds, trace, human);
        var (battles, procedures, coinsBefore, coinsAfter, passLevel) = session.Play(level, runs);
        var last = battles[^1];
        return (last.won, Json(last, procedures, coinsBefore, coinsAfter, passLevel, human));
    }

    /// <summary>"A-B" (or one seed) as the seeds from A to B; null when it is not that.</summary>
    static int[]? SeedRange(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var parts = text.Split('-');
        if (parts.Length is < 1 or > 2 || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var a)) return null;
        var b = a;
        if (parts.Length == 2 && !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out b)) return null;
        return b < a || b - a > 1000 ? null : Enumerable.Range(a, b - a + 1).ToArray();
    }

    static string AimFields(bool human)
    {
        if (!human) return ",\"aim\":\"bot\"";
        var c = CultureInfo.InvariantCulture;
        return string.Create(c, $",\"aim\":\"human\",\"reactionSeconds\":{HumanAim.ReactionSeconds},\"maxTurnDegreesPerSecond\":{HumanAim.MaxTurnDegreesPerSecond},\"aimErrorDegrees\":{HumanAim.AimErrorDegrees},\"reaimAfterMissSeconds\":{HumanAim.ReaimAfterMissSeconds},\"aimPoint\":\"body centre (head when only it shows)\"");
    }

    static string Json(Battle b, List<string> procedures, int coinsBefore, int coinsAfter, int passLevel, bool human)
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(c, $"{{\"level\":{b.level},\"result\":\"{(b.won ? "win" : "lose")}\",\"kills\":{b.kills},\"headshots\":{b.headshots}");
        sb.Append(c, $",\"frames\":{b.frames},\"gameSeconds\":{Math.Round(b.gameSeconds, 3)},\"msPerFrame\":{Math.Round(b.msPerFrame, 4)}");
        sb.Append(",\"procedures\":[").AppendJoin(',', procedures.Select(p => "\"" + p + "\"")).Append(']');
        sb.Append(c, $",\"coinsBefore\":{coinsBefore},\"coinsAfter\":{coinsAfter},\"passLevelAfter\":{passLevel}");
        sb.Append(c, $",\"allocBytesPerFrame\":{Math.Round(b.allocBytesPerFrame, 1)},\"gcCount\":{b.gcCount}");
        if (human) sb.Append(AimFields(true));
        sb.Append('}');
        return sb.ToString();
    }

    static string Summary(int level, bool human, int[] seeds, List<bool> results)
    {
        var c = CultureInfo.InvariantCulture;
        var wins = results.Count(w => w);
        var sb = new StringBuilder();
        sb.Append(c, $"{{\"level\":{level}").Append(AimFields(human));
        sb.Append(",\"seeds\":[").AppendJoin(',', seeds.Select(x => x.ToString(c))).Append(']');
        sb.Append(",\"results\":[").AppendJoin(',', results.Select(w => w ? "\"win\"" : "\"lose\"")).Append(']');
        sb.Append(c, $",\"wins\":{wins},\"winRate\":{Math.Round((double)wins / results.Count, 3)}}}");
        return sb.ToString();
    }

    static int Fail(string message)
    {
        Console.Error.WriteLine("autoplay: " + message);
        return 2;
    }

    /// <summary>One game on one host: the procedure trail, the frame stepping and the battles.</summary>
    internal sealed class Session(string dataDir, int seed, double maxBattleSeconds, bool trace, bool human) : IDisposable
    {
        readonly List<string> procedures = new();
        HeadlessHost host = null!;

        P? Procedure => ProcedureManager.IsCreated ? ProcedureManager.Instance.CurrentType : null;

        public void Step()
        {
            host.Step();
            if (Procedure is { } p && (procedures.Count == 0 || procedures[^1] != p.ToString())) procedures.Add(p.ToString());
        }

        void StepUntil(Func<bool> done, int maxFrames, string what)
        {
            for (var i = 0; i < maxFrames; i++)
            {
                if (done()) return;
                Step();
            }
            if (!done()) throw new Failure($"{what} did not happen within {maxFrames} frames (procedure {Procedure?.ToString() ?? "none"})");
        }

        /// <summary>Starts the game on a new host and brings it to the hub with <paramref name="level"/> next.</summary>
        public void Boot(int level)
        {
            // Each session is a fresh start of the game, also when one process plays several seeds: the new
            // host's runtime holds the game's class-wide state.
            host = new HeadlessHost(FrameSeconds, dataDir: dataDir);
            // Advertisements answer at once; the analytics land in the data folder's analytics.jsonl.
            host.Runtime.GetSystem<SimulatedAdNetwork>().Settings = AdNetworkSettings.InstantFill;
            Rng.InitState(seed);
            if (GameBoot.Start(host.Runtime) == null) throw new Failure($"the start scene \"{GameBoot.StartSceneName}\" is missing from the content");
            StepUntil(() => Procedure == P.Main && UIManager.Instance.IsShown<UIStart>(), 60 * 60, "reaching the hub");
            ReachLevel(PlayerData.Instance, level);
        }

        public void Dispose() => host?.Dispose();

        public (List<Battle>, List<string>, int, int, int) Play(int level, int runs)
        {
            Boot(level);
            var player = PlayerData.Instance;
            var coinsBefore = player.HaveMoney;
            var battles = new List<Battle>();
            for (var run = 0; run < runs; run++) battles.Add(PlayOne());
            // Let the hub settle (a deferred save is written once its window has passed).
            StepUntil(() => !SaveFree.Instance.HasPendingSave, (int)(SaveFree.ThrottleSeconds / FrameSeconds) + 60, "writing the save");
            return (battles, procedures, coinsBefore, player.HaveMoney, player.CurrenPassLevelID);
        }

        /// <summary>
        /// Progress as a save that had reached <paramref name="level"/> holds: every earlier map played through
        /// once (back at its first level, one tier up), the level's map current and at that level; then saved.
        /// </summary>
        internal static void ReachLevel(PlayerData player, int level)
        {
            var mapId = level / 1000 * 1000;
            var map = CSVMap.GetMap(mapId);
            if (map == null || level % 1000 < 1 || level % 1000 > map.max_level || CSVLevel.GetLevel(level) == null)
                throw new Failure($"level {level} is not in the Map and Level tables");
            foreach (var row in CSVMap.GetAllDic(false).Values)
                if (row != null && row.id < mapId) player.MapInfos[row.id] = new MapInfo(row.id + 1, 2);
            player.MapInfos[mapId] = new MapInfo(level, 1);
            player.CurrentMapid = mapId;
            player.MaxMapID = Math.Max(player.MaxMapID, mapId);
            player.CurrenPassLevelID = level;
            OwnGunsWonBefore(player, level);
            SaveFree.Instance.SavaFileOne();
        }

        /// <summary>
        /// The guns that the wins before <paramref name="level"/> unlock (those whose unlock level is a played level),
        /// and the strongest of them (damage a second at level 1) equipped.
        /// </summary>
        static void OwnGunsWonBefore(PlayerData player, int level)
        {
            foreach (var gun in CSVGun_data.GetAllDic(false).Values)
            {
                if (gun == null || gun.unlock_level <= 0 || gun.unlock_level >= level || player.gunDatas.ContainsKey(gun.id)) continue;
                var map = CSVMap.GetMap(gun.unlock_level / 1000 * 1000);
                if (map == null || gun.unlock_level % 1000 > map.max_level || CSVLevel.GetLevel(gun.unlock_level) == null) continue;
                player.AddGunData(gun.id, false);
            }
            var best = player.gunDatas.Values.OrderByDescending(g => g.Firepower * g.FireRate).ThenBy(g => g.GunID).First();
            player.CurreGunID = best.GunID;
        }

        static void Trace(int frame)
        {
            var s = SpawnManager.Instance;
            var p = s?.playerSpawner?.player;
            var c = CultureInfo.InvariantCulture;
            var alive = s == null ? 0 : s.Enemies.Count(e => e != null && !e.IsDead);
            Console.Error.WriteLine(string.Create(c, $"[trace] frame {frame} player {(p == null ? "-" : p.transform.position.ToString("F1", c))} hp {(p == null ? 0 : p.CurHp)} " +
                $"point {(p?.NavmeshMove == null ? "-" : p.NavmeshMove.currentPoint.ToString(c))} wave {s?.CurGroupIndex} remain {s?.RemainCount} alive {alive} kills {s?.KillCount} " +
                $"look {(Camera.main == null ? "-" : Camera.main.transform.forward.ToString("F2", c))} eye {(Camera.main == null ? "-" : Camera.main.transform.position.ToString("F1", c))} " +
                $"pointing {p?.WeaponManager?.GetCurrentWeapon()?.IsPointingAtEnemy} ammo {p?.WeaponManager?.GetCurrentWeapon()?.currentAmmo} reloading {p?.WeaponManager?.GetCurrentWeapon()?.isReloading}"));
            if (s == null || Camera.main == null) return;
            var eye = Camera.main.transform.position;
            var look = Camera.main.transform.forward;
            var gunHit = Physics.Raycast(eye, look, out var gh, 500f, Bot.SightMask, QueryTriggerInteraction.Ignore);
            Console.Error.WriteLine(string.Create(c, $"[trace]   sight {(gunHit ? gh.collider?.name + " " + gh.point.ToString("F1", c) : "none")}" +
                $" bunkers {string.Join(" ", s.bastions.Select(b => b == null ? "x" : b.CurHp.ToString(c)))}"));
            foreach (var e in s.Enemies)
            {
                if (e == null || e.IsDead) continue;
                var head = Bot.HeadOf(e);
                var hit = Physics.Raycast(eye, Vector3.Normalize(head - eye), out var h, Vector3.Distance(head, eye) + 1f, Bot.SightMask);
                Console.Error.WriteLine(string.Create(c, $"[trace]   {e.name} at {e.transform.position.ToString("F1", c)} head {head.ToString("F1", c)} chest {HumanAim.BodyCentre(e).ToString("F1", c)} crouch {e.enableCrouch} shoot {e.enableShoot} ray {(hit ? h.collider?.name + " " + h.point.ToString("F1", c) : "none")}"));
            }
        }

        /// <summary>From the hub: the start click and the loading, until the battle runs.</summary>
        public void EnterBattle()
        {
            var player = PlayerData.Instance;
            var level = player.GetCurrentLevel();
            StepUntil(() => Procedure == P.Main && UIManager.Instance.GetWindow<UIStart>() is { } w && w.gameObject.activeInHierarchy, 60 * 30, "the hub's start window");
            if (!UIManager.Instance.GetWindow<UIStart>()!.OnStartClick())
                throw new Failure($"the start click was refused (power {player.CurrenPower})");
            StepUntil(() => Procedure is P.Battle || (Procedure == P.Main && UIManager.Instance.IsShown<UIStart>()), 60 * 60, "the battle of level " + level);
            if (Procedure != P.Battle)
                throw new Failure($"level {level}: the battle could not start (map \"{MainProcedure.curMapName}\", level scene \"{MainProcedure.curLevelName}\"); back in the hub");
        }

        Battle PlayOne()
        {
            var level = PlayerData.Instance.GetCurrentLevel();
            EnterBattle();
            var spawn = SpawnManager.Instance;
            IAim bot = human ? new HumanAim(host.Input, seed) : new Bot(host.Input);
            var maxFrames = (int)(maxBattleSeconds / FrameSeconds);
            var frames = 0;
            var gameSeconds = 0.0;
            var kills = 0;
            var headshots = 0;
            var allocated = 0L;
            var (gen0, gen1, gen2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
            var wall = Stopwatch.StartNew();
            while (Procedure == P.Battle && frames < maxFrames)
            {
                if (UIManager.Instance.IsShown<UIResurrection>()) UIManager.Instance.GetWindow<UIResurrection>()!.GetUpClick();
                else bot.Frame();
                var before = GC.GetAllocatedBytesForCurrentThread();
                Step();
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                frames++;
                gameSeconds += Time.deltaTime;
                if (SpawnManager.Instance is { } s) (kills, headshots) = (s.KillCount, s.HeadShotCount);
                if (trace && frames % 120 == 0) Trace(frames);
            }
            wall.Stop();
            (gen0, gen1, gen2) = (GC.CollectionCount(0) - gen0, GC.CollectionCount(1) - gen1, GC.CollectionCount(2) - gen2);
            if (trace) Console.Error.WriteLine($"[trace] collections during the battle: gen0 {gen0}, gen1 {gen1}, gen2 {gen2}; allocated {allocated} bytes");
            bot.Release();
            var msPerFrame = frames == 0 ? 0 : wall.Elapsed.TotalMilliseconds / frames;
            if (frames >= maxFrames && Procedure == P.Battle)
            {
                Console.Error.WriteLine($"autoplay: level {level}: frame cap of {maxFrames} frames ({maxBattleSeconds} s) reached in battle " +
                    $"(kills {kills}, wave {spawn?.CurGroupIndex.ToString(CultureInfo.InvariantCulture) ?? "-"}, remaining {spawn?.RemainCount.ToString(CultureInfo.InvariantCulture) ?? "-"}); counted as lost");
                // Give the battle up as the settings window's leave button does, so the save and the hub carry on.
                BattleProcedure.LeaveFromSettings();
            }
            // The revive offer comes before the failure result; refusing it goes on to the result.
            StepUntil(() =>
            {
                if (UIManager.Instance.IsShown<UIResurrection>()) UIManager.Instance.GetWindow<UIResurrection>()!.GetUpClick();
                return Procedure is P.FinishSuccess or P.FinishFailure or P.Main;
            }, 60 * 30, "the battle's result");
            var won = Procedure == P.FinishSuccess && frames < maxFrames;
            StepUntil(() => Procedure == P.Main || UIManager.Instance.IsShown<UISettlement>(), 60 * 30, "the result window");
            if (UIManager.Instance.IsShown<UISettlement>()) UIManager.Instance.GetWindow<UISettlement>()!.OnContinueClick();
            StepUntil(() => Procedure == P.Main && UIManager.Instance.IsShown<UIStart>(), 60 * 60, "the hub after the result");
            return new Battle(level, won, kills, headshots, frames, gameSeconds, msPerFrame,
                frames == 0 ? 0 : (double)allocated / frames, gen0, gen1, gen2);
        }
    }

    /// <summary>
    /// Looks as a finger would: it holds the screen and drags toward the head of the living enemy nearest the
    /// crosshair that it can see, a fraction of the way each frame; it lifts and presses again in the middle
    /// when the drag would leave the screen.
    /// </summary>
    sealed class Bot(ScriptedInput input) : IAim
    {
        // Part of the remaining angle closed per frame: quick, but without overshooting the target.
        const float Gain = 0.3f;
        /// <summary>Everything but the player's own body, which the eye stands inside.</summary>
        public static int SightMask => Physics.DefaultRaycastLayers & ~(1 << BattleSetup.PlayerLayer);
        readonly Finger finger = new(input);

        public void Release() => finger.Release();

        public void Frame()
        {
            var spawn = SpawnManager.Instance;
            var player = spawn?.playerSpawner?.player;
            var cam = Camera.main;
            if (spawn == null || player == null || cam == null) return;
            var eye = cam.transform.position;
            var forward = cam.transform.forward;

            Vector3? aim = null;
            var bestScore = float.MaxValue;
            foreach (var e in spawn.Enemies)
            {
                if (e == null || e.IsDead || !e.gameObject.activeInHierarchy) continue;
                var point = HeadOf(e);
                var to = point - eye;
                var dist = to.Length();
                if (dist < 0.5f) continue;
                var dir = to / dist;
                var visible = Physics.Raycast(eye, dir, out var hit, dist + 1f, SightMask) && hit.collider != null && Owns(e, hit.collider.transform);
                var angle = MathF.Acos(Math.Clamp(Vector3.Dot(forward, dir), -1f, 1f));
                // Those in sight first; of them the ones already firing (the rest are still running in), then the
                // nearest to the crosshair.
                var score = angle + (visible ? 0f : 10f) + (e.enableShoot ? 0f : 0.6f) + dist * 0.002f;
                if (score < bestScore) (bestScore, aim) = (score, point);
            }
            foreach (var (point, owner, threat) in BattleTargets.Others(spawn))
            {
                // Out of the look's reach (it turns at most about 80° from the ride's heading): leave it.
                if (Vector3.Dot(Vector3.Normalize((point - eye) with { Y = 0 }), player.transform.forward) < 0.26f) continue;
                var to = point - eye;
                var dist = to.Length();
                if (dist < 0.5f || dist > 60f) continue;
                var dir = to / dist;
                var visible = Physics.Raycast(eye, dir, out var hit, dist + 1f, SightMask) && hit.collider != null && Within(owner, hit.collider.transform);
                var angle = MathF.Acos(Math.Clamp(Vector3.Dot(forward, dir), -1f, 1f));
                // Missiles and a firing turret come first; bunkers and aircraft after the soldiers shooting back.
                var score = angle + (visible ? 0f : 10f) + (threat ? -0.3f : 0.3f) + dist * 0.002f;
                if (score < bestScore) (bestScore, aim) = (score, point);
            }

            if (!finger.Ready()) return;
            if (aim == null)
            {
                finger.Idle();
                return;
            }
            var d = Vector3.Normalize(aim.Value - eye);
            var yawErr = SignedYaw(forward, d);
            var pitchErr = (MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) - MathF.Asin(Math.Clamp(forward.Y, -1f, 1f))) * 180f / MathF.PI;
            finger.Turn(player, new Vector2(yawErr, pitchErr) * Gain);
        }

        public static Vector3 HeadOf(EnemyCharacter e)
        {
            foreach (var part in e.GetComponentsInChildren<NonPhysicalPosition>())
                if (part.bone == NonPhysicalPosition.EBone.Head) return part.transform.position;
            return e.transform.position + new Vector3(0, 1.5f, 0);
        }

        public static bool Owns(EnemyCharacter e, Transform t) => Within(e.transform, t);

        public static bool Within(Transform root, Transform t)
        {
            for (var x = t; x != null; x = x.parent)
                if (x == root) return true;
            return false;
        }

        public static float SignedYaw(Vector3 from, Vector3 to)
        {
            var a = MathF.Atan2(from.X, from.Z);
            var b = MathF.Atan2(to.X, to.Z);
            var d = (b - a) * 180f / MathF.PI;
            while (d > 180f) d -= 360f;
            while (d < -180f) d += 360f;
            return d;
        }
    }
}
