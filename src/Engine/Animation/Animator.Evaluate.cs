using System.Numerics;
using System.Reflection;

namespace RailStrike.Engine;

public sealed partial class Animator
{
    /// <summary>Advances the animator by <paramref name="deltaTime"/> seconds (before its speed) and poses the rig.
    /// The engine calls it every frame; tests and tools may call it by hand.</summary>
    public void Update(float deltaTime)
    {
        if (controller == null || destroyed) return;
        var dt = deltaTime * speed;
        for (var i = 0; i < runs.Length; i++) EvaluateLayer(i, runs[i], dt);
        ApplyPose();
        ApplyUi();
    }

    // ---------------- interface clips ----------------

    Vector2? uiBasePosition;
    Vector2 uiOffset;

    /// <summary>Lays the base layer's interface clip (blended into the next state's during a transition) on the element.</summary>
    void ApplyUi()
    {
        if (runs.Length == 0) return;
        var r = runs[0];
        var states = controller!.layers[0].states;
        var a = states[r.cur];
        var b = r.next >= 0 ? states[r.next] : null;
        if (a.ui == null && b?.ui == null) return;
        var blend = b == null ? 0f : Mathf.Clamp01(r.transElapsed / MathF.Max(1e-6f, r.transDuration));
        var ta = PoseTime(a, r.time);
        var tb = b == null ? 0f : PoseTime(b, r.nextTime);
        float? Mix(Func<UiClip, float, float?> f)
        {
            var va = a.ui == null ? null : f(a.ui, ta);
            var vb = b?.ui == null ? null : f(b.ui!, tb);
            if (va == null) return vb;
            if (vb == null || blend <= 0f) return va;
            return va + (vb - va) * blend;
        }
        if (Mix((c, t) => c.Scale(t)) is { } s)
        {
            var cur = transform.localScale;
            transform.localScale = new Vector3(s, s, cur.Z);
        }
        if (Mix((c, t) => c.Alpha(t)) is { } alpha && gameObject.GetComponent<UI.CanvasGroup>() is { } group) group.alpha = alpha;
        var ox = Mix((c, t) => c.X(t));
        var oy = Mix((c, t) => c.Y(t));
        if ((ox != null || oy != null) && gameObject.GetComponent<UI.RectTransform>() is { } rt)
        {
            // The offset moves the element away from where it was authored (or last moved by other code).
            var basePos = uiBasePosition is { } bp && rt.anchoredPosition == bp + uiOffset ? bp : rt.anchoredPosition - (uiBasePosition == null ? Vector2.Zero : Vector2.Zero);
            uiBasePosition = basePos;
            uiOffset = new Vector2(ox ?? 0f, oy ?? 0f);
            rt.anchoredPosition = basePos + uiOffset;
        }
    }

    void EvaluateLayer(int layer, LayerRun r, float dt)
    {
        var states = controller!.layers[layer].states;
        var version = r.version;

        var fromState = states[r.cur];
        var prev = r.time;
        if (!Advance(layer, r, r.cur, ref r.time, ref r.enterPending, dt, version)) return;

        if (r.next >= 0)
        {
            if (!Advance(layer, r, r.next, ref r.nextTime, ref r.nextEnterPending, dt, version)) return;
            r.transElapsed += MathF.Abs(dt);
            if (r.transElapsed >= r.transDuration) { CompleteTransition(layer, r); return; }
        }

        CallUpdate(layer, r, r.cur, r.time);
        if (r.next >= 0) CallUpdate(layer, r, r.next, r.nextTime);
        if (r.version != version || r.next >= 0) return;

        var tr = PickTransition(controller.layers[layer], r, prev);
        if (tr == null) return;
        ConsumeTriggers(tr);
        var seconds = tr.fixedDuration ? tr.duration : tr.duration * fromState.length;
        StartTransition(layer, r, tr.target, tr.offset, seconds);
    }

    /// <summary>Enters (on the first evaluation) and moves one playing state, firing the events it passes.
    /// False when an event or state behaviour switched the layer meanwhile: the rest of this pass is void.</summary>
    bool Advance(int layer, LayerRun r, int state, ref float time, ref bool enterPending, float dt, int version)
    {
        var s = controller!.layers[layer].states[state];
        var first = enterPending;
        if (enterPending)
        {
            enterPending = false;
            CallEnter(layer, r, state, time);
            if (r.version != version) return false;
        }
        var prev = time;
        time += dt * StateSpeed(s) / s.length;
        FireEvents(s, prev, time, first);
        return r.version == version;
    }

