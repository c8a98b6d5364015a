using OpenCvSharp;
using Quillora.ContentBuilder;
using Quillora.ContentBuilder.Drawing;
using Quillora.ContentBuilder.Sources;

namespace ContentBuilder.Tests;

/// <summary>The printed pages must suit a feature-based tracker: many corners, and each page recognised among its book's pages from a camera-like view.</summary>
public sealed class PageRecognitionTests
{
    // ORB with 1,000 features, as the tracker runs it; a page should fill most of that budget.
    private const int Features = 1000;
    private const int MinimumKeypoints = 700;

    // Lowe's ratio test for a distinctive match.
    private const float Ratio = 0.75f;

    // A recognised page: at least this many RANSAC inliers, and this many times the best wrong page's.
    private const int MinimumInliers = 40;
    private const int Margin = 3;

    public static TheoryData<string> Books =>
        [.. BookSourceReader.ReadAll(Path.Combine(RepositoryRoot.Find(), "content", "books")).Select(b => b.Label)];

    [Theory]
    [MemberData(nameof(Books))]
    public void Every_page_is_found_among_its_books_pages_from_a_tilted_half_size_view(string label)
    {
        var book = BookSourceReader.Read(Path.Combine(RepositoryRoot.Find(), "content", "books", label + ".json"));
        using var text = new TextPainter(Path.Combine(RepositoryRoot.Find(), "content", "fonts", "DejaVuSans.ttf"));
        var illustrator = new PageIllustrator(text);
        using var orb = ORB.Create(Features);
        var pages = new List<(Mat Image, KeyPoint[] Points, Mat Descriptors)>();
        for (var i = 0; i < book.Pages.Count; i++)
        {
            using var picture = illustrator.DrawPage(book, i);
            var grey = Cv2.ImDecode(ImageFiles.Png(picture.Bitmap), ImreadModes.Grayscale);
            var descriptors = new Mat();
            orb.DetectAndCompute(grey, null, out var points, descriptors);
            Assert.True(points.Length >= MinimumKeypoints, $"{label} page {i + 1}: only {points.Length} keypoints");
            pages.Add((grey, points, descriptors));
        }
        using var matcher = new BFMatcher(NormTypes.Hamming);
        for (var i = 0; i < pages.Count; i++)
        {
            using var view = CameraView(pages[i].Image);
            using var viewDescriptors = new Mat();
            orb.DetectAndCompute(view, null, out var viewPoints, viewDescriptors);
            var inliers = pages.Select(p => Inliers(matcher, viewPoints, viewDescriptors, p.Points, p.Descriptors)).ToList();
            var wrong = inliers.Where((_, k) => k != i).DefaultIfEmpty(0).Max();
            Assert.True(inliers[i] >= MinimumInliers && inliers[i] >= Margin * Math.Max(1, wrong),
                $"{label} page {i + 1}: {inliers[i]} inliers on its own page, {wrong} on the best other page");
        }
        foreach (var page in pages)
        {
            page.Image.Dispose();
            page.Descriptors.Dispose();
        }
    }

    // The page at half size under a perspective tilt, on a grey desk, as a phone camera sees it.
    private static Mat CameraView(Mat page)
    {
        var w = page.Width;
        var h = page.Height;
        Point2f[] from = [new(0, 0), new(w, 0), new(w, h), new(0, h)];
        Point2f[] to = [new(120, 60), new(560, 90), new(600, 760), new(80, 700)];
        using var warp = Cv2.GetPerspectiveTransform(from, to);
        var view = new Mat();
        Cv2.WarpPerspective(page, view, warp, new Size(680, 820), InterpolationFlags.Linear, BorderTypes.Constant, new Scalar(128));
        return view;
    }

    private static int Inliers(BFMatcher matcher, KeyPoint[] viewPoints, Mat viewDescriptors, KeyPoint[] pagePoints, Mat pageDescriptors)
    {
        var good = matcher.KnnMatch(viewDescriptors, pageDescriptors, 2)
            .Where(m => m.Length == 2 && m[0].Distance < Ratio * m[1].Distance)
            .Select(m => m[0])
            .ToList();
        if (good.Count < 4)
        {
            return 0;
        }
        var source = good.Select(m => new Point2d(viewPoints[m.QueryIdx].Pt.X, viewPoints[m.QueryIdx].Pt.Y));
        var target = good.Select(m => new Point2d(pagePoints[m.TrainIdx].Pt.X, pagePoints[m.TrainIdx].Pt.Y));
        using var mask = new Mat();
        using var homography = Cv2.FindHomography(InputArray.Create(source.ToList()), InputArray.Create(target.ToList()), HomographyMethods.Ransac, 5, mask);
        return homography.Empty() ? 0 : Cv2.CountNonZero(mask);
    }
}
