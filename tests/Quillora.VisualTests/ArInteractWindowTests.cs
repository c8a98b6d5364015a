using System.Diagnostics;
using Quillora.Platform.Media;
using static Quillora.VisualTests.VisualHost;

namespace Quillora.VisualTests;

/// <summary>
/// The desktop app under Xvfb on the AR interaction scenes: the see-through stereo view of the live camera image, and
/// a gaze on the information scene's model.
/// </summary>
public sealed class ArInteractWindowTests : IDisposable
{
    /// <summary>Longest real time the app may take for a run of a few seconds plus start-up.</summary>
    private static readonly TimeSpan AppTimeout = TimeSpan.FromMinutes(2);

    private readonly string _folder = Directory.CreateTempSubdirectory("quillora-arinteract-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    [Fact]
    public void The_toggle_shows_two_eye_views_of_the_live_camera_image_side_by_side()
    {
        var arShot = Path.Combine(_folder, "ar.png");
        var (log, shot) = RunApp("ArStereoDemo", 5, $"""
            at 2 screenshot {arShot}
            at 2.5 click VRButton
            """);
        // The button fades through black (1.5 s) and switches behind the opaque mask; the shot at 5 s sees the eyes.
        var ar = ImageDecoder.Load(arShot);
        Assert.Contains(log, l => l.EndsWith(" info Status: VR Mode Active", StringComparison.Ordinal));
        Assert.Equal((960, 540), (shot.Width, shot.Height));
        // Both halves show the desk and the page; the AR content (the orange cube) is not drawn in the see-through view.
        foreach (var x0 in new[] { 0f, 0.5f })
        {
            Assert.True(Count(shot, x0, 0, x0 + 0.5f, 1, Desk) > 20000, $"no desk in the half from {x0}");
            Assert.True(Count(shot, x0 + 0.1f, 0.25f, x0 + 0.4f, 0.75f, Paper) > 10000, $"no page in the half from {x0}");
        }
        var arOrange = Count(ar, 0, 0, 1, 1, Orange);
        // The AR view is the camera picture's band across the portrait window.
        Assert.True(arOrange > 5000, "no cube in the AR view");
        // Each eye shows the whole picture a little smaller than the AR band; a cube in it would count twice over.
        Assert.True(Count(shot, 0, 0, 1, 1, Orange) < arOrange / 4, "the AR content is drawn in the see-through view");
        // The eyes stand 6.3 cm apart, so their pictures agree up to a small sideways shift.
        Assert.True(MeanHalfDifference(shot) < 8, $"the eye views differ by {MeanHalfDifference(shot):0.0} on average");
    }

    [Fact]
    public void In_the_information_scene_a_4_s_gaze_on_region_3_opens_its_panel()
    {
        var (log, _) = RunApp("InfoScene", 7, """
            at 1.5 pointer 270 500
            at 6.5 expect-text 3. The body
            """);
        Assert.Contains(log, l => l.EndsWith(" info Done", StringComparison.Ordinal));
        Assert.Contains(log, l => l.EndsWith(" info expect-text \"3. The body\" found", StringComparison.Ordinal));
    }

    private static bool Desk(byte r, byte g, byte b) => r > 120 && r > g + 15 && g > b + 10 && b > 40;

    private static bool Paper(byte r, byte g, byte b) => r > 215 && g > 210 && b > 195;

    /// <summary>The mean colour difference of the two halves, at the horizontal shift (up to 40 px) where they agree best.</summary>
    private static double MeanHalfDifference(ImageData shot)
    {
        const int MaxShift = 40;
        var half = shot.Width / 2;
        var best = double.MaxValue;
        for (var dx = -MaxShift; dx <= MaxShift; dx++)
        {
            long sum = 0;
            var count = 0;
            for (var y = 0; y < shot.Height; y += 2)
                for (var x = MaxShift; x < half - MaxShift; x += 2)
                {
                    var a = (y * shot.Width + x) * 4;
                    var b = (y * shot.Width + x + half + dx) * 4;
                    for (var c = 0; c < 3; c++) sum += Math.Abs(shot.Rgba[a + c] - shot.Rgba[b + c]);
                    count += 3;
                }
            best = Math.Min(best, sum / (double)count);
        }
        return best;
    }

    private (string[] Log, ImageData Shot) RunApp(string scene, double seconds, string script)
    {
        var shot = Path.Combine(_folder, "shot.png");
        var log = Path.Combine(_folder, "app.log");
        var scriptPath = Path.Combine(_folder, "script.txt");
        File.WriteAllText(scriptPath, script);
        var start = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = RepositoryRoot() };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", Path.Combine(AppContext.BaseDirectory, "Quillora.Desktop.dll"),
                     "--data-dir", Path.Combine(_folder, "data"), "--log", log, "--scene", scene, "--script", scriptPath,
                     "--quit-after", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(AppTimeout), "the app did not end");
        Assert.True(process.ExitCode == 0, $"the app failed ({process.ExitCode}): {output.Result} {errors.Result}");
        Assert.True(File.Exists(shot), "no screenshot was saved: " + output.Result);
        return (File.ReadAllLines(log), ImageDecoder.Load(shot));
    }
}
