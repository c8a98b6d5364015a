using OpenCvSharp;
using Quillora.Platform.Media;
using Quillora.Platform.Tracking;

namespace Quillora.Platform.Colouring;

/// <summary>
/// Reads a child's colouring off one camera frame, for one tracked page: the page is straightened with the tracker's
/// homography (no detection of its own), the light is balanced from the paper's white (the printed ink tells paper
/// from line, and its black how flat the light is),
/// the printed lines are filled from the colour beside them, and the capture is judged (<see cref="CaptureQuality"/>).
/// The printed page itself tells where its lines are, so colour laid over a line never counts as line.
/// </summary>
public sealed class PageColourCapture
{
    /// <summary>Width of the straightened page in pixels: enough for crayon regions, small enough to stay well under a millisecond.</summary>
    public const int DefaultWidth = 256;

    // Grey level (0–255) below which a pixel of the printed page is ink.
    private const int InkLevel = 128;

    // Share of the brightest paper taken as the paper's white: high, so that a page coloured nearly all over still
    // finds its white in the margins.
    private const double PaperPercentile = 0.97;

    // Grey level (0–255) of the straightened printed page below which ink is solid at this size (dots, thick lines,
    // letters): thin lines mix with the paper when the page is made small, and would read as a grey black.
    private const int SolidInkLevel = 48;

    // Share of a line's printed darkness that it must show against the colour around it to count as seen.
    private const float LineContrastShare = 0.3f;

    // Colour strength (1 − the weakest balanced channel) below which a place counts as bare paper, and the ramp over
    // which it becomes surely coloured. Paper noise stays under the first; a pale yellow crayon is well over both.
    private const float BareBelow = 0.1f, ColouredRamp = 0.12f;

    private readonly int _referenceWidth, _referenceHeight;
    private readonly bool[] _ink;
    private readonly bool[] _inkCore;
    private readonly bool[] _solidInk;
    private readonly float[] _printedDarkness;
    private int[] _inkIndices, _coreIndices, _roiIndices;
    private Rect _roi;
    private double _referenceSharpness;
    private readonly byte[] _printedSmall;
    private readonly ImageData _straight;

    /// <summary>Prepares the capture of the page printed as <paramref name="reference"/> (the uncoloured page).</summary>
    public PageColourCapture(ImageData reference, int width = DefaultWidth)
    {
        _referenceWidth = reference.Width;
        _referenceHeight = reference.Height;
        Width = width;
        Height = Math.Max(1, (int)Math.Round(width * (double)reference.Height / reference.Width));
        using var gray = MatConvert.ToGray(reference);
        using var small = new Mat();
        Cv2.Resize(gray, small, new Size(Width, Height), 0, 0, InterpolationFlags.Area);
        using var inkMask = new Mat();
        Cv2.Threshold(small, inkMask, InkLevel, 255, ThresholdTypes.BinaryInv);
        inkMask.GetArray(out byte[] core);
        // A line blurs over a pixel or two on the camera: its grey rim belongs to it, not to the colour beside it.
        Cv2.Dilate(inkMask, inkMask, null, iterations: 2);
        inkMask.GetArray(out byte[] wide);
        _ink = wide.Select(v => v != 0).ToArray();
        _inkCore = core.Select(v => v != 0).ToArray();
        small.GetArray(out byte[] levels);
        _printedSmall = levels;
        _solidInk = levels.Select(v => v < SolidInkLevel).ToArray();
        _printedDarkness = levels.Select(v => 1f - v / 255f).ToArray();
        (_inkIndices, _coreIndices, _roiIndices, _roi) = ([], [], [], default);
        SetRegionOfInterest(null);
        _straight = new ImageData(Width, Height);
        var n = Width * Height;
        (_weight, _weighted, _weightSum, _colourSum) = (new float[n], new float[n * 3], new float[n], new float[n * 3]);
        (_balanced, _observed, _filled) = (new float[n * 3], new float[n], new bool[n]);
    }

    // Work planes of the line filling, kept between captures: a capture runs ten times a second.
    private readonly float[] _weight, _weighted, _weightSum, _colourSum, _balanced, _observed;
    private readonly bool[] _filled;

    /// <summary>Width of the straightened page.</summary>
    public int Width { get; }

    /// <summary>Height of the straightened page (the page's proportions).</summary>
    public int Height { get; }

