/*
 * Checks how canvas widgets are laid out, drawn and hit, using a headless engine that each test
 * builds for itself through UiRig. A test sets widget properties, has the layout computed with
 * ForceLayout or by stepping frames, then reads sizes, window rectangles, text lines, draw
 * commands or logged errors. The expected numbers rest on the rig's 540 × 960 screen, where one
 * canvas unit is one pixel unless a test resizes it. Two tests ask UiAssets directly which
 * pictures and fonts it accepts.
 */
using System.Numerics;
using Quillora.Platform.Engine;
using Quillora.Platform.Ui;
using Quillora.Platform.Ui.Text;

namespace Quillora.Platform.Tests.Ui;

public sealed class LayoutTests
{
    /// <summary>
    /// The reference size is 540 × 960. Match 0 takes the width ratio and match 1 the height ratio,
    /// so 960 × 540 gives 960/540 at one end and 540/960 at the other.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 1f)]
    [InlineData(1080, 1920, 0.5f, 2f)]
    [InlineData(960, 540, 0f, 960f / 540)]
    [InlineData(960, 540, 1f, 540f / 960)]
    [InlineData(1080, 960, 0.5f, 1.41421356f)] // width ratio 2, height ratio 1: the geometric blend
    public void The_canvas_scales_from_its_reference_size(int width, int height, float match, float expected)
    {
        using var rig = new UiRig();
        rig.CanvasComponent.MatchWidthOrHeight = match;
        Assert.Equal(expected, rig.CanvasComponent.ScaleFor(width, height), 4);
    }

    [Fact]
    public void Anchors_pivot_position_and_scale_place_the_rectangle_on_the_window()
    {
        using var rig = new UiRig();
        rig.Engine.Screen.SetSize(1080, 1920); // scale 2
        var rect = rig.Widget("Corner", new Vector2(-10, -20), new Vector2(100, 50)).Get<UiRect>()!;
        // With anchor and pivot both at the top right, the position (-10, -20) is the gap from
        // that corner in canvas units, y pointing up.
        rect.SetAnchors(new Vector2(1, 1)); // the canvas's top right
        rect.Pivot = new Vector2(1, 1);
        var child = rig.Widget("Inner", Vector2.Zero, Vector2.Zero, rect.Owner).Get<UiRect>()!;
        // Stretched over its parent with a margin of 5 units on each side, so its rectangle
        // depends on the parent's being right.
        child.Stretch(5);
        UiSystem.Of(rig.Engine).ForceLayout();

        // At scale 2 the right edge is 1080 - 20 = 1060, the left 1060 - 200 = 860 and the top 20
        // × 2 = 40. Window y runs downwards from the top.
        Assert.Equal(new ScreenRect(1080 - 20 - 200, 40, 200, 100), rect.ScreenRect);
        Assert.Equal(new ScreenRect(1080 - 20 - 200 + 10, 50, 180, 80), child.ScreenRect);
        // Size stays in canvas units; neither the window scale nor the object's own scale goes
        // into it.
        Assert.Equal(new Vector2(100, 50), rect.Size);

        rect.Owner.Placement.LocalScale = new Vector3(0.5f, 0.5f, 1); // about the pivot, the top right corner
        UiSystem.Of(rig.Engine).ForceLayout();
        // The corner at (1060, 40) stays put while the size halves, so the left edge moves from
        // 860 to 960. The child's margin shrinks with it, from 10 pixels to 5.
        Assert.Equal(new ScreenRect(1080 - 20 - 100, 40, 100, 50), rect.ScreenRect);
        Assert.Equal(new ScreenRect(1080 - 20 - 100 + 5, 45, 90, 40), child.ScreenRect);
    }

    /// <summary>
    /// The two parent modes measure against the 540 × 960 canvas: ratio 2 fits as 540 × 270 and
    /// envelops as 1920 × 960. The other two keep one side of the 100 × 100 widget and derive the
    /// other: 100 / 4 = 25 or 100 × 4 = 400.
    /// </summary>
    [Theory]
    [InlineData(AspectMode.FitInParent, 2f, 540f, 270f)]
    [InlineData(AspectMode.EnvelopeParent, 2f, 1920f, 960f)]
    [InlineData(AspectMode.WidthControlsHeight, 4f, 100f, 25f)]
    [InlineData(AspectMode.HeightControlsWidth, 4f, 400f, 100f)]
    public void The_aspect_fitter_keeps_the_ratio(AspectMode mode, float ratio, float width, float height)
    {
        using var rig = new UiRig();
        var obj = rig.Widget("Picture", Vector2.Zero, new Vector2(100, 100));
        var fitter = obj.Add<UiAspectFitter>();
        fitter.Mode = mode;
        fitter.AspectRatio = ratio;
        UiSystem.Of(rig.Engine).ForceLayout();
        Assert.Equal(new Vector2(width, height), obj.Get<UiRect>()!.Size);
    }

    [Fact]
    public void A_forced_layout_gives_the_wrapped_lines_of_the_text_set_in_the_same_frame()
    {
        using var rig = new UiRig();
        var text = rig.Widget("Caption", Vector2.Zero, new Vector2(200, 400)).Add<UiText>();
        text.FontSize = 24;
        text.Text = "short";
        // No frame is stepped in this test, so the line count can come only from this call.
        text.ForceLayout();
        Assert.Equal(1, text.LineCount);

        const string Long = "the quick brown fox jumps over the lazy dog and runs far away";
        text.Text = Long;
        text.ForceLayout();
        // The same font, size and box as the widget, laid out independently. The widget must break
        // its lines at the same characters.
        var expected = TextLayout.Layout(Long, new TextLayoutOptions(UiAssets.Of(rig.Engine).Font(null)!, 24, 200, 400)).Lines;
        // Guards the comparison: with fewer lines, a result left over from "short" would be harder
        // to tell from a fresh one.
        Assert.True(expected.Count >= 3);
        Assert.Equal(expected.Select(l => l.FirstCharIndex), text.Lines.Select(l => l.FirstCharIndex));
        Assert.Equal(0, text.Lines[0].FirstCharIndex);
    }

