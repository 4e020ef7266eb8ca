/*
 * Passes application-wide events to a copy of the live list, so that handlers may add or remove
 * behaviours meanwhile, and closes the engine systems down.
 */
namespace RailStrike.Engine;

public sealed partial class Runtime
{
    bool quitDispatched;

    public void DispatchPause(bool pause)
    {
        foreach (var b in liveBehaviours.Copy()) Guard(b, "OnApplicationPause", () => b.OnApplicationPause(pause));
    }

    public void DispatchFocus(bool focus)
    {
        Application.IsFocused = focus;
        foreach (var b in liveBehaviours.Copy()) Guard(b, "OnApplicationFocus", () => b.OnApplicationFocus(focus));
    }

    /// <summary>Tells every live behaviour the application quits; once.</summary>
    public void DispatchQuit()
    {
        // Frame calls this whenever a quit is requested; the flag, set before the handlers run,
        // stops repeats and re-entry.
        if (quitDispatched) return;
        quitDispatched = true;
        Application.QuitRequested = true;
        foreach (var b in liveBehaviours.Copy()) Guard(b, "OnApplicationQuit", b.OnApplicationQuit);
    }

    public bool HasQuit => quitDispatched;

    public void Shutdown()
    {
        foreach (var s in systemArray) s.Shutdown();
        Application.IsPlaying = false;
    }
}
