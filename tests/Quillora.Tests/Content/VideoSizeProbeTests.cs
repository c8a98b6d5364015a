/*
 * Feeds the menu's size probe with canned HEAD answers, two of them without a usable length, and
 * reads back the total and its label. Good lengths on both sides of the bad ones show that the
 * probe goes on past them.
 */
using Quillora.Platform.Device;
using Quillora.Tests.Support;

namespace Quillora.Tests.Content;

/// <summary>The video size probe over answers a real content server never gives.</summary>
public sealed class VideoSizeProbeTests
{
    [Fact]
    public void A_length_that_is_not_a_number_or_absent_counts_0_and_the_probe_goes_on()
    {
        using var server = new CannedHeadServer(new Dictionary<string, string>
        {
            ["/a.mp4"] = "Content-Length: 5000000\r\n",
            ["/b.mp4"] = "X-Note: no length\r\n",
            ["/c.mp4"] = "Content-Length: 12abc\r\n",
            ["/d.mp4"] = "Content-Length: 2097152\r\n",
        });
        using var app = new TestApp();
        app.Engine.ContentAddresses().ContentServer = server.Address;
        var stage = new MenuStage(app, ["a.mp4", "b.mp4", "c.mp4", "d.mp4"], ["a.mp4", "b.mp4", "c.mp4", "d.mp4"]);
        stage.Step();
        stage.Menu.LabelNameSea("Sea");
        stage.StepUntil(() => stage.Size.Text.Length > 0);

        // The sum is 5,000,000 + 0 + 0 + 2,097,152. Divided by 1,048,576 that is about 6.77, and
        // the label drops the fraction to give 6mb.
        Assert.Equal(7_097_152L, stage.Menu.size);
        Assert.Equal("6mb", stage.Size.Text);
        Assert.Contains(app.Log.Texts(Quillora.Platform.Engine.LogLevel.Warning), t => t.Contains("12abc", StringComparison.Ordinal));
    }
}
