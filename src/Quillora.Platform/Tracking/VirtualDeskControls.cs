using Quillora.Platform.Engine;

namespace Quillora.Platform.Tracking;

/// <summary>
/// The virtual desk under the mouse and keys: drag moves the page, the wheel zooms, a right-drag tilts it,
/// Page Up/Down or the left/right arrows turn pages, and holding H lays the hand on the page's button nearest the pointer.
/// Crayons: holding P paints with the mouse where the pointer is over the page, F fills the region under the pointer,
/// C takes the next crayon of the box and B the next brush size.
/// </summary>
public static class VirtualDeskControls
{
    /// <summary>Zoom factor per wheel step.</summary>
    public const double ZoomPerWheelStep = 1.1;

    /// <summary>Page scale range: a page from about a tenth of the frame to well beyond it.</summary>
    public const double MinScale = 0.1, MaxScale = 1.6;

    /// <summary>Tilt per pixel of right-drag, degrees.</summary>
    public const double TiltPerPixel = 0.25;

    /// <summary>Tilts the controls allow, degrees: beyond this a page is too edge-on to read.</summary>
    public const double MaxTilt = 55;

    /// <summary>Applies this frame's input to the desk.</summary>
    public static void Apply(InputState input, ScreenSettings screen, VirtualDeskCamera desk)
    {
        if (Crayons(input, screen, desk)) return;
        var pose = desk.Pose;
        var d = input.PointerDelta;
        if (input.SecondaryHeld && d != default)
        {
            pose = pose with
            {
                TiltY = Math.Clamp(pose.TiltY + d.X * TiltPerPixel, -MaxTilt, MaxTilt),
                TiltX = Math.Clamp(pose.TiltX - d.Y * TiltPerPixel, -MaxTilt, MaxTilt),
            };
        }
        else if (input.PointerHeld && !input.PointerPressed && d != default)
        {
            pose = pose with { X = pose.X + d.X * 2.0 / Math.Max(1, screen.Width), Y = pose.Y + d.Y * 2.0 / Math.Max(1, screen.Height) };
        }
        if (input.Wheel != 0)
            pose = pose with { Scale = Math.Clamp(pose.Scale * Math.Pow(ZoomPerWheelStep, input.Wheel), MinScale, MaxScale) };
        if (pose != desk.Pose) desk.Pose = pose;

        if (input.KeyPressed(Key.PageDown) || input.KeyPressed(Key.Right)) Turn(desk, +1);
        if (input.KeyPressed(Key.PageUp) || input.KeyPressed(Key.Left)) Turn(desk, -1);

        if (input.KeyHeld(Key.H))
        {
            if (NearestButton(desk, input, screen) is { } name && name != desk.CoveredButton) desk.Cover(name);
            desk.HandFromKey = true;
        }
        else if (desk.HandFromKey)
        {
            desk.Uncover();
            desk.HandFromKey = false;
        }
    }

    /// <summary>The crayon keys; true while painting, when the mouse paints instead of moving the page.</summary>
    private static bool Crayons(InputState input, ScreenSettings screen, VirtualDeskCamera desk)
    {
        if (input.KeyPressed(Key.C) || input.KeyPressed(Key.B))
        {
            if (input.KeyPressed(Key.C)) desk.CrayonIndex = (desk.CrayonIndex + 1) % CrayonBox.Colours.Count;
            if (input.KeyPressed(Key.B)) desk.BrushIndex = (desk.BrushIndex + 1) % CrayonBox.BrushRadii.Count;
            desk.Announce?.Invoke($"crayon {CrayonBox.Colours[desk.CrayonIndex].Name}, brush {desk.BrushIndex + 1} of {CrayonBox.BrushRadii.Count} (hold P to paint, F to fill)");
        }
        var colour = CrayonBox.Colours[desk.CrayonIndex].Colour;
        if (input.KeyPressed(Key.F) && PointerOnPage(desk, input, screen) is { } fillAt && desk.Crayons is { } box)
        {
            box.Fill(colour, fillAt.X, fillAt.Y);
            desk.ShowColouring();
        }
        if (!input.KeyHeld(Key.P)) return false;
        if (input.PointerHeld && PointerOnPage(desk, input, screen) is { } at && desk.Crayons is { } crayons)
        {
            crayons.Dab(colour, at.X, at.Y, CrayonBox.BrushRadii[desk.BrushIndex]);
            desk.ShowColouring();
        }
        return true;
    }

    /// <summary>The pointer in page fractions (x right, y down), or null when it is not over the shown page.</summary>
    private static System.Numerics.Vector2? PointerOnPage(VirtualDeskCamera desk, InputState input, ScreenSettings screen)
    {
        if (desk.TrueCorners is not { } c) return null;
        var s = (double)desk.FrameHeight / Math.Max(1, screen.Height);
        var shownWidth = desk.FrameWidth / s;
        var f = new System.Numerics.Vector2((float)((input.PointerPosition.X - (screen.Width - shownWidth) / 2) * s), (float)(input.PointerPosition.Y * s));
        // The frame point back onto the page through the homography from the frame's corners to the unit page.
        using var toPage = OpenCvSharp.Cv2.GetPerspectiveTransform(c.Select(p => new OpenCvSharp.Point2f(p.X, p.Y)),
            new OpenCvSharp.Point2f[] { new(0, 0), new(1, 0), new(1, 1), new(0, 1) });
        var h = Homography.FromMat(toPage);
        if (!Homography.MapsInFront(h, f.X, f.Y)) return null;
        var p = Homography.Apply(h, f.X, f.Y);
        return p is { X: >= 0 and <= 1, Y: >= 0 and <= 1 } ? new System.Numerics.Vector2((float)p.X, (float)p.Y) : null;
    }

    private static void Turn(VirtualDeskCamera desk, int step)
    {
        if (desk.Pages.Count == 0) return;
        var current = desk.PageIndex ?? (step > 0 ? -1 : desk.Pages.Count);
        desk.ShowPage(Math.Clamp(current + step, 0, desk.Pages.Count - 1));
    }

    private static string? NearestButton(VirtualDeskCamera desk, InputState input, ScreenSettings screen)
    {
        if (desk.PageIndex is not { } index || desk.TrueCorners is not { } c) return null;
        var buttons = desk.Pages[index].Buttons;
        if (buttons.Count == 0) return null;
        // The camera image fills the screen's height, centred; the pointer goes back into frame pixels.
        var s = (double)desk.FrameHeight / Math.Max(1, screen.Height);
        var shownWidth = desk.FrameWidth / s;
        var fx = (input.PointerPosition.X - (screen.Width - shownWidth) / 2) * s;
        var fy = input.PointerPosition.Y * s;
        string? best = null;
        var bestDistance = double.MaxValue;
        foreach (var b in buttons)
        {
            // The button's centre by bilinear blending of the corners: close enough to pick the nearest.
            double u = b.X + b.Width / 2, v = b.Y + b.Height / 2;
            var x = (1 - v) * ((1 - u) * c[0].X + u * c[1].X) + v * ((1 - u) * c[3].X + u * c[2].X);
            var y = (1 - v) * ((1 - u) * c[0].Y + u * c[1].Y) + v * ((1 - u) * c[3].Y + u * c[2].Y);
            var dist = (x - fx) * (x - fx) + (y - fy) * (y - fy);
            if (dist < bestDistance)
            {
                bestDistance = dist;
                best = b.Name;
            }
        }
        return best;
    }
}
