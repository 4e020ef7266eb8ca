using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>
/// The one object that hears, kept for the whole run. In battle it is glued to the main camera each frame
/// so positional sounds are heard from the player's eyes; elsewhere it stays where it was last put.
/// It also drives the bank unload sweep, being the one audio object that lives from loading to quit.
/// </summary>
public sealed class WwiseAudioListenerGo : Behaviour
{
    public bool UpdateTransform;
    // The current runtime's listener object and camera source.
    sealed class State
    {
        public WwiseAudioListenerGo? current;
        public Func<Camera?> mainCamera = BattleCamera;
    }

    static State S => Talmor.Common.RuntimeState<State>.Current;

    /// <summary>The battle camera the listener follows, or null when there is none (no camera manager in the scene).</summary>
    public static Func<Camera?> MainCamera { get => S.mainCamera; set => S.mainCamera = value; }

    static Camera? BattleCamera() => CameraManager.Instance is { } manager && manager ? manager.MainCamera : null;

    public static WwiseAudioListenerGo Current
    {
        get
        {
            var state = S;
            if (!state.current)
            {
                var go = new GameObject("[WwiseAudioListenerGO]");
                state.current = go.AddComponent<WwiseAudioListenerGo>();
                DontDestroyOnLoad(go);
            }
            return state.current!;
        }
    }

    /// <summary>Registers this object as the listener (and gives it its emitter).</summary>
    public void SetAudioListener() => WAudioManager.Instance.SetListener(gameObject);

    protected override void Update()
    {
        if (UpdateTransform && MainCamera() is { } cam && cam)
            transform.SetPositionAndRotation(cam.transform.position, cam.transform.rotation);
        WAudioManager.Instance.OnUpdateUnLoadByTime(Time.unscaledDeltaTime);
    }
}