    /// <summary>
    /// Limits the colours read to the places that are shown (the drawings of the page's figures, as page fractions:
    /// left, top, width, height), with a margin for the line filling; null reads the whole page. The light, the
    /// coverage and the judgement of blur and of a hand come from there too: a hand over the title does not hide
    /// a figure's colours.
    /// </summary>
    public void SetRegionOfInterest(IEnumerable<System.Numerics.Vector4>? regions)
    {
        var list = regions?.ToList();
        Rect roi;
        if (list is not { Count: > 0 })
        {
            roi = new Rect(0, 0, Width, Height);
        }
        else
        {
            int left = Width, top = Height, right = 0, bottom = 0;
            foreach (var r in list)
            {
                left = Math.Min(left, (int)Math.Floor(r.X * Width) - RoiMargin);
                top = Math.Min(top, (int)Math.Floor(r.Y * Height) - RoiMargin);
                right = Math.Max(right, (int)Math.Ceiling((r.X + r.Z) * Width) + RoiMargin);
                bottom = Math.Max(bottom, (int)Math.Ceiling((r.Y + r.W) * Height) + RoiMargin);
            }
            (left, top) = (Math.Clamp(left, 0, Width - 1), Math.Clamp(top, 0, Height - 1));
            (right, bottom) = (Math.Clamp(right, left + 1, Width), Math.Clamp(bottom, top + 1, Height));
            roi = new Rect(left, top, right - left, bottom - top);
        }
        _roi = roi;
        var inside = new List<int>(roi.Width * roi.Height);
        for (var y = roi.Top; y < roi.Bottom; y++)
            for (var x = roi.Left; x < roi.Right; x++)
                inside.Add(y * Width + x);
        _roiIndices = inside.ToArray();
        using (var all = Mat.FromPixelData(Height, Width, MatType.CV_8UC1, _printedSmall))
        using (var part = new Mat(all, roi))
            _referenceSharpness = EdgeStrength(part, null);
        _inkIndices = _roiIndices.Where(i => _ink[i]).ToArray();
        _coreIndices = _roiIndices.Where(i => _inkCore[i]).ToArray();
    }

    // Pixels around the region of interest read too: the widest line filling reaches this far.
    private const int RoiMargin = 13;

    /// <summary>True where the printed page has ink (straightened size, row by row).</summary>
    public IReadOnlyList<bool> Ink => _ink;

    /// <summary>
    /// The page's colours in <paramref name="frame"/>, where <paramref name="homography"/> (row-major, reference
    /// pixels to frame pixels) places the page. The result is new each time; judge it by its quality.
    /// </summary>
    public PageColours Capture(ImageData frame, IReadOnlyList<double> homography)
    {
        if (homography.Count != 9) throw new ArgumentException("a homography has nine numbers", nameof(homography));
        Straighten(frame, homography);
        var rgba = _straight.Rgba;
        var count = Width * Height;

        var inFrame = 0;
        foreach (var i in _roiIndices)
            if (rgba[i * 4 + 3] != 0) inFrame++;
        var coverage = inFrame / (double)_roiIndices.Length;

        var (white, black) = LightLevels(rgba);
        var paper = Luma(white);
        var contrast = paper - Luma(black);

        var picture = new ImageData(Width, Height);
        var output = picture.Rgba;
        var balanced = _balanced;
        var observed = _observed;
        float gainR = 1f / (float)Math.Max(1.0, white[0]), gainG = 1f / (float)Math.Max(1.0, white[1]), gainB = 1f / (float)Math.Max(1.0, white[2]);
        // Outside the region of interest the picture stays bare white.
        if (_roiIndices.Length < count) Array.Fill(balanced, 1f);
        foreach (var i in _roiIndices)
        {
            if (rgba[i * 4 + 3] == 0)
            {
                balanced[i * 3] = balanced[i * 3 + 1] = balanced[i * 3 + 2] = 1f;
                continue;
            }
            // Paper white is the reference of each channel: it takes out the light's colour and level alike. The
            // ink is not used as a black level: a printed line is thinner than a straightened pixel, so it never
            // shows its true black and would darken every colour.
            balanced[i * 3] = MathF.Min(1f, rgba[i * 4] * gainR);
            balanced[i * 3 + 1] = MathF.Min(1f, rgba[i * 4 + 1] * gainG);
            balanced[i * 3 + 2] = MathF.Min(1f, rgba[i * 4 + 2] * gainB);
            observed[i] = Luma(balanced, i);
        }
        var sharpness = _referenceSharpness <= 0 ? 1 : SharpnessOf(balanced, rgba) / _referenceSharpness;

        FillLines(balanced, rgba);
        // A line agrees when it shows darker than the colour around it, by a share of how dark it is printed: a
        // line under a hand or a sleeve is as light as its surroundings.
        var inkSeen = 0;
        var agreeing = 0;
        foreach (var i in _coreIndices)
        {
            if (rgba[i * 4 + 3] == 0) continue;
            inkSeen++;
            // Relative to what surrounds it: a line between dark crayon is as much darker, in proportion, as on paper.
            if (observed[i] <= Luma(balanced, i) * (1 - LineContrastShare * _printedDarkness[i])) agreeing++;
        }
        var lineAgreement = inkSeen == 0 ? 1 : agreeing / (double)inkSeen;
        if (_roiIndices.Length < count)
        {
            for (var i = 0; i < count; i++) output[i * 4] = output[i * 4 + 1] = output[i * 4 + 2] = 255;
        }
        foreach (var i in _roiIndices)
        {
            float r = balanced[i * 3], g = balanced[i * 3 + 1], b = balanced[i * 3 + 2];
            var strength = 1f - MathF.Min(r, MathF.Min(g, b));
            var coloured = rgba[i * 4 + 3] == 0 ? 0f : Math.Clamp((strength - BareBelow) / ColouredRamp, 0f, 1f);
            output[i * 4] = (byte)(r * 255 + 0.5f);
            output[i * 4 + 1] = (byte)(g * 255 + 0.5f);
            output[i * 4 + 2] = (byte)(b * 255 + 0.5f);
            output[i * 4 + 3] = (byte)(coloured * 255 + 0.5f);
        }
        return new PageColours(picture, new CaptureQuality(coverage, lineAgreement, sharpness, paper, contrast));
    }

