using Quillora.Platform.Engine;
using Quillora.Platform.Media;
using Quillora.Platform.Engine.SceneData;

namespace Quillora.Platform.Animation;

/// <summary>
/// Plays transform clips by name on its object and the objects below it. Playing a clip starts it from its
/// beginning and stops the other clips of the same layer; clips of other layers go on.
/// </summary>
public sealed class ClipAnimation : Component
{
    private readonly List<ClipPlayback> _playing = new();
    private List<TransformClip> _clips = new();

    /// <summary>The clips it can play.</summary>
    public List<TransformClip> Clips
    {
        get => _clips;
        set => _clips = value ?? new List<TransformClip>();
    }

    /// <summary>Scene data: an animation file (relative to the content folder) whose clips are added at creation.</summary>
    [ContentFile]
    public string ClipFile { get; set; } = "";

    /// <summary>Scene data: an animation pack asset whose clips are added at creation.</summary>
    public AnimationSet? ClipSet { get; set; }

    /// <summary>Scene data: a clip played when the component first becomes active ("" for none).</summary>
    public string PlayOnStart { get; set; } = "";

    /// <summary>Playing speed multiplier.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Adds a clip (replacing one of the same name).</summary>
    public void AddClip(TransformClip clip)
    {
        _clips.RemoveAll(c => c.Name == clip.Name);
        _clips.Add(clip);
    }

    /// <summary>The clip of that name, or null.</summary>
    public TransformClip? FindClip(string name) => _clips.FirstOrDefault(c => c.Name == name);

    /// <summary>Plays a clip by name from its start, stopping the others of its layer; false (logged) when there is no such clip.</summary>
    public bool Play(string name)
    {
        var clip = FindClip(name);
        if (clip is null)
        {
            Log.Warning($"\"{Owner.Path}\": no animation clip named \"{name}\"");
            return false;
        }
        _playing.RemoveAll(p => p.Clip.Layer == clip.Layer);
        var playback = new ClipPlayback(clip);
        _playing.Add(playback);
        clip.Apply(Owner, 0);
        return true;
    }

    /// <summary>True while the clip of that name plays.</summary>
    public bool IsPlaying(string name) => _playing.Any(p => p.Clip.Name == name);

    /// <summary>True while any clip plays.</summary>
    public bool IsPlayingAny => _playing.Count > 0;

    /// <summary>Names of the clips playing now.</summary>
    public IReadOnlyList<string> PlayingClips => _playing.Select(p => p.Clip.Name).ToList();

    /// <summary>Stops the clip of that name (its pose stays).</summary>
    public void Stop(string name) => _playing.RemoveAll(p => p.Clip.Name == name);

    /// <summary>Stops every clip.</summary>
    public void StopAll() => _playing.Clear();

    protected override void OnCreated()
    {
        if (ClipFile.Length > 0 && ContentFiles.TryResolve(ClipFile, out var path) && AnimationFile.TryLoad(path) is { } set)
            foreach (var clip in set.Clips) AddClip(clip);
        if (ClipSet is not null)
            foreach (var clip in ClipSet.Clips) AddClip(clip);
    }

    protected override void OnActivated()
    {
        if (PlayOnStart.Length > 0 && _playing.Count == 0) Play(PlayOnStart);
    }

    protected override void OnFrame()
    {
        var dt = (float)Engine.Clock.FrameTime;
        for (var i = 0; i < _playing.Count; i++)
        {
            if (_playing[i].Step(Owner, dt, Speed)) continue;
            _playing.RemoveAt(i);
            i--;
        }
    }
}
