/*
 * Feeds pointer, wheel and key input to the engine and checks what the virtual desk makes of it:
 * pose, page, covered button and crayon strokes. Input is queued with the Feed calls and takes
 * effect when a frame is stepped, so each gesture is split into steps. Expected values are
 * relative to the pose read after the first frame, and the screen is set to 640 × 480 so that
 * pixel distances convert to known amounts.
 */
using System.Numerics;
using Quillora.Platform.Engine;
using Quillora.Platform.Tracking;

namespace Quillora.Platform.Tests.Tracking;

/// <summary>The virtual desk under the mouse and keys, as the desktop host feeds them.</summary>
public sealed class VirtualDeskControlsTests
{
    [Fact]
    public void DragMovesWheelZoomsRightDragTiltsAndKeysTurnPages()
    {
        using var ar = new ArDesk();
        ar.AddPage("page1", 11);
        ar.AddPage("page2", 12);
        ar.AddPage("page3", 13);
        ar.Engine.Screen.SetSize(640, 480);
        var input = ar.Engine.Input;
        var desk = ar.Desk!;
        ar.Frames(1);
        var start = desk.Pose;

        input.FeedPointer(new Vector2(320, 240));
        // The press gets a frame of its own before the move, which gives the drag its starting
        // point.
        input.FeedPointerDown();
        ar.Frames(1);
        input.FeedPointer(new Vector2(384, 216));
        ar.Frames(1);
        input.FeedPointerUp();
        ar.Frames(1);
        // The pointer moved 64 px right and 24 px up. Half the screen counts as one unit: 64 / 320
        // = 0.2 and 24 / 240 = 0.1, with up lowering Y.
        Assert.Equal(start.X + 0.2, desk.Pose.X, 6);
        Assert.Equal(start.Y - 0.1, desk.Pose.Y, 6);

        input.FeedWheel(2);
        ar.Frames(1);
        // Each wheel step multiplies the scale by 1.1, and 1.1 × 1.1 = 1.21.
        Assert.Equal(start.Scale * 1.21, desk.Pose.Scale, 6);

        input.FeedSecondary(true);
        // The move is counted from (384, 216), where the first drag ended, even though the
        // secondary button goes down in the same frame.
        input.FeedPointer(new Vector2(424, 176));
        ar.Frames(1);
        input.FeedSecondary(false);
        ar.Frames(1);
        // 40 px up and 40 px right: a quarter degree a pixel about each axis.
        Assert.Equal((start.TiltX + 10.0, start.TiltY + 10.0), (desk.Pose.TiltX, desk.Pose.TiltY));

        Assert.Equal(0, desk.PageIndex);
        input.FeedKeyDown(Key.PageDown);
        ar.Frames(1);
        input.FeedKeyUp(Key.PageDown);
        input.FeedKeyDown(Key.Right);
        ar.Frames(1);
        input.FeedKeyUp(Key.Right);
        input.FeedKeyDown(Key.Right);
        ar.Frames(1);
        // PageDown goes from 0 to 1 and the first Right from 1 to 2; the second Right finds no
        // further page and stays on the last instead of wrapping to 0. The key is let go in
        // between so that it counts as a new press.
        Assert.Equal(2, desk.PageIndex);
        input.FeedKeyDown(Key.Left);
        ar.Frames(1);
        Assert.Equal(1, desk.PageIndex);
    }

    [Fact]
    public void HoldingHLaysTheHandOnTheButtonNearestThePointerUntilReleased()
    {
        using var ar = new ArDesk();
        var target = ar.AddPage("animals", 11, buttons: [new("vbleft", 0.05, 0.4, 0.2, 0.2), new("vbright", 0.75, 0.4, 0.2, 0.2)]);
        ar.Engine.Screen.SetSize(640, 480);
        // Waiting for tracking first leaves only the button's own confirmation to the wait after
        // the key.
        ar.FramesUntil(() => target.Status == TrackingStatus.Tracked, 10);
        var input = ar.Engine.Input;

        // The page fills the middle 60 % of the frame; its right button sits near x = 0.2 + 0.6 × 0.85 of the width.
        input.FeedPointer(new Vector2(0.71f * 640, 240));
        input.FeedKeyDown(Key.H);
        ar.FramesUntil(() => target.Buttons[1].IsPressed, 10);
        Assert.Equal("vbright", ar.Desk!.CoveredButton);
        Assert.False(target.Buttons[0].IsPressed);

        input.FeedKeyUp(Key.H);
        // The button lets go some frames after the hand has left, hence a wait and not a single
        // step.
        ar.FramesUntil(() => !target.Buttons[1].IsPressed, 10);
        Assert.Null(ar.Desk.CoveredButton);
    }

    [Fact]
    public void Holding_P_paints_with_the_chosen_crayon_where_the_pointer_is_on_the_page_and_leaves_the_page_where_it_was()
    {
        using var ar = new ArDesk();
        ar.AddPage("page1", 11);
        ar.Engine.Screen.SetSize(640, 480);
        var input = ar.Engine.Input;
        var desk = ar.Desk!;
        ar.Frames(1);
        var pose = desk.Pose;

        input.FeedKeyDown(Key.C);
        ar.Frames(1);
        input.FeedKeyUp(Key.C);
        Assert.Equal("orange", CrayonBox.Colours[desk.CrayonIndex].Name);
        // The frame fills the 640 × 480 screen: the page's middle in the frame is the pointer's place.
        var c = desk.TrueCorners!;
        var middle = (c[0] + c[1] + c[2] + c[3]) / 4;
        // P must be down before the pointer is, so that the drag paints; without it the same drag
        // would move the page.
        input.FeedKeyDown(Key.P);
        input.FeedPointer(middle);
        input.FeedPointerDown();
        ar.Frames(1);
        input.FeedPointer(middle + new Vector2(10, 10));
        ar.Frames(1);
        input.FeedPointerUp();
        input.FeedKeyUp(Key.P);
        ar.Frames(1);

        Assert.Equal(pose, desk.Pose);
        var crayons = desk.Crayons!;
        Assert.True(crayons.HasColour);
        // The desk now shows the coloured picture, while Printed keeps the bare page to compare
        // with.
        Assert.Same(crayons.Coloured, desk.Pages[0].Image);
        // Every pixel the stroke changed took orange over the paper (red kept, blue mostly taken away), near the page's middle.
        var printed = crayons.Printed;
        // A pixel counts as changed when its blue byte, at offset 2 of 4, differs from the print.
        var changed = Enumerable.Range(0, printed.Width * printed.Height).Where(p => crayons.Coloured.Rgba[p * 4 + 2] != printed.Rgba[p * 4 + 2]).ToList();
        Assert.NotEmpty(changed);
        // The extra 1 allows for rounding: a printed blue of 200 may keep at most 41, while a red
        // of 200 must keep at least 180.
        Assert.All(changed, p => Assert.True(crayons.Coloured.Rgba[p * 4 + 2] <= printed.Rgba[p * 4 + 2] * 0.2 + 1 && crayons.Coloured.Rgba[p * 4] >= printed.Rgba[p * 4] * 0.9));
        // The index runs row by row, so the remainder by the width is the column and the whole
        // quotient the row.
        var (x, y) = (changed.Average(p => p % printed.Width) / printed.Width, changed.Average(p => p / printed.Width) / (double)printed.Height);
        // On a tilted page the average of the corners need not be the exact centre, and the stroke
        // runs 10 px further, so the band is wide.
        Assert.InRange(x, 0.35, 0.65);
        Assert.InRange(y, 0.35, 0.65);
    }
}
