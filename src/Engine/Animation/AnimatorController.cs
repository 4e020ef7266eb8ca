/*
 * Turns the JSON text of an animator controller into the object graph that animators play, with
 * names resolved to list positions. Load goes through a cache and hands the text to Parse, which
 * has the Read methods build parameters, layers, states, events and transitions, and then calls
 * Link. Link has to come last, because it looks names up across the finished lists and stores
 * hashes and indices. Those indices hold only while the lists keep their order. One graph serves
 * many animators, so playing positions and parameter values live in Animator, in arrays that use
 * the same indices.
 */
using System.Text.Json;

namespace RailStrike.Engine;

/// <summary>
/// Bool and Trigger values share the animator's flag slot, and a Bool lookup there also accepts a
/// Trigger parameter, though a Trigger lookup does not accept a Bool.
/// </summary>
public enum AnimatorControllerParameterType { Float, Int, Bool, Trigger }

/// <summary>How a transition condition compares its parameter.</summary>
public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>When an animator advances: with game time, with the fixed step, or with real time.</summary>
public enum AnimatorUpdateMode { Normal, AnimatePhysics, UnscaledTime }

/// <summary>
/// Reading fills only the default that matches the type and leaves the others at zero or false. An
/// animator copies all three into its own slot when it is rebuilt.
/// </summary>
public sealed class AnimatorControllerParameter
{
    public string name = "";
    public AnimatorControllerParameterType type;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;
    /// <summary>
    /// Hash of the name, set by Link; ParameterIndex compares this and not the name, so a parameter
    /// added or renamed later is not found until Link runs again.
    /// </summary>
    internal int hash;
}

public sealed class AnimatorCondition
{
    public string parameter = "";
    public AnimatorConditionMode mode;
    public float threshold;
    /// <summary>
    /// Position in the controller's parameters, and so also in the animator's values array; -1
    /// until Link resolves it.
    /// </summary>
    internal int index = -1;
}

/// <summary>A transition to <see cref="destination"/>: taken when all conditions hold and, with an exit time,
/// once the source state reaches that normalised time. <see cref="duration"/> is seconds with
/// <see cref="fixedDuration"/>, else a fraction of the source state's length.</summary>
public sealed class AnimatorTransition
{
    public string destination = "";
    public List<AnimatorCondition> conditions = new();
    public bool hasExitTime;
    /// <summary>
    /// 1 is the end of the first pass. With no exit time in the asset this value stays 1 but
    /// hasExitTime is false, so check that flag first.
    /// </summary>
    public float exitTime = 1f;
    /// <summary>
    /// As a fraction, 0.25 from a source state 2 seconds long gives a blend of 0.5 seconds; with
    /// fixedDuration the same number is a quarter of a second.
    /// </summary>
    public float duration;
    public bool fixedDuration;
    /// <summary>Normalised time the destination starts at.</summary>
    public float offset;
    /// <summary>Any-state transitions only: may restart the state that is already playing.</summary>
    public bool canTransitionToSelf;
    /// <summary>
    /// Position of the destination in the states of the same layer; -1 until Link resolves it.
    /// </summary>
    internal int target = -1;
}

/// <summary>An animation event: at normalised time <see cref="time"/> of each pass, <see cref="function"/> is called
/// on the behaviours of the animator's object, with the one argument the asset gave (int, float or string).</summary>
public sealed class AnimatorEvent
{
    public float time;
    public string function = "";
    public int intParameter;
    public float floatParameter;
    public string? stringParameter;
    /// <summary>
    /// Tells which of the three parameter fields the asset really gave, since an authored 0 looks
    /// the same as a field left alone.
    /// </summary>
    public AnimationEventArgument argument;

    // The argument list handed to a receiver taking one parameter of this type, made once (events fire all
    // battle long). Receivers take it as read-only.
    Type? argumentsFor;
    object?[]? arguments;