    /// <summary>The page cut out of the frame at the straightened size; alpha 0 where the page lies outside the frame.</summary>
    private void Straighten(ImageData frame, IReadOnlyList<double> h)
    {
        // Straight pixel → reference pixel → frame pixel, handed to the warp as the inverse map it samples through.
        double sx = _referenceWidth / (double)Width, sy = _referenceHeight / (double)Height;
        using var map = new Mat(3, 3, MatType.CV_64FC1);
        for (var r = 0; r < 3; r++)
        {
            map.Set(r, 0, h[r * 3] * sx);
            map.Set(r, 1, h[r * 3 + 1] * sy);
            map.Set(r, 2, h[r * 3 + 2]);
        }
        using var source = MatConvert.WrapRgba(frame);
        using var target = MatConvert.WrapRgba(_straight);
        Cv2.WarpPerspective(source, target, map, new Size(Width, Height), InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap,
            BorderTypes.Constant, new Scalar(0, 0, 0, 0));
    }

    /// <summary>The paper's white (a high percentile of bare paper) and the ink's black (the median of solid ink), per channel.</summary>
    private (double[] White, double[] Black) LightLevels(byte[] rgba)
    {
        var paper = new int[3, 256];
        var ink = new int[3, 256];
        int paperCount = 0, inkCount = 0;
        // Every third pixel of the whole page: the paper's white is a page-wide level, and a figure coloured all over
        // must not be taken for the paper.
        for (var i = 0; i < _ink.Length; i += 3)
        {
            if (rgba[i * 4 + 3] == 0) continue;
            // The rim of a line is neither paper nor ink: it tells neither level.
            if (_ink[i] && !_solidInk[i]) continue;
            var histogram = _solidInk[i] ? ink : paper;
            if (_solidInk[i]) inkCount++;
            else paperCount++;
            for (var c = 0; c < 3; c++) histogram[c, rgba[i * 4 + c]]++;
        }
        var white = new double[3];
        var black = new double[3];
        for (var c = 0; c < 3; c++)
        {
            white[c] = paperCount == 0 ? 255 : Percentile(paper, c, paperCount, PaperPercentile);
            black[c] = inkCount == 0 ? 0 : Percentile(ink, c, inkCount, 0.5);
            // Coloured paper must never make the ink read brighter than the paper.
            if (black[c] >= white[c]) black[c] = Math.Max(0, white[c] - 1);
        }
        return (white, black);
    }

    private static double Percentile(int[,] histogram, int channel, int count, double share)
    {
        var wanted = share * count;
        var sum = 0;
        for (var v = 0; v < 256; v++)
        {
            sum += histogram[channel, v];
            if (sum >= wanted) return v;
        }
        return 255;
    }

