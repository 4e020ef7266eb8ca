/*
 * Runs callbacks after a delay, driven by the per-frame UpdateEvent rather than by threads.
 * Registering builds the timer and, the first time in a runtime, the manager that listens to that
 * event; starting it stamps the clock and puts it in the manager's list. Each pass updates the
 * listed timers in order, then drops those that are done. Pausing, cancelling and completing only
 * set state on the timer, which the next pass acts on, so a timer advances only while it is listed
 * and the event fires.
 */
using RailStrike.Engine;

namespace Talmor.Common;

/// <summary>
/// A frame-driven timer: a completion action, an optional per-update action, looping, game or real time,
/// and an optional owner whose destruction ends it. Registered idle; runs once started.
/// </summary>
public sealed class Timer
{
    // The current runtime's timer list, made by the first Register.
    sealed class Slot { public TimerManager? Value; }
    static TimerManager? TimerMgrInstance
    {
        get => RuntimeState<Slot>.Current.Value;
        set => RuntimeState<Slot>.Current.Value = value;
    }

    public float duration { get; }
    public bool isLooped { get; set; }
    public bool isCompleted { get; private set; }
    public bool useRealTime { get; }

    Action? m_OnComplete;
    Action? m_OnUpdate;
    float m_StartTime;
    float m_LastUpdateTime;
    float? m_TimeElapsedBeforeCancel;
    float? m_TimeElapsedBeforePause;
    readonly Component? m_AutoDestroyOwner;
    readonly bool m_HasAutoDestroyOwner;
    // Listed in the manager: starting again re-stamps the timer instead of listing it twice.
    bool m_Listed;

    Timer(float duration, Action? onComplete, Action? onUpdate, bool isLooped, bool useRealTime, Component? owner)
    {
        this.duration = duration;
        m_OnComplete = onComplete;
        m_OnUpdate = onUpdate;
        this.isLooped = isLooped;
        this.useRealTime = useRealTime;
        m_AutoDestroyOwner = owner;
        m_HasAutoDestroyOwner = owner != null;
    }

    public bool isPaused => m_TimeElapsedBeforePause.HasValue;
    public bool isCancelled => m_TimeElapsedBeforeCancel.HasValue;
    /// <summary>
    /// The readonly reference can only turn null through the engine's own comparison for destroyed
    /// objects; the flag tells that apart from a timer that never had an owner.
    /// </summary>
    bool isOwnerDestroyed => m_HasAutoDestroyOwner && m_AutoDestroyOwner == null;
    public bool isDone => isCompleted || isCancelled || isOwnerDestroyed;

    public static Timer Register(float duration, Action? onComplete, Action? onUpdate = null,
        bool isLooped = false, bool useRealTime = false, Component? autoDestroyerOwner = null)
    {
        if (TimerMgrInstance == null)
        {
            var timers = new TimerManager();
            TimerMgrInstance = timers;
            Talmor.MonoBehaviourCallbackHooks.UpdateEvent.AddListener(timers.UpdateAllTimers);
        }
        return new Timer(duration, onComplete, onUpdate, isLooped, useRealTime, autoDestroyerOwner);
    }

    /// <summary>
    /// Start time, pause shift and due time are all measured on this one clock, which is fixed at
    /// construction.
    /// </summary>
    float Clock => useRealTime ? Time.realtimeSinceStartup : Time.time;

    /// <summary>
    /// Leaves the completed, cancelled and paused states alone, so a finished timer needs Restart
    /// to run again.
    /// </summary>
    public void Start()
    {
        m_StartTime = Clock;
        m_LastUpdateTime = m_StartTime;
        if (m_Listed) return;
        m_Listed = true;
        TimerMgrInstance?.Add(this);
    }

    public void Restart()
    {
        isCompleted = false;
        m_TimeElapsedBeforeCancel = null;
        m_TimeElapsedBeforePause = null;
        Start();
    }