    /// <summary>
    /// Keeps one array, for the parameter type asked for last: the same type gets the same array
    /// back, another type replaces it. A change to the event's parameter fields after the first
    /// call is therefore not seen while the type stays the same.
    /// </summary>
    internal object?[] Arguments(Type parameterType)
    {
        if (arguments == null || argumentsFor != parameterType)
        {
            arguments = [Animator.Argument(this, parameterType)];
            argumentsFor = parameterType;
        }
        return arguments;
    }
}

public enum AnimationEventArgument { None, Int, Float, String }

/// <summary>An authored state behaviour: its class (a <see cref="StateMachineBehaviour"/>) and field values.</summary>
public sealed class StateBehaviourDefinition
{
    public Type type = typeof(StateMachineBehaviour);
    /// <summary>
    /// A cloned element, so it stays readable after Parse has disposed the document it came from;
    /// null when the asset gives no fields.
    /// </summary>
    public JsonElement? fields;
}

public sealed class AnimatorState
{
    public string name = "";
    /// <summary>Length of one pass in seconds at speed 1.</summary>
    public float length = 1f;
    public bool loop;
    /// <summary>
    /// Multiplied by the speed parameter's current value when there is one: speed 2 with a
    /// parameter at 1.5 plays at 3.
    /// </summary>
    public float speed = 1f;
    /// <summary>Optional float parameter multiplying the speed (a gun's "ShotSpeed").</summary>
    public string? speedParameter;
    public List<AnimatorEvent> events = new();
    public List<AnimatorTransition> transitions = new();
    public PoseClip? pose;
    /// <summary>What the state does to an interface element (scale, alpha, offset), if anything.</summary>
    public UiClip? ui;
    public List<StateBehaviourDefinition> behaviours = new();
    /// <summary>
    /// Set by Link. A negative speedParameterIndex means no parameter, and the animator then
    /// multiplies the speed by 1.
    /// </summary>
    internal int hash, fullHash, speedParameterIndex = -1;
}

public sealed class AnimatorLayer
{
    public string name = "Base Layer";
    /// <summary>
    /// Has no effect on the first layer, which the animator runs at weight 1 whatever is authored
    /// here.
    /// </summary>
    public float weight = 1f;
    public string defaultState = "";
    /// <summary>
    /// Animators hold their current and next state as positions in this list, and size their state
    /// behaviour arrays from its count.
    /// </summary>
    public List<AnimatorState> states = new();
    public List<AnimatorTransition> anyStateTransitions = new();
    internal int defaultIndex;

    /// <summary>
    /// Accepts the hash of either the bare state name or "Layer.State". The scan runs in list
    /// order, so the first of two states with the same name wins.
    /// </summary>
    internal int IndexOf(int hash)
    {
        for (var i = 0; i < states.Count; i++)
            if (states[i].hash == hash || states[i].fullHash == hash) return i;
        return -1;
    }
}

/// <summary>
/// An animator controller asset (content/Animators/&lt;name&gt;.json): parameters, layers of named states with
/// lengths, loop flags, speeds, events, pose clips, state behaviours and transitions. Shared read-only by
/// every animator that uses it.
/// </summary>
public sealed class AnimatorController : Asset
{
    public string name = "";
    public List<AnimatorControllerParameter> parameters = new();
    public List<AnimatorLayer> layers = new();

    static readonly Dictionary<string, AnimatorController> loaded = new(StringComparer.Ordinal);

    /// <summary>Loads content/Animators/&lt;name&gt;.json (or a path under content/) once; null with a logged error on failure.</summary>
    public static AnimatorController? Load(string nameOrPath)
    {
        var path = AuthoredAssets.PathOf("Animators", nameOrPath);
        return AuthoredAssets.Load(loaded, path, "animator controller", text => Parse(text, path));
    }

    /// <summary>Forgets loaded controllers (tests that rewrite content).</summary>
    public static void ClearCache() { lock (loaded) loaded.Clear(); }

