using System.Collections;
using RailStrike.Engine;
using Talmor.Common;

/// <summary>Waits as routines on a component; each ends when the component's object is deactivated or destroyed.</summary>
public static class MonoBehaviourExtensions
{
    /// <summary>Runs <paramref name="action"/> after <paramref name="time"/> game seconds; at once (no routine) when the time is 0 or less.</summary>
    public static Coroutine? Delay(this Behaviour behaviour, float time, Action? action)
    {
        if (time <= 0f)
        {
            action?.Invoke();
            return null;
        }
        return behaviour.StartCoroutine(DelayRoutine(time, action));
    }

    /// <summary>Runs <paramref name="action"/> every <paramref name="time"/> game seconds, for ever.</summary>
    public static Coroutine Loop(this Behaviour behaviour, float time, Action action) =>
        behaviour.StartCoroutine(LoopRoutine(time, action));

    /// <summary>From the next frame on, calls <paramref name="func"/> once a frame until it answers true.</summary>
    public static Coroutine Frame(this Behaviour behaviour, Func<bool> func) =>
        behaviour.StartCoroutine(FrameRoutine(func));

    public static void MapAllComponent<T>(this Behaviour behaviour, Action<T> action) where T : class =>
        behaviour.gameObject.MapAllComponent(action);

    static IEnumerator DelayRoutine(float time, Action? action)
    {
        yield return new WaitForSeconds(time);
        action?.Invoke();
    }

    static IEnumerator LoopRoutine(float time, Action action)
    {
        // One wait for the whole loop: a wait starts counting each time it is yielded.
        var wait = new WaitForSeconds(time);
        while (true)
        {
            yield return wait;
            action();
        }
    }

    static IEnumerator FrameRoutine(Func<bool> func)
    {
        yield return null;
        while (!func()) yield return null;
    }
}

/// <summary>An empty component that hosts delayed actions on an object.</summary>
public sealed class DelayAction : Behaviour
{
    public Coroutine? Run(float time, Action? action) => this.Delay(time, action);

    /// <summary>Delays on <paramref name="target"/>'s host component (added once) and answers it.</summary>
    public static DelayAction Run(GameObject target, float time, Action? action)
    {
        var host = target.AddComponentOnce<DelayAction>();
        host.Run(time, action);
        return host;
    }
}

namespace Talmor
{
    /// <summary>A scene singleton on which plain objects can start routines.</summary>
    public sealed class CoroutineRunner : MonoSingleton<CoroutineRunner>
    {
        /// <summary>Starts <paramref name="routine"/> on the registered runner while the game is running; otherwise null.</summary>
        public static Coroutine? Run(IEnumerator routine)
        {
            if (!Application.IsPlaying || !InstanceExists) return null;
            return Instance!.StartCoroutine(routine);
        }
    }
}