    [Fact]
    public void An_arabic_label_is_shaped_for_display_and_still_found_by_its_reading_order_text()
    {
        using var rig = new UiRig();
        var text = rig.Widget("Label", Vector2.Zero, new Vector2(300, 60)).Add<UiText>();
        text.Text = "العربية";
        text.ShapeArabic = true;
        // The text drawn is the shaped form, while Text keeps the string as it was set; Shows has
        // to match against the latter.
        Assert.Equal(ArabicShaper.Shape("العربية", false, false), text.DisplayedText);
        Assert.NotEqual(text.Text, text.DisplayedText);
        Assert.True(text.Shows("العربية"));
        Assert.False(text.Shows("English"));
    }

    [Fact]
    public void A_missing_font_or_picture_is_logged_by_name_and_the_widget_draws_without_it()
    {
        using var rig = new UiRig();
        var text = rig.Widget("Caption", Vector2.Zero, new Vector2(200, 100)).Add<UiText>();
        text.Font = "fonts/NoSuchFont.ttf";
        text.Text = "hello";
        var image = rig.Widget("Picture", new Vector2(0, 200), new Vector2(100, 100)).Add<UiImage>();
        image.TexturePath = "images/no-such-picture.png";

        // Two frames, because the failed lookup may be repeated in each; Assert.Single below then
        // demands one error per name, not one per frame.
        rig.Engine.Step(0.1);
        rig.Engine.Step(0.1);
        var list = UiSystem.Of(rig.Engine).BuildDrawList();

        var errors = rig.Engine.Log.Texts(LogLevel.Error);
        Assert.Single(errors, e => e.Contains("fonts/NoSuchFont.ttf", StringComparison.Ordinal));
        Assert.Single(errors, e => e.Contains("images/no-such-picture.png", StringComparison.Ordinal));
        Assert.DoesNotContain(list.Commands, c => c.Kind == UiDrawKind.Text);
        // An image without its picture still draws, as a plain box, whereas a text without its
        // font gives no command and no lines.
        Assert.Contains(list.Commands, c => c.Kind == UiDrawKind.Box && c.Owner == image.Owner);
        Assert.Equal(0, text.LineCount);
    }

    [Fact]
    public void Pictures_are_checked_when_named_and_their_pixels_let_go_once_uploaded()
    {
        using var rig = new UiRig();
        var folder = Directory.CreateTempSubdirectory("quillora-ui-assets-");
        try
        {
            var picture = new Platform.Media.ImageData(3, 2);
            // Six pixels of four bytes give values up to 23 × 7 = 161, so no two bytes are alike
            // and a swapped channel or pixel would show.
            for (var i = 0; i < picture.Rgba.Length; i++) picture.Rgba[i] = (byte)(i * 7);
            var png = Platform.Media.ImageEncoder.EncodePng(picture);
            File.WriteAllBytes(Path.Combine(folder.FullName, "good.png"), png);
            var damaged = png.ToArray();
            // A PNG ends with a 12-byte IEND chunk, preceded by the 4-byte checksum of the chunk
            // before. The 20th byte from the end is therefore in that chunk's data, and the header
            // with the picture's size stays intact.
            damaged[^20] ^= 0xFF;
            File.WriteAllBytes(Path.Combine(folder.FullName, "damaged.png"), damaged);
            var assets = UiAssets.Of(rig.Engine);
            assets.ContentRoot = folder.FullName;

            // A damaged file is refused when named, as when it was decoded at once.
            Assert.Null(assets.Texture("damaged.png"));
            Assert.Single(rig.Engine.Log.Texts(LogLevel.Error), e => e.Contains("damaged.png", StringComparison.Ordinal));

            var texture = assets.Texture("good.png")!;
            Assert.Equal((3, 2), (texture.Width, texture.Height));
            Assert.Equal(picture.Rgba, texture.Pixels.Rgba);
            // Reports the upload, after which the decoded pixels are dropped; reading Pixels again
            // must bring back the same values.
            texture.PixelsUploaded();
            Assert.False(texture.IsDecoded);
            Assert.Equal(picture.Rgba, texture.Pixels.Rgba);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void Names_that_leave_the_content_folder_are_refused()
    {
        using var rig = new UiRig();
        // One name climbs out with "..", the other is an absolute path. Each gives null and one
        // logged error, hence the count of 2.
        Assert.Null(UiAssets.Of(rig.Engine).Font("../../etc/passwd"));
        Assert.Null(UiAssets.Of(rig.Engine).Texture("/etc/hostname"));
        Assert.Equal(2, rig.Engine.Log.Texts(LogLevel.Error).Count(e => e.Contains("outside the content folder", StringComparison.Ordinal)));
    }

    [Fact]
    public void Inactive_widgets_are_neither_drawn_nor_hit()
    {
        using var rig = new UiRig();
        var button = rig.Button("Go", Vector2.Zero, new Vector2(200, 80));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        button.Owner.SetActive(false);
        // The middle of the 540 × 960 screen, right on the button, so only its being inactive
        // keeps the click from arriving.
        rig.Click(new Vector2(270, 480));
        Assert.Equal(0, clicks);
        Assert.DoesNotContain(UiSystem.Of(rig.Engine).BuildDrawList().Commands, c => c.Owner == button.Owner);
    }
}
