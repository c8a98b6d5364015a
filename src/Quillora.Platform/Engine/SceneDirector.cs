namespace Quillora.Platform.Engine;

/// <summary>Knows the scenes by name, loads them in the background and replaces the active scene when allowed.</summary>
public sealed class SceneDirector
{
    private readonly GameEngine _engine;
    private readonly Dictionary<string, ISceneSource> _sources = new(StringComparer.Ordinal);
    private readonly List<SceneLoad> _loads = new();

    internal SceneDirector(GameEngine engine) => _engine = engine;

    /// <summary>The scene whose objects run now.</summary>
    public Scene Active { get; internal set; } = new("Untitled") { IsLive = true };

    /// <summary>Set while a scene's objects are being created, so new objects join it.</summary>
    internal Scene? Building { get; private set; }

    public IReadOnlyCollection<string> Names => _sources.Keys;

    public void Register(ISceneSource source) => _sources[source.Name] = source;

    public bool Exists(string name) => _sources.ContainsKey(name);

    /// <summary>
    /// Begins loading a scene in the background. A name that does not exist logs an error and gives a failed load;
    /// the current scene goes on.
    /// </summary>
    public SceneLoad BeginLoad(string name, bool allowSwitch = true)
    {
        var load = new SceneLoad(name) { AllowSwitch = allowSwitch };
        if (!_sources.TryGetValue(name ?? "", out var source))
        {
            load.Error = $"scene \"{name}\" cannot be loaded: there is no scene of that name";
            load.IsDone = true;
            _engine.Log.Error(load.Error);
            return load;
        }
        load.Source = source;
        load.Preparing = PrepareInBackground ? Task.Run(source.Prepare) : PrepareNow(source);
        _loads.Add(load);
        return load;
    }

    /// <summary>
    /// True (the default) reads scenes on a background thread. Headless tests set it false so a scene is read
    /// during the call that begins its load, and the switch lands on the exact frame where it is allowed.
    /// </summary>
    public bool PrepareInBackground { get; set; } = true;

    private static Task<object?> PrepareNow(ISceneSource source)
    {
        try
        {
            return Task.FromResult(source.Prepare());
        }
        catch (Exception e)
        {
            return Task.FromException<object?>(e);
        }
    }

    /// <summary>Loads a scene and switches to it at the end of this frame.</summary>
    public SceneLoad Load(string name) => BeginLoad(name, true);

    /// <summary>Longest wait at the switch for a scene still being read in the background.</summary>
    private static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Called at the end of the frame: switches to the first finished, allowed load.</summary>
    internal void SwitchIfReady()
    {
        foreach (var load in _loads.ToArray())
        {
            if (load.Preparing is not { } preparing) continue;
            // An allowed switch waits for its reading to finish, so the switch frame is the same on every run;
            // a held-back load keeps reading in the background meanwhile.
            if (!preparing.IsCompleted && !load.AllowSwitch) continue;
            try
            {
                // A scene file is read in milliseconds; a read still going after this (a stalled disk) fails the
                // load instead of freezing the frame for ever.
                if (!preparing.Wait(ReadTimeout))
                {
                    _loads.Remove(load);
                    load.Error = $"scene \"{load.SceneName}\" cannot be loaded: reading it took more than {ReadTimeout.TotalSeconds:0} s";
                    load.IsDone = true;
                    _engine.Log.Error(load.Error);
                    continue;
                }
            }
            catch (AggregateException)
            {
                // Reported below from the task's own exception.
            }
            if (preparing.IsFaulted)
            {
                _loads.Remove(load);
                var e = preparing.Exception!.GetBaseException();
                load.Error = $"scene \"{load.SceneName}\" cannot be loaded: {e.Message}";
                load.IsDone = true;
                _engine.Log.Error(load.Error);
                continue;
            }
            load.Progress = 0.9;
            if (!load.AllowSwitch) continue;
            _loads.Remove(load);
            Replace(load, preparing.Result);
            return;
        }
    }

    private void Replace(SceneLoad load, object? prepared)
    {
        // The new scene is built while not live, so none of its components run until the old scene has gone;
        // if building fails, nothing of it stays and the old scene goes on.
        var scene = new Scene(load.SceneName);
        Building = scene;
        try
        {
            load.Source!.Build(_engine, prepared);
        }
        catch (Exception e)
        {
            if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
            foreach (var root in scene.Roots.ToArray()) root.Remove();
            load.Error = $"scene \"{load.SceneName}\" cannot be built: {e.Message}";
            load.IsDone = true;
            _engine.Log.Error(load.Error);
            return;
        }
        finally
        {
            Building = null;
        }
        var old = Active;
        foreach (var root in old.Roots.ToArray()) root.Remove();
        old.IsLive = false;
        Active = scene;
        scene.IsLive = true;
        load.Progress = 1;
        load.IsDone = true;
        _engine.Log.Info($"scene \"{scene.Name}\" is active");
        foreach (var root in scene.Roots.ToArray())
            if (root.IsAlive) _engine.Lifecycle.Activating(root);
    }
}