    AnimatorTransition? PickTransition(AnimatorLayer layer, LayerRun r, float prev)
    {
        foreach (var tr in layer.anyStateTransitions)
        {
            if (tr.target == r.cur && !tr.canTransitionToSelf) continue;
            if (tr.conditions.Count > 0 && ConditionsHold(tr)) return tr;
        }
        var state = layer.states[r.cur];
        foreach (var tr in state.transitions)
        {
            if (!tr.hasExitTime && tr.conditions.Count == 0) continue; // such a transition could never wait for anything
            if (tr.hasExitTime && !ExitReached(state, tr.exitTime, prev, r.time)) continue;
            if (ConditionsHold(tr)) return tr;
        }
        return null;
    }

    /// <summary>A non-looping state's exit stays open once reached. A looping state offers it when its time passes
    /// the exit time, then once in every later pass at the same fraction (exit time 1: at each pass's end).</summary>
    static bool ExitReached(AnimatorState s, float exit, float prev, float now)
    {
        if (now < exit) return false;
        if (!s.loop) return true;
        if (prev < exit) return true;
        var f = exit - MathF.Floor(exit);
        return MathF.Floor(now - f) > MathF.Floor(prev - f);
    }

    bool ConditionsHold(AnimatorTransition tr)
    {
        foreach (var c in tr.conditions)
        {
            var p = controller!.parameters[c.index];
            var ok = p.type switch
            {
                AnimatorControllerParameterType.Float => c.mode switch
                {
                    AnimatorConditionMode.Greater => values[c.index].value > c.threshold,
                    AnimatorConditionMode.Less => values[c.index].value < c.threshold,
                    _ => false,
                },
                AnimatorControllerParameterType.Int => c.mode switch
                {
                    AnimatorConditionMode.Greater => values[c.index].integer > c.threshold,
                    AnimatorConditionMode.Less => values[c.index].integer < c.threshold,
                    AnimatorConditionMode.Equals => values[c.index].integer == (int)c.threshold,
                    AnimatorConditionMode.NotEqual => values[c.index].integer != (int)c.threshold,
                    _ => false,
                },
                _ => c.mode == AnimatorConditionMode.IfNot ? !values[c.index].flag : values[c.index].flag,
            };
            if (!ok) return false;
        }
        return true;
    }

    void ConsumeTriggers(AnimatorTransition tr)
    {
        foreach (var c in tr.conditions)
            if (controller!.parameters[c.index].type == AnimatorControllerParameterType.Trigger) values[c.index].flag = false;
    }

    void StartTransition(int layer, LayerRun r, int target, float offset, float seconds)
    {
        if (seconds <= 0f)
        {
            Enter(layer, r, target, offset);
            return;
        }
        r.version++;
        r.next = target;
        r.nextTime = offset;
        r.nextEnterPending = true;
        r.transElapsed = 0f;
        r.transDuration = seconds;
    }

    void CompleteTransition(int layer, LayerRun r)
    {
        var old = r.cur;
        var oldTime = r.time;
        r.version++;
        r.cur = r.next;
        r.time = r.nextTime;
        r.next = -1;
        CallExit(layer, r, old, oldTime);
    }

    /// <summary>Drops a running blend: the state being blended in is left without becoming current.</summary>
    void EndTransition(int layer, LayerRun r)
    {
        if (r.next < 0) return;
        var n = r.next;
        r.next = -1;
        r.version++;
        if (!r.nextEnterPending) CallExit(layer, r, n, r.nextTime);
    }

    void Enter(int layer, LayerRun r, int index, float time)
    {
        var old = r.cur;
        var oldTime = r.time;
        var wasEntered = !r.enterPending;
        r.version++;
        r.cur = index;
        r.time = time;
        r.enterPending = true;
        if (wasEntered) CallExit(layer, r, old, oldTime);
    }

    // ---------------- events ----------------

