/*
 * Runs consistency checks over the repository's own content tables. The constructor points the
 * static content root at them and selects the table asset loader, and Dispose puts the old root
 * back. The theory runs one named entry of the checks dictionary at a time; an entry is a lazy
 * iterator that yields one text line per problem, so a failing run lists them together instead of
 * stopping at the first. Level ids are not listed anywhere here: they are derived from the map
 * rows, and several checks measure other tables against that range. A run also fails when the
 * lookups leave anything in the log.
 */
using RailStrike.Engine;
using RailStrike.Game;

namespace RailStrike.Game.Tests.Data.Tables;

/// <summary>
/// The authored tables agree with each other and with what the game looks up: every id one table or
/// the code names exists in the table it points into.
/// </summary>
public class ContentTests : TableTestBase
{
    readonly string previousRoot;

    public ContentTests()
    {
        // The old root has to be read before the next assignment overwrites it, because Dispose
        // can only restore what was saved here.
        previousRoot = Resources.ContentRoot;
        Resources.ContentRoot = RepoPaths.ContentFolder;
        CSVHelper.loadBytes = CSVHelper.LoadTableAsset;
    }

    public override void Dispose()
    {
        // ContentRoot is static, so a root left in place would carry over to tests that run later
        // in the same process.
        Resources.ContentRoot = previousRoot;
        base.Dispose();
    }

    /// <summary>
    /// Keeps the dictionary's enumeration order, which the map check relies on. The null-forgiving
    /// operator filters nothing: a null row stays in the list and shows up as an exception in the
    /// check that reads it, not as a problem line.
    /// </summary>
    static List<T> All<T>(Dictionary<byte[], T?> rows) where T : class => rows.Values.Select(r => r!).ToList();

    /// <summary>
    /// Builds a new list on each access, and passes false so that the read does not ask for the row
    /// cache to be filled. A check that needs the rows several times keeps them in a local.
    /// </summary>
    static List<CSVMap> Maps => All(CSVMap.GetAllDic(false));
    /// <summary>
    /// A map's levels are numbered directly after its id: map 2000 with max_level 3 gives 2001,
    /// 2002 and 2003. A max_level of 0 gives none, and a negative one makes Enumerable.Range throw.
    /// The sequence is lazy and reads the maps again on each enumeration, so callers that test
    /// membership collect it into a set first.
    /// </summary>
    static IEnumerable<int> PlayableLevels => Maps.SelectMany(m => Enumerable.Range(m.id + 1, m.max_level));
    /// <summary>Every value the pass level can take: each playable level and the first level of the closing map.</summary>
    static IEnumerable<int> PassLevels => PlayableLevels.Concat(Maps.Where(m => m.max_level == 0).Take(1).Select(m => m.id + 1));

    /// <summary>
    /// Goes through the table's keyed lookup, one id at a time, and only while the result is being
    /// enumerated. An id that occurs twice in the input is looked up and reported twice.
    /// </summary>
    static IEnumerable<string> Missing<T>(string table, IEnumerable<int> ids, Func<int, T?> find) where T : class =>
        ids.Where(id => find(id) == null).Select(id => $"{table} has no row {id}");

    /// <summary>
    /// Row order matters as well as content: the row at index 2 must be map 3000. The even spacing
    /// of 1000 is what lets other checks derive a level from a map id, and a map id from a level.
    /// </summary>
    static IEnumerable<string> CheckMaps()
    {
        var maps = Maps;
        for (var i = 0; i < maps.Count; i++)
            if (maps[i].id != 1000 * (i + 1)) yield return $"Map row {i} is {maps[i].id}, expected {1000 * (i + 1)}";
        if (maps.Count < 4) yield return "fewer than four maps";
        if (maps.Count > 0 && maps[^1].max_level != 0) yield return "the last map must have max_level 0";
        // The last row is left out because it is the closing map, which must have no levels; a
        // zero in an earlier row would wrongly look like the closing map to PassLevels.
        foreach (var m in maps.SkipLast(1).Where(m => m.max_level <= 0)) yield return $"map {m.id} has no levels before the closing row";
        foreach (var m in maps.Where(m => m.scene_name.Length == 0)) yield return $"map {m.id} has no scene";
        foreach (var p in Missing("wwise", maps.Select(m => m.amb_music), CSVWwise.GetWwise)) yield return p;
    }

