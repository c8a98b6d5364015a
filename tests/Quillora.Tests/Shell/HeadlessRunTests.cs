/*
 * Starts the whole app from command-line settings without a window, lets it run until its timed
 * quit and checks what it leaves behind. One test reads the log file back after the host is
 * disposed; the other reads the log in memory after a run with a wrong scene name and a faulty
 * script. Both work in a temporary folder of their own that Dispose removes.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Quillora.Platform.Device;

namespace Quillora.Tests.Shell;

[Collection(LanguageCodeCollection.Name)]
public sealed class HeadlessRunTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the tests never share this folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("quillora-headless-").FullName;

    [Fact]
    public void A_headless_run_quits_after_its_time_and_writes_the_log_file_in_the_fixed_form()
    {
        var data = Path.Combine(_folder, "data");
        var settings = AppSettings.Parse(new[] { "--headless", "--data-dir", data, "--content-dir", ShellApp.ContentRoot, "--quit-after", "4", "--screenshot", Path.Combine(_folder, "x.png") }, _ => null);
        using (var app = Quillora.AppStart.Create(settings))
        {
            app.Engine.Log.WriteToConsole = false;
            app.Engine.Scenes.PrepareInBackground = false;
            app.RunHeadless();
            // The quit falls on a frame boundary, so the run may overshoot 4 s by up to one
            // headless frame; the 1e-6 absorbs rounding.
            Assert.InRange(app.Engine.Clock.RealTimeSinceStart, 4.0 - 1e-6, 4.0 + AppHost.HeadlessFrame + 1e-6);
            Assert.Equal("ChooseLanguage", app.Engine.Scenes.Active.Name);
        }

        var lines = File.ReadAllLines(Path.Combine(data, AppHost.DefaultLogName));
        Assert.All(lines, l => Assert.Matches(new Regex(@"^\d+\.\d{3} (info|warning|error) .+$"), l));
        // Cutting after the first space removes the time, so that "0.100 info scene ..." is
        // compared as "info scene ...".
        Assert.Contains("info scene \"Splash\" is active", lines.Select(l => l[(l.IndexOf(' ') + 1)..]));
        Assert.Contains("info scene \"ChooseLanguage\" is active", lines.Select(l => l[(l.IndexOf(' ') + 1)..]));
        Assert.Contains(lines, l => l.Contains(" error screenshot ", StringComparison.Ordinal) && l.Contains("screenshots need the window", StringComparison.Ordinal));
        var times = lines.Select(l => double.Parse(l.Split(' ')[0], CultureInfo.InvariantCulture)).ToList();
        // Sorting must change nothing, so times may repeat but never go back.
        Assert.Equal(times.OrderBy(t => t), times);
        Assert.False(File.Exists(Path.Combine(_folder, "x.png")));
    }

    [Fact]
    public void A_start_scene_that_does_not_exist_is_reported_and_a_broken_script_does_not_stop_the_app()
    {
        var script = Path.Combine(_folder, "bad.txt");
        File.WriteAllText(script, "at 1 click English\nclick without a time\n");
        var settings = AppSettings.Parse(new[] { "--headless", "--data-dir", Path.Combine(_folder, "d"), "--content-dir", ShellApp.ContentRoot,
            "--scene", "NoSuchScene", "--script", script, "--quit-after", "1" }, _ => null);
        using var app = Quillora.AppStart.Create(settings);
        app.Engine.Log.WriteToConsole = false;
        app.RunHeadless();
        var errors = app.Engine.Log.Texts(Quillora.Platform.Engine.LogLevel.Error);
        Assert.Contains(errors, e => e.Contains("scene \"NoSuchScene\" cannot be loaded", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("bad.txt:2:", StringComparison.Ordinal));
        // One bad line discards the whole script, the valid click included.
        Assert.Null(app.Script);
    }

    public void Dispose()
    {
        // A file still held open must not fail a test that has already passed, so an IOException
        // is ignored here.
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }
}
