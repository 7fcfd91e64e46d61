namespace QiankunBag.Engine;

/// <summary>
/// The frame loop of one world: which components a frame calls, in what order, and when. It keeps a
/// snapshot of the running components in hierarchy order, and the same order cut down to the components
/// whose type overrides each per-frame method (<see cref="ComponentPhases"/>), the components still
/// waiting for Start and the routine owners. The snapshot is only taken again when the tree or an
/// activity changed since the last one, so a steady frame allocates nothing; lists are only replaced
/// between frames, never while a phase walks them, and what is created during a frame joins in the next.
/// </summary>
internal sealed class FrameScheduler
{
    private readonly World _world;
    private float _fixedAccumulator;

    private readonly List<Component> _snapshot = new(256);
    private readonly List<Component> _fixedPhase = new();
    private readonly List<Component> _updatePhase = new();
    private readonly List<Component> _latePhase = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<GameObject> _frameRoots = new();
    private bool _snapshotDirty = true;
    private int _snapshotGeneration;

    // components that have (or recently had) routines; walked in snapshot order
    private readonly List<Component> _routineOwners = new();
    private readonly List<Component> _routineOrder = new();
    private readonly List<Routine> _routineScratch = new();

    public FrameScheduler(World world) => _world = world;

    /// <summary>
    /// One frame's calls: the snapshot brought up to date, the fixed steps the frame's game time holds
    /// (at most 50), Start of the components new to the frame loop, Update, routines, LateUpdate.
    /// </summary>
    public void Run()
    {
        if (_snapshotDirty) TakeSnapshot();

        var time = _world.Time;
        _fixedAccumulator += time.deltaTime;
        var fixedStep = time.fixedDeltaTime;
        int steps = 0;
        while (_fixedAccumulator >= fixedStep - 1e-6f && steps++ < 50)
        {
            _fixedAccumulator -= fixedStep;
            time.fixedTime += fixedStep;
            foreach (var c in _fixedPhase) if (c.isActiveAndEnabled && c.started) _world.Invoke(c, ComponentCall.FixedUpdate);
        }

        if (_pendingStart.Count > 0) RunStarts();
        foreach (var c in _updatePhase) if (c.started && c.isActiveAndEnabled) _world.Invoke(c, ComponentCall.Update);

        if (_routineOwners.Count > 0) RunRoutines();

        foreach (var c in _latePhase) if (c.started && c.isActiveAndEnabled) _world.Invoke(c, ComponentCall.LateUpdate);
    }

    /// <summary>The tree, an activity or an enabled flag changed: the next frame takes a new snapshot.</summary>
    public void StructureChanged() => _snapshotDirty = true;

    /// <summary>
    /// An object's activity or parent changed: the snapshot is stale when the object's subtree holds a running
    /// component the frame loop calls (a fresh object, or a text or image going, leaves it as it is).
    /// </summary>
    public void ObjectChanged(GameObject go)
    {
        if (!_snapshotDirty && HoldsFramed(go)) _snapshotDirty = true;
    }

    /// <summary>A running component stops (disabled, deactivated or destroyed).</summary>
    public void ComponentStopped(Component c)
    {
        if (c.Framed || InSnapshot(c)) StructureChanged();
    }

    /// <summary>A component started a routine: it is walked with the routine owners from the next frame on.</summary>
    public void NoteRoutineOwner(Component c)
    {
        // a component without frame methods joins the snapshot with its first routine (its routine's
        // first wait ends in the next frame at the earliest, when that snapshot is taken)
        if (c.phases == ComponentPhase.None && !InSnapshot(c)) StructureChanged();
        if (c.routineOwnerListed) return;
        c.routineOwnerListed = true;
        _routineOwners.Add(c);
    }

    /// <summary>Whether the component is in the snapshot the lists were last made from.</summary>
    private bool InSnapshot(Component c) => c.snapshotGeneration == _snapshotGeneration;

    private bool HoldsFramed(GameObject go)
    {
        foreach (var c in go.components)
            if (c.enabledCalled && (c.Framed || InSnapshot(c))) return true;
        foreach (var ch in go.children)
            if (HoldsFramed(ch)) return true;
        return false;
    }

    private void TakeSnapshot()
    {
        _snapshotDirty = false;
        _snapshotGeneration++;
        _snapshot.Clear();
        _fixedPhase.Clear();
        _updatePhase.Clear();
        _latePhase.Clear();
        _pendingStart.Clear();
        _frameRoots.Clear();
        _frameRoots.AddRange(_world.Roots);
        foreach (var r in _frameRoots) Collect(r);
    }

    private void Collect(GameObject go)
    {
        if (!go.activeSelf || go.IsDestroyed) return;
        foreach (var c in go.components)
        {
            if (!c.enabledCalled || !c.Framed) continue;
            c.snapshotGeneration = _snapshotGeneration;
            c.snapshotIndex = _snapshot.Count;
            _snapshot.Add(c);
            if (!c.started) _pendingStart.Add(c);
            var phases = c.phases;
            if ((phases & ComponentPhase.FixedUpdate) != 0) _fixedPhase.Add(c);
            if ((phases & ComponentPhase.Update) != 0) _updatePhase.Add(c);
            if ((phases & ComponentPhase.LateUpdate) != 0) _latePhase.Add(c);
        }
        foreach (var ch in go.children) Collect(ch);
    }

    private void RunStarts()
    {
        // Start may start routines, create objects or disable others; the list itself stays as it is
        // until every pending component has been looked at, and only the started ones leave it
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (!c.started && c.isActiveAndEnabled)
            {
                c.started = true;
                _world.Invoke(c, ComponentCall.Start);
            }
        }
        int kept = 0;
        for (int i = 0; i < _pendingStart.Count; i++)
            if (!_pendingStart[i].started) _pendingStart[kept++] = _pendingStart[i];
        _pendingStart.RemoveRange(kept, _pendingStart.Count - kept);
    }

    private void RunRoutines()
    {
        // the owners that are in this frame's snapshot, in its (hierarchy) order
        var order = _routineOrder;
        order.Clear();
        foreach (var c in _routineOwners)
            if (c.snapshotGeneration == _snapshotGeneration && c.routines.Count > 0) order.Add(c);
        for (int i = 1; i < order.Count; i++)
        {
            var c = order[i];
            int j = i - 1;
            while (j >= 0 && order[j].snapshotIndex > c.snapshotIndex) { order[j + 1] = order[j]; j--; }
            order[j + 1] = c;
        }

        foreach (var c in order)
        {
            if (c.routines.Count == 0 || !c.enabledCalled) continue;
            // a routine may start or stop others of the same component while it steps
            var scratch = _routineScratch;
            scratch.Clear();
            scratch.AddRange(c.routines);
            foreach (var r in scratch)
            {
                if (r.Ready(_world)) r.Step(_world);
                if (r.Finished) c.routines.Remove(r);
            }
            scratch.Clear();
        }
        order.Clear();

        int kept = 0;
        for (int i = 0; i < _routineOwners.Count; i++)
        {
            var c = _routineOwners[i];
            if (c.routines.Count > 0 && !c.IsDestroyed) _routineOwners[kept++] = c;
            else c.routineOwnerListed = false;
        }
        _routineOwners.RemoveRange(kept, _routineOwners.Count - kept);
    }
}
