using System.Numerics;
using OpenCvSharp;
using Quillora.Platform.Tracking;

namespace Quillora.Platform.Tests.Tracking;

public sealed class PointTrackerTests(TrackingFixture book) : IClassFixture<TrackingFixture>
{
    /// <summary>
    /// Moves in one frame after the page was held still, in half frame widths: none, a nudge of about a pixel, a
    /// slide of 3 px and of 13 px, and a jerk of the book of 32 px; the frame alone follows only the smallest.
    /// </summary>
    public static TheoryData<double> Moves => [0, 0.004, 0.01, 0.04, 0.1];

    [Theory]
    [MemberData(nameof(Moves))]
    public void APageHeldStillIsFollowedWhereverItMovesNext(double move)
    {
        using var desk = book.NewDesk();
        desk.ShowPage(0);
        var still = new DeskPose(-0.1, 0.05, 0.5, 20, -10, 5);
        desk.Pose = still;
        using var from = new FlowFrame(MatConvert.ToGray(desk.Render()));
        var page = book.Pages[0].Image;
        var pageToFrame = PageToFrame(page.Width, page.Height, desk.TrueCorners!);
        var reference = new List<Point2f>();
        for (var y = 1; y < 10; y++)
            for (var x = 1; x < 10; x++)
                reference.Add(new Point2f(x * page.Width / 10f, y * page.Height / 10f));
        var previous = reference.Select(p => Homography.Apply(pageToFrame, p.X, p.Y)).Select(q => new Point2f((float)q.X, (float)q.Y)).ToArray();

        desk.Pose = still with { X = still.X + move, Y = still.Y - move / 2 };
        using var to = new FlowFrame(MatConvert.ToGray(desk.Render()));
        // The page did not move in the frames before: the flow tries the frame alone first.
        var fit = PointTracker.Track(from, to, reference.ToArray(), previous, lastMotion: 0, out _);

        Assert.NotNull(fit);
        var corners = Homography.EdgeCorners(page.Width, page.Height).Select(c => Homography.Apply(fit.Matrix, c.X, c.Y)).Select(c => new Vector2((float)c.X, (float)c.Y)).ToList();
        var error = TrackingAssert.CornerError(corners, desk.TrueCorners!);
        Assert.True(error < 0.75, $"move {move}: corner error {error:0.00} px");
    }

    private static double[] PageToFrame(int width, int height, IReadOnlyList<Vector2> corners)
    {
        var page = Homography.EdgeCorners(width, height).Select(c => new Point2f((float)c.X, (float)c.Y));
        using var h = Cv2.GetPerspectiveTransform(page, corners.Select(c => new Point2f(c.X, c.Y)));
        return Homography.FromMat(h);
    }
}
