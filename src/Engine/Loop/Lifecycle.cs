/*
 * Takes components from attachment to removal and feeds the three tick lists that Runtime.Step
 * walks. Attach links a component to its node and lists, Activate runs Awake and OnEnable and
 * queues Start, and RunStarts sets Started, without which Refresh keeps Tickable false.
 * Destruction has two phases: Destroy marks its target at once, and FlushDestroys later runs
 * OnDisable and OnDestroy and unlinks it. Within a frame, fixed ticks come first, then RunStarts,
 * the other ticks, FlushDestroys and CompactTickLists.
 */
using System.Buffers;

namespace Engine;

/// <summary>
/// Creation, activation, enabling and destruction of components and nodes, and the
/// tick lists they feed. Every callback into component code is isolated: an exception
/// is logged with its stack and ends only that call.
/// </summary>
internal sealed class Lifecycle
{
    private readonly Runtime _runtime;
    private readonly List<Component> _startQueue = [];
    private readonly List<Component> _startBatch = [];
    private readonly List<Node> _destroyNodes = [];
    private readonly List<Component> _destroyComponents = [];
    private readonly List<Component> _deferredActivation = [];
    /// <summary>
    /// Counts open batches, so they can nest; Activate defers while it is above zero.
    /// </summary>
    private int _batchDepth;

    internal readonly TickList UpdateList = new(ComponentTicks.Update);
    internal readonly TickList FixedList = new(ComponentTicks.FixedUpdate);
    internal readonly TickList LateList = new(ComponentTicks.LateUpdate);

    public Lifecycle(Runtime runtime) => _runtime = runtime;

    public int PendingDestroyCount => _destroyNodes.Count + _destroyComponents.Count;

    /// <summary>
    /// The component joins its tick lists here even on an inactive node; Tickable keeps ticks away
    /// until it has started. On an inactive node Awake waits for ChangeActivation.
    /// </summary>
    public Component Attach(Node node, Component c)
    {
        if (node.IsDestroyed) throw new InvalidOperationException($"cannot add {c.GetType().Name} to destroyed node \"{node.Name}\"");
        c.Node = node;
        node.ComponentList.Add(c);
        c.TickFlags = ComponentFactory.TicksOf(c.GetType());
        if ((c.TickFlags & ComponentTicks.Update) != 0) UpdateList.Add(c);
        if ((c.TickFlags & ComponentTicks.FixedUpdate) != 0) FixedList.Add(c);
        if ((c.TickFlags & ComponentTicks.LateUpdate) != 0) LateList.Add(c);
        c.OnAttached();
        if (node.ActiveInHierarchy) Activate(c);
        return c;
    }

    /// <summary>While a batch is open (cloning, scene loads) activation waits until the whole tree exists.</summary>
    public void BeginBatch() => _batchDepth++;

    public void EndBatch()
    {
        // Only the outermost close activates: with two batches open the first call goes from 2 to
        // 1 and returns, the second reaches 0 and goes on.
        if (--_batchDepth > 0) return;
        // Works on a copy because a callback may open another batch and so add to the deferred
        // list during the walk.
        var pending = _deferredActivation.ToArray();
        _deferredActivation.Clear();
        foreach (Component c in pending)
        {
            // The node may have been switched off or destroyed since the deferral; one switched
            // off gets its activation from a later ChangeActivation.
            if (!c.IsDestroyed && c.Node.ActiveInHierarchy) Activate(c);
        }
    }