    void FireEvents(AnimatorState s, float prev, float now, bool first)
    {
        if (!fireEvents || s.events.Count == 0 || now < prev) return;
        if (!s.loop)
        {
            foreach (var e in s.events)
                if ((e.time > prev || (first && e.time >= prev)) && e.time <= now) Send(e);
            return;
        }
        // A looping state repeats its events every pass, also when one frame spans several passes.
        var startPass = (int)MathF.Floor(prev);
        var endPass = Math.Min((int)MathF.Floor(now), startPass + 64);
        for (var k = startPass; k <= endPass; k++)
            foreach (var e in s.events)
            {
                var t = k + e.time;
                if ((t > prev || (first && t >= prev)) && t <= now) Send(e);
            }
    }

    void Send(AnimatorEvent e)
    {
        var receivers = 0;
        // The receivers as they were when the event fired (a handler may add or remove components); a reused list.
        var list = sendBuffers.Count > 0 ? sendBuffers.Pop() : new List<Behaviour>();
        gameObject.GetComponents(list);
        foreach (var b in list)
        {
            if (!b.isActiveAndEnabled && !ReferenceEquals(b, this)) continue;
            var target = EventMethods.Find(b.GetType(), e.function, e.argument);
            if (target == null) continue;
            receivers++;
            var m = target.Value.method;
            try
            {
                m.Invoke(b, target.Value.argType == null ? null : e.Arguments(target.Value.argType));
            }
            catch (TargetInvocationException ex)
            {
                Log.Exception(ex.InnerException ?? ex, $"animation event {e.function} on \"{name}\"");
            }
        }
        list.Clear();
        sendBuffers.Push(list);
        if (receivers == 0) WarnOnce($"animation event \"{e.function}\" of \"{name}\" has no receiver");
    }

    /// <summary>
    /// Looks up, for every event of the controller, the receiving method of each behaviour on this object,
    /// so the reflection runs while the character wakes, or earlier while a battle loads (the lookups are
    /// kept for the process), and not when the event first fires.
    /// </summary>
    public void FindEventReceivers()
    {
        // Before waking, the controller named by path (loads are kept) stands for the one the animator will play.
        var played = controller ?? (string.IsNullOrEmpty(controllerPath) ? null : AnimatorController.Load(controllerPath));
        if (played == null) return;
        var list = sendBuffers.Count > 0 ? sendBuffers.Pop() : new List<Behaviour>();
        gameObject.GetComponents(list);
        foreach (var layer in played.layers)
            foreach (var state in layer.states)
                foreach (var e in state.events)
                    foreach (var b in list)
                        if (EventMethods.Find(b.GetType(), e.function, e.argument) is { argType: { } t }) e.Arguments(t);
        list.Clear();
        sendBuffers.Push(list);
    }

    internal static object? Argument(AnimatorEvent e, Type t)
    {
        if (t == typeof(int)) return e.argument == AnimationEventArgument.Float ? (int)e.floatParameter : e.intParameter;
        if (t == typeof(float)) return e.argument == AnimationEventArgument.Int ? e.intParameter : e.floatParameter;
        if (t == typeof(string)) return e.stringParameter ?? "";
        return e.argument switch
        {
            AnimationEventArgument.Int => e.intParameter,
            AnimationEventArgument.Float => e.floatParameter,
            AnimationEventArgument.String => e.stringParameter,
            _ => null,
        };
    }

    /// <summary>Event receivers by (class, method), looked up once.</summary>
    [ThreadStatic] static Stack<List<Behaviour>>? sendBufferStack;
    static Stack<List<Behaviour>> sendBuffers => sendBufferStack ??= new();

    static class EventMethods
    {
        static readonly Dictionary<(Type, string, AnimationEventArgument), (MethodInfo method, Type? argType)?> cache = new();

        /// <summary>The receiving method and the type of its one parameter (null for none), looked up once per type.</summary>
        public static (MethodInfo method, Type? argType)? Find(Type t, string name, AnimationEventArgument arg)
        {
            lock (cache)
            {
                if (cache.TryGetValue((t, name, arg), out var hit)) return hit;
                var m = Pick(t, name, arg);
                hit = m == null ? null : (m, m.GetParameters() is [var p] ? p.ParameterType : null);
                cache[(t, name, arg)] = hit;
                return hit;
            }
        }

