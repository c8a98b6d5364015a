using Quillora.Platform.Media;

namespace Quillora.VisualTests.Tour;

/// <summary>The tour's pixel checks: each returns null when the picture shows what it should, else what is wrong.</summary>
internal static class TourPictures
{
    // A pixel "differs" when its channels move this much in sum (the desk's wood and the paper are far apart).
    private const int ChangedSum = 60;

    // A page in view covers at least this share of the camera picture.
    private const double PageShare = 0.15;

    // A column or row belongs to the page when this share of it differs from the empty desk.
    private const double LineShare = 0.2;


    /// <summary>
    /// The page shot differs from the empty desk over a good part of the camera picture, and what differs (the page
    /// and its models) stays inside the picture's edges: a cropped picture cuts the page.
    /// </summary>
    public static string? PageInView(ImageData desk, ImageData page)
    {
        if ((desk.Width, desk.Height) != (page.Width, page.Height)) return $"the window changed size from {desk.Width}x{desk.Height} to {page.Width}x{page.Height}";
        var (w, h) = (page.Width, page.Height);
        var changed = new bool[w * h];
        var lit = new bool[w * h];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var i = y * page.Stride + x * 4;
                var d = Math.Abs(desk.Rgba[i] - page.Rgba[i]) + Math.Abs(desk.Rgba[i + 1] - page.Rgba[i + 1]) + Math.Abs(desk.Rgba[i + 2] - page.Rgba[i + 2]);
                changed[y * w + x] = d > ChangedSum;
                lit[y * w + x] = desk.Rgba[i] + desk.Rgba[i + 1] + desk.Rgba[i + 2] > 30;
            }
        }
        if (Picture(lit, w, h) is not var (top, bottom, left, right)) return "no camera picture: the middle of the empty desk is black";
        var inPicture = 0;
        for (var y = top; y <= bottom; y++)
            for (var x = left; x <= right; x++)
                if (changed[y * w + x]) inPicture++;
        var share = inPicture / (double)((bottom - top + 1) * (right - left + 1));
        if (share < PageShare) return $"the page is not in view: {share:P0} of the camera picture differs from the empty desk";
        var rows = Lines(h, w, (y, x) => changed[y * w + x], LineShare);
        var columns = Lines(w, h, (x, y) => changed[y * w + x], LineShare);
        if (rows.Count == 0 || columns.Count == 0) return null; // spread too thin to have edges
        var cut = new List<string>();
        if (columns[0] <= left + 1) cut.Add("left");
        if (columns[^1] >= right - 1) cut.Add("right");
        if (rows[0] <= top + 1) cut.Add("top");
        if (rows[^1] >= bottom - 1) cut.Add("bottom");
        return cut.Count == 0 ? null : $"the page runs past the {string.Join(" and ", cut)} edge of the camera picture (not all of it is in view)";
    }

    /// <summary>
    /// The camera picture's rectangle (top, bottom, left, right): the lit pixels reached from the window's middle. The
    /// empty desk has no black, while bars beside a fitted picture are black around the controls drawn on them.
    /// </summary>
    private static (int Top, int Bottom, int Left, int Right)? Picture(bool[] lit, int w, int h)
    {
        // The middle can fall on a pencil line of the page in the camera picture; the fill starts from the lit pixel
        // nearest to it.
        if (NearestLit(lit, w, h, w / 2, h / 2, radius: 8) is not { } start) return null;
        var seen = new bool[lit.Length];
        var queue = new Queue<int>([start]);
        seen[start] = true;
        var (top, bottom, left, right) = (h, 0, w, 0);
        while (queue.TryDequeue(out var p))
        {
            var (x, y) = (p % w, p / w);
            (top, bottom, left, right) = (Math.Min(top, y), Math.Max(bottom, y), Math.Min(left, x), Math.Max(right, x));
            foreach (var (nx, ny) in new[] { (x - 1, y), (x + 1, y), (x, y - 1), (x, y + 1) })
            {
                if (nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                var n = ny * w + nx;
                if (seen[n] || !lit[n]) continue;
                seen[n] = true;
                queue.Enqueue(n);
            }
        }
        return (top, bottom, left, right);
    }

    private static int? NearestLit(bool[] lit, int w, int h, int x, int y, int radius)
    {
        for (var r = 0; r <= radius; r++)
        {
            for (var dy = -r; dy <= r; dy++)
            {
                for (var dx = -r; dx <= r; dx++)
                {
                    var (nx, ny) = (x + dx, y + dy);
                    if (Math.Max(Math.Abs(dx), Math.Abs(dy)) != r || nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                    if (lit[ny * w + nx]) return ny * w + nx;
                }
            }
        }
        return null;
    }

    /// <summary>The indices of the lines (rows or columns) where more than <paramref name="share"/> of the cells pick.</summary>
    private static List<int> Lines(int count, int length, Func<int, int, bool> pick, double share) =>
        Enumerable.Range(0, count).Where(i => Enumerable.Range(0, length).Count(j => pick(i, j)) > share * length).ToList();

    /// <summary>
    /// A fade darkens the view: the darkest picture taken during the toggle is less than half as bright, over the camera
    /// picture of the nearest reference of its layout (the AR view before or after, the stereo view), as that reference.
    /// Controls drawn over the view stay lit through a fade, so only the picture counts.
    /// </summary>
    public static string? Faded(IReadOnlyList<(ImageData Picture, int Order)> references, IReadOnlyList<(ImageData Picture, int Order)> during)
    {
        if (during.Count == 0) return "no picture was taken during the fade";
        var darkest = double.MaxValue;
        foreach (var (picture, order) in during)
        {
            var reference = references.Where(r => (r.Picture.Width, r.Picture.Height) == (picture.Width, picture.Height))
                .OrderBy(r => Math.Abs(r.Order - order)).Select(r => r.Picture).FirstOrDefault();
            if (reference is null) continue;
            var (w, h) = (reference.Width, reference.Height);
            var lit = new bool[w * h];
            for (var i = 0; i < lit.Length; i++) lit[i] = reference.Rgba[i * 4] + reference.Rgba[i * 4 + 1] + reference.Rgba[i * 4 + 2] > 30;
            if (Picture(lit, w, h) is not var (top, bottom, left, right)) continue;
            var before = Brightness(reference, top, bottom, left, right);
            darkest = Math.Min(darkest, Brightness(picture, top, bottom, left, right) / Math.Max(1, before));
        }
        if (darkest == double.MaxValue) return "no picture of the fade matches a view before or after it";
        return darkest < 0.5 ? null : $"no fade: the darkest picture after the toggle is {darkest:P0} as bright as the view";
    }

    public static string? Stereo(ImageData shot)
    {
        if (shot.Width <= shot.Height) return $"the window is not landscape in VR ({shot.Width}x{shot.Height})";
        var best = 0.0;
        for (var x = shot.Width / 2 - 3; x <= shot.Width / 2 + 2; x++)
        {
            var white = 0;
            for (var y = 0; y < shot.Height; y++)
            {
                var i = y * shot.Stride + x * 4;
                if (shot.Rgba[i] > 200 && shot.Rgba[i + 1] > 200 && shot.Rgba[i + 2] > 200) white++;
            }
            best = Math.Max(best, white / (double)shot.Height);
        }
        return best >= 0.9 ? null : $"no divider between the eyes: the whitest middle column is {best:P0} white";
    }

    public static string? Portrait(ImageData shot) =>
        (shot.Width, shot.Height) == (540, 960) ? null : $"the window is {shot.Width}x{shot.Height} after VR, not the 540x960 portrait";

    private static double Brightness(ImageData image, int top, int bottom, int left, int right)
    {
        long sum = 0;
        var count = 0;
        for (var y = top; y <= bottom; y += 2)
            for (var x = left; x <= right; x += 2)
            {
                var i = y * image.Stride + x * 4;
                sum += image.Rgba[i] + image.Rgba[i + 1] + image.Rgba[i + 2];
                count++;
            }
        return sum / (3.0 * Math.Max(1, count));
    }
}
