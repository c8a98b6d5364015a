using Quillora.Platform.Engine.SceneData;

namespace Quillora.Platform.Engine;

/// <summary>
/// The engine: scene objects and their components, time, input, screen, scenes and the frame. It runs whole
/// without a window; the desktop host feeds it real time, input and a renderer. One step, in order:
/// input; physics steps; first-frame and frame calls; routines and delayed calls; late step; cameras render
/// (after-render calls); end-of-frame routines; a finished, allowed scene load replaces the active scene.
/// Awaited tasks started inside a step resume on the main thread where routines resume.
/// </summary>
public sealed class GameEngine : IDisposable
{
    [ThreadStatic] private static GameEngine? _threadCurrent;
    private static GameEngine? _lastCreated;
    private double _physicsDebt;
    private bool _paused;
    private bool _focused = true;
    private readonly MainThreadContext _mainThread;

    public GameEngine(EngineLog? log = null)
    {
        Log = log ?? new EngineLog();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(this);
        DelayedCalls = new DelayedCalls(this);
        Scenes = new SceneDirector(this);
        Registry = new ComponentRegistry();
        _mainThread = new MainThreadContext(this);
        Registry.RegisterAssembly(typeof(GameEngine).Assembly);
        MakeCurrent();
    }

    /// <summary>
    /// The engine of this thread (the last one created or stepped on it), else the last one created anywhere: for static
    /// helpers that have no engine at hand. Per thread, so tests running side by side do not see each other's engine.
    /// </summary>
    public static GameEngine? Current => _threadCurrent ?? _lastCreated;

    private void MakeCurrent()
    {
        _threadCurrent = this;
        _lastCreated = this;
    }

    public EngineLog Log { get; }

    public GameClock Clock { get; } = new();

    public ScreenSettings Screen { get; } = new();

    public InputState Input { get; } = new();

    public SceneDirector Scenes { get; }

    public RoutineRunner Routines { get; }

    public DelayedCalls DelayedCalls { get; }

    /// <summary>The component types that scene and pack data may create.</summary>
    public ComponentRegistry Registry { get; }

    public ServiceBag Services { get; } = new();

    /// <summary>Draws each frame; null when nothing is drawn (headless without cameras).</summary>
    public IFrameRenderer? Renderer { get; set; }

    internal Lifecycle Lifecycle { get; }

    /// <summary>Components that are active and enabled right now.</summary>
    public int LiveComponentCount => Lifecycle.LiveCount;

    /// <summary>Set by <see cref="Quit"/>; the host ends its loop.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Raised once when something asks the app to end.</summary>
    public event Action? QuitRequestedEvent;

    /// <summary>The scene new objects join: the one being built, else the active one.</summary>
    internal Scene SceneForNewObjects => Scenes.Building ?? Scenes.Active;

