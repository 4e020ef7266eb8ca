using System.Collections;
using RailStrike.Engine;
using RailStrike.Game;

namespace Talmor.Common;

/// <summary>One waypoint's event: its listeners run in the order they were added.</summary>
public sealed class WaypointEvent
{
    readonly List<Action> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener) => listeners.Add(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        foreach (var l in listeners.ToArray()) l();
    }
}

/// <summary>
/// Carries its object along a <see cref="Path"/> with the navigation agent beside it, waypoint by waypoint,
/// firing each waypoint's event on arrival. A start places the object on the start point with the agent
/// stopped; the ride begins when someone calls <see cref="Resume"/>.
/// </summary>
public class NavmeshMove : Behaviour
{
    public bool onStart;
    public Path? pathContainer;
    public bool moveToPath;
    public bool reverse;
    public int startPoint;
    public int currentPoint;
    public bool updateRotation = true;
    public List<WaypointEvent?> events = new();
    [NonSerialized] public Transform[] waypoints = [];
    [NonSerialized] public NavMeshAgent? agent;
    [NonSerialized] public bool waiting;

    Coroutine? m_autoResume;
    static readonly WaitForEndOfFrame s_endOfFrame = new();

    /// <summary>True once the last waypoint's event has fired.</summary>
    public bool Finished { get; private set; }

    protected override void Awake()
    {
        agent = GetComponent<NavMeshAgent>();
        // Standing still until told otherwise.
        if (agent != null && agent.isActiveAndEnabled && agent.isOnNavMesh) agent.SetDestination(transform.position);
    }

    protected override void Start()
    {
        if (onStart) StartMove();
    }

    public void StartMove()
    {
        if (pathContainer == null)
        {
            Log.Warning(name + " has no path! Please set Path Container.");
            return;
        }
        var count = pathContainer.GetWaypointCount();
        waypoints = new Transform[count];
        for (var i = 0; i < count; i++) waypoints[i] = pathContainer.GetWaypoint(i)!;
        if (count == 0) return;
        startPoint = Math.Clamp(startPoint, 0, count - 1);
        if (reverse)
        {
            Array.Reverse(waypoints);
            currentPoint = count - 1 - startPoint;
        }
        else currentPoint = startPoint;
        while (events.Count < count) events.Add(new WaypointEvent());
        Finished = false;
        // A reversed start fires the start point's own event: currentPoint maps back to it.
        OnWaypointChange(currentPoint);
        Stop();
        StartCoroutine(MoveRoutine());
    }

    IEnumerator MoveRoutine()
    {
        if (agent != null)
        {
            agent.isStopped = false;
            agent.updateRotation = updateRotation;
        }
        if (moveToPath)
        {
            moveToPath = false;
            agent?.SetDestination(waypoints[currentPoint].position);
            yield return WaitForArrival();
            StartCoroutine(NextWaypoint());
        }
        else
        {
            moveToPath = false;
            GoToWaypoint(startPoint);
        }
    }

    IEnumerator NextWaypoint()
    {
        while (waiting) yield return null;
        currentPoint = Math.Min(currentPoint + 1, waypoints.Length - 1);
        agent?.SetDestination(waypoints[currentPoint].position);
        yield return WaitForArrival();
        OnWaypointChange(currentPoint);
        yield return s_endOfFrame;
        if (currentPoint != waypoints.Length - 1 && currentPoint != 0) StartCoroutine(NextWaypoint());
        else if (currentPoint == waypoints.Length - 1) Finished = true;
    }

    IEnumerator WaitForArrival()
    {
        yield return s_endOfFrame;
        while (agent != null && agent.pathPending) yield return null;
        yield return s_endOfFrame;
        var remaining = agent?.remainingDistance ?? 0f;
        // Each check uses the distance read on the frame before, as the agent reports it after moving.
        while (!Arrived(remaining))
        {
            remaining = agent?.remainingDistance ?? 0f;
            yield return null;
        }
    }

    bool Arrived(float remaining)
    {
        if (agent == null) return true;
        return float.IsFinite(remaining) && remaining - agent.stoppingDistance <= float.Epsilon
            && agent.pathStatus == NavMeshPathStatus.PathComplete;
    }

    void OnWaypointChange(int index)
    {
        if (PlayerData.Instance.CurrenPassLevelID == 1001) DroviAnalytics.AnalysisInLevel1001(index);
        if (reverse) index = waypoints.Length - 1 - index;
        if (index >= 0 && index < events.Count) events[index]?.Invoke();
    }

    /// <summary>Stops every routine of the mover (a pause's auto-resume too) and the agent; the agent keeps its path.</summary>
    public void Stop()
    {
        StopAllCoroutines();
        m_autoResume = null;
        if (agent != null && agent.enabled) agent.isStopped = true;
    }

    /// <summary>Holds the ride; above 0 seconds of game time it goes on by itself, else it waits for <see cref="Resume"/>.</summary>
    public void Pause(float seconds)
    {
        StopAutoResume();
        waiting = true;
        if (agent != null) agent.isStopped = true;
        if (seconds > 0f) m_autoResume = StartCoroutine(AutoResume(seconds));
    }

    IEnumerator AutoResume(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        m_autoResume = null;
        Resume();
    }

    public void Resume()
    {
        StopAutoResume();
        waiting = false;
        if (agent != null) agent.isStopped = false;
    }

    void StopAutoResume()
    {
        if (m_autoResume == null) return;
        StopCoroutine(m_autoResume);
        m_autoResume = null;
    }

    public void GoToWaypoint(int index)
    {
        if (reverse) index = waypoints.Length - 1 - index;
        Stop();
        currentPoint = index;
        agent?.Warp(waypoints[index].position);
        if (agent == null) transform.position = waypoints[index].position;
        StartCoroutine(NextWaypoint());
    }

    public void Reverse()
    {
        var forward = !reverse;
        reverse = !reverse;
        startPoint = forward ? currentPoint - 1 : waypoints.Length - currentPoint;
        moveToPath = true;
        StartMove();
    }

    public void SetPath(Path newPath)
    {
        Stop();
        pathContainer = newPath;
        StartMove();
    }

    public void ResetToStart()
    {
        Stop();
        currentPoint = 0;
        var first = pathContainer?.GetWaypoint(0);
        if (first != null) agent?.Warp(first.position);
    }

    public void ChangeSpeed(float value)
    {
        if (agent != null) agent.speed = value;
    }

    public void SetUpdateRotation(bool value)
    {
        if (agent != null) agent.updateRotation = value;
    }

    public void EnableBehaviour()
    {
        if (agent != null) agent.enabled = true;
        StartMove();
    }

    public void DisableBehaviour()
    {
        Stop();
        if (agent != null) agent.enabled = false;
    }

    /// <summary>Fires the last waypoint's event, then walks on; nothing starts it.</summary>
    public IEnumerator ReachedEnd()
    {
        OnWaypointChange(waypoints.Length - 1);
        yield return StartCoroutine(NextWaypoint());
    }
}
