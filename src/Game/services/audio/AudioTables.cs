using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>A "wwise" row as the audio layer needs it.</summary>
public sealed record WwiseSound(int id, string bank_name, string event_name, float unLoadTime);

/// <summary>A "wwise_state" or "wwise_switch" row: a group and the state set in it.</summary>
public sealed record WwiseGroupState(int id, string group, string state);

/// <summary>
/// Where the audio layer reads its five tables: the "wwise" tables by default. Each lookup answers null for
/// an id without a row; the layer then logs that id once and does nothing. Tests may put rows of their own.
/// </summary>
public static class AudioTables
{
    public static Func<int, WwiseSound?> Sound { get => S.Sound; set => S.Sound = value; }
    public static Func<int, WwiseGroupState?> State { get => S.State; set => S.State = value; }
    public static Func<int, WwiseGroupState?> Switch { get => S.Switch; set => S.Switch = value; }
    public static Func<int, string?> Rtpc { get => S.Rtpc; set => S.Rtpc = value; }
    public static Func<int, string?> AuxBus { get => S.AuxBus; set => S.AuxBus = value; }

    // The current runtime's lookups (the game's own tables to begin with; they log a missing row themselves)
    // and the missing ids already reported.
    sealed class Lookups
    {
        public Func<int, WwiseSound?> Sound;
        public Func<int, WwiseGroupState?> State;
        public Func<int, WwiseGroupState?> Switch;
        public Func<int, string?> Rtpc = id => CSVWwise_rtpc.GetWwise_rtpc(id)?.rtpc;
        public Func<int, string?> AuxBus = id => CSVWwise_auxbus.GetWwise_auxbus(id)?.ausbus;
        public readonly HashSet<string> reported = new();

        // A row is made into its record once: sounds are looked up several times a frame in battle.
        readonly Dictionary<int, WwiseSound?> sounds = new();
        readonly Dictionary<int, WwiseGroupState?> stateRows = new();
        readonly Dictionary<int, WwiseGroupState?> switchRows = new();

        public Lookups()
        {
            Sound = id => Remembered(sounds, id, ReadSound);
            State = id => Remembered(stateRows, id, ReadState);
            Switch = id => Remembered(switchRows, id, ReadSwitch);
        }

        static WwiseSound? ReadSound(int id) => CSVWwise.GetWwise(id) is { } r ? new WwiseSound(r.id, r.bank_name, r.event_name, r.unLoadTime) : null;
        static WwiseGroupState? ReadState(int id) => CSVWwise_state.GetWwise_state(id) is { } r ? new WwiseGroupState(r.id, r.group, r.state) : null;
        static WwiseGroupState? ReadSwitch(int id) => CSVWwise_switch.GetWwise_switch(id) is { } r ? new WwiseGroupState(r.id, r.group, r.state) : null;

        /// <summary>Makes the record of every row of the sound, state and switch tables now.</summary>
        public void Prepare()
        {
            foreach (var row in CSVWwise.GetAllDic(true).Values) if (row != null) Remembered(sounds, row.id, ReadSound);
            foreach (var row in CSVWwise_state.GetAllDic(true).Values) if (row != null) Remembered(stateRows, row.id, ReadState);
            foreach (var row in CSVWwise_switch.GetAllDic(true).Values) if (row != null) Remembered(switchRows, row.id, ReadSwitch);
        }

        static T? Remembered<T>(Dictionary<int, T?> seen, int id, Func<int, T?> read) where T : class
        {
            if (seen.TryGetValue(id, out var row)) return row;
            row = read(id);
            // A missing row is not remembered: a lookup before the tables are loaded must not stick.
            if (row != null) seen[id] = row;
            return row;
        }
    }

    static Lookups S => Talmor.Common.RuntimeState<Lookups>.Current;

    /// <summary>
    /// Reads every sound, state and switch row into its record ahead of play (while a battle loads), so the
    /// first shot or hit of a kind does not decode its row in the fight.
    /// </summary>
    public static void Prepare() => S.Prepare();

    /// <summary>The row of a sound id, logging a missing one once.</summary>
    public static WwiseSound? FindSound(int id) => Report(Sound(id), "wwise", id);
    public static WwiseGroupState? FindState(int id) => Report(State(id), "wwise_state", id);
    public static WwiseGroupState? FindSwitch(int id) => Report(Switch(id), "wwise_switch", id);
    public static string? FindRtpc(int id) => Report(Rtpc(id), "wwise_rtpc", id);
    public static string? FindAuxBus(int id) => Report(AuxBus(id), "wwise_auxbus", id);

    static T? Report<T>(T? row, string table, int id) where T : class
    {
        if (row == null) ReportOnce(table + ":" + id, $"audio: {table} has no row {id}; nothing is played for it");
        return row;
    }

    /// <summary>Logs a warning the first time its key is seen.</summary>
    public static void ReportOnce(string key, string message)
    {
        bool first;
        var reported = S.reported;
        lock (reported) first = reported.Add(key);
        if (first) Log.Warning(message);
    }

    /// <summary>Reports a sound id whose event could not be played (its bank or event is missing), once per id.</summary>
    public static void ReportUnplayed(WwiseSound row, string why) =>
        ReportOnce("unplayed:" + row.id, $"audio: sound {row.id} (\"{row.event_name}\" of bank \"{row.bank_name}\") plays nothing: {why}");
}
