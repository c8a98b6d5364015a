using System.Numerics;
using OpenCvSharp;
using Quillora.Platform.Media;

namespace Quillora.Platform.Tracking;

/// <summary>
/// A synthetic camera looking at a desk: renders frames of a printed page laid on a desk, posed in 3D, with
/// sensor-like blur and noise and, on request, a hand covering one of the page's virtual buttons. It knows where the
/// page really is (for tests and benches); the tracker only ever gets its pixels.
/// </summary>
public sealed class VirtualDesk : IDisposable
{
    /// <summary>Frame width of the virtual camera, pixels.</summary>
    public const int DefaultWidth = 640;

    /// <summary>Frame height of the virtual camera, pixels.</summary>
    public const int DefaultHeight = 480;

    /// <summary>Sensor noise, standard deviation in grey levels: a webcam in room light.</summary>
    public const double DefaultNoiseSigma = 4;

    /// <summary>Optical blur, Gaussian standard deviation in pixels: slightly soft focus.</summary>
    public const double DefaultBlurSigma = 0.8;

    /// <summary>Poses are refused beyond this tilt; a page seen more edge-on than this is no longer a page to read.</summary>
    public const double MaxTiltDegrees = 60;

    private static readonly Scalar SkinColour = new(120, 160, 215);
    private static readonly Scalar SkinShade = new(95, 130, 185);

    private readonly IReadOnlyList<VirtualDeskPage> _pages;
    /// <summary>
    /// The pages' pictures in the desk's colour order, made when a page is first shown and kept for the last few
    /// shown: a book's print-size pages are 4 MB each this way, and all of them made up front delayed the first frame.
    /// </summary>
    private readonly Mat?[] _pageImages;
    private readonly List<int> _recentPages = [];

    /// <summary>
    /// Live frames draw a page from a copy of its picture at a half, a quarter... of its size, the smallest still as
    /// large as the page is shown: the warp then reads a picture about the size it draws instead of a print-size one
    /// three times larger, and the page is smoothed as a lens would rather than sampled with aliasing. Made on first
    /// use and kept with the page's picture.
    /// </summary>
    private readonly List<Mat>?[] _pageLevels;

    /// <summary>
    /// Live frames are drawn in the frame's own RGBA, straight into it: the page's picture is read where it lies
    /// (no converted print-size copy), OpenCV's remap and blur take their four-channel vector paths, and no final
    /// copy swaps the channels. These wrap the pages' pixels; their halvings are kept in <see cref="_liveLevels"/>.
    /// </summary>
    private readonly Mat?[] _livePages;
    private readonly List<Mat>?[] _liveLevels;

    /// <summary>The picture each page is drawn from: the page's own, or one that replaced it (the page coloured in).</summary>
    private readonly ImageData?[] _pageSources;

    /// <summary>Page pictures kept converted: the page shown and the ones just before it, for quick turns back and forth.</summary>
    private const int KeptPageImages = 2;
    private readonly DeskSurface _surface;
    private readonly bool _ownsSurface;
    private RNG _rng;
    private DeskPose _pose = DeskPose.Default;

    /// <summary>A desk with these pages; the seed fixes the desk's look and the noise sequence.</summary>
    public VirtualDesk(IReadOnlyList<VirtualDeskPage> pages, int width = DefaultWidth, int height = DefaultHeight, int seed = 1,
        double verticalFieldOfViewDegrees = PageRecognizer.DefaultVerticalFieldOfViewDegrees)
        : this(pages, width, height, seed, verticalFieldOfViewDegrees, null)
    {
    }

    /// <summary>A desk drawn on a surface the caller keeps (made for this size and seed) and disposes.</summary>
    internal VirtualDesk(IReadOnlyList<VirtualDeskPage> pages, int width, int height, int seed, double verticalFieldOfViewDegrees, DeskSurface? surface)
    {
        OpenCvThreads.Configure();
        _pages = pages;
        Width = width;
        Height = height;
        Intrinsics = CameraIntrinsics.FromVerticalFieldOfView(verticalFieldOfViewDegrees, width, height);
        _pageImages = new Mat?[pages.Count];
        _pageLevels = new List<Mat>?[pages.Count];
        _livePages = new Mat?[pages.Count];
        _liveLevels = new List<Mat>?[pages.Count];
        _pageSources = new ImageData?[pages.Count];
        _ownsSurface = surface is null;
        _surface = surface ?? new DeskSurface(width, height, seed);
        _rng = new RNG((ulong)seed * 7919 + 13);
    }