        static MethodInfo? Pick(Type t, string name, AnimationEventArgument arg)
        {
            var preferred = arg switch
            {
                AnimationEventArgument.Int => typeof(int),
                AnimationEventArgument.Float => typeof(float),
                AnimationEventArgument.String => typeof(string),
                _ => null,
            };
            MethodInfo? none = null, any = null, other = null;
            for (var cur = t; cur != null && cur != typeof(object); cur = cur.BaseType)
                foreach (var m in cur.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != name || m.IsGenericMethodDefinition) continue;
                    var ps = m.GetParameters();
                    if (ps.Length == 0) none ??= m;
                    else if (ps.Length == 1)
                    {
                        var pt = ps[0].ParameterType;
                        if (pt == preferred) return m;
                        if (pt == typeof(object)) any ??= m;
                        else if (pt == typeof(int) || pt == typeof(float) || pt == typeof(string)) other ??= m;
                    }
                }
            return arg == AnimationEventArgument.None ? none ?? any ?? other : any ?? none ?? other;
        }
    }

    // ---------------- state behaviours ----------------

    StateMachineBehaviour[] Behaviours(int layer, LayerRun r, int state)
    {
        var made = r.behaviours[state];
        if (made != null) return made;
        var defs = controller!.layers[layer].states[state].behaviours;
        var list = new List<StateMachineBehaviour>();
        foreach (var d in defs)
        {
            try
            {
                var b = (StateMachineBehaviour)Activator.CreateInstance(d.type)!;
                if (d.fields is { } f)
                    foreach (var p in f.EnumerateObject())
                    {
                        var fi = AuthoredTypes.FindField(d.type, p.Name) ?? throw new FormatException($"{d.type.Name} has no field \"{p.Name}\"");
                        fi.SetValue(b, AnimatorController.Values.Read(fi.FieldType, p.Value, p.Name));
                    }
                list.Add(b);
            }
            catch (Exception e) when (e is FormatException or MissingMethodException or TargetInvocationException)
            {
                Log.Error($"animator controller \"{controller.assetPath}\", state \"{controller.layers[layer].states[state].name}\": behaviour {d.type.Name}: {e.Message}");
            }
        }
        return r.behaviours[state] = list.ToArray();
    }

    enum Phase { Enter, Update, Exit }

    void CallEnter(int layer, LayerRun r, int state, float time) => Call(Phase.Enter, layer, r, state, time);
    void CallUpdate(int layer, LayerRun r, int state, float time) => Call(Phase.Update, layer, r, state, time);
    void CallExit(int layer, LayerRun r, int state, float time) => Call(Phase.Exit, layer, r, state, time);

    void Call(Phase phase, int layer, LayerRun r, int state, float time)
    {
        var list = Behaviours(layer, r, state);
        if (list.Length == 0) return;
        var info = Info(layer, state, time);
        foreach (var b in list)
        {
            try
            {
                switch (phase)
                {
                    case Phase.Enter: b.OnStateEnter(this, info, layer); break;
                    case Phase.Update: b.OnStateUpdate(this, info, layer); break;
                    default: b.OnStateExit(this, info, layer); break;
                }
            }
            catch (Exception e) { Log.Exception(e, $"{b.GetType().Name}.OnState{phase} on animator \"{name}\""); }
        }
    }

    // ---------------- pose ----------------

    void ApplyPose()
    {
        var rig = Rig;
        if (rig == null || rig.BoneCount == 0) return;
        rig.BeginPose();
        for (var i = 0; i < runs.Length; i++)
        {
            var r = runs[i];
            var w = i == 0 ? 1f : r.weight;
            if (w <= 0f) continue;
            var states = controller!.layers[i].states;
            var a = states[r.cur];
            var b = r.next >= 0 ? states[r.next] : null;
            var blend = b == null ? 0f : Mathf.Clamp01(r.transElapsed / r.transDuration);
            BlendLayer(rig, r, r.cur, a.pose, PoseTime(a, r.time), r.next, b?.pose, b == null ? 0f : PoseTime(b, r.nextTime), blend, w);
        }
        rig.EndPose();
    }

    static float PoseTime(AnimatorState s, float t) => s.loop ? t - MathF.Floor(t) : Mathf.Clamp01(t);

    /// <summary>Lays one layer over the lower ones. A bone named by the current clip takes its value, blended
    /// toward the next clip's (or toward what lies below when the next clip does not name it); a bone named only
    /// by the next clip blends in from below. The result is laid over the lower layers by the layer weight.</summary>
    static void BlendLayer(PoseRig rig, LayerRun r, int sa, PoseClip? a, float ta, int sb, PoseClip? b, float tb, float blend, float weight)
    {
        if (a != null)
        {
            var map = a.BonesIn(rig.Layout);
            for (var k = 0; k < a.tracks.Count; k++)
            {
                var bone = map[k];
                if (bone < 0) continue;
                a.tracks[k].Sample(ta, out var rot, out var off);
                var below = rig.Current(bone);
                var belowOff = rig.CurrentOffset(bone);
                if (blend > 0f)
                {
                    var j = b == null ? -1 : IndexOfTrack(b, a.tracks[k].bone);
                    Quaternion orot = below; var ooff = belowOff;
                    if (j >= 0) b!.tracks[j].Sample(tb, out orot, out ooff);
                    rot = Quat.Slerp(rot, orot, blend);
                    off = Vector3.Lerp(off, ooff, blend);
                }
                rig.Set(bone, Quat.Slerp(below, rot, weight), Vector3.Lerp(belowOff, off, weight));
            }
        }
        if (b != null && blend > 0f)
        {
            var map = b.BonesIn(rig.Layout);
            for (var k = 0; k < b.tracks.Count; k++)
            {
                var bone = map[k];
                if (bone < 0 || (a != null && IndexOfTrack(a, b.tracks[k].bone) >= 0)) continue;
                b.tracks[k].Sample(tb, out var rot, out var off);
                var below = rig.Current(bone);
                var belowOff = rig.CurrentOffset(bone);
                var s = blend * weight;
                rig.Set(bone, Quat.Slerp(below, rot, s), Vector3.Lerp(belowOff, off, s));
            }
        }
    }

    static int IndexOfTrack(PoseClip c, string bone)
    {
        for (var i = 0; i < c.tracks.Count; i++)
            if (c.tracks[i].bone == bone) return i;
        return -1;
    }

}

