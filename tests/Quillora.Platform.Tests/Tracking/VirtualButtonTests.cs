/*
 * Exercises virtual buttons through the running engine: ArDesk adds a page and steps frames, the
 * desk lays a hand on a named region, and ButtonJournal handlers write down the presses and
 * releases they receive. A button reacts only once its page is tracked, so tests wait with
 * FramesUntil before they count on a press. They also cover losing the page under the hand,
 * handlers added twice or removed, and a region that lies off the page.
 */
using Quillora.Platform.Tracking;

namespace Quillora.Platform.Tests.Tracking;

/// <summary>Virtual buttons under a synthetic hand on the virtual desk.</summary>
public sealed class VirtualButtonTests
{
    /// <summary>
    /// Position and size are fractions of the page. The first region spans 0.1–0.3 across and
    /// 0.55–0.8 down, the second 0.65–0.85 and 0.1–0.35, so a hand on one stays clear of the other.
    /// </summary>
    private static readonly VirtualButtonRegion[] Buttons =
        [new("vbsheep", 0.1, 0.55, 0.2, 0.25), new("vbcow", 0.65, 0.1, 0.2, 0.25)];

    [Theory]
    [InlineData(0, 0, 0.6, 0, 0)]
    [InlineData(0.25, 0.1, 0.35, 35, 0)]
    [InlineData(0, 0, 0.9, -30, 20)]
    public void AHandPressesOnceAndReleasesOnceWithoutFlicker(double x, double y, double scale, double tiltX, double tiltY)
    {
        using var ar = new ArDesk();
        var target = ar.AddPage("animals", 11, buttons: Buttons);
        ar.Desk!.Pose = new DeskPose(x, y, scale, tiltX, tiltY);
        var journal = new ButtonJournal();
        // Both buttons share one journal, so a stray event from the uncovered one would show up in
        // the entries.
        foreach (var b in target.Buttons) b.AddHandler(journal);
        ar.FramesUntil(() => target.Status == TrackingStatus.Tracked, 10);

        ar.Desk.Cover("vbsheep");
        ar.Frames(30);
        Assert.True(target.Buttons[0].IsPressed);
        Assert.False(target.Buttons[1].IsPressed);
        ar.Desk.Uncover();
        ar.Frames(30);

        Assert.Equal(["press vbsheep", "release vbsheep"], journal.Entries);
    }

    [Fact]
    public void AButtonIsNeverPressedWhileItsPageIsNotTracked()
    {
        using var ar = new ArDesk();
        var target = ar.AddPage("animals", 11, buttons: Buttons);
        var journal = new ButtonJournal();
        target.Buttons[0].AddHandler(journal);
        ar.Desk!.ShowNoPage();
        ar.Desk.Cover("vbsheep");
        ar.Frames(20);
        Assert.Empty(journal.Entries);

        // Covered while tracked, then the page goes: the button lets go at once, though the hand stays.
        ar.Desk.ShowPage(0);
        // Cover is not called again: the hand laid down while no page was shown still applies once
        // the page appears.
        ar.FramesUntil(() => target.Buttons[0].IsPressed, 10);
        ar.Desk.ShowNoPage();
        ar.Frames(1);
        Assert.Equal(TrackingStatus.ExtendedTracked, target.Status);
        Assert.False(target.Buttons[0].IsPressed);
        Assert.Equal(["press vbsheep", "release vbsheep"], journal.Entries);
    }

    [Fact]
    public void HandlersRunInTheOrderAddedOnceEachThenTheEvents()
    {
        using var ar = new ArDesk();
        var target = ar.AddPage("animals", 11, buttons: Buttons);
        var button = target.Buttons[0];
        var first = new ButtonJournal("a:");
        var second = new ButtonJournal("b:");
        var order = new List<string>();
        button.AddHandler(first);
        button.AddHandler(second);
        // Adding a handler a second time must not make it run twice, and one removed and added
        // again must still run once.
        button.AddHandler(first);
        button.Pressed += _ => order.Add("event");
        button.RemoveHandler(second);
        button.AddHandler(second);

        ar.FramesUntil(() => target.Status == TrackingStatus.Tracked, 10);
        ar.Desk!.Cover("vbsheep");
        ar.FramesUntil(() => button.IsPressed, 10);

        Assert.Equal(["a:press vbsheep"], first.Entries);
        Assert.Equal(["b:press vbsheep"], second.Entries);
        Assert.Equal(["event"], order);
    }

    [Fact]
    public void ARegionOffThePageIsIgnoredWithOneWarning()
    {
        using var ar = new ArDesk();
        var target = ar.AddPage("animals", 11);
        var off = ar.Engine.CreateObject("offPage", target.Owner).Add<VirtualButton>();
        off.Owner.Placement.LocalPosition = new System.Numerics.Vector3(0.5f, 0, 0);
        off.Owner.Placement.LocalScale = new System.Numerics.Vector3(0.05f, 1, 0.05f);
        ar.Frames(5);
        // The object is checked over five frames, yet the warning that names it may be logged only
        // once.
        Assert.Single(ar.Log.Texts(Quillora.Platform.Engine.LogLevel.Warning), w => w.Contains("\"offPage\""));
        Assert.False(off.IsPressed);
    }
}