    /// <summary>
    /// Compares in both directions: a level the maps promise must have a row, and a row must belong
    /// to a level the maps promise. Either half alone would miss gaps or leftovers.
    /// </summary>
    static IEnumerable<string> CheckLevels()
    {
        var expected = PlayableLevels.ToHashSet();
        foreach (var p in Missing("Level", expected, CSVLevel.GetLevel)) yield return p;
        foreach (var l in All(CSVLevel.GetAllDic(false)))
        {
            if (!expected.Contains(l.id)) yield return $"Level {l.id} belongs to no map";
            if (l.scene_name.Length == 0 || l.des_game_target.Length == 0) yield return $"Level {l.id} lacks a scene or a goal";
        }
        foreach (var p in Missing("fail_reduce_difficulty", expected, CSVFail_reduce_difficulty.GetFail_reduce_difficulty)) yield return p;
    }

    static IEnumerable<string> CheckDifficulty()
    {
        // The closing map has no playable levels, so it needs no coefficients. The negated pattern
        // catches a missing row and an empty list alike.
        foreach (var m in Maps.Where(m => m.max_level > 0))
            if (CSVHard_hp.GetHard_hp(m.id) is not { hp_coefficient.Count: > 0 }) yield return $"hard_hp has no coefficients for map {m.id}";
        if (CSVTrain_hp.GetTrain_hp(11000) is not { hp_coefficient.Count: > 0 }) yield return "train_hp has no coefficients for 11000";
        // Map tiers reach 99; training tiers reach 100 (tier 100 level 9 wraps back to 1).
        foreach (var h in Enumerable.Range(1, 100))
        {
            var row = CSVHard_gold.GetHard_gold(h);
            // Without the continue, the property reads below would run on a null row and throw,
            // hiding the problems of the remaining tiers.
            if (row == null) { yield return $"hard_gold has no tier {h}"; continue; }
            // A coefficient of 2 passes, 1.5 fails because its floor is 1, and 0 fails the lower
            // bound.
            if (row.gold_coefficient < 1 || row.gold_coefficient != MathF.Floor(row.gold_coefficient))
                yield return $"hard_gold tier {h}: coefficient {row.gold_coefficient} is not a whole number from 1";
            if (row.hard_name.Length == 0) yield return $"hard_gold tier {h} has no name";
        }
    }

    static IEnumerable<string> CheckSettings()
    {
        // Reports absent rows first; the two value checks below therefore skip a null row silently
        // instead of reporting it a second time.
        foreach (var p in Missing("setting", [1, 2, 1001, 50005], CSVSetting.GetSetting)) yield return p;
        var endless = CSVSetting.GetSetting(1001);
        // The setting's value is cast to int before the comparison, since it has to name a map by
        // id.
        if (endless != null && Maps.All(m => m.id != (int)endless.value)) yield return $"setting 1001 ({endless.value}) is no map id";
        // Both bounds are excluded: 0.5 passes, while 0 and 1 are reported.
        if (CSVSetting.GetSetting(2) is { value: <= 0 or >= 1 }) yield return "bullet-time scale must lie between 0 and 1";
    }

