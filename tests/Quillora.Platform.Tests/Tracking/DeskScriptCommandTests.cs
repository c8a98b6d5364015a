/*
 * Sends script lines to an engine with a virtual desk and checks their effect at both ends: on the
 * desk at once, and on the page targets after some frames have run. Bad lines must return false
 * and log an error. The last test loads a card image from a folder and reads it back through the
 * camera texture.
 */
using Quillora.Platform.Device;
using Quillora.Platform.Engine;
using Quillora.Platform.Media;
using Quillora.Platform.Tracking;

namespace Quillora.Platform.Tests.Tracking;

/// <summary>The virtual camera's script commands as the host's script runner calls them.</summary>
public sealed class DeskScriptCommandTests
{
    [Fact]
    public void PagePoseCoverAndUncoverDriveTheDeskAndTheTracker()
    {
        using var ar = new ArDesk();
        var first = ar.AddPage("page1", 11);
        var second = ar.AddPage("page2", 12, buttons: [new VirtualButtonRegion("vbcow", 0.6, 0.6, 0.25, 0.25)]);
        var commands = ScriptCommands.Of(ar.Engine);
        ar.Frames(2);

        // Page numbers count from 1, so this shows the second target; that is also why "page 0" is
        // refused below.
        Assert.True(commands.RunLine("page 2"));
        Assert.True(commands.RunLine("pose 0.1 -0.1 0.5 20 -10"));
        // Tracking follows the desk only as frames run, so each command is given a bounded number
        // of frames to take effect, and the test fails if they run out.
        ar.FramesUntil(() => second.Status == TrackingStatus.Tracked, 10);
        Assert.Equal(new DeskPose(0.1, -0.1, 0.5, 20, -10), ar.Desk!.Pose);
        Assert.NotEqual(TrackingStatus.Tracked, first.Status);

        Assert.True(commands.RunLine("cover vbcow"));
        ar.FramesUntil(() => second.Buttons[0].IsPressed, 10);
        // Uncovering a button that is not covered is accepted but leaves the present cover in
        // place.
        Assert.True(commands.RunLine("uncover other"));
        Assert.Equal("vbcow", ar.Desk.CoveredButton);
        Assert.True(commands.RunLine("uncover vbcow"));
        ar.FramesUntil(() => !second.Buttons[0].IsPressed, 10);

        Assert.True(commands.RunLine("page none"));
        // Losing a page is allowed up to 30 frames, one second of the scene, against 10 for the
        // other changes.
        ar.FramesUntil(() => second.Status == TrackingStatus.NoPose, 30);
    }

    /// <summary>
    /// Each line breaks one rule: number form, argument count, range, card name or command word. A
    /// card name with path parts is refused, so it cannot lead out of the cards folder.
    /// </summary>
    [Theory]
    [InlineData("page 0", "page \"0\" is not a page number")]
    [InlineData("page two", "is not a page number")]
    [InlineData("pose 0 0 0.5 10", "five numbers are expected")]
    [InlineData("pose 0 0 -1 0 0", "SCALE must be positive")]
    [InlineData("pose 0 x 0.5 0 0", "TY \"x\" is not a number")]
    [InlineData("card ../secret", "is not a plain name")]
    [InlineData("card nothere", "there is no card \"nothere\"")]
    [InlineData("fly 3", "unknown command \"fly\"")]
    public void BadCommandsWriteOneErrorNamingTheProblem(string line, string expected)
    {
        using var ar = new ArDesk();
        Assert.False(ScriptCommands.Of(ar.Engine).RunLine(line));
        // Exactly one error may be logged, so a bad line must not set off further ones.
        var error = Assert.Single(ar.Log.Texts(LogLevel.Error));
        Assert.Contains(expected, error);
    }

    [Fact]
    public void ACardFromTheCardsFolderLiesOnTheDeskForTheCameraTexture()
    {
        var folder = Path.Combine(Path.GetTempPath(), "quillora-cards-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        try
        {
            var card = new ImageData(64, 64);
            // Fills all four channels, which makes the card white and fully opaque.
            Array.Fill(card.Rgba, (byte)255);
            ImageEncoder.SavePng(card, Path.Combine(folder, "viewer.png"));
            using var ar = new ArDesk();
            // The folder must be set before the card command, which looks the name up there.
            CameraFeed.Of(ar.Engine).CardsFolder = folder;
            Assert.True(ScriptCommands.Of(ar.Engine).RunLine("card viewer"));
            Assert.True(ar.Desk!.ShowsCard);
            // The card takes the place of a page, so no page index remains.
            Assert.Null(ar.Desk.PageIndex);

            // The white card at the centre of the view, read through the scanner's texture.
            var texture = new CameraTexture(ar.Engine, 1280, 720);
            texture.Play();
            // The texture has no picture until a frame has run after Play.
            ar.Engine.Step(0.1);
            var centre = texture.GetPixels(texture.Width / 2 - 2, texture.Height / 2 - 2, 4, 4);
            // Accepts a little less than full white, since the card is seen through a rendered
            // camera view.
            Assert.All(centre, c => Assert.True(c.G > 0.85f, $"{c}"));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
