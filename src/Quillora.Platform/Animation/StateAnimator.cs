using Quillora.Platform.Engine;
using Quillora.Platform.Media;
using Quillora.Platform.Engine.SceneData;

namespace Quillora.Platform.Animation;

/// <summary>
/// Named states, each playing one transform clip on its object and the objects below it; switching to a state
/// starts its clip from the beginning. Switching to the current state changes nothing. A file without states
/// gives one state per clip, named after the clip.
/// </summary>
public sealed class StateAnimator : Component
{
    private readonly List<TransformClip> _clips = new();
    private readonly List<AnimationState> _states = new();
    private ClipPlayback? _playback;

    /// <summary>Scene data: the animation file (relative to the content folder) with the clips and states.</summary>
    [ContentFile]
    public string AnimationFilePath { get; set; } = "";

    /// <summary>Scene data: an animation pack asset with the clips and states, defined at creation.</summary>
    public AnimationSet? ClipSet { get; set; }

    /// <summary>Playing speed multiplier.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The state now (null before any).</summary>
    public string? CurrentState { get; private set; }

    /// <summary>State to enter when the component first becomes active (from the file unless set).</summary>
    public string? DefaultState { get; set; }

    public IReadOnlyList<AnimationState> States => _states;

    /// <summary>True while the current state's clip plays (a clip that does not loop ends).</summary>
    public bool IsPlaying => _playback is not null;

    /// <summary>Replaces the clips and states (code set-up instead of a file).</summary>
    public void Define(AnimationSet set)
    {
        _clips.Clear();
        _clips.AddRange(set.Clips);
        _states.Clear();
        _states.AddRange(set.States.Count > 0 ? set.States : set.Clips.Select(c => new AnimationState(c.Name, c.Name)));
        DefaultState ??= set.DefaultState;
    }

    /// <summary>Switches to a state by name; false (logged) when there is no such state.</summary>
    public bool SwitchTo(string state)
    {
        if (state == CurrentState) return true;
        var found = _states.FirstOrDefault(s => s.Name == state);
        var clip = found is null ? null : _clips.FirstOrDefault(c => c.Name == found.Clip);
        if (clip is null)
        {
            Log.Warning($"\"{Owner.Path}\": no animator state named \"{state}\"");
            return false;
        }
        CurrentState = state;
        _playback = new ClipPlayback(clip);
        clip.Apply(Owner, 0);
        return true;
    }

    protected override void OnCreated()
    {
        if (AnimationFilePath.Length > 0 && ContentFiles.TryResolve(AnimationFilePath, out var path) && AnimationFile.TryLoad(path) is { } set)
            Define(set);
        if (ClipSet is not null) Define(ClipSet);
    }

    protected override void OnActivated()
    {
        if (CurrentState is null && DefaultState is not null) SwitchTo(DefaultState);
    }

    protected override void OnFrame()
    {
        if (_playback is not null && !_playback.Step(Owner, (float)Engine.Clock.FrameTime, Speed)) _playback = null;
    }
}
