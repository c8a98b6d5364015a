/*
 * Checks PageColourCapture on synthetic photographs. ColouredPage draws and paints a page and
 * photographs it under given light gains; the homography used for the photograph is also handed to
 * Capture, so finding the page plays no part in the result. One theory compares pixels of the
 * captured picture with the crayons, the other expects a reason for refusal. Pixel and
 * ColourDistance do the measuring, and FigureSkinTests uses the latter too.
 */
using Quillora.Platform.Colouring;
using Quillora.Platform.Media;

namespace Quillora.Platform.Tests.Colouring;

public sealed class PageColourCaptureTests
{
    private static readonly ImageData Printed = ColouredPage.Printed();
    /// <summary>
    /// Static fields are set in the order they are written, so this must stay below Printed.
    /// </summary>
    private static readonly ImageData Painted = ColouredPage.Painted(Printed);

    /// <summary>
    /// Gains for red, green and blue. Under the warm lamp the crayon's blue of 0.88 reaches the
    /// camera as 0.88 · 0.55 = 0.48, far outside the 0.12 tolerance unless the light is corrected.
    /// </summary>
    public static TheoryData<string, double, double, double> Lights => new()
    {
        { "daylight", 1.0, 1.0, 1.0 },
        { "warm lamp", 1.0, 0.82, 0.55 },
        { "dim room", 0.42, 0.40, 0.38 },
    };

    [Theory]
    [MemberData(nameof(Lights))]
    public void The_childs_colours_are_read_under_any_light_with_the_lines_filled_and_bare_paper_left_bare(string light, double r, double g, double b)
    {
        var capture = new PageColourCapture(Printed);
        var frame = ColouredPage.Photograph(Painted, ColouredPage.Homography(), (r, g, b));

        var colours = capture.Capture(frame, ColouredPage.Homography());

        Assert.True(colours.Quality.IsGood, $"{light}: refused: {colours.Quality.Refusal} ({colours.Quality})");
        var (cr, cg, cb, ca) = Pixel(colours.Picture, 120, 100);
        Assert.True(ca > 200, $"{light}: the blue box does not count as coloured (alpha {ca})");
        Assert.True(ColourDistance((cr, cg, cb), ColouredPage.Blue) < 0.12, $"{light}: blue read as ({cr}, {cg}, {cb})");
        // On the line drawn across the blue box: the line is filled with the blue beside it.
        var (lr, lg, lb, _) = Pixel(colours.Picture, 120, 155);
        Assert.True(ColourDistance((lr, lg, lb), ColouredPage.Blue) < 0.15, $"{light}: the line in the blue box reads ({lr}, {lg}, {lb})");
        var (_, _, _, bareAlpha) = Pixel(colours.Picture, 200, 410);
        var (wr, wg, wb, _) = Pixel(colours.Picture, 200, 410);
        Assert.True(bareAlpha < 40, $"{light}: bare paper counts as coloured (alpha {bareAlpha})");
        Assert.True(Math.Min(wr, Math.Min(wg, wb)) > 215, $"{light}: bare paper reads ({wr}, {wg}, {wb}), not white");
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "hand", "something covers the page" },
        { "blur", "the picture is blurred" },
        { "dark", "the light is too dim" },
        { "out of frame", "the page is partly out of view" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_capture_that_cannot_be_trusted_is_refused_with_its_reason(string condition, string reason)
    {
        var capture = new PageColourCapture(Printed);
        // A shift of 300 moves the page's right corners to x = 740 and 770, beyond the 640-pixel
        // frame.
        var homography = ColouredPage.Homography(condition == "out of frame" ? 300 : 0);
        var light = condition == "dark" ? (0.1, 0.1, 0.1) : (1.0, 1.0, 1.0);
        var frame = ColouredPage.Photograph(Painted, homography, light, blur: condition == "blur" ? 4.5 : 0.8, hand: condition == "hand");

        var colours = capture.Capture(frame, homography);

        Assert.True(reason == colours.Quality.Refusal, $"{condition}: expected \"{reason}\", got {colours.Quality}");
    }

    internal static (int R, int G, int B, int A) Pixel(ImageData image, int pageX, int pageY)
    {
        // Multiplied before dividing, as integer division of 120 by 400 would give 0. With a
        // picture 200 wide, page x 120 becomes 60.
        var x = pageX * image.Width / ColouredPage.Width;
        var y = pageY * image.Height / ColouredPage.Height;
        var i = (y * image.Width + x) * 4;
        return (image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2], image.Rgba[i + 3]);
    }

    /// <summary>
    /// Straight-line distance with the channels scaled to 0–1; alpha is ignored. One channel off by
    /// 30 levels gives 30 / 255 = 0.118.
    /// </summary>
    internal static double ColourDistance((int R, int G, int B) read, Quillora.Platform.Rendering.Color4 expected) =>
        Math.Sqrt(Math.Pow(read.R / 255.0 - expected.R, 2) + Math.Pow(read.G / 255.0 - expected.G, 2) + Math.Pow(read.B / 255.0 - expected.B, 2));
}
