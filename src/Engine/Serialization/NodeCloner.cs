/*
 * Duplicates a live node tree in two passes under one runtime batch. The first pass builds nodes
 * and components, recording each template object and its counterpart in a shared map; the second
 * copies stored component fields, using that map to redirect references. The order matters: a
 * field may point to a node or component later in the tree, so every counterpart must exist before
 * fields are read. Depth and type checks come before both passes.
 */
using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// Copies a node tree with its components. Node and component references that point into
/// the template are redirected to the copy; assets and other shared objects are kept.
/// </summary>
internal static class NodeCloner
{
    /// <summary>
    /// With worldPositionStays and a parent, the copy takes the template's world position and
    /// rotation; otherwise it keeps the template's local values. For unrotated, unscaled parents, a
    /// template at world x = 6 copied under a parent at x = 2 ends at local x = 4.
    /// </summary>
    public static Node Clone(Node template, Node? parent, bool worldPositionStays)
    {
        Runtime runtime = template.Runtime;
        // refused before anything is made, so a copy too deep (or of what it may not copy) leaves no part behind
        template.CheckFitsUnder(parent);
        RefuseTypes(template);
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        runtime.BeginBatch();
        try
        {
            Node copy = CopyNodes(template, parent, map, runtime);
            if (parent is not null && worldPositionStays)
            {
                copy.Position = template.Position;
                copy.Rotation = template.Rotation;
            }
            // Iterates over a snapshot because CopyValue adds plain data objects to the map, which
            // an open enumeration must not meet.
            foreach ((object from, object to) in map.ToArray())
            {
                if (from is Component src) CopyFields(src, (Component)to, map);
            }
            return copy;
        }
        finally
        {
            // Closes the batch even when a field copy throws.
            runtime.EndBatch();
        }
    }

    // a copy builds its components anew (they wake as new ones): only of types data may name, as for a template
    private static void RefuseTypes(Node template)
    {
        if (DataTypes.Filter is not { } allow) return;
        var pending = new Stack<Node>();
        pending.Push(template);
        while (pending.Count > 0)
        {
            Node n = pending.Pop();
            foreach (Component c in n.Components)
            {
                if (!c.IsDestroyed && !allow(c.GetType()))
                    throw new InvalidOperationException($"\"{template.Name}\" holds a {c.GetType().FullName}, which copies may not");
            }
            foreach (Node child in n.Children) pending.Push(child);
        }
    }

    /// <summary>
    /// Parents are created before their children, and destroyed components and children are left
    /// out, so neither gets a map entry.
    /// </summary>
    private static Node CopyNodes(Node src, Node? parent, Dictionary<object, object> map, Runtime runtime)
    {
        var node = new Node(src.Name, runtime, parent)
        {
            Tag = src.Tag,
            Layer = src.Layer,
        };
        node.LocalPosition = src.LocalPosition;
        node.LocalRotation = src.LocalRotation;
        node.LocalScale = src.LocalScale;
        if (!src.ActiveSelf) node.SetActive(false);
        map[src] = node;
        foreach (Component c in src.Components)
        {
            if (c.IsDestroyed) continue;
            Component copy = node.AddComponent(c.GetType());
            copy.Enabled = c.Enabled;
            map[c] = copy;
        }
        foreach (Node child in src.Children)
        {
            if (!child.IsDestroyed) CopyNodes(child, node, map, runtime);
        }
        return node;
    }

    private static void CopyFields(object src, object dst, Dictionary<object, object> map)
    {
        foreach (FieldInfo f in StoredFields.Read(src))
        {
            f.SetValue(dst, CopyValue(f.GetValue(src), map));
        }
    }

    /// <summary>
    /// Arrays, lists and string maps are rebuilt element by element, since their items may
    /// themselves point into the template.
    /// </summary>
    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        if (value is null) return null;
        if (value is Node or Component)
        {
            // A node or component outside the template has no entry, so the copy refers to the
            // same object.
            return map.TryGetValue(value, out object? mapped) ? mapped : value;
        }
        Type t = value.GetType();
        if (t.IsValueType || value is string || value is Asset) return value;
        if (value is Array array)
        {
            Type element = t.GetElementType()!;
            var copy = Array.CreateInstance(element, array.Length);
            for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map), i);
            return copy;
        }
        if (StoredFields.ListElement(t) is not null)
        {
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (object? item in (IList)value) list.Add(CopyValue(item, map));
            return list;
        }
        if (StoredFields.StringMapValue(t) is not null)
        {
            var dict = (IDictionary)Activator.CreateInstance(t)!;
            foreach (DictionaryEntry e in (IDictionary)value) dict[e.Key] = CopyValue(e.Value, map);
            return dict;
        }
        if (StoredFields.IsCopiedData(t))
        {
            if (map.TryGetValue(value, out object? done)) return done;
            object copy = Activator.CreateInstance(t)!;
            // Registered before its fields are copied, so an object that refers back to itself
            // ends the recursion, and one held by two fields stays one object in the copy.
            map[value] = copy;
            CopyFields(value, copy, map);
            return copy;
        }
        return value;
    }
}
