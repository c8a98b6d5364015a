using Quillora.Platform.Media;
using static Quillora.VisualTests.VisualHost;

namespace Quillora.VisualTests;

/// <summary>
/// The desktop app under Xvfb on "LandScene" with the built library (content/library) from its embedded server:
/// Land's animal page on the virtual desk, the hand on "vbcow", then on "vbbirds", then the page taken away.
/// </summary>
public sealed class LandWindowTests : IDisposable
{
    // Where the animal's head stands on the window (540 × 960) with the desk's default pose: the sheep's is black, the cow's white.
    private const float HeadLeft = 0.6f, HeadTop = 0.37f, HeadRight = 0.78f, HeadBottom = 0.46f;

    // The band of the two video panels above the animal.
    private const float PanelsTop = 0.1f, PanelsBottom = 0.2f;

    private readonly string _folder = Directory.CreateTempSubdirectory("quillora-land-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    [Fact]
    public void Covering_vbcow_turns_the_sheep_into_the_cow_vbbirds_opens_the_panels_and_losing_the_page_hides_them()
    {
        string Shot(string name) => Path.Combine(_folder, name + ".png");
        var log = RunApp(16, $"""
            at 3.5 screenshot {Shot("sheep")}
            at 4 page 1
            at 6 cover vbcow
            at 8 screenshot {Shot("cow")}
            at 8.5 uncover vbcow
            at 9 cover vbbirds
            at 12 screenshot {Shot("birds")}
            at 12.5 uncover vbbirds
            at 13 page none
            at 15 screenshot {Shot("lost")}
            """);
        Assert.Contains(log, l => l.EndsWith(" info target \"page01\" found: narration \"clip-page01_en\" playing at 0.00 s", StringComparison.Ordinal));
        var (sheep, cow, birds, lost) = (ImageDecoder.Load(Shot("sheep")), ImageDecoder.Load(Shot("cow")), ImageDecoder.Load(Shot("birds")), ImageDecoder.Load(Shot("lost")));

        var sheepHead = Count(sheep, HeadLeft, HeadTop, HeadRight, HeadBottom, Dark);
        var cowHead = Count(cow, HeadLeft, HeadTop, HeadRight, HeadBottom, Dark);
        Assert.True(sheepHead > 1500 && cowHead < sheepHead / 3, $"dark head pixels: sheep {sheepHead}, cow {cowHead}");

        var panels = Count(birds, 0, PanelsTop, 1, PanelsBottom, Green);
        Assert.True(panels > 500 && Count(cow, 0, PanelsTop, 1, PanelsBottom, Green) < 100, $"panel pixels {panels}");
        Assert.True(Count(lost, 0, PanelsTop, 1, PanelsBottom, Green) < 100, "a panel is still shown after the page left");
        Assert.True(Count(lost, 0.2f, 0.3f, 0.8f, 0.7f, Paper) < Count(cow, 0.2f, 0.3f, 0.8f, 0.7f, Paper) / 10, "the page is still shown");
    }

    private static bool Dark(byte r, byte g, byte b) => r < 50 && g < 50 && b < 50;

    private static bool Green(byte r, byte g, byte b) => g > r + 25 && g > b + 25;

    private static bool Paper(byte r, byte g, byte b) => r > 215 && g > 210 && b > 195;

    private string[] RunApp(double seconds, string script)
    {
        var log = Path.Combine(_folder, "app.log");
        var scriptPath = Path.Combine(_folder, "script.txt");
        File.WriteAllText(scriptPath, script);
        WindowLauncher.Run(WindowLauncher.DesktopApp, ["--data-dir", Path.Combine(_folder, "data"), "--log", log, "--scene", "LandScene", "--script", scriptPath,
            "--quit-after", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        return File.ReadAllLines(log);
    }
}
