using Quillora.Platform.Tracking;

namespace Quillora.Platform.Tests.Tracking;

/// <summary>A page that flow lost is looked for at its last pose first; only the page itself may be found there.</summary>
public sealed class GuidedRedetectionTests(TrackingFixture book) : IClassFixture<TrackingFixture>
{
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(3, 0, 0)]
    // Back a few pixels away from where it was lost: within the refinement's reach.
    [InlineData(2, 0.01, -0.008)]
    public void APageBrieflyLostComesBackTrackedWithoutASearch(int framesAway, double dx, double dy)
    {
        using var desk = book.NewDesk();
        using var recognizer = book.NewRecognizer();
        var pose = new DeskPose(0.1, -0.05, 0.5, 20, -10, 5);
        desk.Pose = pose;
        desk.ShowPage(1);
        for (var f = 0; f < 4; f++) recognizer.Process(desk.Render());

        desk.ShowNoPage();
        for (var f = 0; f < framesAway; f++) Assert.Equal(TrackingStatus.ExtendedTracked, recognizer.Process(desk.Render())[1].Status);

        desk.ShowPage(1);
        desk.Pose = pose with { X = pose.X + dx, Y = pose.Y + dy };
        var back = recognizer.Process(desk.Render())[1];
        Assert.Equal(TrackingStatus.Tracked, back.Status);
        Assert.False(recognizer.LastFrameSearched);
        Assert.True(TrackingAssert.CornerError(back.Corners, desk.TrueCorners!) < 2.0);
        // The points it was found with are followed on.
        var next = recognizer.Process(desk.Render())[1];
        Assert.Equal(TrackingStatus.Tracked, next.Status);
        Assert.False(recognizer.LastFrameSearched);
    }

    [Theory]
    // Another page of the same book laid in its place: it is found, the old one is not kept on top of it.
    [InlineData(2, true)]
    // A printed page nobody registered: nothing is found there.
    [InlineData(3, false)]
    public void APageThatIsGoneIsNotRecoveredOntoWhatLiesInItsPlace(int replacement, bool replacementRegistered)
    {
        using var desk = new VirtualDesk([.. book.Pages, new VirtualDeskPage(book.Stranger, TrackingFixture.PageWidth)]);
        using var recognizer = book.NewRecognizer();
        desk.Pose = new DeskPose(0, 0, 0.55, 15, 10);
        desk.ShowPage(0);
        for (var f = 0; f < 4; f++) recognizer.Process(desk.Render());

        desk.ShowPage(replacement);
        var statuses = new List<TrackingStatus>();
        int? replacedAt = null;
        IReadOnlyList<TargetObservation> o = [];
        for (var f = 0; f < PageRecognizer.ExtendedTrackingFrames + 2; f++)
        {
            o = recognizer.Process(desk.Render());
            statuses.Add(o[0].Status);
            if (replacementRegistered && replacedAt is null && o[replacement].Status == TrackingStatus.Tracked) replacedAt = f;
        }

        // Held at its last pose, never followed again, and let go for good once another page is tracked in its place.
        var held = replacedAt ?? PageRecognizer.ExtendedTrackingFrames;
        Assert.All(statuses.Take(held), s => Assert.Equal(TrackingStatus.ExtendedTracked, s));
        Assert.All(statuses.Skip(held), s => Assert.Equal(TrackingStatus.NoPose, s));
        if (replacementRegistered) Assert.Equal(TrackingStatus.Tracked, o[replacement].Status);
        Assert.Equal(replacementRegistered ? 1 : 0, o.Count(x => x.HasPose));
    }

    [Fact]
    public void APageThatMovedFarWhileLostIsFoundByASearch()
    {
        using var desk = book.NewDesk();
        using var recognizer = book.NewRecognizer();
        desk.Pose = new DeskPose(-0.3, 0, 0.45);
        desk.ShowPage(2);
        for (var f = 0; f < 4; f++) recognizer.Process(desk.Render());

        desk.ShowNoPage();
        recognizer.Process(desk.Render());
        desk.ShowPage(2);
        desk.Pose = new DeskPose(0.3, 0.1, 0.45, 0, 0, 20);
        var back = recognizer.Process(desk.Render())[2];

        Assert.True(recognizer.LastFrameSearched);
        Assert.Equal(TrackingStatus.Tracked, back.Status);
        Assert.True(TrackingAssert.CornerError(back.Corners, desk.TrueCorners!) < 2.0);
    }
}
