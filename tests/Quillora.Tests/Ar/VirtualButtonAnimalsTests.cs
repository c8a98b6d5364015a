/*
 * Presses the animal page's virtual buttons and checks which of three animals and three video
 * panels are shown and which videos run. The table test and the lost-and-found test call
 * OnButtonPressed directly, while the last test covers a button on the simulated desk and lets the
 * tracker report it. Build creates the six objects from a string of marks and hands them to the
 * component, and the same order of slots is used to read the result back. Each test removes its
 * demo videos at its end.
 */
using Quillora.Ar;
using Quillora.Platform.Engine;
using Quillora.Platform.Tracking;
using Quillora.Platform.Video;
using Quillora.Tests.Support;

namespace Quillora.Tests.Ar;

/// <summary>The animal page's buttons: which animal or panel each one shows, the required animals, and lost handling.</summary>
public sealed class VirtualButtonAnimalsTests
{
    /// <summary>The page's seven buttons, laid along the page's edges as on the printed animal page.</summary>
    public static readonly VirtualButtonRegion[] AnimalButtons =
    [
        new("vbsheep", 0.05, 0.05, 0.18, 0.12),
        new("vbcow", 0.41, 0.05, 0.18, 0.12),
        new("vbchiken", 0.77, 0.05, 0.18, 0.12),
        new("vbbean", 0.05, 0.83, 0.18, 0.12),
        new("vbbirds", 0.29, 0.83, 0.18, 0.12),
        new("vblion1", 0.53, 0.83, 0.18, 0.12),
        new("vblion2", 0.77, 0.83, 0.18, 0.12),
    ];

    /// <summary>
    /// The order is shared by the marks, the array from Build and the component's fields: places 0
    /// to 2 are plain animals, places 3 to 5 are panels with a video player.
    /// </summary>
    private static readonly string[] Slots = ["sheep", "cow", "chiken", "bean", "birds", "lion"];

    /// <summary>
    /// States are six marks for sheep, cow, chiken, bean, birds, lion: '1' shown, '0' hidden, '-' field not set.
    /// </summary>
    [Theory]
    [InlineData("vbsheep", "010001", "100001")]
    [InlineData("vbcow", "100000", "010000")]
    [InlineData("vbchiken", "110000", "001000")]
    [InlineData("vbsheep", "0-0000", "0-0000")]
    [InlineData("vbcow", "10-000", "10-000")]
    [InlineData("vbchiken", "-00000", "-00000")]
    [InlineData("vbbean", "100011", "100111")]
    [InlineData("vbbirds", "100001", "100010")]
    [InlineData("vbbirds", "10000-", "10001-")]
    [InlineData("vblion1", "100110", "100101")]
    [InlineData("vblion2", "100110", "100101")]
    [InlineData("vbbean", "100-00", "100-00")]
    [InlineData("vblion1", "10000-", "10000-")]
    [InlineData("vbgiraffe", "100000", "100000")]
    [InlineData("VBCOW", "100000", "100000")]
    public void EachButtonShowsAndHidesByTheTable(string button, string before, string after)
    {
        // An animal button shows its own animal and hides the other two, leaving the panels alone:
        // "vbsheep" turns 010001 into 100001, with the lion panel still shown. If one of the three
        // animals is not set, as in 0-0000, the press changes nothing. Panel buttons need just
        // their own panel, so "vbbirds" works on 10000- while "vblion1" does not. Names are
        // matched by case, so "VBCOW" does nothing.
        using var stage = new ArStage();
        var page = stage.Engine.CreateObject("animalPage");
        var animals = page.Add<VirtualButtonAnimals>();
        var objects = Build(stage.Engine, page, animals, before);
        // The object's name serves as the button's name, so the row's first value alone decides
        // what the press means.
        var pressed = stage.Engine.CreateObject(button, page).Add<VirtualButton>();
        stage.Frames(1);

        animals.OnButtonPressed(pressed);

        // Reads each object's own active flag back into the same marks, so a failed row shows at
        // once which place differs.
        Assert.Equal(after, string.Concat(objects.Select(o => o is null ? '-' : o.ActiveSelf ? '1' : '0')));
        // A panel that was already shown must stay silent: for "vbbean" on 100011 the birds and
        // lion panels are visible, yet only the bean video may prepare or play. Places without an
        // object are skipped.
        for (var i = 3; i < 6; i++)
        {
            if (objects[i] is not { } panel) continue;
            var player = panel.Get<VideoPlayer>()!;
            Assert.Equal(PlaysOn(button, Slots[i]), player.IsPreparing || player.IsPlaying);
        }
        DemoVideo.RemoveAll(stage.Engine);
    }