    static IEnumerable<string> CheckEconomy()
    {
        var items = All(CSVIncome_data.GetAllDic(false));
        // Sorting makes the file order irrelevant, while a duplicate, missing or extra id still
        // breaks the sequence.
        if (!items.Select(i => i.id).Order().SequenceEqual([1, 2, 3, 4])) yield return "income_data must hold items 1 to 4";
        foreach (var item in items)
            foreach (var level in Enumerable.Range(1, item.max_level))
                if (CSVIncome.GetIncome(item.id, level) == null) yield return $"income has no row ({item.id}, {level})";
        // Uses PassLevels, not PlayableLevels, because the pass level can also stand on the first
        // level of the closing map, and the ad tables are keyed by it.
        foreach (var level in PassLevels)
        {
            foreach (var type in new[] { 1, 2, 3 })
                if (CSVAd_resource.GetAd_resource(level, type) == null) yield return $"ad_resource has no row ({level}, {type})";
            if (CSVAd_time.GetAd_time(level) == null) yield return $"ad_time has no row {level}";
        }
        // Every roll from 1 to 100 falls in exactly one roulette range.
        var slots = All(CSVSlot_machine.GetAllDic(false));
        foreach (var roll in Enumerable.Range(1, 100))
        {
            // The lower bound is excluded and the upper one included, so neighbouring ranges may
            // share a number: with ranges 0 to 30 and 30 to 100, roll 30 hits only the first and
            // roll 31 only the second. A gap gives 0 hits and an overlap 2.
            var hits = slots.Count(s => s.random_start < roll && roll <= s.random_count);
            if (hits != 1) yield return $"roulette roll {roll} matches {hits} outcomes";
        }
    }

    static IEnumerable<string> CheckTraining()
    {
        var states = Enum.GetValues<EIDCSVWwise_state>().Select(s => (int)s).ToHashSet();
        var rows = All(CSVEnemy_wave.GetAllDic(false));
        // The count works together with the loop below: 6 times 10 ids must all be found, so with
        // exactly 60 rows there is no room for a row under any other id.
        if (rows.Count != 60) yield return $"enemy_wave has {rows.Count} rows, expected 60";
        foreach (var v in Enumerable.Range(1, 6))
            foreach (var stage in Enumerable.Range(1, 10))
            {
                // Variant 2, stage 10 gives 210. Stages stop at 10, so ids of different variants
                // cannot collide.
                var id = stage + 100 * v;
                var row = CSVEnemy_wave.GetEnemy_wave(id);
                if (row == null) { yield return $"enemy_wave has no row {id}"; continue; }
                if (row.wave_number.Count == 0 || row.wave_number.Any(n => n is < 1 or > 6)) yield return $"enemy_wave {id}: waves need 1 to 6 enemies";
                // Extra music states are accepted; only a wave without one is a problem.
                if (row.bgm_switch.Count < row.wave_number.Count) yield return $"enemy_wave {id}: fewer music states than waves";
                // An empty target list is allowed, but once it has entries it must cover the
                // waves.
                if (row.Aim_number.Count > 0 && row.Aim_number.Count < row.wave_number.Count) yield return $"enemy_wave {id}: fewer target counts than waves";
                // The value -1 is accepted beside the enumeration's values, so it must not be
                // looked up as a state.
                if (row.bgm_switch.Any(s => s != -1 && !states.Contains(s))) yield return $"enemy_wave {id}: unknown music state";
                if (row.boss_type == 1 && row.boss_random.Count is < 1 or > 2) yield return $"enemy_wave {id}: boss pool must hold 1 or 2 entries";
                // Boss waves count from 0: a row with 3 waves accepts 0, 1 and 2, and 3 is already
                // beyond the end.
                if (row.boss_wave.Any(w => w >= row.wave_number.Count)) yield return $"enemy_wave {id}: boss wave beyond the last wave";
                if (row.level.Length == 0 || row.map.Length == 0) yield return $"enemy_wave {id}: scenes missing";
            }
    }

    /// <summary>
    /// Sound ids that must have a row in the wwise table. The list is kept by hand, so an id newly
    /// used in code is covered only after it is added here.
    /// </summary>
    static readonly int[] namedSounds =
    [
        1001, 2001, 2101, 2102, 2103, 2104, 2105, 2106, 2301, 2303, 3002, 3003, 3004, 3101, 3102, 3103, 3105, 3106, 3109,
        3110, 3111, 3201, 3301, 3302, 3303, 3304, 3402, 4001, 4502, 4503, 4504, 4505, 4506, 4507, 4508, 4509, 4601, 4602,
        4603, 4604, 5001,
    ];

