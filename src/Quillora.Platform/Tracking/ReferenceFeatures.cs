using OpenCvSharp;
using Quillora.Platform.Media;

namespace Quillora.Platform.Tracking;

/// <summary>
/// What the tracker needs to know about one reference image, computed once: the image at its working size,
/// its keypoints and descriptors for detection, and well-textured corners to follow from frame to frame.
/// </summary>
public sealed class ReferenceFeatures
{
    /// <summary>
    /// Revision of the way features are computed here (views, working size, corner and distinctness rules): part of
    /// a stored file's key, so files made by an older describer are stale. Raise it with any change to <see cref="Compute"/>.
    /// </summary>
    public const int Revision = 2;

    /// <summary>Longest side of the working copy; larger scans add time, not accuracy, at camera resolutions.</summary>
    public const int WorkingSize = 480;

    /// <summary>Shortest side of a reference image that is described at all, pixels.</summary>
    public const int MinSide = 32;

    /// <summary>Corners kept for frame-to-frame tracking.</summary>
    public const int TrackCornerCount = 300;

    /// <summary>
    /// Reference keypoints are also taken from views of the page foreshortened along a direction (degrees) by a
    /// factor, so a page held at a steep tilt still matches: ORB itself copes only with about 30° of tilt. 0.67 is
    /// cos 48°, the middle of the tilts that frontal keypoints miss; 0.5 (60°) is added along the page's two axes,
    /// the way a book is most often tipped.
    /// </summary>
    private static readonly (double Direction, double Compression)[] Views =
        [(0, 0.67), (45, 0.67), (90, 0.67), (135, 0.67), (0, 0.5), (90, 0.5)];

    /// <summary>Minimum corner strength relative to the strongest, so flat paper gives no corners.</summary>
    private const double TrackCornerQuality = 0.01;

    /// <summary>Minimum distance between tracking corners in working pixels, to spread them over the page.</summary>
    private const double TrackCornerSpacing = 8;

    /// <summary>
    /// A keypoint is distinctive when every keypoint elsewhere on the page (farther than this, working pixels) has a
    /// clearly different descriptor: points along a plain line or a repeated pattern look alike and match anywhere.
    /// </summary>
    private const double DistinctRadius = 12;

    /// <summary>Hamming distance (of 256 bits) from its closest look-alike elsewhere above which a keypoint is distinctive.</summary>
    private const int DistinctDistance = 40;

    private ReferenceFeatures(int originalWidth, int originalHeight, Mat gray, KeyPoint[] keyPoints, Mat descriptors, Point2f[] trackPoints, int distinct, int frontal, bool lineArt)
    {
        LineArt = lineArt;
        DistinctFeatureCount = distinct;
        FrontalCount = frontal;
        OriginalWidth = originalWidth;
        OriginalHeight = originalHeight;
        Gray = gray;
        KeyPoints = keyPoints;
        Descriptors = descriptors;
        TrackPoints = trackPoints;
        WorkingToOriginal = Homography.Resize(gray.Width, gray.Height, originalWidth, originalHeight);
        GrayPixels = new byte[gray.Width * gray.Height];
        using var packed = gray.IsContinuous() ? gray.Clone() : gray.Clone();
        System.Runtime.InteropServices.Marshal.Copy(packed.Data, GrayPixels, 0, GrayPixels.Length);
    }

    /// <summary>True when the picture is printed in grey only (a colouring page, see <see cref="LineArtGray"/>).</summary>
    public bool LineArt { get; }

    /// <summary>The grey working copy's pixels, row by row, for managed sampling.</summary>
    internal byte[] GrayPixels { get; }

    /// <summary>Width of the registered image in pixels.</summary>
    public int OriginalWidth { get; }

    /// <summary>Height of the registered image in pixels.</summary>
    public int OriginalHeight { get; }

    /// <summary>The grey working copy.</summary>
    internal Mat Gray { get; }

    /// <summary>Keypoints in working pixels.</summary>
    internal KeyPoint[] KeyPoints { get; }

    /// <summary>One descriptor row per keypoint.</summary>
    internal Mat Descriptors { get; }

    /// <summary>Corners to track, in working pixels, spread over the page in every prefix (see <see cref="SpreadOrder"/>).</summary>
    internal Point2f[] TrackPoints { get; }

    /// <summary>Maps working pixels to the registered image's pixels.</summary>
    internal double[] WorkingToOriginal { get; }

    /// <summary>Keypoints with descriptors, from all views.</summary>
    public int FeatureCount => KeyPoints.Length;

    /// <summary>Keypoints (and descriptor rows) at the start that come from the frontal view; the foreshortened views' follow.</summary>
    internal int FrontalCount { get; }

    /// <summary>Keypoints of the frontal view that look unlike any other part of the page; a page needs a minimum of them to be findable.</summary>
    public int DistinctFeatureCount { get; }

