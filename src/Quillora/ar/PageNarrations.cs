using Quillora.Platform.Audio;
using Quillora.Platform.Engine;
using Quillora.Platform.Tracking;

namespace Quillora.Ar;

/// <summary>
/// On a colouring page's target: the page's narration in the three languages. The page's "Narration" source takes
/// the clip of the narration language as the page appears, and again whenever <see cref="CollectionLanguage"/>
/// changes it; a page in view then starts reading in the new language at once.
/// </summary>
public class PageNarrations : Component
{
    public AudioClip? English;
    public AudioClip? French;
    public AudioClip? Arabic;

    protected override void OnFirstFrame() => Use(CollectionLanguage.NarrationCode(Engine));

    /// <summary>Gives the narration source the clip of <paramref name="code"/> ("EN", "FR" or "AR"); true when it changed.</summary>
    public bool Use(string code)
    {
        var clip = code switch { "FR" => French, "AR" => Arabic, _ => English } ?? English;
        if (clip is null || AudioTrackable.NarrationOf(Owner) is not { } source || ReferenceEquals(source.Clip, clip)) return false;
        source.Clip = clip;
        if (Owner.Get<TargetEventHandler>() is { IsShown: true })
        {
            source.PlayFromStart();
            Log.Info($"target \"{Owner.Name}\" narration \"{clip.Name}\" playing at 0.00 s");
        }
        return true;
    }
}