    static IEnumerable<string> CheckAudio()
    {
        foreach (var p in Missing("wwise", namedSounds, CSVWwise.GetWwise)) yield return p;
        // An unload time of -1 is allowed as a special value; -2 would be reported.
        foreach (var w in All(CSVWwise.GetAllDic(false)))
            if (w.bank_name.Length == 0 || w.event_name.Length == 0 || w.unLoadTime is < 0 and not -1) yield return $"wwise {w.id} is incomplete";
        // The enumeration values double as row ids here and in the three checks below, so a member
        // added without its table row fails.
        foreach (var p in Missing("wwise_state", Enum.GetValues<EIDCSVWwise_state>().Select(e => (int)e), CSVWwise_state.GetWwise_state)) yield return p;
        foreach (var p in Missing("wwise_switch", Enum.GetValues<EIDCSVWwise_switch>().Select(e => (int)e), CSVWwise_switch.GetWwise_switch)) yield return p;
        foreach (var p in Missing("wwise_rtpc", Enum.GetValues<EIDCSVWwise_rtpc>().Select(e => (int)e), CSVWwise_rtpc.GetWwise_rtpc)) yield return p;
        foreach (var p in Missing("wwise_auxbus", Enum.GetValues<EIDCSVWwise_auxbus>().Select(e => (int)e), CSVWwise_auxbus.GetWwise_auxbus)) yield return p;
    }

    static IEnumerable<string> CheckGuns()
    {
        var guns = All(CSVGun_data.GetAllDic(false));
        // Guns the code names: the starting gun, the guide's MP5, the test pick-up, the training prize, the gatling.
        foreach (var p in Missing("gun_data", [1001, 1002, 2001, 3004, 5001], CSVGun_data.GetGun_data)) yield return p;
        // A missing row does not match this pattern, and the line above has already reported it.
        if (CSVGun_data.GetGun_data(1001) is { unlock_level: not 0 }) yield return "gun 1001 must be owned from the start";
        var playable = PlayableLevels.ToHashSet();
        // Restricting the groups to playable levels leaves out unlock level 0, which several guns
        // may share.
        var unlocked = guns.Where(g => playable.Contains(g.unlock_level)).GroupBy(g => g.unlock_level).Where(g => g.Count() > 1);
        foreach (var g in unlocked) yield return $"level {g.Key} unlocks more than one gun";
        foreach (var gun in guns)
        {
            // Integer division drops the level part: 2005 / 1000 * 1000 gives 2000, the id of the
            // map.
            if (gun.unlock_level != 0 && CSVMap.GetMap(gun.unlock_level / 1000 * 1000) == null) yield return $"gun {gun.id} unlocks in no map";
            if (gun.res_path.Length == 0 || gun.path_letter.Length == 0 || gun.path_add.Length == 0) yield return $"gun {gun.id} lacks a path";
            CSVGun_level? previous = null;
            // Walks the levels upwards and compares a row with the last one found. A missing level
            // leaves previous unchanged, so after a gap at level 2, level 3 is compared with level
            // 1.
            for (var level = 1; level <= gun.max_level; level++)
            {
                var row = CSVGun_level.GetGun_level(gun.id, level);
                if (row == null) { yield return $"gun_level has no row ({gun.id}, {level})"; continue; }
                if (previous != null && (row.fire_power <= previous.fire_power || row.rating <= previous.rating))
                    yield return $"gun {gun.id} level {level} is not stronger than level {level - 1}";
                // The price on a row is for leaving that level, so the price at max_level is
                // ignored. Equal prices on successive levels are accepted, whereas fire power and
                // rating must both rise strictly.
                if (level < gun.max_level && previous != null && row.price < previous.price) yield return $"gun {gun.id} level {level} costs less than level {level - 1}";
                if (level < gun.max_level && row.price <= 0) yield return $"gun {gun.id} level {level} upgrades for free";
                previous = row;
            }
            var skill = CSVGun_skill.GetGun_skill(gun.id);
            if (skill == null) yield return $"gun_skill has no row {gun.id}";
            else if (skill.level.Count != skill.skill_number.Count || !skill.level.SequenceEqual(skill.level.Order()) || skill.skill_type is < 1 or > 6)
                yield return $"gun_skill {gun.id} steps are malformed";
        }
        foreach (var t in All(CSVGun_try_out.GetAllDic(false)))
        {
            if (!playable.Contains(t.level)) yield return $"gun_try_out {t.level} is no playable level";
            // Both offered guns go through the same test: the gun must exist and the level must
            // lie between 1 and that gun's own max_level.
            foreach (var (id, level) in new[] { (t.gun_id, t.gun_level), (t.gun_id2, t.gun_level2) })
                if (CSVGun_data.GetGun_data(id) is not { } g || level < 1 || level > g.max_level) yield return $"gun_try_out {t.level} offers gun {id} at level {level}";
            if (t.gun_id == t.gun_id2) yield return $"gun_try_out {t.level} offers the same gun twice";
        }
    }

