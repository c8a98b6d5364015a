using Quillora.Platform.Engine;
using Quillora.Platform.Tracking;
using Quillora.Platform.Video;

namespace Quillora.Ar;

/// <summary>
/// On the animal page: the page's virtual buttons switch between the sheep, the cow and the chicken and show the
/// bean, birds and lion video panels (birds and lion exclude each other); losing the page hides and pauses the panels.
/// </summary>
public class VirtualButtonAnimals : Component, IVirtualButtonHandler
{
    public SceneObject? sheep;
    public SceneObject? cow;
    public SceneObject? chiken;
    public SceneObject? bean;
    public SceneObject? birds;
    public SceneObject? lion;
    public TargetEventHandler? mTrackableBehaviour;

    private readonly HashSet<SceneObject> _warnedPanels = new();

    protected override void OnFirstFrame()
    {
        foreach (var button in Owner.FindAllBelow<VirtualButton>())
            button.AddHandler(this);
        mTrackableBehaviour = Owner.Get<TargetEventHandler>();
        if (mTrackableBehaviour is not null)
        {
            mTrackableBehaviour.TargetFoundEvent.AddListener(TargetFound);
            mTrackableBehaviour.TargetLostEvent.AddListener(TargetLost);
        }
    }

    /// <summary>Shows the animal or panel named by the pressed button; other names do nothing.</summary>
    public void OnButtonPressed(VirtualButton button)
    {
        // One line per press lets a scripted run tell which button the hand really pressed.
        Log.Info($"virtual button \"{button.ButtonName}\" pressed");
        var animalsSet = sheep is not null && cow is not null && chiken is not null;
        switch (button.ButtonName)
        {
            case "vbsheep" when animalsSet:
                ShowAnimal(sheep!);
                break;
            case "vbcow" when animalsSet:
                ShowAnimal(cow!);
                break;
            case "vbchiken" when animalsSet:
                ShowAnimal(chiken!);
                break;
            case "vbbean" when bean is not null:
                bean.SetActive(true);
                PlayVideo(bean);
                break;
            case "vbbirds" when birds is not null:
                birds.SetActive(true);
                lion?.SetActive(false);
                PlayVideo(birds);
                break;
            case "vblion1" or "vblion2" when lion is not null:
                lion.SetActive(true);
                birds?.SetActive(false);
                PlayVideo(lion);
                break;
        }
    }

    /// <summary>Releases change nothing on this page.</summary>
    public void OnButtonReleased(VirtualButton button)
    {
    }

    /// <summary>Found shows no panel again: a panel comes back only with its button.</summary>
    public void TargetFound() => Log.Info("Tracked");

    /// <summary>Hides the video panels and pauses their videos; the animals stay as they are.</summary>
    public void TargetLost()
    {
        foreach (var panel in new[] { bean, birds, lion })
        {
            if (panel is null) continue;
            panel.SetActive(false);
            VideoOf(panel)?.Pause();
        }
        Log.Info("Lost");
    }

    private void ShowAnimal(SceneObject shown)
    {
        sheep!.SetActive(shown == sheep);
        cow!.SetActive(shown == cow);
        chiken!.SetActive(shown == chiken);
    }

    private void PlayVideo(SceneObject panel) => VideoOf(panel)?.Play();

    private VideoPlayer? VideoOf(SceneObject panel)
    {
        var player = panel.Get<VideoPlayer>();
        if (player is null && _warnedPanels.Add(panel))
            Log.Warning($"VirtualButtonAnimals: video panel \"{panel.Path}\" has no video player");
        return player;
    }
}
