using System.Collections;
using System.Numerics;
using RailStrike.Engine;
using Talmor.Common;

namespace RailStrike.Game;

// What the player does at path points: the listeners the player spawner builds from the level's point data.
public partial class FpsController
{
    public void PauseMove(float pauseTime) => m_navmeshMove?.Pause(pauseTime);

    /// <summary>Turns the body towards the current waypoint's direction.</summary>
    public void RotateToWaypointDirection()
    {
        if (m_rotateCoroutine != null) StopCoroutine(m_rotateCoroutine);
        m_rotateCoroutine = null;
        var target = WaypointYaw(CurrentWaypoint());
        if (target == null) return;
        m_rotateCoroutine = StartCoroutine(TurnTowards(target.Value, 3f, () => m_rotateCoroutine = null));
    }

    /// <summary>Turns the body towards the next waypoint's direction at <paramref name="rotateSpeed"/>.</summary>
    public void RotateToNextWaypointDirection(float rotateSpeed)
    {
        if (m_nextRotateCoroutine != null) StopCoroutine(m_nextRotateCoroutine);
        m_nextRotateCoroutine = null;
        var target = WaypointYaw(NextWaypoint());
        if (target == null) return;
        m_nextRotateCoroutine = StartCoroutine(TurnTowards(target.Value, rotateSpeed, () => m_nextRotateCoroutine = null));
    }

    /// <summary>Tweens the body towards the next waypoint's direction; a second call takes over from where the first got to.</summary>
    public void RotateToNextWaypointDirection(float time, Ease ease)
    {
        if (m_rotateTweener != null) m_rotateTweener.Kill();
        m_rotateTweener = null;
        var target = WaypointYaw(NextWaypoint());
        if (target == null) return;
        m_rotateTweener = transform.TweenRotate(Quat.ToEuler(target.Value), time).SetEase(ease).SetAutoKill(true);
    }

    IEnumerator TurnTowards(Quaternion target, float speed, Action done)
    {
        // Ends within a degree of the target, without a final snap.
        while (Quat.Angle(target, transform.rotation) > 1f)
        {
            transform.rotation = Quaternion.Slerp(transform.rotation, target, Mathf.Clamp01(Time.deltaTime * speed));
            yield return null;
        }
        done();
    }

    Transform? CurrentWaypoint()
    {
        var mover = m_navmeshMove;
        return mover?.pathContainer?.GetWaypoint(mover.currentPoint);
    }

    Transform? NextWaypoint()
    {
        var mover = m_navmeshMove;
        var path = mover?.pathContainer;
        if (mover == null || path == null) return null;
        var last = path.GetWaypointCount() - 1;
        return path.GetWaypoint(Math.Min(mover.currentPoint + 1, last));
    }

    /// <summary>The waypoint's facing reduced to its yaw.</summary>
    static Quaternion? WaypointYaw(Transform? waypoint)
    {
        if (waypoint == null) return null;
        var yaw = Quat.ToEuler(Quat.LookRotation(waypoint.forward, Vec3.Up)).Y;
        return Quat.Euler(0f, yaw, 0f);
    }

    public void NextGroup() => SpawnManager.Instance?.NextGroup();

    public void PrepareNextGroup()
    {
        PauseMove(0f);
        RotateToWaypointDirection();
        SpawnManager.Instance?.NextGroup();
    }

    public void SetBGMState(int eventID) => WAudioManager.Instance.SetState(eventID);

    public void PopDialogue(int id) => DialogueHUD.Instance?.PopDialogue(id);

    public void SetPathContainer(Talmor.Common.Path? path)
    {
        if (m_navmeshMove != null) m_navmeshMove.pathContainer = path;
    }

    /// <summary>Appends a waypoint event (or an empty slot that keeps the indices aligned).</summary>
    public void SetPathEvent(WaypointEvent? pathEvent) => m_navmeshMove?.events.Add(pathEvent);

    public void SetUpdateRotation(bool value)
    {
        if (m_agent != null) m_agent.updateRotation = value;
    }
}