    /// <summary>Frame width, pixels.</summary>
    public int Width { get; }

    /// <summary>Frame height, pixels.</summary>
    public int Height { get; }

    /// <summary>The virtual camera's intrinsics.</summary>
    public CameraIntrinsics Intrinsics { get; }

    /// <summary>The pages this desk can show.</summary>
    public IReadOnlyList<VirtualDeskPage> Pages => _pages;

    /// <summary>The page on the desk, or null for none.</summary>
    public int? PageIndex { get; private set; }

    /// <summary>The virtual button the hand covers, or null.</summary>
    public string? CoveredButton { get; private set; }

    /// <summary>Noise standard deviation in grey levels; 0 for clean frames.</summary>
    public double NoiseSigma { get; set; } = DefaultNoiseSigma;

    /// <summary>Blur standard deviation in pixels; 0 for sharp frames.</summary>
    public double BlurSigma { get; set; } = DefaultBlurSigma;

    /// <summary>
    /// Frames for a live view at camera rate, at about a third of the cost: the sensor noise is read from a field
    /// twice the frame's height, drawn once, from a random row on (fresh normal noise for every pixel was most of a
    /// frame's cost, 6 of 8 ms on one core), and the desk is blurred once, so only the page's box is blurred per
    /// frame. To the eye and to the tracker the frames look the same. Off by default, so a seed gives the same
    /// frames as before; the app's desk camera turns it on.
    /// </summary>
    public bool LiveFrames { get; set; }

    /// <summary>Live frames drawn as before 2026-12-30 (in BGR, copied into the frame at the end); the desk benchmark's baseline.</summary>
    internal bool PreviousLiveFrames { get; set; }

    /// <summary>Exposure: 1 as drawn, below 1 a darker room, above 1 a brighter one (applied before noise).</summary>
    public double Exposure { get; set; } = 1;

    /// <summary>Where the page is held.</summary>
    public DeskPose Pose
    {
        get => _pose;
        set
        {
            if (Math.Abs(value.TiltX) > MaxTiltDegrees || Math.Abs(value.TiltY) > MaxTiltDegrees)
                throw new ArgumentOutOfRangeException(nameof(value), $"tilts beyond {MaxTiltDegrees}° are not supported");
            if (!(value.Scale > 0)) throw new ArgumentOutOfRangeException(nameof(value), "the page scale must be positive");
            _pose = value;
        }
    }

    /// <summary>Puts page <paramref name="index"/> on the desk.</summary>
    public void ShowPage(int index)
    {
        if (index < 0 || index >= _pages.Count) throw new ArgumentOutOfRangeException(nameof(index), $"page {index} does not exist; the desk has {_pages.Count}");
        PageIndex = index;
    }

    /// <summary>Takes the page away: the camera sees only the desk.</summary>
    public void ShowNoPage() => PageIndex = null;

    /// <summary>Lays the hand on the named virtual button of the current page.</summary>
    public void Cover(string buttonName) => CoveredButton = buttonName;

    /// <summary>Lifts the hand.</summary>
    public void Uncover() => CoveredButton = null;

    /// <summary>The current page's true outer corners in frame pixels (clockwise from top-left), or null without a page.</summary>
    public IReadOnlyList<Vector2>? TrueCorners => CurrentCorners()?.Select(c => new Vector2((float)c.X, (float)c.Y)).ToArray();

    /// <summary>The true page-centre-to-camera translation in metres (camera x right, y down, z forward), or null.</summary>
    public IReadOnlyList<double>? TrueTranslation => PageIndex is { } i ? Place(_pages[i]).Centre : null;

    /// <summary>Renders a new frame.</summary>
    public ImageData Render()
    {
        var frame = new ImageData(Width, Height);
        RenderInto(frame);
        return frame;
    }

    /// <summary>Shows another picture for page <paramref name="index"/> (the same page coloured in: same size).</summary>
    public void ReplacePageImage(int index, ImageData image)
    {
        _pageSources[index] = image;
        _pictureChanges++;
        ForgetPageImage(index);
    }

