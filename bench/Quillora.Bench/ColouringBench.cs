/*
 * Measures the colouring path in three independent parts that work on the same list of pages. Run
 * loads the printed pages, fills them with crayon colours once, then passes both lists on, where
 * the same index means the same page. Accuracy photographs every coloured page under each light
 * and compares colours at the remembered fill points; Cost times repeated updates on a single
 * page; Recognition shows the printed and the coloured version in identical poses. Fixed seeds
 * drive the fills, desks and poses, and results go out through the BenchReport.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using OpenCvSharp;
using Quillora.Platform.Colouring;
using Quillora.Platform.Engine;
using Quillora.Platform.Media;
using Quillora.Platform.Rendering;
using Quillora.Platform.Tracking;

namespace Quillora.Bench;

/// <summary>
/// Live colouring on the colouring books' own pages, coloured with the desk's crayons and photographed by the virtual
/// desk under four lights: the cost of one update (straighten, balance, fill the lines, judge, dress the figures)
/// against the straightening warp alone; the colour difference (CIEDE2000) between the crayon and what the figure
/// gets, against the unbalanced picture; and page recognition on coloured pages against the same pages uncoloured.
/// </summary>
public sealed class ColouringBench : IBenchmark
{
    /// <summary>
    /// Goals only decide whether a note says "met" or "NOT met"; missing one does not stop the run.
    /// </summary>
    private const double UpdateGoalMilliseconds = 3, DeltaEGoal = 8, RecognitionGapGoal = 1;
    private const int Seed = 16;
    private const int TimedRounds = 200;
    private const int PosesPerPage = 25;
    /// <summary>
    /// Folder names under the library's assets. All of them must be present, or LoadPages gives up
    /// on the whole bench.
    /// </summary>
    private static readonly string[] Books = ["Sea", "Land", "Birds"];

    /// <summary>
    /// Gains multiplied into the red, green and blue bytes of a rendered frame. The name becomes
    /// part of a metric, as in delta_e_warm, so renaming a light changes what scripts read.
    /// </summary>
    private static readonly (string Name, double R, double G, double B)[] Lights =
    [
        ("neutral", 1, 1, 1), ("dim", 0.5, 0.5, 0.5), ("bright", 1.15, 1.15, 1.15), ("warm", 1.0, 0.85, 0.62),
    ];

    public string Name => "colouring";

    public void Run(BenchReport report)
    {
        var pages = LoadPages(report);
        if (pages.Count == 0) return;
        // One generator runs through the pages in order, so adding or reordering a book changes
        // the fills of every page after it.
        var random = new Random(Seed);
        var coloured = pages.Select(p => Colour(p, random)).ToList();

        Accuracy(report, pages, coloured);
        Cost(report, pages, coloured);
        Recognition(report, pages, coloured);
    }

    /// <summary>
    /// Figures hold left, top, width and height in X, Y, Z and W, as fractions of the page. Index
    /// counts from 0; the notes print it plus one.
    /// </summary>
    private sealed record Page(string Book, int Index, ImageData Printed, IReadOnlyList<Vector4> Figures);

    /// <summary>
    /// Fill positions are fractions of the page, so the same point can be read from the coloured
    /// page and from a straightened picture of another size.
    /// </summary>
    private sealed record ColouredPageCase(ImageData Picture, IReadOnlyList<(double X, double Y, Color4 Crayon)> Fills);

    private static List<Page> LoadPages(BenchReport report)
    {
        var root = Path.Combine(Quillora.ContentBuilder.RepositoryRoot.Find(), "content", "library");
        var pages = new List<Page>();
        foreach (var book in Books)
        {
            var manifest = Path.Combine(root, "assets", book, "book.json");
            if (!File.Exists(manifest))
            {
                // Drops pages already loaded from earlier books as well: an empty list makes Run
                // stop, so figures are not reported for a partial set of books.
                report.Note($"no library in {root}: run scripts/build-library.sh first");
                return [];
            }
            using var json = JsonDocument.Parse(File.ReadAllBytes(manifest));
            foreach (var page in json.RootElement.GetProperty("pages").EnumerateArray())
            {
                var image = ImageDecoder.Load(Path.Combine(root, page.GetProperty("image").GetString()!));
                // The manifest stores edges and the vector wants sizes: left 0.1 and right 0.4
                // give X 0.1 and Z 0.3. A page without regions gets an empty list, hence no fills,
                // but it still takes part in recognition.
                var figures = page.TryGetProperty("figureRegions", out var regions)
                    ? regions.EnumerateArray().Select(r => new Vector4(
                        (float)r.GetProperty("left").GetDouble(), (float)r.GetProperty("top").GetDouble(),
                        (float)(r.GetProperty("right").GetDouble() - r.GetProperty("left").GetDouble()),
                        (float)(r.GetProperty("bottom").GetDouble() - r.GetProperty("top").GetDouble()))).ToList()
                    : [];
                pages.Add(new Page(book, page.GetProperty("index").GetInt32(), image, figures));
            }
        }
        return pages;
    }

    /// <summary>Fills regions inside the page's figures with crayons, as a child would, and remembers where.</summary>
    private static ColouredPageCase Colour(Page page, Random random)
    {
        var crayons = new PageCrayons(page.Printed);
        var fills = new List<(double, double, Color4)>();
        // The grey copy is made before the first fill and has its own memory, so the paper test
        // keeps looking at the printed lines, not at crayon laid since.
        using var gray = new Mat();
        using (var rgba = Mat.FromPixelData(page.Printed.Height, page.Printed.Width, MatType.CV_8UC4, page.Printed.Rgba))
            Cv2.CvtColor(rgba, gray, ColorConversionCodes.RGBA2GRAY);
        foreach (var f in page.Figures)
        {
            // Aims for three fills a figure but gives up after 40 tries, so a densely drawn figure
            // may get fewer. Fills of an overlapping figure that lie inside this region count
            // towards the three.
            for (var attempt = 0; attempt < 40 && fills.Count(x => InRegion(x, f)) < 3; attempt++)
            {
                // Keeps to the middle 70% of the region, from 0.15 to 0.85 of each side. In a
                // region with X 0.2 and Z 0.4, x falls between 0.26 and 0.54.
                var (x, y) = (f.X + f.Z * (0.15 + 0.7 * random.NextDouble()), f.Y + f.W * (0.15 + 0.7 * random.NextDouble()));
                if (!OpenPaper(gray, x, y)) continue;
                // The upper bound of Next is exclusive, so Count - 1 leaves out the last colour;
                // this depends on black staying last in the box.
                var crayon = CrayonBox.Colours[random.Next(CrayonBox.Colours.Count - 1)].Colour; // not black: black reads as ink
                crayons.Fill(crayon, x, y);
                fills.Add((x, y, crayon));
            }
        }
        return new ColouredPageCase(crayons.Coloured, fills);
    }

    private static bool InRegion((double X, double Y, Color4 _) p, Vector4 r) => p.X >= r.X && p.X <= r.X + r.Z && p.Y >= r.Y && p.Y <= r.Y + r.W;

    /// <summary>True when the 15 × 15 pixels around the point are bare paper, so the point reads its fill, not a line.</summary>
    private static bool OpenPaper(Mat gray, double x, double y)
    {
        var (px, py) = ((int)(x * gray.Width), (int)(y * gray.Height));
        // The patch reaches 7 pixels each way and OpenCV throws on a rectangle outside the image,
        // so points near the border are turned down first.
        if (px < 8 || py < 8 || px >= gray.Width - 8 || py >= gray.Height - 8) return false;
        using var patch = new Mat(gray, new Rect(px - 7, py - 7, 15, 15));
        Cv2.MinMaxLoc(patch, out double min, out _);
        // The darkest of the 225 pixels decides: a single one at 200 or below rejects the point.
        return min > 200;
    }

    /// <summary>
    /// Renders the desk's current page, tints the frame and returns it with the homography from
    /// printed-page pixels to frame pixels. A page must be on the desk already, because the true
    /// corners are read without a null check.
    /// </summary>
    private static (ImageData Frame, double[] Homography) Photograph(VirtualDesk desk, ImageData printed, (double R, double G, double B) light)
    {
        var frame = desk.Render();
        var bytes = frame.Rgba;
        for (var i = 0; i < bytes.Length; i += 4)
        {
            // Clipping loses detail as an overexposed photo does: at a gain of 1.15, values from
            // 222 up become 255. Alpha, the fourth byte, is left alone.
            bytes[i] = (byte)Math.Min(255, bytes[i] * light.R);
            bytes[i + 1] = (byte)Math.Min(255, bytes[i + 1] * light.G);
            bytes[i + 2] = (byte)Math.Min(255, bytes[i + 2] * light.B);
        }
        var corners = desk.TrueCorners!;
        // The transform pairs corners by position, so EdgeCorners and TrueCorners must list them
        // in the same order.
        var source = Homography.EdgeCorners(printed.Width, printed.Height).Select(p => new Point2f((float)p.X, (float)p.Y));
        using var h = Cv2.GetPerspectiveTransform(source, corners.Select(c => new Point2f(c.X, c.Y)));
        return (frame, Homography.FromMat(h));
    }

    /// <summary>
    /// Each call builds a new one-page desk with the same seed and pose, so between lights only the
    /// gains differ. The caller disposes it.
    /// </summary>
    private static VirtualDesk DeskOf(ImageData picture) => new([new VirtualDeskPage(picture, 0.21)], seed: Seed) { Pose = new DeskPose(0, 0, 0.45, TiltX: -30) };

    private static void Accuracy(BenchReport report, List<Page> pages, List<ColouredPageCase> coloured)
    {
        var all = new List<double>();
        var raw = new List<double>();
        var refused = 0;
        foreach (var light in Lights)
        {
            var perLight = new List<double>();
            for (var p = 0; p < pages.Count; p++)
            {
                using var desk = DeskOf(coloured[p].Picture);
                desk.ShowPage(0);
                var capture = new PageColourCapture(pages[p].Printed);
                capture.SetRegionOfInterest(pages[p].Figures);
                var (frame, homography) = Photograph(desk, pages[p].Printed, (light.R, light.G, light.B));
                var colours = capture.Capture(frame, homography);
                // A refused capture adds nothing to either average, so the colour figures describe
                // accepted captures only; the count of refusals goes into the closing note.
                if (!colours.Quality.IsGood)
                {
                    if (Environment.GetEnvironmentVariable("COLOURING_DEBUG") is not null) report.Note($"refused {light.Name} {pages[p].Book} {pages[p].Index + 1}: {colours.Quality}");
                    refused++;
                    continue;
                }
                // Same frame, homography and output size as the capture, so the baseline differs
                // from it only by the processing after straightening.
                var unbalanced = Straight(frame, homography, pages[p].Printed, capture.Width, capture.Height);
                foreach (var (x, y, _) in coloured[p].Fills)
                {
                    // The colour laid there last (a later fill of the same region covers an earlier one).
                    var expected = Read(coloured[p].Picture, x, y);
                    var e = ColourDifference.DeltaE2000(expected, Read(colours.Picture, x, y));
                    perLight.Add(e);
                    if (e > 15 && Environment.GetEnvironmentVariable("COLOURING_DEBUG") is not null)
                        report.Note($"{light.Name} {pages[p].Book} {pages[p].Index + 1} at {x:0.000},{y:0.000}: crayon {expected} read {Read(colours.Picture, x, y)} unbalanced {Read(unbalanced, x, y)} alpha {colours.Picture.Rgba[((int)(y * colours.Picture.Height) * colours.Picture.Width + (int)(x * colours.Picture.Width)) * 4 + 3]}");
                    raw.Add(ColourDifference.DeltaE2000(expected, Read(unbalanced, x, y)));
                }
            }
            // Average throws on an empty list, so a light under which no fill was read reports
            // NaN.
            report.Figure($"delta_e_{light.Name}", perLight.Count == 0 ? double.NaN : perLight.Average(), "");
            // Fills are pooled, so a light with more refused captures weighs less in the overall
            // figure.
            all.AddRange(perLight);
        }
        report.Compare("delta_e", all.Average(), raw.Average(), "");
        report.Note($"{all.Count} crayon fills on {pages.Count} pages of {string.Join(", ", Books)} under {Lights.Length} lights; {refused} captures refused; baseline: the same places unbalanced");
        report.Note($"goal: delta_e <= {DeltaEGoal}; {(all.Average() <= DeltaEGoal ? "met" : "NOT met")}");
    }

    /// <summary>
    /// Reads one pixel, without averaging or alpha. Coordinates must stay below 1, since 1 would
    /// land past the row's end; OpenPaper ensures that by rejecting points near the border.
    /// </summary>
    private static (double, double, double) Read(ImageData picture, double x, double y)
    {
        var (px, py) = ((int)(x * picture.Width), (int)(y * picture.Height));
        var i = (py * picture.Width + px) * 4;
        return (picture.Rgba[i] / 255.0, picture.Rgba[i + 1] / 255.0, picture.Rgba[i + 2] / 255.0);
    }

    /// <summary>
    /// Straightens the page with no colour correction. It serves both as the unbalanced picture for
    /// Accuracy and as the timed baseline for Cost.
    /// </summary>
    private static ImageData Straight(ImageData frame, double[] h, ImageData printed, int width, int height)
    {
        var result = new ImageData(width, height);
        double sx = printed.Width / (double)width, sy = printed.Height / (double)height;
        using var map = new Mat(3, 3, MatType.CV_64FC1);
        for (var r = 0; r < 3; r++)
        {
            // Scaling the first two columns lets the map start from output pixels instead of
            // printed ones. With a page 1000 wide and an output 250 wide, sx is 4, so output
            // column 100 looks up printed column 400.
            map.Set(r, 0, h[r * 3] * sx);
            map.Set(r, 1, h[r * 3 + 1] * sy);
            map.Set(r, 2, h[r * 3 + 2]);
        }
        using var source = Mat.FromPixelData(frame.Height, frame.Width, MatType.CV_8UC4, frame.Rgba);
        // Wraps the result's own array, so the warp writes straight into it. Size and type must
        // match what the warp produces, or OpenCV would allocate a new buffer and leave the result
        // blank.
        using var target = Mat.FromPixelData(height, width, MatType.CV_8UC4, result.Rgba);
        // WarpInverseMap tells OpenCV that the map already runs from output to source; without it
        // the matrix would be inverted first.
        Cv2.WarpPerspective(source, target, map, new Size(width, height), InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap);
        return result;
    }

    private static void Cost(BenchReport report, List<Page> pages, List<ColouredPageCase> coloured)
    {
        // The page with the most figures: the dearest update a colouring book has.
        var p = Enumerable.Range(0, pages.Count).MaxBy(i => pages[i].Figures.Count);
        using var engine = new GameEngine(new EngineLog { WriteToConsole = false });
        using var desk = DeskOf(coloured[p].Picture);
        desk.ShowPage(0);
        // One frame serves all rounds, so rendering and tinting stay outside the timings.
        var (frame, homography) = Photograph(desk, pages[p].Printed, (1, 0.85, 0.62));
        var capture = new PageColourCapture(pages[p].Printed);
        capture.SetRegionOfInterest(pages[p].Figures);
        // All skins share the one capture, and an update dresses each of them from the same
        // captured colours.
        var skins = pages[p].Figures.Select((f, i) => new FigureSkin(Figure(engine, $"figure{i}"), f, capture)).ToList();

        double Update()
        {
            var watch = Stopwatch.StartNew();
            var colours = capture.Capture(frame, homography);
            foreach (var skin in skins) skin.Apply(colours);
            return watch.Elapsed.TotalMilliseconds;
        }
        double WarpOnly()
        {
            var watch = Stopwatch.StartNew();
            Straight(frame, homography, pages[p].Printed, capture.Width, capture.Height);
            return watch.Elapsed.TotalMilliseconds;
        }
        // Untimed rounds let the JIT and first-use setup settle before the medians are taken.
        for (var i = 0; i < 20; i++)
        {
            Update();
            WarpOnly();
        }
        var update = Median(Enumerable.Range(0, TimedRounds).Select(_ => Update()).ToList());
        var warp = Median(Enumerable.Range(0, TimedRounds).Select(_ => WarpOnly()).ToList());
        report.Compare("update_ms", update, warp, "ms");
        report.Note($"page {pages[p].Book} {pages[p].Index + 1} with {skins.Count} figures, 640×480 frame, straightened to {capture.Width}×{capture.Height}; median of {TimedRounds}; baseline: the straightening warp alone");
        report.Note($"goal: update_ms <= {UpdateGoalMilliseconds}; {(update <= UpdateGoalMilliseconds ? "met" : "NOT met")}");
    }

    /// <summary>A figure of a body and a fin, standing for a page's animal: the dressing cost follows its drawing's size, not its mesh.</summary>
    private static SceneObject Figure(GameEngine engine, string name)
    {
        var root = engine.CreateObject(name);
        foreach (var (part, colour) in new[] { ("body", new Color4(0.6f, 0.6f, 0.65f)), ("fin", new Color4(0.4f, 0.45f, 0.5f)) })
        {
            var o = engine.CreateObject(part, root);
            // Two triangles share the diagonal from vertex 0 to vertex 2. Bounds are computed
            // afterwards because they depend on the vertices.
            var mesh = new Mesh(part) { Vertices = [new(-1, 0, 0), new(1, 0, 0), new(1, 1, 0), new(-1, 1, 0)], Triangles = [0, 1, 2, 0, 2, 3] };
            mesh.RecalculateBounds();
            o.Add<MeshHolder>().Mesh = mesh;
            o.Add<MeshRenderer>().Material = new Material(ShaderRegistry.FindByName(ShaderRegistry.Lit)!, part) { Color = colour };
        }
        return root;
    }

    private static void Recognition(BenchReport report, List<Page> pages, List<ColouredPageCase> coloured)
    {
        using var recognizer = new PageRecognizer();
        // Registration order matters: the result for page p is later picked by its index p. Only
        // printed pages are registered, so crayon is always something the recognizer has not been
        // given.
        for (var i = 0; i < pages.Count; i++) recognizer.RegisterTarget("colouring", $"page{i}", pages[i].Printed, 0.21);
        using var plainDesk = new VirtualDesk(pages.Select(p => new VirtualDeskPage(p.Printed, 0.21)).ToList(), seed: Seed);
        using var colouredDesk = new VirtualDesk(coloured.Select(c => new VirtualDeskPage(c.Picture, 0.21)).ToList(), seed: Seed);
        // A generator of its own keeps the poses the same however many numbers the colouring step
        // drew.
        var random = new Random(Seed);
        int plain = 0, colour = 0, total = 0;
        var frame = new ImageData(plainDesk.Width, plainDesk.Height);
        for (var p = 0; p < pages.Count; p++)
        {
            for (var k = 0; k < PosesPerPage; k++)
            {
                plainDesk.ShowPage(p);
                // One pose is drawn per round and used on both desks, so the two rates differ by
                // the crayon and not by luck with poses. It also counts once in the total, which
                // both rates divide by.
                var pose = TrackingScenes.RandomPose(plainDesk, random);
                total++;
                foreach (var (desk, coloredIn) in new[] { (plainDesk, false), (colouredDesk, true) })
                {
                    desk.ShowPage(p);
                    desk.Pose = pose;
                    desk.RenderInto(frame);
                    // Resetting before each frame makes every attempt start afresh, so the plain
                    // page, shown first, cannot help the coloured one.
                    recognizer.Reset();
                    var seen = recognizer.Process(frame)[p];
                    // Finding the page is not enough: the reported corners must also lie within an
                    // error of 3 from the true ones.
                    var right = seen.Status == TrackingStatus.Detected && seen.Corners is { } c && TrackingScenes.CornerError(c, desk.TrueCorners!) <= 3;
                    if (!right) continue;
                    if (coloredIn) colour++;
                    else plain++;
                }
            }
        }
        var plainRate = 100.0 * plain / total;
        var colourRate = 100.0 * colour / total;
        report.Compare("recognition_coloured", colourRate, plainRate, "%");
        report.Note($"{pages.Count} colouring pages registered uncoloured; {total} random poses (tilt ≤ {TrackingScenes.MaxTilt}°, area {TrackingScenes.MinArea:P0}–{TrackingScenes.MaxArea:P0}) of each page coloured and uncoloured");
        // The gap is one-sided: 98% plain against 97.5% coloured meets the goal, and so does any
        // result where the coloured pages do better.
        report.Note($"goal: coloured within {RecognitionGapGoal} point of uncoloured; {(plainRate - colourRate <= RecognitionGapGoal ? "met" : "NOT met")}");
    }

    /// <summary>
    /// Sorts the caller's list in place. For an even count it takes the upper middle value, so 200
    /// rounds give the 101st smallest.
    /// </summary>
    private static double Median(List<double> values)
    {
        values.Sort();
        return values.Count == 0 ? double.NaN : values[values.Count / 2];
    }
}