    public void Cancel()
    {
        if (isDone) return;
        // Read before the pause value is cleared, so cancelling a paused timer keeps the time at
        // which it was paused.
        m_TimeElapsedBeforeCancel = GetTimeElapsed();
        m_TimeElapsedBeforePause = null;
    }

    public void Pause()
    {
        if (isPaused || isDone) return;
        m_TimeElapsedBeforePause = GetTimeElapsed();
    }

    public void Resume()
    {
        if (!isPaused || isDone) return;
        // No time correction is needed here, because Update has already moved the start time along
        // during the pause.
        m_TimeElapsedBeforePause = null;
    }

    public static void Cancel(Timer? timer) => timer?.Cancel();
    public static void Pause(Timer? timer) => timer?.Pause();
    public static void Resume(Timer? timer) => timer?.Resume();

    public static void CancelAllRegisteredTimers() => TimerMgrInstance?.CancelAll();
    public static void PauseAllRegisteredTimers() => TimerMgrInstance?.ForEach(t => t.Pause());
    public static void ResumeAllRegisteredTimers() => TimerMgrInstance?.ForEach(t => t.Resume());

    /// <summary>Timers waiting in the manager's list (tests and diagnostics).</summary>
    public static int ListedCount => TimerMgrInstance?.Count ?? 0;

    /// <summary>
    /// Capped at the duration: with duration 5 and start 10, clock 12 gives 2 and clock 16 gives 5.
    /// </summary>
    public float GetTimeElapsed()
    {
        if (isCompleted || Clock >= m_StartTime + duration) return duration;
        return m_TimeElapsedBeforeCancel ?? m_TimeElapsedBeforePause ?? Clock - m_StartTime;
    }

    public void ClearEvent()
    {
        m_OnComplete = null;
        m_OnUpdate = null;
    }

    void Update()
    {
        if (isDone) return;
        var now = Clock;
        if (isPaused)
        {
            // Shifts the start by the time spent paused: started at 10 for 5, paused at 12 and
            // resumed at 20, the start becomes 18 and the timer ends at 23.
            m_StartTime += now - m_LastUpdateTime;
            m_LastUpdateTime = now;
            return;
        }
        m_LastUpdateTime = now;
        m_OnUpdate?.Invoke();
        if (now >= m_StartTime + duration)
        {
            m_OnComplete?.Invoke();
            // Counts from this frame, not from the due time, so overshoot is dropped: a 1-second
            // loop due at 11 but reached at 11.2 is next due at 12.2.
            if (isLooped) m_StartTime = now;
            else isCompleted = true;
        }
    }

    sealed class TimerManager
    {
        readonly List<Timer> m_timers = new();

        public int Count => m_timers.Count;
        public void Add(Timer t) => m_timers.Add(t);
        /// <summary>
        /// Walks a copy, so the action may change the list.
        /// </summary>
        public void ForEach(Action<Timer> action) { foreach (var t in m_timers.ToArray()) action(t); }

        public void CancelAll()
        {
            // The listed mark must go with the list entry, or a later Start would return without
            // adding the timer.
            foreach (var t in m_timers) { t.Cancel(); t.m_Listed = false; }
            m_timers.Clear();
        }

        public void UpdateAllTimers()
        {
            // By index: a timer started by a completion action is updated in the same pass.
            for (var i = 0; i < m_timers.Count; i++) m_timers[i].Update();
            // Removal waits until the loop is over so that indexes stay valid during it.
            m_timers.RemoveAll(t =>
            {
                if (!t.isDone) return false;
                t.m_Listed = false;
                return true;
            });
        }
    }
}

public static class TimerExtention
{
    /// <summary>A timer owned by <paramref name="behaviour"/>: it ends when the behaviour is destroyed.</summary>
    public static Timer Register(this Behaviour behaviour, float duration, Action? onComplete, Action? onUpdate = null,
        bool isLooped = false, bool useRealTime = false) =>
        Timer.Register(duration, onComplete, onUpdate, isLooped, useRealTime, behaviour);
}