    /// <summary>Renders a frame into an image of the desk's size.</summary>
    public void RenderInto(ImageData frame)
    {
        if (LiveFrames && !PreviousLiveFrames)
        {
            RenderLiveInto(frame);
            return;
        }
        var live = LiveFrames && BlurSigma > 0;
        using var canvas = live ? _surface.Blurred(BlurSigma).Clone() : _surface.Background.Clone();
        var corners = CurrentCorners();
        var drawn = new Rect();
        if (corners is not null && PageIndex is { } index)
        {
            var image = live ? PageLevel(index, corners) : PageImage(index);
            var source = Homography.EdgeCorners(image.Width, image.Height).Select(p => new Point2f((float)p.X, (float)p.Y));
            using var h = Cv2.GetPerspectiveTransform(source, corners.Select(p => new Point2f((float)p.X, (float)p.Y)));
            drawn = WarpInto(image, canvas, h, corners);
            if (CoveredButton is { } name && _pages[index].Buttons.FirstOrDefault(b => b.Name == name) is { } button)
            {
                DrawHand(canvas, Homography.FromMat(h), image.Width, image.Height, button);
                // The arm reaches in from the bottom edge, outside the page's box.
                drawn = new Rect(0, 0, Width, Height);
            }
        }

        if (live)
        {
            BlurDrawn(canvas, drawn, new Size(0, 0));
        }
        else if (BlurSigma > 0) Cv2.GaussianBlur(canvas, canvas, new Size(0, 0), BlurSigma);
        if (Exposure != 1) canvas.ConvertTo(canvas, -1, Exposure);
        if (NoiseSigma > 0 && LiveFrames)
        {
            AddReusedNoise(canvas);
            MatConvert.CopyInto(canvas, frame);
            return;
        }
        if (NoiseSigma > 0)
        {
            using var noise = new Mat(Height, Width, MatType.CV_16SC3);
            _rng.Fill(noise, DistributionType.Normal, new Scalar(0, 0, 0), new Scalar(NoiseSigma, NoiseSigma, NoiseSigma));
            using var noisy = new Mat();
            Cv2.Add(canvas, noise, noisy, null, MatType.CV_8UC3.Value);
            MatConvert.CopyInto(noisy, frame);
            return;
        }
        MatConvert.CopyInto(canvas, frame);
    }

    private void RenderLiveInto(ImageData frame)
    {
        if (frame.Width != Width || frame.Height != Height)
            throw new ArgumentException($"frame is {frame.Width}x{frame.Height}, the desk {Width}x{Height}", nameof(frame));
        using var canvas = MatConvert.WrapRgba(frame);
        if (!(NoiseSigma > 0))
        {
            DrawClean(canvas);
            return;
        }
        // A page held still (the camera runs faster than a hand moves it) shows the same clean frame again: only the
        // sensor noise is new.
        var look = new CleanLook(PageIndex, _pose, CoveredButton, _pictureChanges, BlurSigma, Exposure);
        if (_clean is null || look != _cleanLook)
        {
            _clean ??= new Mat(Height, Width, MatType.CV_8UC4);
            DrawClean(_clean);
            _cleanLook = look;
        }
        AddReusedNoise(_clean, canvas);
    }

    /// <summary>What a clean live frame is drawn from: the same look draws the same pixels.</summary>
    private readonly record struct CleanLook(int? Page, DeskPose Pose, string? Covered, int PictureChanges, double Blur, double Exposure);

    /// <summary>The last clean live frame (before noise) and what it showed; see <see cref="RenderLiveInto"/>.</summary>
    private Mat? _clean;
    private CleanLook _cleanLook;

    /// <summary>Counts replaced page pictures, so a clean frame of the old picture is not shown again.</summary>
    private int _pictureChanges;

    /// <summary>Draws a live frame without its noise into <paramref name="canvas"/> (RGBA, the frame's size).</summary>
    private void DrawClean(Mat canvas)
    {
        _surface.Rgba(BlurSigma).CopyTo(canvas);
        var corners = CurrentCorners();
        var drawn = new Rect();
        if (corners is not null && PageIndex is { } index)
        {
            var image = LivePageLevel(index, corners);
            var source = Homography.EdgeCorners(image.Width, image.Height).Select(p => new Point2f((float)p.X, (float)p.Y));
            using var h = Cv2.GetPerspectiveTransform(source, corners.Select(p => new Point2f((float)p.X, (float)p.Y)));
            var toFrame = Homography.FromMat(h);
            drawn = DrawPage(image, canvas, toFrame, corners);
            if (CoveredButton is { } name && _pages[index].Buttons.FirstOrDefault(b => b.Name == name) is { } button)
            {
                DrawHand(canvas, toFrame, image.Width, image.Height, button, rgba: true);
                drawn = new Rect(0, 0, Width, Height);
            }
        }
        // The desk was blurred once; only what was drawn on it this frame is.
        if (BlurSigma > 0) BlurDrawn(canvas, drawn, LiveBlurSize(BlurSigma));
        // The frame stays opaque: exposure and noise leave the alpha channel alone.
        if (Exposure != 1) Cv2.Multiply(canvas, new Scalar(Exposure, Exposure, Exposure, 1), canvas);
    }