    /// <summary>The working copy's size for an image of this size.</summary>
    public static (int Width, int Height) WorkingSizeOf(int width, int height)
    {
        var scale = Math.Min(1.0, (double)WorkingSize / Math.Max(width, height));
        return scale < 1.0 ? (Math.Max(1, (int)Math.Round(width * scale)), Math.Max(1, (int)Math.Round(height * scale))) : (width, height);
    }

    private static Mat WorkingGray(ImageData image)
    {
        using var full = MatConvert.ToGray(image);
        var (w, h) = WorkingSizeOf(image.Width, image.Height);
        var gray = new Mat();
        if (w != image.Width || h != image.Height) Cv2.Resize(full, gray, new Size(w, h), 0, 0, InterpolationFlags.Area);
        else full.CopyTo(gray);
        return gray;
    }

    /// <summary>Features read from a stored file (checked by the reader), the grey working copy among them.</summary>
    internal static ReferenceFeatures FromStored(int originalWidth, int originalHeight, int workingWidth, byte[] grayPixels, KeyPoint[] keyPoints, byte[] descriptorBytes, Point2f[] trackPoints, int distinct, int frontal, bool lineArt)
    {
        var gray = new Mat(grayPixels.Length / workingWidth, workingWidth, MatType.CV_8UC1);
        System.Runtime.InteropServices.Marshal.Copy(grayPixels, 0, gray.Data, grayPixels.Length);
        var descriptors = new Mat(keyPoints.Length, HashedBinaryMatcher.DescriptorBytes, MatType.CV_8UC1);
        if (keyPoints.Length > 0) System.Runtime.InteropServices.Marshal.Copy(descriptorBytes, 0, descriptors.Data, descriptorBytes.Length);
        return new ReferenceFeatures(originalWidth, originalHeight, gray, keyPoints, descriptors, trackPoints, distinct, frontal, lineArt);
    }

    /// <summary>Computes the features of an RGBA reference image.</summary>
    public static ReferenceFeatures Compute(ImageData image, FeatureSetup setup)
    {
        var gray = WorkingGray(image);

        // A picture this small has nothing to find, and keypoint pyramids fail on it.
        var (keyPoints, descriptors, frontal) = Math.Min(gray.Width, gray.Height) < MinSide
            ? ([], new Mat(), 0)
            : DescribeViews(gray, setup.ReferenceDescriber);
        var distinct = CountDistinct(keyPoints, descriptors, frontal);
        var corners = frontal == 0 ? [] : SpreadOrder(Cv2.GoodFeaturesToTrack(gray, TrackCornerCount, TrackCornerQuality, TrackCornerSpacing, null!, 3, false, 0.04), gray.Width, gray.Height);
        return new ReferenceFeatures(image.Width, image.Height, gray, keyPoints, descriptors, corners, distinct, frontal, LineArtGray.IsLineArt(image));
    }

    /// <summary>Cells per side of the grid that <see cref="SpreadOrder"/> takes corners from in turn.</summary>
    private const int SpreadCells = 4;

    /// <summary>
    /// Orders corners so that every prefix is spread over the page: the strongest of each grid cell in turn, then the
    /// second strongest, and so on. Verification and tracking use the first points of the list; strongest-first would
    /// put them all in the busiest part of the page (a title, a dense pattern), which one hand can cover whole.
    /// </summary>
    internal static Point2f[] SpreadOrder(Point2f[] strongestFirst, int width, int height)
    {
        var cells = new List<Point2f>[SpreadCells * SpreadCells];
        for (var i = 0; i < cells.Length; i++) cells[i] = [];
        foreach (var p in strongestFirst)
        {
            var cx = Math.Clamp((int)(p.X * SpreadCells / width), 0, SpreadCells - 1);
            var cy = Math.Clamp((int)(p.Y * SpreadCells / height), 0, SpreadCells - 1);
            cells[cy * SpreadCells + cx].Add(p);
        }
        var ordered = new List<Point2f>(strongestFirst.Length);
        for (var rank = 0; ordered.Count < strongestFirst.Length; rank++)
            foreach (var cell in cells)
                if (rank < cell.Count) ordered.Add(cell[rank]);
        return ordered.ToArray();
    }

    /// <summary>Counts the distinctive keypoints among the first <paramref name="count"/> (the frontal view's).</summary>
    private static unsafe int CountDistinct(KeyPoint[] keyPoints, Mat descriptors, int count)
    {
        if (count == 0 || descriptors.Type() != MatType.CV_8UC1 || descriptors.Cols % 8 != 0) return count;
        var words = descriptors.Cols / 8;
        var bits = new ulong[count * words];
        var step = (long)descriptors.Step();
        var data = (byte*)descriptors.Data;
        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(bits.AsSpan());
        for (var r = 0; r < count; r++)
            new ReadOnlySpan<byte>(data + r * step, words * 8).CopyTo(bytes.Slice(r * words * 8, words * 8));

        var distinct = 0;
        var radius2 = DistinctRadius * DistinctRadius;
        for (var i = 0; i < count; i++)
        {
            var alike = false;
            var p = keyPoints[i].Pt;
            for (var j = 0; j < count && !alike; j++)
            {
                var q = keyPoints[j].Pt;
                if ((p.X - q.X) * (p.X - q.X) + (p.Y - q.Y) * (p.Y - q.Y) <= radius2) continue;
                var d = 0;
                for (var w = 0; w < words; w++) d += System.Numerics.BitOperations.PopCount(bits[i * words + w] ^ bits[j * words + w]);
                alike = d <= DistinctDistance;
            }
            if (!alike) distinct++;
        }
        return distinct;
    }