    static IEnumerable<string> CheckCrates()
    {
        foreach (var box in All(CSVBox_random.GetAllDic(false)))
        {
            // The thresholds are cumulative and may not fall: 0.5, 0.8 passes and 0.8, 0.5 fails.
            // The count test comes first because the index from the end would throw on an empty
            // list.
            if (box.probability.Count < 2 || !box.probability.SequenceEqual(box.probability.Order()) || box.probability[^1] > 1) yield return $"box_random {box.id} thresholds are malformed";
            if (CSVGold_random.GetGold_random(box.id) == null) yield return $"gold_random has no row {box.id}";
            var guns = CSVGun_random.GetGun_random(box.id);
            if (guns == null) { yield return $"gun_random has no row {box.id}"; continue; }
            var n = guns.gun_id.Count;
            if (n == 0 || guns.probability.Count != n || guns.min_level.Count != n || guns.max_level.Count != n) yield return $"gun_random {box.id} lists are not parallel";
            // Stops at the shortest of the three lists it indexes, so that lists of unequal length
            // end up in the report above and not in an index exception.
            for (var i = 0; i < Math.Min(n, Math.Min(guns.min_level.Count, guns.max_level.Count)); i++)
                if (CSVGun_data.GetGun_data(guns.gun_id[i]) is not { } g || guns.min_level[i] < 1 || guns.min_level[i] > guns.max_level[i] || guns.max_level[i] > g.max_level)
                    yield return $"gun_random {box.id} entry {i} is out of range";
        }
    }

    static IEnumerable<string> CheckEnemies()
    {
        var pools = Enum.GetValues<Talmor.Common.EEnemyType>().Select(t => (int)t).ToArray();
        var enemies = All(CSVEnemy_data.GetAllDic(false));
        // The reverse direction of the loop below: an enumeration member without any row would
        // leave that type with nothing to pick.
        foreach (var pool in pools.Where(p => enemies.All(e => e.type != p))) yield return $"no enemy_data row for enemy type {pool}";
        foreach (var e in enemies)
        {
            if (e.type != 0 && !pools.Contains(e.type)) yield return $"enemy_data {e.id} has unknown type {e.type}";
            if (e.hp <= 0 || e.bullet_count <= 0 || e.bullet_damage <= 0 || e.shot_invert <= 0) yield return $"enemy_data {e.id} has a non-positive stat";
        }
        if (!enemies.Any(e => e.type == 0)) yield return "no aircraft row (type 0) in enemy_data";
        foreach (var p in Missing("enemy_data", [10011], CSVEnemy_data.GetEnemy_data)) yield return p;
        foreach (var p in Missing("enemy_skin", [1010], CSVEnemy_skin.GetEnemy_skin)) yield return p;
        // Highest value of each outfit enumeration, in column order.
        int[] max = [2, 3, 4, 7, 6, 3, 7, 6, 7, 3, 6];
        foreach (var s in All(CSVEnemy_skin.GetAllDic(false)))
            for (var i = 0; i < max.Length; i++)
            {
                // Column 0 holds the skin id, so entry i of max belongs to column i + 1; the first
                // bound, 2, applies to column 1. Reordering the table's columns means reordering
                // max as well.
                var value = s.ReadInt(i + 1);
                if (value < 0 || value > max[i]) yield return $"enemy_skin {s.skin_id} column {CSVEnemy_skin.Schema.Columns[i + 1].Name} = {value}";
            }
    }

