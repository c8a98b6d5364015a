using Quillora.Platform.Media;

namespace Quillora.VisualTests.Tour;

/// <summary>The tour's pixel checks: each returns null when the picture shows what it should, else what is wrong.</summary>
internal static class TourPictures
{
    // A pixel "differs" when its channels move this much in sum (the desk's wood and the paper are far apart).
    private const int ChangedSum = 60;

    // A page in view covers at least this share of the window.
    private const double PageShare = 0.25;

    // A column or row belongs to the page when this share of it differs from the empty desk.
    private const double LineShare = 0.2;

    public static string? PageInView(ImageData desk, ImageData page)
    {
        if ((desk.Width, desk.Height) != (page.Width, page.Height)) return $"the window changed size from {desk.Width}x{desk.Height} to {page.Width}x{page.Height}";
        var changed = new bool[page.Width * page.Height];
        var count = 0;
        for (var y = 0; y < page.Height; y++)
        {
            for (var x = 0; x < page.Width; x++)
            {
                var i = y * page.Stride + x * 4;
                var d = Math.Abs(desk.Rgba[i] - page.Rgba[i]) + Math.Abs(desk.Rgba[i + 1] - page.Rgba[i + 1]) + Math.Abs(desk.Rgba[i + 2] - page.Rgba[i + 2]);
                if (d <= ChangedSum) continue;
                changed[y * page.Width + x] = true;
                count++;
            }
        }
        var share = count / (double)changed.Length;
        if (share < PageShare) return $"the page is not in view: {share:P0} of the window differs from the empty desk";
        var columns = Enumerable.Range(0, page.Width).Where(x => Enumerable.Range(0, page.Height).Count(y => changed[y * page.Width + x]) > LineShare * page.Height).ToList();
        var rows = Enumerable.Range(0, page.Height).Where(y => Enumerable.Range(0, page.Width).Count(x => changed[y * page.Width + x]) > LineShare * page.Width).ToList();
        var cut = new List<string>();
        if (columns.Count > 0 && columns[0] <= 1) cut.Add("left");
        if (columns.Count > 0 && columns[^1] >= page.Width - 2) cut.Add("right");
        if (rows.Count > 0 && rows[0] <= 1) cut.Add("top");
        if (rows.Count > 0 && rows[^1] >= page.Height - 2) cut.Add("bottom");
        return cut.Count == 0 ? null : $"the page runs past the window's {string.Join(" and ", cut)} edge (not all of it is in view)";
    }

    public static string? Faded(ImageData before, IReadOnlyList<ImageData> during)
    {
        if (during.Count == 0) return "no picture was taken during the fade";
        var reference = Brightness(before);
        var darkest = during.Min(Brightness);
        return darkest < 0.5 * reference ? null : $"no fade: the darkest picture after the toggle is {darkest / Math.Max(1, reference):P0} as bright as before it";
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

    private static double Brightness(ImageData image)
    {
        long sum = 0;
        for (var y = 0; y < image.Height; y += 2)
            for (var x = 0; x < image.Width; x += 2)
            {
                var i = y * image.Stride + x * 4;
                sum += image.Rgba[i] + image.Rgba[i + 1] + image.Rgba[i + 2];
            }
        return sum / (3.0 * ((image.Height + 1) / 2) * ((image.Width + 1) / 2));
    }
}