    /// <summary>Keypoints of the frontal view and the foreshortened views, all in frontal working pixels.</summary>
    private static (KeyPoint[] KeyPoints, Mat Descriptors, int Frontal) DescribeViews(Mat gray, IFeatureDescriber detector)
    {
        var keyPoints = new List<KeyPoint>();
        var rows = new List<Mat>();
        AddView(gray, detector, null, keyPoints, rows);
        var frontal = keyPoints.Count;
        foreach (var (direction, compression) in Views)
        {
            var (sin, cos) = Math.SinCos(direction * Math.PI / 180);
            // Compress along the unit vector (cos, sin): A = I − (1 − c)·d·dᵀ.
            var k = 1 - compression;
            double a = 1 - k * cos * cos, b = -k * cos * sin, d = 1 - k * sin * sin;
            double[] xs = [0, gray.Width, 0, gray.Width];
            double[] ys = [0, 0, gray.Height, gray.Height];
            var minX = Enumerable.Range(0, 4).Min(i => a * xs[i] + b * ys[i]);
            var minY = Enumerable.Range(0, 4).Min(i => b * xs[i] + d * ys[i]);
            var maxX = Enumerable.Range(0, 4).Max(i => a * xs[i] + b * ys[i]);
            var maxY = Enumerable.Range(0, 4).Max(i => b * xs[i] + d * ys[i]);
            double[] affine = [a, b, -minX, b, d, -minY];
            AddView(gray, detector, affine, keyPoints, rows, new Size((int)Math.Ceiling(maxX - minX), (int)Math.Ceiling(maxY - minY)));
        }

        var descriptors = new Mat();
        if (rows.Count > 0) Cv2.VConcat(rows.ToArray(), descriptors);
        foreach (var r in rows) r.Dispose();
        return (keyPoints.ToArray(), descriptors, frontal);
    }

    private static void AddView(Mat gray, IFeatureDescriber detector, double[]? affine, List<KeyPoint> keyPoints, List<Mat> rows, Size size = default)
    {
        using var view = new Mat();
        if (affine is null) gray.CopyTo(view);
        else
        {
            using var m = new Mat(2, 3, MatType.CV_64FC1);
            for (var i = 0; i < 6; i++) m.Set(i / 3, i % 3, affine[i]);
            Cv2.WarpAffine(gray, view, m, size, InterpolationFlags.Area, BorderTypes.Replicate);
        }
        var descriptors = new Mat();
        var found = detector.Describe(view, descriptors);
        if (descriptors.Rows != found.Length || found.Length == 0)
        {
            descriptors.Dispose();
            return;
        }

        // Map keypoints back to the frontal view; keep the rows whose point lands on the page.
        var det = affine is null ? 1 : affine[0] * affine[4] - affine[1] * affine[3];
        var keep = new List<int>();
        for (var i = 0; i < found.Length; i++)
        {
            var p = found[i].Pt;
            double x = p.X, y = p.Y;
            if (affine is not null)
            {
                var dx = x - affine[2];
                var dy = y - affine[5];
                x = (affine[4] * dx - affine[1] * dy) / det;
                y = (-affine[3] * dx + affine[0] * dy) / det;
            }
            if (x < 0 || y < 0 || x > gray.Width - 1 || y > gray.Height - 1) continue;
            keyPoints.Add(new KeyPoint((float)x, (float)y, found[i].Size, found[i].Angle, found[i].Response, found[i].Octave));
            keep.Add(i);
        }
        if (keep.Count == found.Length)
        {
            rows.Add(descriptors);
            return;
        }
        var kept = new Mat(keep.Count, descriptors.Cols, descriptors.Type());
        CopyRows(descriptors, keep, kept);
        descriptors.Dispose();
        rows.Add(kept);
    }

    private static unsafe void CopyRows(Mat source, List<int> rows, Mat target)
    {
        var rowBytes = (int)(source.Cols * source.ElemSize());
        var sourceStep = (long)source.Step();
        var targetStep = (long)target.Step();
        var from = (byte*)source.Data;
        var to = (byte*)target.Data;
        for (var i = 0; i < rows.Count; i++)
            new ReadOnlySpan<byte>(from + rows[i] * sourceStep, rowBytes).CopyTo(new Span<byte>(to + i * targetStep, rowBytes));
    }
}
