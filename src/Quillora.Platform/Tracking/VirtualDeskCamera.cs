using Quillora.Platform.Media;

namespace Quillora.Platform.Tracking;

/// <summary>
/// The virtual desk as a camera source: the current book's pages (or a demo card) laid on a desk, moved, tilted and
/// covered by the user or a script. Only its pixels leave it; the tracker never learns where the page really is.
/// </summary>
public sealed class VirtualDeskCamera : ICameraSource
{
    private List<VirtualDeskPage> _pages = [];
    private VirtualDeskPage? _card;
    private VirtualDesk? _desk;
    /// <summary>The desk and its noise, kept for every layout of pages: only the pages and the lens change between them.</summary>
    private DeskSurface? _surface;
    private int? _page = 0;
    private bool _showCard;
    private string? _covered;
    private DeskPose _pose = HeldOverBook;
    private double _fieldOfView = PageRecognizer.DefaultVerticalFieldOfViewDegrees;

    /// <summary>
    /// Where the desk holds the page until moved: the whole page in view with a margin, its top edge tilted 35° away,
    /// as a child holds a camera over an open book, so the figures are seen standing on the page.
    /// </summary>
    public static DeskPose HeldOverBook => new(0, -0.15, 0.5, TiltX: -35);

    /// <summary>A desk of the default frame size; the seed fixes its look and noise.</summary>
    public VirtualDeskCamera(int width = VirtualDesk.DefaultWidth, int height = VirtualDesk.DefaultHeight, int seed = 1)
    {
        FrameWidth = width;
        FrameHeight = height;
        Seed = seed;
    }

    public string Description => "virtual desk";

    public bool IsOpen { get; private set; }

    public int Width => IsOpen ? FrameWidth : 0;

    public int Height => IsOpen ? FrameHeight : 0;

    /// <summary>The size of the frames the desk renders, also before it is opened.</summary>
    public int FrameWidth { get; }

    /// <inheritdoc cref="FrameWidth"/>
    public int FrameHeight { get; }

    /// <summary>The desk's seed.</summary>
    public int Seed { get; }

    /// <summary>Noise standard deviation in grey levels (null: the desk's default).</summary>
    public double? NoiseSigma { get; set; }

    /// <summary>Blur standard deviation in pixels (null: the desk's default).</summary>
    public double? BlurSigma { get; set; }

    /// <summary>Frames a second the desk delivers while <see cref="Clock"/> is set, as a webcam does (30); 0 for a frame on every read.</summary>
    public double FramesPerSecond { get; set; } = DefaultFramesPerSecond;

    /// <summary>A webcam's usual rate: every frame rendered and tracked costs the same however fast the screen is drawn.</summary>
    public const double DefaultFramesPerSecond = 30;

    /// <summary>
    /// Seconds on the clock that paces the frames (the camera feed sets the engine's real-time clock); null renders a
    /// frame on every read.
    /// </summary>
    public Func<double>? Clock { get; set; }

    private double? _lastFrameTime;

    /// <summary>The book's pages in page order.</summary>
    public IReadOnlyList<VirtualDeskPage> Pages => _pages;

    /// <summary>The page shown (0-based), or null for none or while a card is shown.</summary>
    public int? PageIndex => _showCard || _page is not { } p || p >= _pages.Count ? null : p;

    /// <summary>True while a demo card lies on the desk.</summary>
    public bool ShowsCard => _showCard;

    /// <summary>The covered virtual button's name, or null.</summary>
    public string? CoveredButton => _covered;

    /// <summary>True while the hand lies on the page because the H key is held (the controls lift it on release).</summary>
    internal bool HandFromKey { get; set; }

    /// <summary>Where the page is held.</summary>
    public DeskPose Pose
    {
        get => _pose;
        set
        {
            var clamped = value with
            {
                TiltX = Math.Clamp(value.TiltX, -VirtualDesk.MaxTiltDegrees, VirtualDesk.MaxTiltDegrees),
                TiltY = Math.Clamp(value.TiltY, -VirtualDesk.MaxTiltDegrees, VirtualDesk.MaxTiltDegrees),
                Scale = double.IsFinite(value.Scale) && value.Scale > 0 ? value.Scale : _pose.Scale,
            };
            _pose = clamped;
            if (_desk is not null) _desk.Pose = clamped;
        }
    }

    /// <summary>The camera's vertical field of view, degrees: the AR camera's, so the poses agree with the drawing.</summary>
    public double VerticalFieldOfViewDegrees
    {
        get => _fieldOfView;
        set
        {
            if (Math.Abs(value - _fieldOfView) < 1e-6 || value is <= 1 or >= 170) return;
            _fieldOfView = value;
            Rebuild();
        }
    }

    /// <summary>The true page corners in frame pixels (for tests and for pointing at a button), or null.</summary>
    public IReadOnlyList<System.Numerics.Vector2>? TrueCorners => Desk()?.TrueCorners;

    /// <summary>The true page-centre translation in metres (camera x right, y down, z forward), or null (for tests).</summary>
    public IReadOnlyList<double>? TrueTranslation => Desk()?.TrueTranslation;

    public bool TryOpen(out string? error)
    {
        Desk();
        IsOpen = true;
        error = null;
        return true;
    }

    public bool TryReadFrame(ImageData target)
    {
        if (!IsOpen || Desk() is not { } desk) return false;
        if (target.Width != FrameWidth || target.Height != FrameHeight)
            throw new ArgumentException($"the desk renders {FrameWidth}x{FrameHeight} frames, the image is {target.Width}x{target.Height}", nameof(target));
        if (!FrameDue()) return false;
        desk.RenderInto(target);
        return true;
    }