    static IEnumerable<string> CheckTexts()
    {
        var talks = All(CSVTalk.GetAllDic(false));
        var ids = talks.Select(t => t.id).Distinct().Order().ToList();
        // Ids 1, 2, 4 are compared with 1, 2, 3 and fail, since the expected range is built from
        // the number of distinct ids.
        if (ids.Count == 0 || !ids.SequenceEqual(Enumerable.Range(1, ids.Count))) yield return "talk ids must run 1, 2, 3 ... without a gap";
        foreach (var id in ids)
        {
            var first = CSVTalk.GetTalk(id, 1);
            if (first == null || first.count < 1) { yield return $"talk {id} has no line 1 with a count"; continue; }
            foreach (var line in Enumerable.Range(1, first.count))
                if (CSVTalk.GetTalk(id, line) is not { talkid: >= 1 and <= 3, content.Length: > 0 }) yield return $"talk {id} line {line} is missing or has no speaker";
        }
        var levels = PlayableLevels.ToHashSet();
        foreach (var t in All(CSVTalk_level.GetAllDic(false)).Where(t => !levels.Contains(t.level))) yield return $"talk_level {t.level} is no playable level";
        foreach (var p in Missing("battle_dialogue", [1001], CSVBattle_dialogue.GetBattle_dialogue)) yield return p;
        if (CSVFail_tips.GetAllDic(false).Count == 0) yield return "fail_tips is empty";
        var pass = PassLevels.ToHashSet();
        var warnings = All(CSVLvstart_warning.GetAllDic(false));
        foreach (var w in warnings.Where(w => !pass.Contains(w.level_unlock))) yield return $"lvstart_warning {w.id} names no pass level";
        // One tip per level is the limit, so a second row for the same level_unlock is reported
        // once for the group.
        foreach (var g in warnings.GroupBy(w => w.level_unlock).Where(g => g.Count() > 1)) yield return $"two battle-start tips for level {g.Key}";
    }

    /// <summary>
    /// The keys become the theory's cases, so a check method that is not entered here never runs.
    /// </summary>
    static readonly Dictionary<string, Func<IEnumerable<string>>> checks = new()
    {
        ["maps"] = CheckMaps,
        ["levels"] = CheckLevels,
        ["difficulty"] = CheckDifficulty,
        ["settings"] = CheckSettings,
        ["economy"] = CheckEconomy,
        ["training"] = CheckTraining,
        ["audio"] = CheckAudio,
        ["guns"] = CheckGuns,
        ["crates"] = CheckCrates,
        ["enemies"] = CheckEnemies,
        ["texts"] = CheckTexts,
    };

    /// <summary>
    /// Hands out only the names; the test looks the delegate up again, which keeps the case data to
    /// plain strings that identify the failing check.
    /// </summary>
    public static TheoryData<string> Checks => new(checks.Keys);

    [Theory]
    [MemberData(nameof(Checks))]
    public void AuthoredTables_AreConsistent(string check)
    {
        // ToList drives the iterator to its end. It must happen before the log is examined,
        // because the lookups that write to the log run only during enumeration.
        var problems = checks[check]().ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // Comes second because an absent row also logs, and the problem line says more about it.
        // This assertion catches what no check reports itself, such as a row that fails to decode.
        Assert.True(Logs.Count == 0, string.Join("\n", Logs));
    }
}
