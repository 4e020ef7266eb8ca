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
    /// Run when the loading window opens, before its first frame: reads ahead what the steps and the hub will
    /// need (the sound bank's files on a background task; the pools' and the hub's templates), so the steps
    /// after the wait are quick. It loads and builds nothing; the steps still do, in their order.
    /// </summary>
    public static Action Prefetch { get => S.Prefetch; set => S.Prefetch = value; }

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
        public Action Prefetch = () =>
        {
            RailStrike.Engine.Audio.AudioEngine.PrefetchBank(SoundBank);
            PoolManager.Instance?.ReadTemplates();
            var windows = UIManager.Instance;
            if (windows.TemplateExists(typeof(UIStart)) && windows.UIResources.TryGetValue(typeof(UIStart), out var hub)) Templates.Load(hub.Resources);
        };
    }

    static Steps S => RuntimeState<Steps>.Current;

    /// <summary>
    /// The table-bytes loader: the table path cut at its first '.', loaded as a resource; null when there
    /// is no such resource.
    /// </summary>
    public static byte[]? LoadTableBytes(string tablePath) => CSVHelper.LoadTableAsset(tablePath);
}
