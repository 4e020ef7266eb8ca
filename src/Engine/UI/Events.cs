using System.Numerics;
using System.Reflection;

namespace RailStrike.Engine.UI;

public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>One pointer's state as the event system hands it to handlers. Positions are screen pixels, origin bottom left.</summary>
public sealed class PointerEventData
{
    public int pointerId;
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    public PointerButton button;
    public float clickTime;
    public int clickCount;
    public bool eligibleForClick;
    public bool dragging;
    public bool useDragThreshold = true;
    /// <summary>The object under the pointer now (the graphic hit).</summary>
    public GameObject? pointerCurrentRaycast;
    /// <summary>The graphic hit when the press began.</summary>
    public GameObject? pointerPressRaycast;
    /// <summary>The object that took the press (its down or click handler).</summary>
    public GameObject? pointerPress;
    public GameObject? rawPointerPress;
    /// <summary>The object that takes the drag, if any.</summary>
    public GameObject? pointerDrag;
    public GameObject? pointerEnter;
    public bool used;

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;
    public void Use() => used = true;
}

/// <summary>Sends an event to the handlers on an object, or to the first object up its hierarchy that has one.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls <paramref name="call"/> on every enabled handler of type <typeparamref name="T"/> on the object; true if there was one.</summary>
    public static bool Execute<T>(GameObject? go, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        if (go == null || !go.activeInHierarchy) return false;
        var any = false;
        foreach (var c in go.Components.ToArray())
        {
            if (c is not T h || c.destroyed) continue;
            if (c is Behaviour b && !b.isActiveAndEnabled) continue;
            any = true;
            try { call(h, data); }
            catch (Exception e) { Log.Exception(e, $"{c.GetType().Name} handling {typeof(T).Name} on \"{go.name}\""); }
        }
        return any;
    }

    /// <summary>The first object from <paramref name="go"/> upwards that has an enabled handler of type <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        for (var t = go?.transform; t != null; t = t.parent)
        {
            var o = t.gameObject;
            if (!o.activeInHierarchy) continue;
            foreach (var c in o.Components)
                if (c is T && !c.destroyed && (c is not Behaviour b || b.isActiveAndEnabled)) return o;
        }
        return null;
    }

    /// <summary>Sends to the first handler up the hierarchy; answers the object that took it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? go, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(go);
        if (target == null) return null;
        Execute(target, data, call);
        return target;
    }

    public static readonly Action<IPointerDownHandler, PointerEventData> pointerDownHandler = (h, e) => h.OnPointerDown(e);
    public static readonly Action<IPointerUpHandler, PointerEventData> pointerUpHandler = (h, e) => h.OnPointerUp(e);
    public static readonly Action<IPointerClickHandler, PointerEventData> pointerClickHandler = (h, e) => h.OnPointerClick(e);
    public static readonly Action<IPointerEnterHandler, PointerEventData> pointerEnterHandler = (h, e) => h.OnPointerEnter(e);
    public static readonly Action<IPointerExitHandler, PointerEventData> pointerExitHandler = (h, e) => h.OnPointerExit(e);
    public static readonly Action<IInitializePotentialDragHandler, PointerEventData> initializePotentialDrag = (h, e) => h.OnInitializePotentialDrag(e);
    public static readonly Action<IBeginDragHandler, PointerEventData> beginDragHandler = (h, e) => h.OnBeginDrag(e);
    public static readonly Action<IDragHandler, PointerEventData> dragHandler = (h, e) => h.OnDrag(e);
    public static readonly Action<IEndDragHandler, PointerEventData> endDragHandler = (h, e) => h.OnEndDrag(e);
    public static readonly Action<IDropHandler, PointerEventData> dropHandler = (h, e) => h.OnDrop(e);
    public static readonly Action<IScrollHandler, PointerEventData> scrollHandler = (h, e) => h.OnScroll(e);
}

/// <summary>
/// A call written in a template: a component of the same document and the name of one of its methods, with
/// an optional fixed argument. A method that takes one parameter of the event's own type gets the event's value
/// when no fixed argument is given.
/// <code>{ "target": { "ref": "UIStart", "component": "UIStart" }, "method": "OnStartClick" }</code>
/// </summary>
public sealed class PersistentCall
{
    public Component? target;
    public string method = "";
    public string? stringArgument;
    public float? floatArgument;
    public int? intArgument;
    public bool? boolArgument;

    [NonSerialized] MethodInfo? bound;
    [NonSerialized] bool looked;

    internal void Invoke(object? eventValue)
    {
        if (target == null || target.destroyed || method.Length == 0) return;
        if (!looked) Bind(eventValue?.GetType());
        if (bound == null) return;
        var ps = bound.GetParameters();
        object?[]? args = null;
        if (ps.Length == 1)
        {
            var pt = ps[0].ParameterType;
            object? fixedArg = intArgument.HasValue ? intArgument.Value
                : floatArgument.HasValue ? floatArgument.Value
                : boolArgument.HasValue ? boolArgument.Value
                : stringArgument;
            var v = fixedArg ?? eventValue;
            args = [v != null && pt != v.GetType() ? Convert.ChangeType(v, pt, System.Globalization.CultureInfo.InvariantCulture) : v];
        }
        try { bound.Invoke(target, args); }
        catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e, $"{target.GetType().Name}.{method} from a UI event"); }
    }

    void Bind(Type? eventType)
    {
        looked = true;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var candidates = target!.GetType().GetMethods(flags).Where(m => m.Name == method && m.GetParameters().Length <= 1).ToArray();
        bound = candidates.FirstOrDefault(m => m.GetParameters().Length == 1 && HasFixed() ) ??
                candidates.FirstOrDefault(m => m.GetParameters().Length == 1 && eventType != null && m.GetParameters()[0].ParameterType == eventType) ??
                candidates.FirstOrDefault(m => m.GetParameters().Length == 0);
        if (bound == null) Log.Warning($"UI event: no method \"{method}\" on {target.GetType().Name} that fits");
    }

    bool HasFixed() => intArgument.HasValue || floatArgument.HasValue || boolArgument.HasValue || stringArgument != null;
}

/// <summary>An event with calls written in the template (<see cref="calls"/>) and listeners added by code.</summary>
public class UIEvent
{
    public List<PersistentCall> calls = new();
    [NonSerialized] List<Action>? listeners;

    public void AddListener(Action a) => (listeners ??= new()).Add(a);
    public void RemoveListener(Action a) => listeners?.Remove(a);
    /// <summary>Removes the listeners added by code; the template's calls stay.</summary>
    public void RemoveAllListeners() => listeners?.Clear();
    public int ListenerCount => (listeners?.Count ?? 0) + calls.Count;

    public void Invoke()
    {
        foreach (var c in calls.ToArray()) c.Invoke(null);
        if (listeners == null) return;
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Exception(e, "UI event listener"); }
        }
    }
}

/// <summary>An event carrying a value (a toggle's state, a slider's value, a dropdown's index).</summary>
public class UIEvent<T>
{
    public List<PersistentCall> calls = new();
    [NonSerialized] List<Action<T>>? listeners;

    public void AddListener(Action<T> a) => (listeners ??= new()).Add(a);
    public void RemoveListener(Action<T> a) => listeners?.Remove(a);
    public void RemoveAllListeners() => listeners?.Clear();
    public int ListenerCount => (listeners?.Count ?? 0) + calls.Count;

    public void Invoke(T value)
    {
        foreach (var c in calls.ToArray()) c.Invoke(value);
        if (listeners == null) return;
        foreach (var l in listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Log.Exception(e, "UI event listener"); }
        }
    }
}
