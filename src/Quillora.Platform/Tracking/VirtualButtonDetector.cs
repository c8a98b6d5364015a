using Quillora.Platform.Media;

namespace Quillora.Platform.Tracking;

/// <summary>
/// Decides which virtual buttons of one target are covered. On each frame with a live pose the region is sampled
/// from the frame through the target's homography and compared with the same region of the reference image; a
/// button is pressed while most of it differs and released when it matches again. Separate thresholds and a few
/// frames of confirmation keep it from flickering; a target without a live pose releases every button at once.
/// </summary>
public sealed class VirtualButtonDetector
{
    /// <summary>Samples per side of a region; enough to judge coverage, cheap on every frame.</summary>
    public const int SamplesPerSide = 20;

    /// <summary>Colour difference (largest channel, 0..255) above which a sample counts as covered: well above sensor noise.</summary>
    public const int SampleDifference = 45;

    /// <summary>Share of covered samples from which a button counts as covered.</summary>
    public const double PressCoverage = 0.5;

    /// <summary>Share of covered samples up to which a button counts as free; between the two, the state holds.</summary>
    public const double ReleaseCoverage = 0.25;

    /// <summary>Frames in a row that must be covered before a press.</summary>
    public const int PressFrames = 2;

    /// <summary>Frames in a row that must be free before a release.</summary>
    public const int ReleaseFrames = 3;

    /// <summary>Share of a region that must lie inside the frame for a judgement; otherwise the frame counts as free.</summary>
    private const double MinVisibleShare = 0.5;

    /// <summary>Grid over the whole page for the brightness correction between reference and frame.</summary>
    private const int GainSamplesPerSide = 12;

    /// <summary>
    /// Blurs (reference pixels) at which a button's reference is sampled. A small page reaches the camera blurred
    /// over many reference pixels; compared with sharp reference samples, the button's own fine lines would look like
    /// a hand and the button would never be released.
    /// </summary>
    private static readonly double[] ReferenceBlurs = [0, 1, 2, 4, 8];

    /// <summary>The camera's own blur, in frame pixels, that the reference is blurred to match.</summary>
    private const double FrameBlur = 0.8;

    private readonly ImageData _reference;
    private readonly ButtonState[] _buttons;
    private readonly (double X, double Y)[] _gainPoints;
    private readonly float[] _gainReference;

    /// <summary>A detector for the regions of a target with this reference image.</summary>
    public VirtualButtonDetector(ImageData reference, IEnumerable<VirtualButtonRegion> regions)
    {
        _reference = reference;
        var list = regions.ToList();
        var duplicate = list.GroupBy(r => r.Name, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1);
        if (duplicate is not null) throw new ArgumentException($"virtual button \"{duplicate.Key}\" is defined twice", nameof(regions));
        _buttons = list.Select(r => new ButtonState(r, Points(r), SampleReference(r, 0))).ToArray();
        _gainPoints = Grid(0, 0, reference.Width, reference.Height, GainSamplesPerSide);
        _gainReference = _gainPoints.Select(p => Luma(Bilinear(reference, p.X, p.Y))).ToArray();
    }

    /// <summary>The regions in the order given.</summary>
    public IReadOnlyList<VirtualButtonRegion> Regions => _buttons.Select(b => b.Region).ToList();

    /// <summary>True while the named button is pressed.</summary>
    public bool IsPressed(string name) => Find(name).Pressed;

    /// <summary>The covered share of the named button measured in the last frame (0 when not judged).</summary>
    public double Coverage(string name) => Find(name).Coverage;