    /// <summary>
    /// Returns the first match, or -1 when there is none; callers test for a negative result before
    /// indexing.
    /// </summary>
    internal int ParameterIndex(int hash)
    {
        for (var i = 0; i < parameters.Count; i++)
            if (parameters[i].hash == hash) return i;
        return -1;
    }

    /// <summary>The reader of a controller's values (parameter defaults, event arguments, pose keys, state behaviour fields).</summary>
    internal static readonly JsonValues Values = new(noReferences: "a controller cannot refer to scene objects");

    /// <summary>Builds a controller from its JSON text; throws FormatException naming the asset and the fault.</summary>
    public static AnimatorController Parse(string json, string assetName)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, JsonValues.Options); }
        catch (JsonException e) { throw new FormatException($"animator controller \"{assetName}\": bad JSON: {e.Message}"); }
        // The elements passed to the Read methods belong to this document and stop being usable
        // when it is disposed, so whatever outlives Parse has to be copied or cloned.
        using (doc)
        {
            var root = doc.RootElement;
            var c = new AnimatorController { assetPath = assetName, name = JsonValues.OptionalString(root, "name") ?? Path.GetFileNameWithoutExtension(assetName) };
            // Reading and linking share one try, so a fault deep in a state or condition also
            // comes out as a FormatException with the asset's name in front.
            // InvalidOperationException is what JsonElement throws when a value has the wrong
            // kind.
            try
            {
                foreach (var p in JsonValues.OptionalArray(root, "parameters")) c.parameters.Add(ReadParameter(p));
                foreach (var l in JsonValues.OptionalArray(root, "layers")) c.layers.Add(ReadLayer(l));
                // Checked before Link, which loops over the layers and would accept an empty list
                // without complaint.
                if (c.layers.Count == 0) throw new FormatException("it has no layers");
                c.Link();
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or KeyNotFoundException)
            {
                throw new FormatException($"animator controller \"{assetName}\": {e.Message}");
            }
            return c;
        }
    }

    static AnimatorControllerParameter ReadParameter(JsonElement p)
    {
        var par = new AnimatorControllerParameter { name = JsonValues.OptionalString(p, "name") ?? throw new FormatException("a parameter has no name") };
        // A parameter without a type is a float. Matching ignores case, while the error quotes the
        // type as it was written.
        var type = JsonValues.OptionalString(p, "type") ?? "float";
        par.type = type.ToLowerInvariant() switch
        {
            "float" => AnimatorControllerParameterType.Float,
            "int" or "integer" => AnimatorControllerParameterType.Int,
            "bool" => AnimatorControllerParameterType.Bool,
            "trigger" => AnimatorControllerParameterType.Trigger,
            _ => throw new FormatException($"parameter \"{par.name}\" has unknown type \"{type}\""),
        };
        // The type must be known by now, as it decides how the default is read; bool and trigger
        // both take a boolean, so a trigger can start out set.
        if (p.TryGetProperty("default", out var d))
        {
            switch (par.type)
            {
                case AnimatorControllerParameterType.Float: par.defaultFloat = Values.Read<float>(d, $"{par.name}.default"); break;
                case AnimatorControllerParameterType.Int: par.defaultInt = Values.Read<int>(d, $"{par.name}.default"); break;
                default: par.defaultBool = Values.Read<bool>(d, $"{par.name}.default"); break;
            }
        }
        return par;
    }

    static AnimatorLayer ReadLayer(JsonElement l)
    {
        var layer = new AnimatorLayer
        {
            name = JsonValues.OptionalString(l, "name") ?? "Base Layer",
            weight = JsonValues.OptionalFloat(l, "weight", 1f),
            defaultState = JsonValues.OptionalString(l, "defaultState") ?? "",
        };
        foreach (var s in JsonValues.OptionalArray(l, "states")) layer.states.Add(ReadState(s));
        foreach (var t in JsonValues.OptionalArray(l, "anyState")) layer.anyStateTransitions.Add(ReadTransition(t));
        return layer;
    }

    static AnimatorState ReadState(JsonElement s)
    {
        var st = new AnimatorState
        {
            name = JsonValues.OptionalString(s, "name") ?? throw new FormatException("a state has no name"),
            length = JsonValues.OptionalFloat(s, "length", 1f),
            loop = JsonValues.OptionalBool(s, "loop", false),
            speed = JsonValues.OptionalFloat(s, "speed", 1f),
            speedParameter = JsonValues.OptionalString(s, "speedParameter"),
        };
        // Written as a negation so that NaN is refused too: NaN > 0 is false, whereas a test for
        // length <= 0 would let it through.
        if (!(st.length > 0f)) throw new FormatException($"state \"{st.name}\" needs a length above 0");
        foreach (var e in JsonValues.OptionalArray(s, "events")) st.events.Add(ReadEvent(e, st.name));
        // Puts the events in time order whatever their order in the asset. List.Sort is not
        // stable, so events with equal times may end up in either order.
        st.events.Sort((a, b) => a.time.CompareTo(b.time));
        foreach (var t in JsonValues.OptionalArray(s, "transitions")) st.transitions.Add(ReadTransition(t));
        if (s.TryGetProperty("pose", out var pose))
        {
            // A string names a shared clip in the pose library, and an unknown name fails the
            // whole load; any other kind of value is read as a clip written inline.
            st.pose = pose.ValueKind == JsonValueKind.String
                ? PoseLibrary.Get(pose.GetString()!) ?? throw new FormatException($"state \"{st.name}\" names unknown pose clip \"{pose.GetString()}\"")
                : PoseClip.FromJson(pose, st.name);
        }
        if (s.TryGetProperty("ui", out var ui)) st.ui = UiClip.FromJson(ui, st.name);
        foreach (var b in JsonValues.OptionalArray(s, "behaviours"))
        {
            var typeName = JsonValues.OptionalString(b, "type") ?? throw new FormatException($"a behaviour of state \"{st.name}\" has no type");
            var type = AuthoredTypes.Resolve(typeName, typeof(StateMachineBehaviour))
                ?? throw new FormatException($"state \"{st.name}\": unknown state behaviour class \"{typeName}\"");
            // Clone detaches the fields from the document; without it, reading them when the
            // behaviour is made would hit a disposed document.
            st.behaviours.Add(new StateBehaviourDefinition { type = type, fields = b.TryGetProperty("fields", out var f) ? f.Clone() : null });
        }
        return st;
    }

    static AnimatorEvent ReadEvent(JsonElement e, string state)
    {
        var ev = new AnimatorEvent
        {
            time = JsonValues.OptionalFloat(e, "time", 0f),
            function = JsonValues.OptionalString(e, "function") ?? throw new FormatException($"an event of state \"{state}\" names no function"),
        };
        // The first key found wins, in the order int, float, string: an event with both "int" and
        // "float" keeps only the int. With none of them the argument stays None.
        if (e.TryGetProperty("int", out var i)) { ev.intParameter = Values.Read<int>(i, $"{ev.function}.int"); ev.argument = AnimationEventArgument.Int; }
        else if (e.TryGetProperty("float", out var f)) { ev.floatParameter = Values.Read<float>(f, $"{ev.function}.float"); ev.argument = AnimationEventArgument.Float; }
        else if (e.TryGetProperty("string", out var s)) { ev.stringParameter = Values.Read<string>(s, $"{ev.function}.string"); ev.argument = AnimationEventArgument.String; }
        return ev;
    }

    static AnimatorTransition ReadTransition(JsonElement t)
    {
        // The mere presence of "exitTime" turns the exit test on, so an authored 0 counts as an
        // exit time and differs from leaving it out.
        var tr = new AnimatorTransition
        {
            destination = JsonValues.OptionalString(t, "to") ?? throw new FormatException("a transition has no \"to\""),
            hasExitTime = t.TryGetProperty("exitTime", out _),
            exitTime = JsonValues.OptionalFloat(t, "exitTime", 1f),
            duration = JsonValues.OptionalFloat(t, "duration", 0f),
            fixedDuration = JsonValues.OptionalBool(t, "fixedDuration", false),
            offset = JsonValues.OptionalFloat(t, "offset", 0f),
            canTransitionToSelf = JsonValues.OptionalBool(t, "canTransitionToSelf", false),
        };
        foreach (var c in JsonValues.OptionalArray(t, "conditions"))
        {
            var cond = new AnimatorCondition { parameter = JsonValues.OptionalString(c, "parameter") ?? throw new FormatException($"a condition of the transition to \"{tr.destination}\" names no parameter") };
            // A condition that names only a parameter tests that it is true.
            var mode = JsonValues.OptionalString(c, "mode") ?? "if";
            cond.mode = mode.ToLowerInvariant() switch
            {
                "if" or "true" => AnimatorConditionMode.If,
                "ifnot" or "false" => AnimatorConditionMode.IfNot,
                "greater" or ">" => AnimatorConditionMode.Greater,
                "less" or "<" => AnimatorConditionMode.Less,
                "equals" or "==" => AnimatorConditionMode.Equals,
                "notequal" or "!=" => AnimatorConditionMode.NotEqual,
                _ => throw new FormatException($"condition on \"{cond.parameter}\" has unknown mode \"{mode}\""),
            };
            // Read for every mode and 0 when absent, so "greater" without a threshold means above
            // zero.
            cond.threshold = JsonValues.OptionalFloat(c, "threshold", 0f);
            tr.conditions.Add(cond);
        }
        return tr;
    }

    /// <summary>Resolves names to indices once, so evaluation never looks a name up.</summary>
    internal void Link()
    {
        // Parameter hashes come first, because the speed parameter and condition lookups below go
        // through ParameterIndex, which compares them.
        foreach (var p in parameters) p.hash = Animator.StringToHash(p.name);
        foreach (var layer in layers)
        {
            foreach (var s in layer.states)
            {
                s.hash = Animator.StringToHash(s.name);
                // A state "Idle" on layer "Base Layer" can also be found as "Base Layer.Idle".
                s.fullHash = Animator.StringToHash(layer.name + "." + s.name);
                if (s.speedParameter != null)
                {
                    s.speedParameterIndex = ParameterIndex(Animator.StringToHash(s.speedParameter));
                    if (s.speedParameterIndex < 0) throw new FormatException($"state \"{s.name}\" names unknown speed parameter \"{s.speedParameter}\"");
                }
            }
            if (layer.states.Count == 0) throw new FormatException($"layer \"{layer.name}\" has no states");
            // With no default named, the layer starts in its first state; the check above makes
            // sure there is one.
            layer.defaultIndex = layer.defaultState == "" ? 0 : layer.IndexOf(Animator.StringToHash(layer.defaultState));
            if (layer.defaultIndex < 0) throw new FormatException($"layer \"{layer.name}\": unknown default state \"{layer.defaultState}\"");
            // A separate pass after the loop over states: a transition may point to a state
            // further down the list, whose hash must already be set.
            foreach (var tr in layer.states.SelectMany(s => s.transitions).Concat(layer.anyStateTransitions))
            {
                // Searched in this layer only, so a transition cannot lead to a state of another
                // layer.
                tr.target = layer.IndexOf(Animator.StringToHash(tr.destination));
                if (tr.target < 0) throw new FormatException($"layer \"{layer.name}\": transition to unknown state \"{tr.destination}\"");
                foreach (var c in tr.conditions)
                {
                    c.index = ParameterIndex(Animator.StringToHash(c.parameter));
                    if (c.index < 0) throw new FormatException($"layer \"{layer.name}\": transition to \"{tr.destination}\" tests unknown parameter \"{c.parameter}\"");
                }
            }
        }
    }
}
