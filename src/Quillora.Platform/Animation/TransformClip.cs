using Quillora.Platform.Engine;
using Quillora.Platform.Rendering;

namespace Quillora.Platform.Animation;

/// <summary>A keyframed transform animation: a name, a length, looping, a layer, and tracks for objects by path.</summary>
public sealed class TransformClip
{
    public TransformClip(string name, float length, bool loop, int layer, IReadOnlyList<TransformTrack> tracks, bool pathsBelowModelRoot = false)
    {
        PathsBelowModelRoot = pathsBelowModelRoot;
        Name = name;
        Length = length;
        Loop = loop;
        Layer = layer;
        Tracks = tracks;
    }

    public string Name { get; }

    /// <summary>Seconds from start to end.</summary>
    public float Length { get; }

    /// <summary>True: starts again at the end; false: holds the last pose and stops.</summary>
    public bool Loop { get; }

    /// <summary>Playing a clip stops the other clips of its layer on the same component.</summary>
    public int Layer { get; }

    public IReadOnlyList<TransformTrack> Tracks { get; }

    /// <summary>True for a model's clips: paths start below the model's root node (see <see cref="ModelView"/>).</summary>
    public bool PathsBelowModelRoot { get; }

    /// <summary>Poses the objects below <paramref name="root"/> at a time of the clip; tracks whose object is missing are skipped.</summary>
    public void Apply(SceneObject root, float time)
    {
        var start = PathsBelowModelRoot && root.Get<ModelView>() is { RootObject: { } modelRoot } ? modelRoot : root;
        foreach (var track in Tracks)
        {
            var target = track.Path.Length == 0 ? start : start.FindChild(track.Path);
            if (target is not null) track.Apply(target.Placement, time);
        }
    }

    public override string ToString() => $"TransformClip \"{Name}\" {Length} s";
}