    /// <summary>
    /// Judges the buttons on a frame with the target's observation for that frame and returns the presses and
    /// releases it caused, in region order. Only the statuses tracked and limited carry a pose of this very frame.
    /// </summary>
    public IReadOnlyList<VirtualButtonEvent> Update(ImageData frame, TargetObservation observation)
    {
        var events = new List<VirtualButtonEvent>();
        var live = observation.Status is TrackingStatus.Tracked or TrackingStatus.Limited && observation.Homography is not null;
        if (!live)
        {
            foreach (var b in _buttons)
            {
                b.Coverage = 0;
                b.CoveredRun = 0;
                b.FreeRun = 0;
                if (!b.Pressed) continue;
                b.Pressed = false;
                events.Add(new VirtualButtonEvent(b.Region.Name, false));
            }
            return events;
        }

        var h = observation.Homography!;
        var gain = Gain(frame, h);
        foreach (var b in _buttons)
        {
            b.Coverage = Measure(frame, h, gain, b, ReferenceFor(b, h));
            if (b.Coverage >= PressCoverage)
            {
                b.CoveredRun++;
                b.FreeRun = 0;
            }
            else if (b.Coverage <= ReleaseCoverage)
            {
                b.FreeRun++;
                b.CoveredRun = 0;
            }
            else
            {
                b.CoveredRun = 0;
                b.FreeRun = 0;
            }

            if (!b.Pressed && b.CoveredRun >= PressFrames)
            {
                b.Pressed = true;
                events.Add(new VirtualButtonEvent(b.Region.Name, true));
            }
            else if (b.Pressed && b.FreeRun >= ReleaseFrames)
            {
                b.Pressed = false;
                events.Add(new VirtualButtonEvent(b.Region.Name, false));
            }
        }
        return events;
    }

    /// <summary>The button's reference samples at the blur its region reaches the camera with.</summary>
    private (float R, float G, float B)[] ReferenceFor(ButtonState b, IReadOnlyList<double> h)
    {
        var r = b.Region;
        var scale = FramePixelsPerReferencePixel(h, (r.X + r.Width / 2) * _reference.Width, (r.Y + r.Height / 2) * _reference.Height);
        var wanted = scale >= 1 || scale <= 0 ? 0 : FrameBlur / scale;
        var level = 0;
        for (var i = 1; i < ReferenceBlurs.Length; i++)
            if (Math.Abs(Math.Log((ReferenceBlurs[i] + 0.5) / (wanted + 0.5))) < Math.Abs(Math.Log((ReferenceBlurs[level] + 0.5) / (wanted + 0.5)))) level = i;
        return b.References[level] ??= SampleReference(r, ReferenceBlurs[level]);
    }

    /// <summary>How many frame pixels one reference pixel spans at a point (the square root of the map's area change).</summary>
    private static double FramePixelsPerReferencePixel(IReadOnlyList<double> h, double x, double y)
    {
        var w = h[6] * x + h[7] * y + h[8];
        if (Math.Abs(w) < 1e-12) return 0;
        var u = (h[0] * x + h[1] * y + h[2]) / w;
        var v = (h[3] * x + h[4] * y + h[5]) / w;
        double ux = (h[0] - h[6] * u) / w, uy = (h[1] - h[7] * u) / w, vx = (h[3] - h[6] * v) / w, vy = (h[4] - h[7] * v) / w;
        return Math.Sqrt(Math.Abs(ux * vy - uy * vx));
    }

    private double Measure(ImageData frame, IReadOnlyList<double> h, double gain, ButtonState b, (float R, float G, float B)[] references)
    {
        var visible = 0;
        var covered = 0;
        for (var i = 0; i < b.Points.Length; i++)
        {
            var p = b.Points[i];
            if (!Homography.MapsInFront(h, p.X, p.Y)) continue;
            var q = Homography.Apply(h, p.X, p.Y);
            if (q.X < 0 || q.Y < 0 || q.X > frame.Width - 1 || q.Y > frame.Height - 1) continue;
            visible++;
            var live = Bilinear(frame, q.X, q.Y);
            var reference = references[i];
            var d = Math.Max(Math.Abs(live.R / gain - reference.R), Math.Max(Math.Abs(live.G / gain - reference.G), Math.Abs(live.B / gain - reference.B)));
            if (d > SampleDifference) covered++;
        }
        return visible < MinVisibleShare * b.Points.Length ? 0 : (double)covered / visible;
    }

    /// <summary>Frame brightness over reference brightness, the median over the page, so lighting does not look like a hand.</summary>
    private double Gain(ImageData frame, IReadOnlyList<double> h)
    {
        var ratios = new List<double>(_gainPoints.Length);
        for (var i = 0; i < _gainPoints.Length; i++)
        {
            var p = _gainPoints[i];
            if (!Homography.MapsInFront(h, p.X, p.Y)) continue;
            var q = Homography.Apply(h, p.X, p.Y);
            if (q.X < 0 || q.Y < 0 || q.X > frame.Width - 1 || q.Y > frame.Height - 1 || _gainReference[i] < 20) continue;
            ratios.Add(Luma(Bilinear(frame, q.X, q.Y)) / _gainReference[i]);
        }
        if (ratios.Count == 0) return 1;
        ratios.Sort();
        return Math.Clamp(ratios[ratios.Count / 2], 0.25, 4);
    }

