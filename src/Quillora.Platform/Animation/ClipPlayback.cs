using Quillora.Platform.Engine;

namespace Quillora.Platform.Animation;

/// <summary>One clip being played on an object: its time, advanced and applied each frame.</summary>
internal sealed class ClipPlayback
{
    public ClipPlayback(TransformClip clip) => Clip = clip;

    public TransformClip Clip { get; }

    public float Time { get; set; }

    /// <summary>Advances and poses the objects; false once a clip that does not loop has reached its end.</summary>
    public bool Step(SceneObject root, float seconds, float speed)
    {
        Time += seconds * speed;
        var length = Clip.Length;
        if (Time >= length)
        {
            if (Clip.Loop && length > 0)
            {
                Time %= length;
            }
            else
            {
                Clip.Apply(root, length);
                return false;
            }
        }
        Clip.Apply(root, Time);
        return true;
    }
}
