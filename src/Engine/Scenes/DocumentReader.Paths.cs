/*
 * Finds objects by name path in the plans, seeing through template instances as if their contents
 * stood in place. A NodeRef pairs a plain object with the chain of instances passed on the way to
 * it, since one template plan can stand for many objects. ResolveFrom walks the path one level at
 * a time with Children and EffectiveName, then Expand settles the result.
 */
using System.Reflection;

namespace RailStrike.Engine;

internal sealed partial class DocumentReader
{
    // ---------------- paths inside a document ----------------

    static string EffectiveName(ObjectPlan p) =>
        p.template == null ? p.name : p.overrides.Count > 0 && p.overrides[0].name != null ? p.overrides[0].name! : EffectiveName(p.template.root);

    /// <summary>Into the template an instance stands for, down to an object that is not an instance.</summary>
    static NodeRef Expand(ObjectPlan[] chain, ObjectPlan node)
    {
        // If instance A uses a template whose root is instance B, the chain becomes [A, B] and the
        // node is the root of B's template.
        while (node.template != null)
        {
            chain = [.. chain, node];
            node = node.template.root;
        }
        return new NodeRef(chain, node);
    }

    /// <summary>The children of an object as the live hierarchy will have them: a template's own first, then the instance's extra ones.</summary>
    static IEnumerable<(ObjectPlan[] chain, ObjectPlan node)> Children(ObjectPlan[] chain, ObjectPlan node)
    {
        // Children from the template carry this instance in their chain; the extra ones below keep
        // the caller's chain.
        if (node.template != null)
            foreach (var c in Children([.. chain, node], node.template.root)) yield return c;
        foreach (var c in node.children) yield return (chain, c);
    }

    /// <summary>
    /// Roots start with an empty chain, and the first path part must name a root.
    /// </summary>
    NodeRef ResolvePath(List<ObjectPlan> roots, string path, string jp) =>
        ResolveFrom(roots.Select(r => (Array.Empty<ObjectPlan>(), r)), path, jp, null);

    /// <summary>
    /// Names must be unique only among the siblings searched at each step. Empty parts are dropped,
    /// so "/A//B" reads as "A/B".
    /// </summary>
    NodeRef ResolveFrom(IEnumerable<(ObjectPlan[] chain, ObjectPlan node)> level, string path, string jp, string? inTemplate)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) throw Err(jp, "empty object path");
        (ObjectPlan[] chain, ObjectPlan node) at = ([], null!);
        var where = inTemplate != null ? $" in template \"{inTemplate}\"" : "";
        for (var i = 0; i < parts.Length; i++)
        {
            var matches = level.Where(x => EffectiveName(x.node) == parts[i]).ToArray();
            var sofar = string.Join('/', parts.Take(i + 1));
            if (matches.Length == 0) throw Err(jp, $"no object \"{sofar}\"{where}");
            if (matches.Length > 1) throw Err(jp, $"object path \"{sofar}\"{where} is ambiguous ({matches.Length} objects share the name)");
            at = matches[0];
            level = Children(at.chain, at.node).ToArray();
        }
        return Expand(at.chain, at.node);
    }

    /// <summary>
    /// A component of a derived type counts as well. The index starts at 0, so index 1 needs at
    /// least two matches.
    /// </summary>
    static bool HasComponent(ObjectPlan node, Type type, int index)
    {
        var n = node.components.Count(c => type.IsAssignableFrom(c.type));
        if (n > index) return true;
        // Components a RequireComponent adds count too.
        return node.components.SelectMany(c => c.type.GetCustomAttributes<RequireComponentAttribute>(true))
            .Select(r => r.Type).Distinct().Count(t => type.IsAssignableFrom(t)) + n > index;
    }
}