    /// <summary>The reference at the region's sample points, after a blur of <paramref name="sigma"/> reference pixels (none for 0).</summary>
    private (float R, float G, float B)[] SampleReference(VirtualButtonRegion r, double sigma)
    {
        var points = Points(r);
        if (sigma <= 0) return points.Select(p => Bilinear(_reference, p.X, p.Y)).ToArray();
        // Only the region and a margin of three blurs is blurred: a page's buttons are a small part of it.
        var margin = (int)Math.Ceiling(3 * sigma) + 1;
        var left = Math.Max(0, (int)(r.X * _reference.Width) - margin);
        var top = Math.Max(0, (int)(r.Y * _reference.Height) - margin);
        var right = Math.Min(_reference.Width, (int)Math.Ceiling((r.X + r.Width) * _reference.Width) + margin);
        var bottom = Math.Min(_reference.Height, (int)Math.Ceiling((r.Y + r.Height) * _reference.Height) + margin);
        using var whole = MatConvert.WrapRgba(_reference);
        using var crop = new OpenCvSharp.Mat(whole, new OpenCvSharp.Rect(left, top, Math.Max(1, right - left), Math.Max(1, bottom - top)));
        var blurred = new ImageData(crop.Width, crop.Height);
        using (var target = MatConvert.WrapRgba(blurred)) OpenCvSharp.Cv2.GaussianBlur(crop, target, new OpenCvSharp.Size(0, 0), sigma);
        return points.Select(p => Bilinear(blurred, p.X - left, p.Y - top)).ToArray();
    }

    private (double X, double Y)[] Points(VirtualButtonRegion r) =>
        Grid(r.X * _reference.Width, r.Y * _reference.Height, r.Width * _reference.Width, r.Height * _reference.Height, SamplesPerSide);

    /// <summary>Sample centres of an n×n grid over a rectangle in reference pixel-centre coordinates.</summary>
    private static (double X, double Y)[] Grid(double x, double y, double w, double h, int n)
    {
        var points = new (double, double)[n * n];
        for (var j = 0; j < n; j++)
            for (var i = 0; i < n; i++)
                points[j * n + i] = (x + (i + 0.5) * w / n - 0.5, y + (j + 0.5) * h / n - 0.5);
        return points;
    }

    private static float Luma((float R, float G, float B) c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;

    private static (float R, float G, float B) Bilinear(ImageData image, double x, double y)
    {
        x = Math.Clamp(x, 0, image.Width - 1);
        y = Math.Clamp(y, 0, image.Height - 1);
        var x0 = Math.Min((int)x, Math.Max(0, image.Width - 2));
        var y0 = Math.Min((int)y, Math.Max(0, image.Height - 2));
        var x1 = Math.Min(x0 + 1, image.Width - 1);
        var y1 = Math.Min(y0 + 1, image.Height - 1);
        var ax = (float)(x - x0);
        var ay = (float)(y - y0);
        var p = image.Rgba;
        float Channel(int c)
        {
            var a = p[(y0 * image.Width + x0) * 4 + c];
            var b = p[(y0 * image.Width + x1) * 4 + c];
            var d = p[(y1 * image.Width + x0) * 4 + c];
            var e = p[(y1 * image.Width + x1) * 4 + c];
            var top = a + (b - a) * ax;
            var bottom = d + (e - d) * ax;
            return top + (bottom - top) * ay;
        }
        return (Channel(0), Channel(1), Channel(2));
    }

    private ButtonState Find(string name) =>
        _buttons.FirstOrDefault(b => b.Region.Name == name) ?? throw new KeyNotFoundException($"no virtual button \"{name}\" on this target");

    private sealed class ButtonState(VirtualButtonRegion region, (double X, double Y)[] points, (float R, float G, float B)[] sharp)
    {
        public VirtualButtonRegion Region { get; } = region;
        public (double X, double Y)[] Points { get; } = points;

        /// <summary>Reference samples per blur of <see cref="ReferenceBlurs"/>, made when first needed.</summary>
        public (float R, float G, float B)[]?[] References { get; } = [sharp, null, null, null, null];
        public bool Pressed { get; set; }
        public double Coverage { get; set; }
        public int CoveredRun { get; set; }
        public int FreeRun { get; set; }
    }
}
