using System.Text.Json;

namespace RailStrike.Engine;

internal sealed partial class DocumentReader
{
    // ---------------- references ----------------

    sealed class RefSlot
    {
        public required string path;
        public required string jsonPath;
        public required string? objectPath;
        public NodeRef? target;
        public required Type componentType; // typeof(GameObject) for object references
    }

    /// <summary>
    /// A reference: <c>{"ref": "Root/Child"}</c> names an object of the same document by its path from a root;
    /// <c>"component": "TypeName"</c> picks the component when the field's type is a base type.
    /// </summary>
    ValueBuilder Reference(Type fieldType, JsonElement e, string jp)
    {
        var o = values.Obj(e, jp, "ref", "component");
        if (!o.TryGetValue("ref", out var re)) throw Err(jp, "a reference needs \"ref\": \"path/of/object\"");
        var compType = fieldType;
        if (o.TryGetValue("component", out var ce))
        {
            if (fieldType == typeof(GameObject)) throw Err(jp + ".component", "a GameObject field takes an object, not a component");
            var name = values.Str(ce, jp + ".component");
            compType = name == nameof(Transform) ? typeof(Transform) : ComponentTypes.Resolve(name, out var problem) ?? throw Err(jp + ".component", problem!);
            if (!fieldType.IsAssignableFrom(compType)) throw Err(jp + ".component", $"a {compType.Name} does not fit a field of type {fieldType.Name}");
        }
        var slot = new RefSlot { path = values.Str(re, jp + ".ref"), jsonPath = jp + ".ref", objectPath = currentObject, componentType = compType };
        slots.Add(slot);
        return (ctx, _) =>
        {
            var go = ctx.Live(slot.target!);
            if (compType == typeof(GameObject)) return go;
            // A field of a base type (Component, Behaviour) means an authored component, not the transform.
            return go.Components.FirstOrDefault(c => !c.destroyed && compType.IsInstanceOfType(c) && (c is not Transform || compType == typeof(Transform)));
        };
    }
}
