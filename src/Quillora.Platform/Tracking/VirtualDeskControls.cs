using Quillora.Platform.Engine;

namespace Quillora.Platform.Tracking;

/// <summary>
/// The virtual desk under the mouse and keys: drag moves the page, the wheel zooms, a right-drag tilts it,
/// Page Up/Down or the left/right arrows turn pages, and holding H lays the hand on the page's button nearest the pointer.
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
