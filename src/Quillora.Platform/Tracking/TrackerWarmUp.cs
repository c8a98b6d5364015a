namespace Quillora.Platform.Tracking;

/// <summary>
/// Finds and follows a small made-up page once, on the calling thread, with a recogniser of its own. The first
/// search of a process costs four times a warm one (first use of the code that verifies a match and of OpenCV's
/// paths behind it); run on a worker while a book's pack reads, this takes that cost off the book's first page.
/// </summary>
internal static class TrackerWarmUp
{
    /// <summary>A small page, a book page's shape: enough keypoints to be found, cheap to describe (about 50 ms of one core).</summary>
    private const int PageWidth = 200, PageHeight = 283;

    /// <summary>True when the page was found and then tracked, as a book's page is.</summary>
    public static bool Run()
    {
        var page = ProceduralPage.Create(11, PageWidth, PageHeight);
        using var desk = new VirtualDesk([new VirtualDeskPage(page, ImageTarget.DefaultWidthMetres)], seed: 3) { Pose = new DeskPose(0.05, 0, 0.6, 15, -10, 5) };
        desk.ShowPage(0);
        using var recognizer = new PageRecognizer();
        recognizer.RegisterTarget("warm-up", "page", page, ImageTarget.DefaultWidthMetres);
        var seen = TrackingStatus.NoPose;
        for (var frame = 0; frame < 3 && seen != TrackingStatus.Tracked; frame++) seen = recognizer.Process(desk.Render())[0].Status;
        return seen == TrackingStatus.Tracked;
    }
}