    /// <summary>Blurs the box drawn on the desk this frame, with a margin for the blur's reach.</summary>
    private void BlurDrawn(Mat canvas, Rect drawn, Size kernel)
    {
        if (drawn.Width <= 0 || drawn.Height <= 0) return;
        var margin = (int)Math.Ceiling(3 * BlurSigma) + 1;
        var box = Rect.Intersect(new Rect(drawn.X - margin, drawn.Y - margin, drawn.Width + 2 * margin, drawn.Height + 2 * margin), new Rect(0, 0, Width, Height));
        using var part = canvas[box];
        Cv2.GaussianBlur(part, part, kernel, BlurSigma);
    }

    /// <summary>
    /// The blur's kernel for live frames: 2.5 σ each side, which leaves out under 0.2 % of the weight, where
    /// OpenCV's default for 8-bit pictures is 3 σ (7 taps instead of 5 for the desk's 0.8 px).
    /// </summary>
    private static Size LiveBlurSize(double sigma)
    {
        var side = 2 * (int)Math.Ceiling(2.5 * sigma) + 1;
        return new Size(side, side);
    }

    /// <summary>Adds noise from the field drawn once, from a random row on; a fourth channel (the frame's alpha) gets none.</summary>
    private void AddReusedNoise(Mat canvas) => AddReusedNoise(canvas, canvas);

    /// <summary>Writes <paramref name="clean"/> with noise added into <paramref name="canvas"/> (the same matrix or one of its size).</summary>
    private void AddReusedNoise(Mat clean, Mat canvas)
    {
        var field = _surface.Noise(NoiseSigma, canvas.Channels());
        var offset = _rng.Uniform(0, Height);
        using var up = field.Up.RowRange(offset, offset + Height);
        using var down = field.Down.RowRange(offset, offset + Height);
        Cv2.Add(clean, up, canvas);
        Cv2.Subtract(canvas, down, canvas);
    }

    /// <summary>Counts the page as just shown; the pictures of pages not among the last few shown are let go.</summary>
    private void KeepRecent(int index)
    {
        _recentPages.Remove(index);
        _recentPages.Add(index);
        while (_recentPages.Count > KeptPageImages)
        {
            var oldest = _recentPages[0];
            _recentPages.RemoveAt(0);
            ForgetPageImage(oldest);
        }
    }

    private Mat PageImage(int index)
    {
        KeepRecent(index);
        return _pageImages[index] ??= MatConvert.ToBgr(_pageSources[index] ??= _pages[index].Image);
    }

    /// <summary>The page's picture at the smallest of its halvings still as wide and as high as the page is shown.</summary>
    private Mat PageLevel(int index, Point2d[] corners) => Level(PageImage(index), _pageLevels[index] ??= [], corners);

    /// <summary>The page's own RGBA pixels, or the smallest of their halvings still as large as the page is shown.</summary>
    private Mat LivePageLevel(int index, Point2d[] corners)
    {
        KeepRecent(index);
        var full = _livePages[index] ??= MatConvert.WrapRgba(_pageSources[index] ??= _pages[index].Image);
        return Level(full, _liveLevels[index] ??= [], corners);
    }