    /// <summary>Runs one frame after <paramref name="realSeconds"/> of real time.</summary>
    public void Step(double realSeconds)
    {
        var outer = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_mainThread);
        _mainThread.MainThreadId = Environment.CurrentManagedThreadId;
        try
        {
            StepInContext(realSeconds);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(outer);
        }
    }

    private void StepInContext(double realSeconds)
    {
        _threadCurrent = this;
        Input.BeginFrame();
        Clock.Advance(realSeconds);

        _physicsDebt += Clock.FrameTime;
        var steps = 0;
        while (_physicsDebt >= Clock.FixedStep - 1e-9 && steps < MaximumPhysicsStepsPerFrame)
        {
            _physicsDebt -= Clock.FixedStep;
            Clock.FixedTime += Clock.FixedStep;
            PhysicsStepping?.Invoke();
            Lifecycle.PhysicsStep();
            steps++;
        }
        if (steps == MaximumPhysicsStepsPerFrame) _physicsDebt = 0;

        Lifecycle.Frame();
        Routines.ResumeDue();
        _mainThread.RunQueued();
        DelayedCalls.RunDue();
        Lifecycle.LateStep();
        Renderer?.RenderFrame(this);
        Routines.ResumeEndOfFrame();
        Scenes.SwitchIfReady();
    }

    /// <summary>Upper bound on physics steps in one frame, so a long frame cannot snowball.</summary>
    public const int MaximumPhysicsStepsPerFrame = 8;

    /// <summary>Raised before the components' physics-step calls of each fixed step (the physics world steps here).</summary>
    public event Action? PhysicsStepping;

    /// <summary>Runs frames of a fixed length until <paramref name="seconds"/> of real time have passed (tests).</summary>
    public void Run(double seconds, double frame = 1.0 / 60.0)
    {
        var frames = (int)Math.Round(seconds / frame);
        for (var i = 0; i < frames; i++) Step(frame);
    }

    /// <summary>A task that completes after <paramref name="seconds"/> of game time (for awaiting code).</summary>
    public Task Delay(double seconds)
    {
        var done = new TaskCompletionSource();
        Routines.Start(null, WaitThenComplete());
        return done.Task;

        System.Collections.IEnumerator WaitThenComplete()
        {
            yield return Wait.Seconds(seconds);
            done.SetResult();
        }
    }

    /// <summary>Makes a new active object, a root of the current scene or the last child of <paramref name="parent"/>.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(this, name);
        if (parent is null) SceneForNewObjects.AddRoot(obj);
        else parent.AddChildRaw(obj);
        return obj;
    }

    /// <summary>Makes an object that belongs to no scene yet; it stays inactive until attached with <see cref="Attach"/>.</summary>
    internal SceneObject CreateDetached(string name) => new(this, name);

    /// <summary>Attaches a detached tree (as a root when <paramref name="parent"/> is null); its components wake at once.</summary>
    internal void Attach(SceneObject detached, SceneObject? parent)
    {
        if (parent is null) SceneForNewObjects.AddRoot(detached);
        else parent.AddChildRaw(detached);
        if (detached.ActiveInHierarchy) Lifecycle.Activating(detached);
    }

    /// <summary>Copies a template object with its children and components; references inside the copy point into it.</summary>
    public SceneObject CopyObject(SceneObject template, SceneObject? parent = null) =>
        ObjectCopier.Copy(this, template, parent);

    /// <summary>The first active object with this name (or at this "A/B" path) in the active scene.</summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var parts = nameOrPath.Split('/', 2);
            foreach (var root in Scenes.Active.Roots)
                if (root.Name == parts[0] && root.FindChild(parts[1]) is { ActiveInHierarchy: true } hit) return hit;
            return null;
        }
        return AllObjects().FirstOrDefault(o => o.Name == nameOrPath && o.ActiveInHierarchy);
    }

    /// <summary>An object with this name, active or not (scene data look-ups, scripts).</summary>
    public SceneObject? FindIncludingInactive(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var parts = nameOrPath.Split('/', 2);
            foreach (var root in Scenes.Active.Roots)
                if (root.Name == parts[0] && root.FindChild(parts[1]) is { } hit) return hit;
            return null;
        }
        return AllObjects().FirstOrDefault(o => o.Name == nameOrPath);
    }

    /// <summary>The first active object with this tag.</summary>
    public SceneObject? FindWithTag(string tag) => AllObjects().FirstOrDefault(o => o.Tag == tag && o.ActiveInHierarchy);

    /// <summary>Every active object with this tag.</summary>
    public IReadOnlyList<SceneObject> FindAllWithTag(string tag) => AllObjects().Where(o => o.Tag == tag && o.ActiveInHierarchy).ToList();

    /// <summary>The first live component of a kind in the active scene.</summary>
    public T? FindFirstOfType<T>() where T : class =>
        AllObjects().Where(o => o.ActiveInHierarchy).SelectMany(o => o.GetAll<T>()).FirstOrDefault(c => c is not Component k || k.Enabled);

    /// <summary>Every component of a kind on active objects of the active scene.</summary>
    public IReadOnlyList<T> FindAllOfType<T>() where T : class =>
        AllObjects().Where(o => o.ActiveInHierarchy).SelectMany(o => o.GetAll<T>()).ToList();

    /// <summary>Every object of the active scene, depth-first, inactive ones included.</summary>
    public IEnumerable<SceneObject> AllObjects() => Scenes.Active.AllObjects();

    /// <summary>Tells live components that the app was paused or resumed.</summary>
    public void SetPaused(bool paused)
    {
        if (_paused == paused) return;
        _paused = paused;
        Lifecycle.AppPaused(paused);
    }

    public bool IsPaused => _paused;

    /// <summary>Tells live components that the window lost or gained focus.</summary>
    public void SetFocused(bool focused)
    {
        if (_focused == focused) return;
        _focused = focused;
        Lifecycle.FocusChanged(focused);
    }

    public bool IsFocused => _focused;

    /// <summary>Runs the after-render calls of the components on a camera's object.</summary>
    public void NotifyCameraRendered(SceneObject cameraObject)
    {
        foreach (var c in cameraObject.Components.ToArray())
            if (c.State.Live) Lifecycle.Invoke(c, static x => x.CallCameraRendered(), "after render");
    }

    /// <summary>Asks the host to end the app.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Log.Info("quit requested");
        QuitRequestedEvent?.Invoke();
    }

    public void Dispose()
    {
        if (_threadCurrent == this) _threadCurrent = null;
        if (_lastCreated == this) _lastCreated = null;
        Log.Dispose();
    }
}
