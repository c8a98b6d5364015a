namespace Quillora.Platform.Engine;

/// <summary>
/// Runs the life-cycle calls of components and keeps the list of live ones (active and enabled) that the frame visits.
/// Frame passes walk a snapshot, so components added or removed during a pass never disturb it: additions start on
/// the next frame, removals are skipped at once.
/// </summary>
internal sealed class Lifecycle
{
    private readonly GameEngine _engine;
    private readonly List<Component> _live = new();
    private readonly List<Component> _firstFramePending = new();
    private Component[] _snapshot = Array.Empty<Component>();
    private bool _dirty;

    public Lifecycle(GameEngine engine) => _engine = engine;

    public int LiveCount => _live.Count;

    /// <summary>An object's active-in-hierarchy may have changed from <paramref name="before"/>.</summary>
    public void HierarchyActivityChanged(SceneObject root, bool before)
    {
        var now = root.ActiveInHierarchy;
        if (now == before) return;
        if (now) Activating(root);
        else Deactivating(root);
    }

    /// <summary>Calls created/activated for every component under a root that has just become active.</summary>
    public void Activating(SceneObject root)
    {
        foreach (var obj in root.SelfAndDescendants())
        {
            if (!obj.ActiveInHierarchy) continue;
            foreach (var c in obj.Components.ToArray()) Wake(c);
        }
    }

    /// <summary>Calls deactivated for every live component under a root that is going inactive.</summary>
    public void Deactivating(SceneObject root)
    {
        foreach (var obj in root.SelfAndDescendants())
            foreach (var c in obj.Components.ToArray()) Sleep(c);
    }

    public void ComponentAttached(Component c)
    {
        if (c.Owner.ActiveInHierarchy) Wake(c);
    }

    public void EnabledChanged(Component c)
    {
        if (c.IsActiveAndEnabled) Wake(c);
        else Sleep(c);
    }

    public void Removing(Component c)
    {
        if (c.State.Removed) return;
        Sleep(c);
        c.State.Removed = true;
        _engine.DelayedCalls.Cancel(c, null);
        if (c.State.Created) Invoke(c, static x => x.CallRemoved(), "removed");
    }

    private void Wake(Component c)
    {
        var s = c.State;
        if (s.Removed || !c.Owner.ActiveInHierarchy) return;
        if (!s.Created)
        {
            s.Created = true;
            Invoke(c, static x => x.CallCreated(), "created");
            if (s.Removed || !c.Owner.ActiveInHierarchy) return;
        }
        if (s.Live || !c.Enabled) return;
        s.Live = true;
        _live.Add(c);
        _dirty = true;
        Invoke(c, static x => x.CallActivated(), "activated");
        if (!s.FirstFrameDone && !s.FirstFramePending && s.Live)
        {
            s.FirstFramePending = true;
            _firstFramePending.Add(c);
        }
    }

    private void Sleep(Component c)
    {
        var s = c.State;
        if (!s.Live) return;
        s.Live = false;
        _live.Remove(c);
        _dirty = true;
        _engine.Routines.StopAll(c);
        Invoke(c, static x => x.CallDeactivated(), "deactivated");
    }

    private Component[] Snapshot()
    {
        if (_dirty)
        {
            _snapshot = _live.ToArray();
            _dirty = false;
        }
        return _snapshot;
    }

    public void PhysicsStep()
    {
        foreach (var c in Snapshot())
            if (c.State.Live && c.State.FirstFrameDone) Invoke(c, static x => x.CallPhysicsStep(), "physics step");
    }

    /// <summary>First-frame calls for components activated since the last frame, then every live component's frame call.</summary>
    public void Frame()
    {
        if (_firstFramePending.Count > 0)
        {
            var starting = _firstFramePending.ToArray();
            _firstFramePending.Clear();
            foreach (var c in starting)
            {
                c.State.FirstFramePending = false;
                if (!c.State.Live || c.State.FirstFrameDone) continue;
                c.State.FirstFrameDone = true;
                Invoke(c, static x => x.CallFirstFrame(), "first frame");
            }
        }
        foreach (var c in Snapshot())
            if (c.State.Live && c.State.FirstFrameDone) Invoke(c, static x => x.CallFrame(), "frame");
    }

    public void LateStep()
    {
        foreach (var c in Snapshot())
            if (c.State.Live && c.State.FirstFrameDone) Invoke(c, static x => x.CallLateStep(), "late step");
    }

    public void AppPaused(bool paused)
    {
        foreach (var c in Snapshot())
            if (c.State.Live) Invoke(c, x => x.CallAppPaused(paused), "app paused");
    }

    public void FocusChanged(bool focused)
    {
        foreach (var c in Snapshot())
            if (c.State.Live) Invoke(c, x => x.CallFocusChanged(focused), "focus changed");
    }

    /// <summary>Runs one life-cycle call; an exception is logged with the component and the engine goes on.</summary>
    public void Invoke(Component c, Action<Component> call, string what)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
            _engine.Log.Error($"{c} failed in its {what} call: {e.GetType().Name}: {e.Message}");
        }
    }
}
