/*
 * Checks how AppSettings.Parse merges a command line with environment variables. It gets the
 * variables through a lookup delegate, so a test can hand it a dictionary, or a function that
 * finds nothing, without touching the process environment. The tests then read the typed
 * properties, or the message of the FormatException that a bad option raises.
 */
using Quillora.Platform.Device;

namespace Quillora.Platform.Tests.Device;

public sealed class AppSettingsTests
{
    [Fact]
    public void Options_and_environment_variables_are_read_and_the_command_line_wins()
    {
        var env = new Dictionary<string, string>
        {
            ["QUILLORA_SCENE"] = "Menu",
            ["QUILLORA_QUIT_AFTER"] = "5",
            ["QUILLORA_HEADLESS"] = "yes",
            ["QUILLORA_CAMERA"] = "webcam:1",
        };
        // The scene is set in both places with different values, which is what shows the
        // precedence. The options also mix the two spellings, a value after a space and a value
        // after "=".
        var s = AppSettings.Parse(new[] { "--scene", "Warning", "--screenshot=shot.png", "--screen-dpi", "320" }, k => env.GetValueOrDefault(k));
        Assert.Equal("Warning", s.Scene);
        Assert.Equal(5.0, s.QuitAfter);
        Assert.True(s.Headless);
        Assert.Equal("shot.png", s.ScreenshotPath);
        Assert.Equal(320f, s.ScreenDpi);
        Assert.Equal("webcam:1", s.Camera);
        Assert.True(s.IsSet("camera"));
        Assert.Null(s.LogPath);
    }

    [Fact]
    public void Without_settings_the_defaults_hold()
    {
        var s = AppSettings.Parse(Array.Empty<string>(), _ => null);
        Assert.Equal("Splash", s.Scene);
        Assert.False(s.Headless);
        Assert.Null(s.QuitAfter);
        Assert.Null(s.ScriptPath);
        Assert.Equal("virtual", s.Camera);
        Assert.Null(s.ContentUrl);
    }

    [Theory]
    [InlineData("--nonsense")]
    [InlineData("scene")]
    [InlineData("--scene")]
    [InlineData("--quit-after", "soon")]
    [InlineData("--quit-after", "-1")]
    [InlineData("--screen-dpi", "0")]
    [InlineData("--content-url", "file:///etc/passwd")]
    [InlineData("--headless=maybe")]
    public void A_bad_option_is_refused_with_its_name(params string[] args)
    {
        var e = Assert.Throws<FormatException>(() => AppSettings.Parse(args, _ => null));
        // Cuts the dashes and any "=value", so "--headless=maybe" must be reported under
        // "headless".
        Assert.Contains(args[0].TrimStart('-').Split('=')[0], e.Message);
    }

    [Fact]
    public void Every_setting_has_an_environment_variable_and_help()
    {
        foreach (var d in AppSettings.Definitions)
        {
            // The name "quit-after", for example, must go with QUILLORA_QUIT_AFTER.
            Assert.Equal("QUILLORA_" + d.Name.ToUpperInvariant().Replace('-', '_'), d.EnvironmentVariable);
            Assert.Contains("--" + d.Name, AppSettings.Usage());
        }
    }
}
