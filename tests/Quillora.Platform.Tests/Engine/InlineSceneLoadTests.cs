/*
 * Checks scene loading with background preparation turned off, where reading happens inside Step
 * and the frame of the switch can be foretold. One source builds a single object and the other
 * throws while preparing, which must leave the active scene in place.
 */
using Quillora.Platform.Engine;

namespace Quillora.Platform.Tests.Engine;

public sealed class InlineSceneLoadTests
{
    private sealed class FailingSource : ISceneSource
    {
        public string Name => "Broken";

        public object? Prepare() => throw new InvalidDataException("bad data");

        public void Build(GameEngine engine, object? prepared) { }
    }

    [Fact]
    public void Without_background_reading_an_allowed_switch_lands_on_the_very_frame_and_a_failing_read_is_reported()
    {
        using var engine = TestEngine.Create();
        engine.Scenes.PrepareInBackground = false;
        engine.Scenes.Register(new CodeSceneSource("A", e => e.CreateObject("ARoot")));
        engine.Scenes.Register(new FailingSource());

        // The load may prepare but not switch, so the first step changes nothing; once allowed,
        // the very next step switches.
        var load = engine.Scenes.BeginLoad("A", allowSwitch: false);
        engine.Step(0.1);
        Assert.Equal("Untitled", engine.Scenes.Active.Name);
        load.AllowSwitch = true;
        engine.Step(0.1);
        Assert.Equal("A", engine.Scenes.Active.Name);

        var broken = engine.Scenes.BeginLoad("Broken");
        engine.Step(0.1);
        // A failed load counts as done too, so code waiting for it does not hang.
        Assert.True(broken.IsDone);
        Assert.Equal("A", engine.Scenes.Active.Name);
        Assert.Contains(engine.Log.Texts(LogLevel.Error), t => t.Contains("\"Broken\" cannot be loaded: bad data", StringComparison.Ordinal));
    }
}