/// <summary>Advances every enabled animator once a frame (before Update), or in the fixed step for those that ask.</summary>
public sealed class AnimatorSystem : EngineSystem
{
    readonly List<Animator> animators = new();
    readonly List<Animator> snapshot = new();
    bool dirty;

    public override int Order => SystemOrder.Animator;

    internal void Add(Animator a)
    {
        if (animators.Contains(a)) return;
        animators.Add(a);
        dirty = true;
    }

    internal void Remove(Animator a)
    {
        if (animators.Remove(a)) dirty = true;
    }

    /// <summary>The animators as they were when the pass began (one enabled during it waits for the next); a reused list.</summary>
    List<Animator> Snapshot()
    {
        if (dirty)
        {
            snapshot.Clear();
            snapshot.AddRange(animators);
            dirty = false;
        }
        return snapshot;
    }

    public override void EarlyUpdate()
    {
        var list = Snapshot();
        for (var i = 0; i < list.Count; i++)
        {
            // A crowd's animators, layer states and pose buffers are out of the caches by the next frame: each
            // animator is asked for six places ahead and its parts (once it has arrived) three places ahead.
            if (i + 6 < list.Count) Prefetch.Object(list[i + 6], 3);
            if (i + 3 < list.Count) list[i + 3].PrefetchFrameData();
            var a = list[i];
            if (!a.isActiveAndEnabled) continue;
            if (a.updateMode == AnimatorUpdateMode.Normal) Run(a, Time.deltaTime);
            else if (a.updateMode == AnimatorUpdateMode.UnscaledTime) Run(a, Time.unscaledDeltaTime);
        }
    }

    public override void FixedStep(float dt)
    {
        foreach (var a in Snapshot())
            if (a.isActiveAndEnabled && a.updateMode == AnimatorUpdateMode.AnimatePhysics) Run(a, dt);
    }

    static void Run(Animator a, float dt)
    {
        try { a.Update(dt); }
        catch (Exception e) { Log.Exception(e, $"Animator on \"{a.name}\""); }
    }

    public override void OnObjectDestroyed(GameObject go)
    {
        var a = go.GetComponent<Animator>();
        if (a != null) Remove(a);
    }
}