    /// <summary>Replaces the colour of every line pixel by the mean of the paper around it, widening the look where lines are thick.</summary>
    private void FillLines(float[] balanced, byte[] rgba)
    {
        // Normalised convolution: the usable paper's colours and its weight, summed over a box, divided.
        foreach (var i in _roiIndices)
        {
            var usable = !_ink[i] && rgba[i * 4 + 3] != 0;
            _weight[i] = usable ? 1f : 0f;
            _weighted[i * 3] = usable ? balanced[i * 3] : 0f;
            _weighted[i * 3 + 1] = usable ? balanced[i * 3 + 1] : 0f;
            _weighted[i * 3 + 2] = usable ? balanced[i * 3 + 2] : 0f;
        }
        var pending = _inkIndices.Length;
        var filled = _filled;
        Array.Clear(filled);
        using var weightAll = Mat.FromPixelData(Height, Width, MatType.CV_32FC1, _weight);
        using var weightedAll = Mat.FromPixelData(Height, Width, MatType.CV_32FC3, _weighted);
        using var weightSumAll = Mat.FromPixelData(Height, Width, MatType.CV_32FC1, _weightSum);
        using var colourSumAll = Mat.FromPixelData(Height, Width, MatType.CV_32FC3, _colourSum);
        // Only the region of interest is filtered; its border takes the isolated region's own pixels.
        using var weight = new Mat(weightAll, _roi);
        using var weighted = new Mat(weightedAll, _roi);
        using var weightSum = new Mat(weightSumAll, _roi);
        using var colourSum = new Mat(colourSumAll, _roi);
        foreach (var size in FillBoxes)
        {
            if (pending == 0) break;
            Cv2.BoxFilter(weight, weightSum, MatType.CV_32FC1, new Size(size, size), null, false, BorderTypes.Isolated | BorderTypes.Constant);
            Cv2.BoxFilter(weighted, colourSum, MatType.CV_32FC3, new Size(size, size), null, false, BorderTypes.Isolated | BorderTypes.Constant);
            foreach (var i in _inkIndices)
            {
                var w = _weightSum[i];
                if (filled[i] || w < 0.5f) continue;
                balanced[i * 3] = _colourSum[i * 3] / w;
                balanced[i * 3 + 1] = _colourSum[i * 3 + 1] / w;
                balanced[i * 3 + 2] = _colourSum[i * 3 + 2] / w;
                filled[i] = true;
                pending--;
            }
        }
    }

    // Box sides for filling lines: most lines close at the first; thick ones and letters need the wider ones.
    private static readonly int[] FillBoxes = [5, 11, 25];

    /// <summary>Edge strength of the balanced page (so that dim light does not read as blur), inside the frame and the region of interest.</summary>
    private double SharpnessOf(float[] balanced, byte[] rgba)
    {
        var count = Width * Height;
        var luma = new byte[count];
        var inside = new byte[count];
        foreach (var i in _roiIndices)
        {
            luma[i] = (byte)(255 * (0.299f * balanced[i * 3] + 0.587f * balanced[i * 3 + 1] + 0.114f * balanced[i * 3 + 2]));
            inside[i] = rgba[i * 4 + 3];
        }
        using var grayAll = Mat.FromPixelData(Height, Width, MatType.CV_8UC1, luma);
        using var alphaAll = Mat.FromPixelData(Height, Width, MatType.CV_8UC1, inside);
        using var gray = new Mat(grayAll, _roi);
        using var alpha = new Mat(alphaAll, _roi);
        return EdgeStrength(gray, alpha);
    }

    /// <summary>Spread of the Laplacian after a light smoothing (which keeps sensor noise from passing for sharpness).</summary>
    private static double EdgeStrength(Mat gray, Mat? mask)
    {
        using var smooth = new Mat();
        Cv2.GaussianBlur(gray, smooth, new Size(3, 3), 0.8);
        using var laplace = new Mat();
        Cv2.Laplacian(smooth, laplace, MatType.CV_32F);
        if (mask is not null)
        {
            // The page's edge against the empty border is not the page's own sharpness.
            using var inner = new Mat();
            Cv2.Erode(mask, inner, null, iterations: 2);
            Cv2.MeanStdDev(laplace, out _, out var spreadIn, inner);
            return spreadIn.Val0;
        }
        Cv2.MeanStdDev(laplace, out _, out var spread);
        return spread.Val0;
    }

    private static double Luma(double[] rgb) => 0.299 * rgb[0] + 0.587 * rgb[1] + 0.114 * rgb[2];

    private static float Luma(float[] rgb, int i) => 0.299f * rgb[i * 3] + 0.587f * rgb[i * 3 + 1] + 0.114f * rgb[i * 3 + 2];

}
