using RailStrike.Engine;
using Talmor.Common;

namespace RailStrike.Game;

/// <summary>
/// The work of each start-up loading step, kept apart from the procedure so the table reader, the save
/// file, the audio layer and the pools plug in here without touching the order or the progress bar.
/// Each default does what can be done today and logs the rest.
/// </summary>
public static class LoadingSteps
{
    /// <summary>Installs the table-bytes loader for the table reader.</summary>
    public static Action InstallTableLoader { get => S.InstallTableLoader; set => S.InstallTableLoader = value; }
    /// <summary>Loads the save file into the player data.</summary>
    public static Action LoadSave { get => S.LoadSave; set => S.LoadSave = value; }
    /// <summary>After <see cref="LoadSave"/> failed: a new player's data, the unreadable file kept as a backup.</summary>
    public static Action<Exception> LoadSaveFailed { get => S.LoadSaveFailed; set => S.LoadSaveFailed = value; }
    /// <summary>Loads the sound bank "Game_Sound", registers the listener and makes the UI camera the music source.</summary>
    public static Action LoadSound { get => S.LoadSound; set => S.LoadSound = value; }
    /// <summary>Builds the object pools.</summary>
    public static Action CreatePools { get => S.CreatePools; set => S.CreatePools = value; }
    /// <summary>The SDK's enter-game step.</summary>
    public static Action EnterGame { get => S.EnterGame; set => S.EnterGame = value; }
    /// <summary>
    /// What the loading window reads ahead while it waits, as pieces that the procedure runs a few at a time
    /// each frame of the wait (none before the window's first frame, which would only hold that frame up): the
    /// sound bank's files on a background task, then the pools' templates, then the hub's, the templates it
    /// places first. So the steps after the wait and the hub's first frame are quick. It loads and builds
    /// nothing; the steps still do, in their order, and read for themselves what was not read ahead.
    /// </summary>
    public static Func<IEnumerable<Action>> Prefetch { get => S.Prefetch; set => S.Prefetch = value; }

    public const string SoundBank = "Game_Sound";

    // The current runtime's steps; a new runtime starts with the defaults.
    sealed class Steps
    {
        public Action InstallTableLoader = () => CSVHelper.loadBytes = LoadTableBytes;
        public Action LoadSave = () => SaveFree.Instance.Load();
        public Action<Exception> LoadSaveFailed = e => SaveFree.Instance.RecoverFromUnreadableSave(e);
        public Action LoadSound = () =>
        {
            WAudioManager.Instance.LoadBank(SoundBank, false, false, false);
            WwiseAudioListenerGo.Current.SetAudioListener();
            WAudioManager.Instance.SetBGMSource(UIManager.Instance.UICamera?.gameObject);
        };
        public Action CreatePools = () =>
        {
            if (PoolManager.Instance is { } pools) pools.CreatePools();
            else Log.Warning("LoadingSteps: no PoolManager in the scene; no pools built");
        };
        public Action EnterGame = () => SDKManager.Instance.EnterGame();
        public Func<IEnumerable<Action>> Prefetch = ReadAhead;
    }

    static IEnumerable<Action> ReadAhead()
    {
        yield return () => RailStrike.Engine.Audio.AudioEngine.PrefetchBank(SoundBank);
        if (PoolManager.Instance is { } pools)
            foreach (var path in pools.TemplatePaths()) yield return () => Templates.Load(path);
        var windows = UIManager.Instance;
        if (!windows.TemplateExists(typeof(UIStart)) || !windows.UIResources.TryGetValue(typeof(UIStart), out var hub)) yield break;
        foreach (var part in Templates.Placed(hub.Resources)) yield return () => Templates.Load(part);
        yield return () => Templates.Load(hub.Resources);
    }

    static Steps S => RuntimeState<Steps>.Current;

    /// <summary>
    /// The table-bytes loader: the table path cut at its first '.', loaded as a resource; null when there
    /// is no such resource.
    /// </summary>
    public static byte[]? LoadTableBytes(string tablePath) => CSVHelper.LoadTableAsset(tablePath);
}