    [Fact]
    public void LosingThePageHidesThePanelsAndPausesTheirVideosAndFindingItShowsNone()
    {
        using var stage = new ArStage();
        // A page the tracker does not know: its statuses come from the test alone.
        var page = stage.Engine.CreateObject("animalPage");
        var handler = page.Add<TargetEventHandler>();
        foreach (var region in AnimalButtons) stage.Engine.CreateObject(region.Name, page).Add<VirtualButton>();
        var animals = page.Add<VirtualButtonAnimals>();
        // The cow is shown from the start so that the loss can be seen to hide the panels only.
        var objects = Build(stage.Engine, page, animals, "010000");
        stage.Frames(2);
        Assert.Same(handler, animals.mTrackableBehaviour);
        handler.HandleStatus(TrackingStatus.Tracked);
        Assert.Contains("Tracked", stage.Log.Texts());
        var buttons = page.FindAllBelow<VirtualButton>().ToList();

        // Two panels are opened in turn, so the loss has to deal with more than one running video.
        animals.OnButtonPressed(buttons.Single(b => b.ButtonName == "vbbean"));
        animals.OnButtonPressed(buttons.Single(b => b.ButtonName == "vbbirds"));
        var bean = animals.bean!.Get<VideoPlayer>()!;
        var birds = animals.birds!.Get<VideoPlayer>()!;
        // Each clip gets ready in its own time, so both must be playing before the loss; otherwise
        // the checks for a stopped video would prove nothing.
        DemoVideo.StepUntil(stage.Engine, () => bean.IsPlaying && birds.IsPlaying);
        stage.Engine.Step(0.5);

        handler.HandleStatus(TrackingStatus.NoPose);
        Assert.Equal("010000", string.Concat(objects.Select(o => o!.ActiveSelf ? '1' : '0')));
        Assert.False(bean.IsPlaying);
        Assert.False(birds.IsPlaying);
        // The birds video is held in the paused state, not just out of sight with its panel.
        Assert.True(birds.IsPaused);
        Assert.Equal("Lost", stage.Log.Texts().Last());

        handler.HandleStatus(TrackingStatus.Tracked);
        // Three frames leave room for anything that reacts a frame late before the panels are
        // checked to be still hidden.
        stage.Frames(3);
        Assert.False(animals.bean.ActiveSelf || animals.birds.ActiveSelf || animals.lion!.ActiveSelf);
        // Other messages may follow the status in the log, so the last one is looked for among
        // these two words only.
        Assert.Equal("Tracked", stage.Log.Texts().Last(t => t is "Tracked" or "Lost"));
        DemoVideo.RemoveAll(stage.Engine);
    }

    [Fact]
    public void CoveringTheCowButtonOnTheDeskShowsTheCowAndLosingThePageLogsLost()
    {
        using var stage = new ArStage();
        var page = stage.AddPage<TargetEventHandler>("animalPage", 42, AnimalButtons);
        var animals = page.Owner.Add<VirtualButtonAnimals>();
        // Starting with the sheep shown makes both halves of the press visible: the cow appears
        // and the sheep goes.
        Build(stage.Engine, page.Owner, animals, "100000");
        // The page must be tracked before its button is covered, and the 15 is the limit for the
        // wait.
        stage.FramesUntil(() => page.Status == TrackingStatus.Tracked, 15);

        stage.Desk.Cover("vbcow");
        stage.FramesUntil(() => animals.cow!.ActiveSelf, 15);
        Assert.False(animals.sheep!.ActiveSelf);
        Assert.False(animals.chiken!.ActiveSelf);

        stage.Desk.Uncover();
        stage.Desk.ShowNoPage();
        var handler = page.Owner.Get<TargetEventHandler>()!;
        // Tracking is held for some frames after the page leaves the view, so the limit has to be
        // larger than that number for the loss to be seen.
        stage.FramesUntil(() => !handler.IsShown, PageRecognizer.ExtendedTrackingFrames + 10);
        Assert.Equal("Lost", stage.Log.Texts().Last(t => t is "Lost" or "Tracked"));
        // Losing the page hides panels, not animals, so the cow chosen before stays active.
        Assert.True(animals.cow!.ActiveSelf);
        DemoVideo.RemoveAll(stage.Engine);
    }

    /// <summary>
    /// Gives the expected playback for a button and a panel. Both lion buttons lead to the one lion
    /// panel; each remaining pair, unknown names included, must stay silent.
    /// </summary>
    private static bool PlaysOn(string button, string slot) => (button, slot) switch
    {
        ("vbbean", "bean") or ("vbbirds", "birds") or ("vblion1" or "vblion2", "lion") => true,
        _ => false,
    };

    /// <summary>The six objects as the marks say (null for '-'), set on the component; panels carry the demo clip.</summary>
    private static SceneObject?[] Build(GameEngine engine, SceneObject page, VirtualButtonAnimals animals, string marks)
    {
        // A '-' leaves null in the array and so in the component's field. The array also lets a
        // test read objects that are hidden.
        var objects = new SceneObject?[6];
        for (var i = 0; i < 6; i++)
        {
            if (marks[i] == '-') continue;
            var obj = engine.CreateObject(Slots[i], page);
            if (i >= 3) DemoVideo.AddPlayer(obj);
            obj.SetActive(marks[i] == '1');
            objects[i] = obj;
        }
        (animals.sheep, animals.cow, animals.chiken, animals.bean, animals.birds, animals.lion) =
            (objects[0], objects[1], objects[2], objects[3], objects[4], objects[5]);
        return objects;
    }
}
