using System.Collections;

namespace Quillora.Platform.Engine;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. All calls come on the engine's main thread.
/// <para>Life cycle, in order:</para>
/// <list type="number">
/// <item><see cref="OnCreated"/> — once, the first time the object is active in the hierarchy (at once when it already is),
/// before the call that made, copied or activated it returns; fields from scene data are set by then.</item>
/// <item><see cref="OnActivated"/> — after created, and each time the object becomes active and the component enabled.</item>
/// <item><see cref="OnFirstFrame"/> — once, in the first frame step after activation, before the first <see cref="OnFrame"/>.
/// A component added during another's frame call starts on the next frame.</item>
/// <item><see cref="OnPhysicsStep"/> — every fixed step (<see cref="GameClock.FixedStep"/>), before the frame calls.</item>
/// <item><see cref="OnFrame"/> — every frame; then routines resume; then <see cref="OnLateStep"/>.</item>
/// <item><see cref="OnCameraRendered"/> — on components of a camera's object, after that camera has rendered.</item>
/// <item><see cref="OnAppPaused"/> / <see cref="OnFocusChanged"/> — when the app is paused or resumed, or loses or gains focus.</item>
/// <item><see cref="OnDeactivated"/> — when the object is hidden or the component disabled; its routines stop.</item>
/// <item><see cref="OnRemoved"/> — once, when the component or its object is removed (after deactivated).</item>
/// </list>
/// An exception thrown from any call is logged as an error and the engine goes on.
/// </summary>
public abstract class Component
{
    private SceneObject? _owner;
    private bool _enabled = true;

    internal LifecycleState State { get; set; } = new();

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Owner => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    public GameEngine Engine => Owner.Engine;

    public Placement Placement => Owner.Placement;

    /// <summary>False once removed.</summary>
    public bool IsAlive => _owner is not null && !State.Removed && _owner.IsAlive;

    /// <summary>A disabled component gets no frame calls; disabling stops its routines.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_owner is not null) Engine.Lifecycle.EnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && IsAlive && Owner.ActiveInHierarchy;

    internal void Bind(SceneObject owner) => _owner = owner;

    /// <summary>A field-by-field copy with a fresh life cycle, not yet attached.</summary>
    internal Component CloneUnattached()
    {
        var copy = (Component)MemberwiseClone();
        copy._owner = null;
        copy.State = new LifecycleState();
        return copy;
    }

    protected virtual void OnCreated() { }

    protected virtual void OnActivated() { }

    protected virtual void OnFirstFrame() { }

    protected virtual void OnPhysicsStep() { }

    protected virtual void OnFrame() { }

    protected virtual void OnLateStep() { }

    /// <summary>Called on components of a camera's object after that camera rendered.</summary>
    protected virtual void OnCameraRendered() { }

    protected virtual void OnAppPaused(bool paused) { }

    protected virtual void OnFocusChanged(bool focused) { }

    protected virtual void OnDeactivated() { }

    protected virtual void OnRemoved() { }

    // The engine's way in: the calls stay protected so components in any assembly override them alike.
    internal void CallCreated() => OnCreated();
    internal void CallActivated() => OnActivated();
    internal void CallFirstFrame() => OnFirstFrame();
    internal void CallPhysicsStep() => OnPhysicsStep();
    internal void CallFrame() => OnFrame();
    internal void CallLateStep() => OnLateStep();
    internal void CallCameraRendered() => OnCameraRendered();
    internal void CallDeactivated() => OnDeactivated();
    internal void CallRemoved() => OnRemoved();
    internal void CallAppPaused(bool paused) => OnAppPaused(paused);
    internal void CallFocusChanged(bool focused) => OnFocusChanged(focused);

    /// <summary>Another component of a kind on the same object, or null.</summary>
    public T? Get<T>() where T : class => Owner.Get<T>();

    /// <summary>Starts a routine; it runs to its first wait before this call returns.</summary>
    public Routine StartRoutine(IEnumerator steps) => Engine.Routines.Start(this, steps);

    /// <summary>Stops one routine of this component.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this) routine.Stop();
    }

    /// <summary>Stops every routine of this component.</summary>
    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    /// <summary>Calls this component's parameterless operation by name after a delay of game seconds.</summary>
    public void CallLater(string operation, double delaySeconds) => Engine.DelayedCalls.Schedule(this, operation, delaySeconds, -1);

    /// <summary>Calls an operation by name after a delay, then every interval, until cancelled.</summary>
    public void CallRepeating(string operation, double delaySeconds, double intervalSeconds) =>
        Engine.DelayedCalls.Schedule(this, operation, delaySeconds, Math.Max(intervalSeconds, 1e-6));

    /// <summary>Cancels the pending calls of one operation (or all of this component's when null).</summary>
    public void CancelCalls(string? operation = null) => Engine.DelayedCalls.Cancel(this, operation);

    /// <summary>True while a call of the operation (or any, when null) is pending.</summary>
    public bool IsCallPending(string? operation = null) => Engine.DelayedCalls.IsPending(this, operation);

    /// <summary>Removes this component alone (its deactivated and removed calls run).</summary>
    public void RemoveSelf() => _owner?.RemoveComponent(this);

    public override string ToString() => _owner is null ? GetType().Name : $"{GetType().Name} on \"{_owner.Path}\"";
}
