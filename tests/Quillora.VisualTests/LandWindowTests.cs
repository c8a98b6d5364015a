using System.Diagnostics;
using System.Globalization;
using Quillora.Platform.Media;
using static Quillora.VisualTests.VisualHost;

namespace Quillora.VisualTests;

/// <summary>
/// The desktop app under Xvfb on "LandScene" with the built library (content/library) from its embedded server:
/// Land's animal page on the virtual desk in its default pose, the hand on each of the seven printed buttons in turn,
/// then the page taken away.
/// </summary>
public sealed class LandWindowTests : IDisposable
{
    /// <summary>Longest real time the app may take for its run plus start-up.</summary>
    private static readonly TimeSpan AppTimeout = TimeSpan.FromMinutes(3);

    // Birds before bean, and bean before the chicken: a press of a neighbour then shows as a panel or an animal
    // that should not be there.
    private static readonly string[] Buttons = ["vbcow", "vbsheep", "vbbirds", "vblion1", "vblion2", "vbbean", "vbchiken"];

    private const double FirstCover = 6, Step = 2.5, Hold = 1.6;

    // Where the bean panel (left) and the birds and lion panels (right) stand above the animal in the window (540 × 960).
    private const float PanelsTop = 0.3f, PanelsBottom = 0.38f, BeanLeft = 0.24f, BeanRight = 0.49f, BirdsLeft = 0.51f, BirdsRight = 0.76f;

    private readonly string _folder = Directory.CreateTempSubdirectory("quillora-land-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    [Fact]
    public void Each_printed_button_alone_presses_its_own_content_and_losing_the_page_hides_the_panels()
    {
        string Shot(string name) => Path.Combine(_folder, name + ".png");
        string At(double seconds) => seconds.ToString(CultureInfo.InvariantCulture);
        var script = new List<string> { "at 3.5 page 1" };
        for (var i = 0; i < Buttons.Length; i++)
        {
            var cover = FirstCover + i * Step;
            script.Add($"at {At(cover)} cover {Buttons[i]}");
            script.Add($"at {At(cover + Hold - 0.2)} screenshot {Shot(Buttons[i])}");
            script.Add($"at {At(cover + Hold)} uncover {Buttons[i]}");
        }
        var end = FirstCover + Buttons.Length * Step;
        script.Add($"at {At(end)} page none");
        script.Add($"at {At(end + 2)} screenshot {Shot("lost")}");
        var log = RunApp(end + 3, string.Join("\n", script));
        var found = Array.FindIndex(log, l => l.EndsWith(" info target \"page01\" found: narration \"clip-page01_en\" playing at 0.00 s", StringComparison.Ordinal));
        var firstCover = Array.FindIndex(log, l => l.EndsWith($": cover {Buttons[0]}", StringComparison.Ordinal));
        Assert.True(found >= 0 && found < firstCover, "the animal page was not found before the hand came");

        // Between laying the hand on a button and lifting it, that button is the only one pressed.
        foreach (var button in Buttons)
        {
            var from = Array.FindIndex(log, l => l.EndsWith($": cover {button}", StringComparison.Ordinal));
            var to = Array.FindIndex(log, l => l.EndsWith($": uncover {button}", StringComparison.Ordinal));
            Assert.True(from >= 0 && to > from, $"the script did not cover {button}");
            var pressed = log[from..to].Where(l => l.Contains(" info virtual button \"", StringComparison.Ordinal)).Select(l => l.Split('"')[1]).ToList();
            Assert.True(pressed.Count > 0 && pressed.All(p => p == button), $"covering {button} pressed [{string.Join(", ", pressed)}]");
        }

        var shots = Buttons.Concat(["lost"]).ToDictionary(b => b, b => ImageDecoder.Load(Shot(b)));
        int Bean(string shot) => Count(shots[shot], BeanLeft, PanelsTop, BeanRight, PanelsBottom, Green);
        int Birds(string shot) => Count(shots[shot], BirdsLeft, PanelsTop, BirdsRight, PanelsBottom, Green);
        Assert.True(Birds("vbbirds") > 300 && Bean("vbbirds") < 50, $"after vbbirds: birds panel {Birds("vbbirds")}, bean panel {Bean("vbbirds")} green pixels");
        Assert.True(Bean("vbbean") > 300, $"after vbbean: bean panel {Bean("vbbean")} green pixels");
        Assert.True(Bean("lost") < 50 && Birds("lost") < 50, "a panel is still shown after the page left");
        Assert.True(Count(shots["lost"], 0.2f, 0.35f, 0.8f, 0.65f, Paper) < Count(shots["vbcow"], 0.2f, 0.35f, 0.8f, 0.65f, Paper) / 10, "the page is still shown");
    }

    private static bool Green(byte r, byte g, byte b) => g > r + 25 && g > b + 25;

    private static bool Paper(byte r, byte g, byte b) => r > 215 && g > 210 && b > 195;

    private string[] RunApp(double seconds, string script)
    {
        var log = Path.Combine(_folder, "app.log");
        var scriptPath = Path.Combine(_folder, "script.txt");
        File.WriteAllText(scriptPath, script);
        var start = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = RepositoryRoot() };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", Path.Combine(AppContext.BaseDirectory, "Quillora.Desktop.dll"),
                     "--data-dir", Path.Combine(_folder, "data"), "--log", log, "--scene", "LandScene", "--script", scriptPath,
                     "--quit-after", seconds.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(AppTimeout), "the app did not end");
        Assert.True(process.ExitCode == 0, $"the app failed ({process.ExitCode}): {output.Result} {errors.Result}");
        return File.ReadAllLines(log);
    }
}