    private static Mat Level(Mat full, List<Mat> levels, Point2d[] corners)
    {
        static double Length(Point2d a, Point2d b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));
        var shownWidth = Math.Max(Length(corners[0], corners[1]), Length(corners[3], corners[2]));
        var shownHeight = Math.Max(Length(corners[0], corners[3]), Length(corners[1], corners[2]));
        var level = full;
        int width = full.Width, height = full.Height;
        for (var k = 0; width / 2 >= shownWidth && height / 2 >= shownHeight && width > 1 && height > 1; k++)
        {
            (width, height) = ((width + 1) / 2, (height + 1) / 2);
            if (k == levels.Count)
            {
                var half = new Mat();
                Cv2.Resize(level, half, new Size(width, height), 0, 0, InterpolationFlags.Area);
                levels.Add(half);
            }
            level = levels[k];
        }
        return level;
    }

    private void ForgetPageImage(int index)
    {
        _livePages[index]?.Dispose();
        _livePages[index] = null;
        foreach (var m in _liveLevels[index] ?? []) m.Dispose();
        _liveLevels[index] = null;
        _pageImages[index]?.Dispose();
        _pageImages[index] = null;
        foreach (var m in _pageLevels[index] ?? []) m.Dispose();
        _pageLevels[index] = null;
    }

    /// <summary>Warps the page into the box its corners span only (the rest of the frame is desk); returns that box.</summary>
    private static Rect WarpInto(Mat image, Mat canvas, Mat h, Point2d[] corners)
    {
        var box = PageBox(canvas, corners);
        if (box.Width <= 0 || box.Height <= 0) return new Rect();
        // The same mapping seen from the box's corner: T(−x, −y)·H.
        using var shifted = h.Clone();
        for (var c = 0; c < 3; c++)
        {
            shifted.Set(0, c, h.At<double>(0, c) - box.X * h.At<double>(2, c));
            shifted.Set(1, c, h.At<double>(1, c) - box.Y * h.At<double>(2, c));
        }
        using var part = canvas[box];
        Cv2.WarpPerspective(image, part, shifted, box.Size, InterpolationFlags.Linear, BorderTypes.Transparent);
        return box;
    }

    /// <summary>Draws the page into the box its corners span (the rest of the frame is desk); returns that box.</summary>
    private static Rect DrawPage(Mat image, Mat canvas, double[] pageToFrame, Point2d[] corners)
    {
        var box = PageBox(canvas, corners);
        if (box.Width <= 0 || box.Height <= 0) return new Rect();
        // Box pixels to page pixels: (T(−x, −y)·H)⁻¹.
        double[] toBox = [1, 0, -box.X, 0, 1, -box.Y, 0, 0, 1];
        if (Homography.Invert(Homography.Multiply(toBox, pageToFrame)) is not { } boxToPage) return new Rect();
        using var part = canvas[box];
        PageWarp.Draw(image, part, boxToPage);
        return box;
    }

    private static Rect PageBox(Mat canvas, Point2d[] corners)
    {
        var x0 = (int)Math.Floor(corners.Min(c => c.X)) - 1;
        var y0 = (int)Math.Floor(corners.Min(c => c.Y)) - 1;
        var x1 = (int)Math.Ceiling(corners.Max(c => c.X)) + 2;
        var y1 = (int)Math.Ceiling(corners.Max(c => c.Y)) + 2;
        return Rect.Intersect(new Rect(x0, y0, x1 - x0, y1 - y0), new Rect(0, 0, canvas.Width, canvas.Height));
    }

    private Point2d[]? CurrentCorners()
    {
        if (PageIndex is not { } i) return null;
        var placed = Place(_pages[i]);
        var k = Intrinsics;
        var result = new Point2d[4];
        for (var c = 0; c < 4; c++)
        {
            var p = placed.Corners[c];
            if (p[2] < 1e-3) return null;
            result[c] = new Point2d(k.FocalLength * p[0] / p[2] + k.CenterX, k.FocalLength * p[1] / p[2] + k.CenterY);
        }
        return result;
    }

    private (double[] Centre, double[][] Corners) Place(VirtualDeskPage page)
    {
        var k = Intrinsics;
        var w = page.WidthMetres;
        var h = w * page.PictureHeight / page.PictureWidth;
        var z = k.FocalLength * w / (_pose.Scale * Width);
        var u = k.CenterX + _pose.X * Width / 2;
        var v = k.CenterY + _pose.Y * Height / 2;
        double[] centre = [(u - k.CenterX) * z / k.FocalLength, (v - k.CenterY) * z / k.FocalLength, z];
        var r = Rotation(_pose.TiltX, _pose.TiltY, _pose.Roll);
        double[][] local = [[-w / 2, -h / 2], [w / 2, -h / 2], [w / 2, h / 2], [-w / 2, h / 2]];
        var corners = local.Select(l => new[]
        {
            centre[0] + r[0] * l[0] + r[1] * l[1],
            centre[1] + r[3] * l[0] + r[4] * l[1],
            centre[2] + r[6] * l[0] + r[7] * l[1],
        }).ToArray();
        return (centre, corners);
    }

    /// <summary>Rx(tiltX)·Ry(tiltY)·Rz(roll), row-major.</summary>
    private static double[] Rotation(double tiltX, double tiltY, double roll)
    {
        double Rad(double d) => d * Math.PI / 180;
        var (sx, cx) = Math.SinCos(Rad(tiltX));
        var (sy, cy) = Math.SinCos(Rad(tiltY));
        var (sz, cz) = Math.SinCos(Rad(roll));
        double[] rx = [1, 0, 0, 0, cx, -sx, 0, sx, cx];
        double[] ry = [cy, 0, sy, 0, 1, 0, -sy, 0, cy];
        double[] rz = [cz, -sz, 0, sz, cz, 0, 0, 0, 1];
        return Homography.Multiply(Homography.Multiply(rx, ry), rz);
    }

    /// <summary>A palm over the button, four fingers beyond it and an arm reaching in from the bottom of the frame.</summary>
    private void DrawHand(Mat canvas, double[] pageToFrame, int pageWidth, int pageHeight, VirtualButtonRegion button, bool rgba = false)
    {
        var skin = rgba ? new Scalar(SkinColour.Val2, SkinColour.Val1, SkinColour.Val0, 255) : SkinColour;
        var shade = rgba ? new Scalar(SkinShade.Val2, SkinShade.Val1, SkinShade.Val0, 255) : SkinShade;
        // The palm covers the button with a margin, as a real hand does.
        const double margin = 0.25;
        var x0 = (button.X - button.Width * margin) * pageWidth;
        var y0 = (button.Y - button.Height * margin) * pageHeight;
        var x1 = (button.X + button.Width * (1 + margin)) * pageWidth;
        var y1 = (button.Y + button.Height * (1 + margin)) * pageHeight;
        var palm = new[] { (x0, y0), (x1, y0), (x1, y1), (x0, y1) }
            .Select(p => Homography.Apply(pageToFrame, p.Item1, p.Item2)).Select(p => new Point((int)p.X, (int)p.Y)).ToArray();
        var centre = new Point((int)palm.Average(p => p.X), (int)palm.Average(p => p.Y));
        var palmWidth = Math.Max(8, (int)Math.Sqrt(Math.Abs(Cv2.ContourArea(palm))));

        Cv2.Line(canvas, centre, new Point(centre.X + palmWidth / 3, Height + palmWidth), shade, (int)(palmWidth * 0.8), LineTypes.AntiAlias);
        Cv2.FillConvexPoly(canvas, palm, skin, LineTypes.AntiAlias);
        Cv2.Ellipse(canvas, centre, new Size(palmWidth * 0.5, palmWidth * 0.55), 0, 0, 360, skin, -1, LineTypes.AntiAlias);
        var fingerLength = palmWidth * 0.7;
        for (var f = 0; f < 4; f++)
        {
            var angle = (-110 + f * 14) * Math.PI / 180;
            var root = new Point(centre.X + (int)((f - 1.5) * palmWidth * 0.22), centre.Y - palmWidth / 3);
            var tip = new Point(root.X + (int)(Math.Cos(angle) * fingerLength * -0.3), root.Y + (int)(Math.Sin(angle) * fingerLength));
            Cv2.Line(canvas, root, tip, skin, Math.Max(3, palmWidth / 6), LineTypes.AntiAlias);
        }
        // The thumb folds down towards the wrist inside the palm's margin: stretched sideways it lay on the
        // neighbouring button of a row and pressed that one too.
        Cv2.Line(canvas, new Point(centre.X - palmWidth * 7 / 20, centre.Y), new Point(centre.X - palmWidth * 9 / 20, centre.Y + palmWidth * 7 / 20), skin, Math.Max(3, palmWidth / 5), LineTypes.AntiAlias);
    }

    /// <summary>Releases the desk's pictures.</summary>
    public void Dispose()
    {
        for (var i = 0; i < _pageImages.Length; i++) ForgetPageImage(i);
        _clean?.Dispose();
        _clean = null;
        if (_ownsSurface) _surface.Dispose();
    }
}
