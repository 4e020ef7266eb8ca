using System.Text;

namespace RailStrike.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: per layer one current state (and, while
/// blending, the next one), parameters that drive transitions, clip events sent to the object's behaviours,
/// and pose clips written to the object's <see cref="PoseRig"/>.
/// The animator advances once a frame before the behaviours' Update (with game time, real time, or in the
/// fixed step, by <see cref="updateMode"/>), so LateUpdate work such as <see cref="AimIK"/> sees this frame's pose.
/// Play and CrossFade take effect at once: the state info read right after the call tells the new state.
/// </summary>
[DisallowMultiple]
public sealed partial class Animator : Behaviour
{
    /// <summary>Controller name under content/Animators (or a content path), loaded at Awake when set.</summary>
    public string controllerPath = "";
    public float speed = 1f;
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;
    /// <summary>When false (the default) disabling the animator rewinds it: on enable it starts over from
    /// the default states with default parameters, as a pooled character expects.</summary>
    public bool keepAnimatorStateOnDisable;
    /// <summary>Whether clip events are sent.</summary>
    public bool fireEvents = true;

    [Serialized] AnimatorController? controller;
    LayerRun[] runs = [];
    // The parameters' values side by side (one small array rather than one per type): the soldier's code sets
    // them and the transitions read them every frame.
    ParamValue[] values = [];
    bool rewindOnEnable;
    PoseRig? rig;
    bool rigLooked;
    readonly HashSet<string> warned = new(StringComparer.Ordinal);

    struct ParamValue
    {
        public float value, velocity;
        public int integer;
        public bool flag;
    }

    sealed class LayerRun
    {
        public int cur;
        public float time;
        public bool enterPending;
        public int next = -1;
        public float nextTime;
        public bool nextEnterPending;
        public float transElapsed, transDuration;
        public float weight;
        public int version;
        // Per state: its state behaviours, made when it is first entered.
        public StateMachineBehaviour[]?[] behaviours = [];
    }

    /// <summary>The controller played; setting it starts every layer over at its default state.</summary>
    public AnimatorController? runtimeAnimatorController
    {
        get => controller;
        set { controller = value; Rebuild(); }
    }

    public int layerCount => runs.Length;
    public bool hasBoundPlayables => controller != null;

    /// <summary>A stable key for a state or parameter name (32-bit FNV-1a of its UTF-8 bytes).
    /// It allocates nothing, since characters set parameters by name every frame.</summary>
    public static int StringToHash(string name)
    {
        var max = Encoding.UTF8.GetMaxByteCount(name.Length);
        Span<byte> bytes = max <= 512 ? stackalloc byte[max] : new byte[max];
        var n = Encoding.UTF8.GetBytes(name, bytes);
        unchecked
        {
            var h = 2166136261u;
            for (var i = 0; i < n; i++) { h ^= bytes[i]; h *= 16777619u; }
            return (int)h;
        }
    }

    protected override void Awake() => Prepare();

    /// <summary>
    /// Loads the controller, sizes the state and finds the event receivers, as waking does; a pooled
    /// character calls it while its level loads, so that its first life in battle does none of it.
    /// </summary>
    public void Prepare()
    {
        if (controller == null && !string.IsNullOrEmpty(controllerPath)) runtimeAnimatorController = AnimatorController.Load(controllerPath);
        else if (controller != null && runs.Length == 0) Rebuild(); // a copy made by Instantiate shares the controller only
        FindEventReceivers();
    }

    protected override void OnEnable()
    {
        if (rewindOnEnable) { rewindOnEnable = false; Rebind(); }
        Runtime.Current.GetSystem<AnimatorSystem>().Add(this);
    }

    protected override void OnDisable()
    {
        Runtime.Current.GetSystem<AnimatorSystem>().Remove(this);
        if (!keepAnimatorStateOnDisable) rewindOnEnable = true;
    }

    protected override void OnDestroy() => Runtime.Current.FindSystem<AnimatorSystem>()?.Remove(this);

    /// <summary>Starts over: default states, default parameters, rest pose; the rig is looked up again.</summary>
    public void Rebind()
    {
        rigLooked = false;
        rig = null;
        Rebuild();
        Rig?.Rebind();
        Rig?.ApplyRest();
    }

    // The controller the arrays below were last sized for: a rewind of a pooled character refills them in place.
    AnimatorController? builtFor;

    void Rebuild()
    {
        if (controller == null) { runs = []; values = []; builtFor = null; return; }
        var n = controller.parameters.Count;
        var same = ReferenceEquals(builtFor, controller) && values.Length == n && runs.Length == controller.layers.Count;
        builtFor = controller;
        if (!same) values = new ParamValue[n];
        for (var i = 0; i < n; i++)
        {
            var p = controller.parameters[i];
            values[i].value = p.defaultFloat;
            values[i].velocity = 0f;
            values[i].integer = p.defaultInt;
            values[i].flag = p.defaultBool;
        }
        if (!same) runs = new LayerRun[controller.layers.Count];
        for (var i = 0; i < runs.Length; i++)
        {
            var layer = controller.layers[i];
            var run = same && runs[i].behaviours.Length == layer.states.Count ? runs[i] : null;
            // State behaviours start over too: they are made again when their state is next entered.
            if (run != null) Array.Clear(run.behaviours);
            runs[i] = run ??= new LayerRun { behaviours = new StateMachineBehaviour[]?[layer.states.Count] };
            run.cur = layer.defaultIndex;
            run.time = 0f;
            run.enterPending = true;
            run.next = -1;
            run.nextTime = 0f;
            run.nextEnterPending = false;
            run.transElapsed = run.transDuration = 0f;
            run.weight = i == 0 ? 1f : layer.weight;
            // A pass over this layer under way (an event handler rewound the animator) stops where it is.
            run.version++;
        }
    }

    /// <summary>Asks for what the next evaluation reads: layer states, parameters and the rig's buffers (see <see cref="Prefetch"/>).</summary>
    internal override void PrefetchFrameData()
    {
        Prefetch.Object(runs, 1);
        foreach (var r in runs)
        {
            Prefetch.Object(r, 2);
            Prefetch.Object(r.behaviours, 1);
        }
        Prefetch.Object(values, 1);
        rig?.PrefetchFrameData();
    }

    PoseRig? Rig
    {
        get
        {
            if (!rigLooked && IsAttachedAndAlive) { rig = GetComponent<PoseRig>(); rigLooked = true; }
            return rig;
        }
    }

    bool IsAttachedAndAlive => !destroyed && IsAttached;

    // ---------------- parameters ----------------

    int Param(string name, AnimatorControllerParameterType type) => Param(StringToHash(name), type, name);

    int Param(int hash, AnimatorControllerParameterType type, string? name = null)
    {
        if (controller == null) return -1;
        var i = controller.ParameterIndex(hash);
        if (i >= 0)
        {
            var actual = controller.parameters[i].type;
            var fits = actual == type || (type == AnimatorControllerParameterType.Bool && actual == AnimatorControllerParameterType.Trigger);
            if (fits) return i;
            WarnOnce($"parameter \"{controller.parameters[i].name}\" of animator \"{this.name}\" is a {actual}, not a {type}");
            return -1;
        }
        WarnOnce($"animator \"{this.name}\" ({controller.name}) has no parameter \"{name ?? hash.ToString()}\"");
        return -1;
    }

    void WarnOnce(string text)
    {
        if (warned.Add(text)) Log.Warning(text);
    }

    public void SetFloat(string name, float value) => SetFloatAt(Param(name, AnimatorControllerParameterType.Float), value);
    public void SetFloat(int id, float value) => SetFloatAt(Param(id, AnimatorControllerParameterType.Float), value);

    /// <summary>Moves the float toward <paramref name="value"/> as a critically damped spring that needs about
    /// <paramref name="dampTime"/> seconds; call it every frame with that frame's <paramref name="deltaTime"/>.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime) =>
        DampFloat(Param(name, AnimatorControllerParameterType.Float), value, dampTime, deltaTime);

    public void SetFloat(int id, float value, float dampTime, float deltaTime) =>
        DampFloat(Param(id, AnimatorControllerParameterType.Float), value, dampTime, deltaTime);

    void SetFloatAt(int i, float value)
    {
        if (i < 0) return;
        values[i].value = value;
        values[i].velocity = 0f;
    }

    void DampFloat(int i, float value, float dampTime, float deltaTime)
    {
        if (i < 0) return;
        if (dampTime <= 0f) { SetFloatAt(i, value); return; }
        if (deltaTime <= 0f) return; // a frozen frame moves nothing
        values[i].value = Mathf.SmoothDamp(values[i].value, value, ref values[i].velocity, dampTime, deltaTime);
    }

    public float GetFloat(string name) { var i = Param(name, AnimatorControllerParameterType.Float); return i < 0 ? 0f : values[i].value; }
    public float GetFloat(int id) { var i = Param(id, AnimatorControllerParameterType.Float); return i < 0 ? 0f : values[i].value; }

    public void SetInteger(string name, int value) { var i = Param(name, AnimatorControllerParameterType.Int); if (i >= 0) values[i].integer = value; }
    public void SetInteger(int id, int value) { var i = Param(id, AnimatorControllerParameterType.Int); if (i >= 0) values[i].integer = value; }
    public int GetInteger(string name) { var i = Param(name, AnimatorControllerParameterType.Int); return i < 0 ? 0 : values[i].integer; }
    public int GetInteger(int id) { var i = Param(id, AnimatorControllerParameterType.Int); return i < 0 ? 0 : values[i].integer; }

    public void SetBool(string name, bool value) { var i = Param(name, AnimatorControllerParameterType.Bool); if (i >= 0) values[i].flag = value; }
    public void SetBool(int id, bool value) { var i = Param(id, AnimatorControllerParameterType.Bool); if (i >= 0) values[i].flag = value; }
    public bool GetBool(string name) { var i = Param(name, AnimatorControllerParameterType.Bool); return i >= 0 && values[i].flag; }
    public bool GetBool(int id) { var i = Param(id, AnimatorControllerParameterType.Bool); return i >= 0 && values[i].flag; }

    /// <summary>Sets a trigger: it stays set until a transition that tests it is taken, or it is reset.</summary>
    public void SetTrigger(string name) { var i = Param(name, AnimatorControllerParameterType.Trigger); if (i >= 0) values[i].flag = true; }
    public void SetTrigger(int id) { var i = Param(id, AnimatorControllerParameterType.Trigger); if (i >= 0) values[i].flag = true; }
    public void ResetTrigger(string name) { var i = Param(name, AnimatorControllerParameterType.Trigger); if (i >= 0) values[i].flag = false; }
    public void ResetTrigger(int id) { var i = Param(id, AnimatorControllerParameterType.Trigger); if (i >= 0) values[i].flag = false; }

    /// <summary>Whether the controller has a parameter of this name.</summary>
    public bool HasParameter(string name) => controller != null && controller.ParameterIndex(StringToHash(name)) >= 0;

    // ---------------- states ----------------

    LayerRun? Run(int layer) => layer >= 0 && layer < runs.Length ? runs[layer] : null;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        var r = Run(layerIndex);
        return r == null ? default : Info(layerIndex, r.cur, r.time);
    }

    /// <summary>The state being blended in; empty when no transition runs.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex)
    {
        var r = Run(layerIndex);
        return r == null || r.next < 0 ? default : Info(layerIndex, r.next, r.nextTime);
    }

    public bool IsInTransition(int layerIndex) => Run(layerIndex)?.next >= 0;

    public float GetLayerWeight(int layerIndex) => Run(layerIndex)?.weight ?? 0f;

    public void SetLayerWeight(int layerIndex, float weight)
    {
        var r = Run(layerIndex);
        if (r != null && layerIndex > 0) r.weight = Mathf.Clamp01(weight);
    }

    public int GetLayerIndex(string layerName) => controller?.layers.FindIndex(l => l.name == layerName) ?? -1;

    public bool HasState(int layerIndex, int stateHash) =>
        controller != null && layerIndex >= 0 && layerIndex < controller.layers.Count && controller.layers[layerIndex].IndexOf(stateHash) >= 0;

    AnimatorStateInfo Info(int layer, int state, float time)
    {
        var l = controller!.layers[layer];
        var s = l.states[state];
        return new AnimatorStateInfo(s, l.name, time, StateSpeed(s));
    }

    float StateSpeed(AnimatorState s) => s.speed * (s.speedParameterIndex >= 0 ? values[s.speedParameterIndex].value : 1f);

    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(StringToHash(stateName), layer, normalizedTime, stateName);

    /// <summary>Switches to the state at once. With <paramref name="normalizedTime"/> left out a state that already
    /// plays goes on; otherwise it (re)starts at that time and its events fire again from there.</summary>
    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(stateNameHash, layer, normalizedTime, null);

    void Play(int hash, int layer, float normalizedTime, string? name)
    {
        if (!Find(hash, ref layer, out var index, name)) return;
        var r = runs[layer];
        if (float.IsNegativeInfinity(normalizedTime) && r.cur == index && r.next < 0) return;
        EndTransition(layer, r);
        var start = float.IsNegativeInfinity(normalizedTime) || float.IsNaN(normalizedTime) ? 0f : normalizedTime;
        Enter(layer, r, index, start);
    }

    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        Fade(StringToHash(stateName), normalizedTransitionDuration, false, layer, normalizedTimeOffset, stateName);

    /// <summary>Blends from the current state into another over a fraction of the current state's length.</summary>
    public void CrossFade(int stateHashName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        Fade(stateHashName, normalizedTransitionDuration, false, layer, normalizedTimeOffset, null);

    /// <summary>Blends into another state over <paramref name="fixedTransitionDuration"/> seconds.</summary>
    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f) =>
        Fade(StringToHash(stateName), fixedTransitionDuration, true, layer, normalizedTimeOffset, stateName);

    void Fade(int hash, float duration, bool fixedTime, int layer, float offset, string? name)
    {
        if (!Find(hash, ref layer, out var index, name)) return;
        var r = runs[layer];
        var start = float.IsNegativeInfinity(offset) || float.IsNaN(offset) ? 0f : offset;
        var seconds = fixedTime ? duration : duration * controller!.layers[layer].states[r.cur].length;
        if (r.next >= 0) EndTransition(layer, r);
        StartTransition(layer, r, index, start, seconds);
    }

    bool Find(int hash, ref int layer, out int index, string? name)
    {
        index = -1;
        if (controller == null) { WarnOnce($"animator \"{this.name}\" has no controller"); return false; }
        if (layer >= 0)
        {
            if (layer < runs.Length) index = controller.layers[layer].IndexOf(hash);
        }
        else
        {
            for (var i = 0; i < runs.Length && index < 0; i++)
                if ((index = controller.layers[i].IndexOf(hash)) >= 0) layer = i;
        }
        if (index >= 0) return true;
        WarnOnce($"animator \"{this.name}\" ({controller.name}): no state \"{name ?? hash.ToString()}\" on layer {layer}");
        return false;
    }
}