    /// <summary>
    /// Can be called repeatedly: Awoken limits Awake to one run, and EnabledCallbackDone limits
    /// OnEnable to one run until OnDisable resets it.
    /// </summary>
    private void Activate(Component c)
    {
        if (_batchDepth > 0) { _deferredActivation.Add(c); return; }
        if (!c.Awoken)
        {
            // Set before the call, so an activation from inside Awake does not run it again, nor
            // does a later one if it throws.
            c.Awoken = true;
            Invoke(c, static x => x.Awake(), "Awake");
            // Awake may destroy the component or switch its node off; OnEnable then has to wait
            // for a later activation.
            if (c.IsDestroyed || !c.Node.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.EnabledCallbackDone)
        {
            c.EnabledCallbackDone = true;
            Invoke(c, static x => x.OnEnable(), "OnEnable");
            QueueStart(c);
        }
        // Restores ticks for a component that started earlier; for a new one Tickable stays false
        // until RunStarts.
        Refresh(c);
    }

    /// <summary>
    /// Runs OnDisable only to match an earlier OnEnable. An entry in the start queue stays there,
    /// and RunStarts passes over it.
    /// </summary>
    private void Deactivate(Component c)
    {
        if (c.EnabledCallbackDone)
        {
            c.EnabledCallbackDone = false;
            Invoke(c, static x => x.OnDisable(), "OnDisable");
        }
        Refresh(c);
    }

    private void QueueStart(Component c)
    {
        // StartQueued prevents a second entry when a component is disabled and enabled again
        // before RunStarts.
        if (c.Started || c.StartQueued) return;
        c.StartQueued = true;
        _startQueue.Add(c);
    }

    /// <summary>
    /// Tickable caches these four conditions for the tick loops, so a change to one of them must be
    /// followed by a refresh.
    /// </summary>
    internal static void Refresh(Component c) =>
        c.Tickable = c.Started && c.Enabled && !c.IsDestroyed && c.Node.ActiveInHierarchy;

    public void OnEnabledChanged(Component c)
    {
        // On an inactive node no callback runs; Activate reads Enabled when the node is switched
        // on.
        if (!c.Node.ActiveInHierarchy) { Refresh(c); return; }
        if (c.Enabled) Activate(c);
        else Deactivate(c);
    }

    public void ChangeActivation(Node node, bool active)
    {
        // The flag changes before the callbacks because Activate and Refresh read it.
        node.SetActiveInHierarchyFlag(active);
        // Routines end here for good; switching the node on again does not resume them.
        if (!active) _runtime.Routines.StopAllOn(node);
        // Callbacks may add or remove components and children, so the walks go over copies; the copies
        // are rented, so switching nodes on and off (recycled list items) allocates nothing.
        int componentCount = node.ComponentList.Count;
        // The rented array may be longer than asked for, so the loops go by the count and not by
        // its length.
        Component[] components = ArrayPool<Component>.Shared.Rent(componentCount);
        node.ComponentList.CopyTo(components);
        try
        {
            for (int i = 0; i < componentCount; i++)
            {
                Component c = components[i];
                if (c.IsDestroyed) continue;
                if (active) Activate(c);
                else Deactivate(c);
                // A callback may have switched the node again; the newer state wins.
                if (node.ActiveInHierarchy != active) return;
            }
        }
        finally
        {
            // Clears the used part so that the pool does not keep these components alive.
            Array.Clear(components, 0, componentCount);
            ArrayPool<Component>.Shared.Return(components);
        }
        // Children are copied only after the component callbacks, so those the callbacks added are
        // included.
        int childCount = node.ChildList.Count;
        Node[] children = ArrayPool<Node>.Shared.Rent(childCount);
        node.ChildList.CopyTo(children);
        try
        {
            for (int i = 0; i < childCount; i++)
            {
                Node child = children[i];
                // A child switched off itself stays inactive whatever its parent does, and so does
                // its subtree.
                if (!child.ActiveSelf || child.IsDestroyed) continue;
                if (child.ActiveInHierarchy != active) ChangeActivation(child, active);
            }
        }
        finally
        {
            Array.Clear(children, 0, childCount);
            ArrayPool<Node>.Shared.Return(children);
        }
    }

    /// <summary>Runs the first-frame calls of every component waiting for one, including ones created meanwhile.</summary>
    public void RunStarts()
    {
        while (_startQueue.Count > 0)
        {
            // Start may queue more components, so the queue is moved to a batch first. If A's
            // Start enables B, B lands in the emptied queue and starts in the next round of the
            // same call.
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            foreach (Component c in _startBatch)
            {
                // Cleared even when Start is skipped, so a later activation can queue the
                // component again.
                c.StartQueued = false;
                if (c.Started || !c.IsActiveAndEnabled) continue;
                c.Started = true;
                Invoke(c, static x => x.Start(), "Start");
                Refresh(c);
            }
            _startBatch.Clear();
        }
    }

    public void Destroy(Node node)
    {
        MarkDestroyed(node);
        _destroyNodes.Add(node);
    }

    /// <summary>
    /// Marks the whole subtree at once, so its components get no further ticks even in a walk under
    /// way, while their callbacks wait for FlushDestroys.
    /// </summary>
    private void MarkDestroyed(Node node)
    {
        node.IsDestroyed = true;
        foreach (Component c in node.ComponentList)
        {
            c.IsDestroyed = true;
            c.Tickable = false;
        }
        _runtime.Routines.StopAllOn(node);
        foreach (Node child in node.ChildList) MarkDestroyed(child);
    }

    /// <summary>
    /// Marks like MarkDestroyed but queues nothing and leaves routines alone, so it leads to no
    /// OnDisable or OnDestroy.
    /// </summary>
    public void MarkRetired(Node node)
    {
        node.IsDestroyed = true;
        foreach (Component c in node.ComponentList)
        {
            c.IsDestroyed = true;
            c.Tickable = false;
        }
        foreach (Node child in node.ChildList) MarkRetired(child);
    }

    public void Destroy(Component c)
    {
        c.IsDestroyed = true;
        c.Tickable = false;
        _runtime.Routines.StopAll(c);
        _destroyComponents.Add(c);
    }

    /// <summary>Carries out the destroys asked for during the frame (and any they cause).</summary>
    public void FlushDestroys()
    {
        // Repeats because OnDisable and OnDestroy may ask for further destroys, which land in the
        // emptied lists.
        while (_destroyComponents.Count > 0 || _destroyNodes.Count > 0)
        {
            // Components go first: one queued both alone and through its node has left the node's
            // list before RemoveTree copies it, so OnDestroy is not run by both.
            if (_destroyComponents.Count > 0)
            {
                Component[] comps = _destroyComponents.ToArray();
                _destroyComponents.Clear();
                foreach (Component c in comps) Remove(c);
            }
            if (_destroyNodes.Count > 0)
            {
                Node[] nodes = _destroyNodes.ToArray();
                _destroyNodes.Clear();
                foreach (Node n in nodes) RemoveTree(n);
            }
        }
    }

    /// <summary>
    /// Goes depth first, so children are gone before their parent's own components get OnDestroy.
    /// If a parent and its child were both queued, the Removed flag stops the second visit.
    /// </summary>
    private void RemoveTree(Node node)
    {
        if (node.Removed) return; // already removed with an ancestor
        node.Removed = true;
        foreach (Node child in node.ChildList.ToArray()) RemoveTree(child);
        foreach (Component c in node.ComponentList.ToArray()) Remove(c);
        node.DetachFromParentForDestroy();
        _runtime.Nodes.OnDestroyed(node);
        _runtime.NotifyNodeDestroyed(node);
    }

    private void Remove(Component c)
    {
        if (c.EnabledCallbackDone)
        {
            c.EnabledCallbackDone = false;
            Invoke(c, static x => x.OnDisable(), "OnDisable");
        }
        // A component that never awoke gets no OnDestroy.
        if (c.Awoken) Invoke(c, static x => x.OnDestroy(), "OnDestroy");
        UpdateList.Remove(c);
        FixedList.Remove(c);
        LateList.Remove(c);
        c.Node.ComponentList.Remove(c);
    }

    /// <summary>
    /// Moves entries, so it must not run during a RunTicks walk, which would then miss some of
    /// them.
    /// </summary>
    public void CompactTickLists()
    {
        UpdateList.Compact();
        FixedList.Compact();
        LateList.Compact();
    }

    private static void Invoke(Component c, Action<Component> call, string what)
    {
        try { call(c); }
        catch (Exception e) { Log.Exception(e, $"{c} {what}"); }
    }

    /// <summary>Runs one kind of tick over a list; a throwing component is logged and skipped.</summary>
    public static void RunTicks(TickList list, ComponentTicks kind, SceneRegistry scenes)
    {
        // Array and count are taken once, so components added during the walk wait for the next
        // one, even if the list grows into a new array.
        Component?[] items = list.Items;
        int count = list.Count;
        int i = 0;
        while (i < count)
        {
            // The try encloses the whole loop and is entered again only after an exception. If
            // item 3 throws, it is logged, i becomes 4 and the walk goes on there.
            try
            {
                switch (kind)
                {
                    case ComponentTicks.Update:
                        for (; i < count; i++) { Component? c = items[i]; if (c is not null && c.Tickable && !scenes.Holds(c)) c.Update(); }
                        break;
                    case ComponentTicks.FixedUpdate:
                        for (; i < count; i++) { Component? c = items[i]; if (c is not null && c.Tickable && !scenes.Holds(c)) c.FixedUpdate(); }
                        break;
                    default:
                        for (; i < count; i++) { Component? c = items[i]; if (c is not null && c.Tickable && !scenes.Holds(c)) c.LateUpdate(); }
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{items[i]} {kind}");
                // Without this step the same component would be called again and throw without
                // end.
                i++;
            }
        }
    }
}