    public void Close() => IsOpen = false;

    /// <summary>True when a new frame is due by <see cref="Clock"/>; the cadence holds when reads come a little late.</summary>
    public bool IsFrameDue => Clock is not { } clock || !(FramesPerSecond > 0) || _lastFrameTime is not { } last
        || clock() - last >= 1 / FramesPerSecond - 1e-6;

    private bool FrameDue()
    {
        if (!IsFrameDue) return false;
        if (Clock is { } clock)
        {
            var now = clock();
            var interval = FramesPerSecond > 0 ? 1 / FramesPerSecond : 0;
            _lastFrameTime = _lastFrameTime is { } last && now - last < 2 * interval ? last + interval : now;
        }
        return true;
    }

    /// <summary>Replaces the book's pages; the shown page stays when it still exists.</summary>
    public void SetPages(IReadOnlyList<VirtualDeskPage> pages)
    {
        _pages = pages.ToList();
        KeepColouring();
        Rebuild();
    }

    /// <summary>
    /// Shows page <paramref name="index"/> (0-based) and takes any card away; false when the book has no such page
    /// (yet: the desk shows it once the page arrives, and no page until then).
    /// </summary>
    public bool ShowPage(int index)
    {
        if (index < 0) return false;
        _page = index;
        _showCard = false;
        Apply();
        return index < _pages.Count;
    }

    /// <summary>Takes the page (and any card) away.</summary>
    public void ShowNoPage()
    {
        _page = null;
        _showCard = false;
        Apply();
    }

    /// <summary>Lays a demo card (a picture, such as a viewer QR code) on the desk instead of the page.</summary>
    public void ShowCard(ImageData card, double widthMetres = 0.085)
    {
        _card = new VirtualDeskPage(card, widthMetres);
        _showCard = true;
        Rebuild();
    }

    /// <summary>The crayons of the shown page (colour laid with them stays with the page until cleared), or null without a page.</summary>
    public PageCrayons? Crayons => PageIndex is { } p ? CrayonsOf(p) : null;

    /// <summary>Tells the user what the desk's keys did (the crayon or brush picked); set by the camera feed to the log.</summary>
    public Action<string>? Announce { get; set; }

    /// <summary>The crayon the mouse paints with (an index of <see cref="CrayonBox.Colours"/>).</summary>
    public int CrayonIndex { get; set; }

    /// <summary>The brush the mouse paints with (an index of <see cref="CrayonBox.BrushRadii"/>).</summary>
    public int BrushIndex { get; set; } = 1;

    /// <summary>Shows the colour laid with <see cref="Crayons"/> on the desk; call after each stroke.</summary>
    public void ShowColouring()
    {
        if (PageIndex is not { } p || Desk() is not { } desk) return;
        var crayons = CrayonsOf(p);
        _pages[p] = _pages[p].WithImage(crayons.Coloured);
        desk.ReplacePageImage(p, crayons.Coloured);
    }

    private PageCrayons CrayonsOf(int page)
    {
        if (_crayons.TryGetValue(page, out var known)) return known;
        return _crayons[page] = new PageCrayons(_pages[page].Image);
    }

    /// <summary>Keeps the colour of pages that are still the same printed pages; a replaced page starts uncoloured.</summary>
    private void KeepColouring()
    {
        foreach (var (page, crayons) in _crayons.ToList())
        {
            if (page >= _pages.Count || !ReferenceEquals(_pages[page].Image, crayons.Printed)) _crayons.Remove(page);
            else if (crayons.HasColour) _pages[page] = _pages[page].WithImage(crayons.Coloured);
        }
    }

    private readonly Dictionary<int, PageCrayons> _crayons = new();

    /// <summary>Lays the hand on the named button of the shown page.</summary>
    public void Cover(string buttonName)
    {
        _covered = buttonName;
        Apply();
    }

    /// <summary>Lifts the hand.</summary>
    public void Uncover()
    {
        _covered = null;
        Apply();
    }

    private VirtualDesk? Desk()
    {
        if (_desk is null) Rebuild();
        return _desk;
    }

    private void Rebuild()
    {
        _desk?.Dispose();
        var pages = _pages.ToList();
        if (_card is not null) pages.Add(_card);
        _surface ??= new DeskSurface(FrameWidth, FrameHeight, Seed);
        _desk = new VirtualDesk(pages, FrameWidth, FrameHeight, Seed, _fieldOfView, _surface);
        if (NoiseSigma is { } n) _desk.NoiseSigma = n;
        if (BlurSigma is { } b) _desk.BlurSigma = b;
        _surface.Prepare(_desk.BlurSigma, _desk.NoiseSigma);
        _desk.LiveFrames = true;
        Apply();
    }

    private void Apply()
    {
        if (_desk is null) return;
        _desk.Pose = _pose;
        if (NoiseSigma is { } n) _desk.NoiseSigma = n;
        if (BlurSigma is { } b) _desk.BlurSigma = b;
        if (_showCard && _card is not null) _desk.ShowPage(_pages.Count);
        else if (_page is { } p && p < _pages.Count) _desk.ShowPage(p);
        else _desk.ShowNoPage();
        if (_covered is not null) _desk.Cover(_covered);
        else _desk.Uncover();
    }

    public void Dispose()
    {
        _desk?.Dispose();
        _desk = null;
        _surface?.Dispose();
        _surface = null;
    }
}
