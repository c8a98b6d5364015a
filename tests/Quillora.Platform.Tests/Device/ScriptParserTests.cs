/*
 * Checks the script language in two stages: ScriptParser.Parse turns text into timed lines, and
 * ScriptRunner plays them on an engine. The runner has to be called before every engine step,
 * because it feeds in the input that the coming frame then sees.
 */
using Quillora.Platform.Device;
using Quillora.Platform.Engine;

namespace Quillora.Platform.Tests.Device;

public sealed class ScriptParserTests
{
    [Fact]
    public void Lines_are_read_in_time_order_with_comments_and_quoted_texts()
    {
        var lines = ScriptParser.Parse("""
            # a comment line
            at 4 click-text "Français" # trailing comment
            at 1.5 key escape

            at 4 expect-text "# not a comment"
            at 2 pointer 10 20
            """, "test.txt");
        // The two lines at 4 keep the order they were written in, so the sort by time must be
        // stable.
        Assert.Equal(new[] { "key", "pointer", "click-text", "expect-text" }, lines.Select(l => l.Command));
        Assert.Equal("\"Français\"", lines[2].Argument);
        Assert.Equal("\"# not a comment\"", lines[3].Argument);
        Assert.Equal(1.5, lines[0].At);
        // Comment lines count too: the key line comes first in time but stands third in the text.
        Assert.Equal(3, lines[0].LineNumber);
    }

    [Theory]
    [InlineData("click English")]
    [InlineData("at soon quit")]
    [InlineData("at -1 quit")]
    [InlineData("at 3")]
    public void A_malformed_line_is_refused_with_its_number(string line)
    {
        // The leading comment puts the bad line second, hence "s.txt:2:" below.
        var e = Assert.Throws<FormatException>(() => ScriptParser.Parse("# first\n" + line, "s.txt"));
        Assert.StartsWith("s.txt:2:", e.Message);
    }

    [Theory]
    [InlineData("escape", Key.Escape)]
    [InlineData("space", Key.Space)]
    [InlineData("Q", Key.Q)]
    [InlineData("left", Key.Left)]
    [InlineData("7", Key.Digit7)]
    [InlineData("f1", Key.None)]
    public void Key_names_map_to_keys(string name, Key key) => Assert.Equal(key, ScriptRunner.KeyNamed(name));

    [Fact]
    public void Key_lines_tap_keys_and_alt_is_held_until_released()
    {
        using var engine = Engine.TestEngine.Create();
        var runner = new ScriptRunner(engine, ScriptParser.Parse("at 0 key space\nat 0 alt-down-not-a-command\nat 0.1 key alt-down\nat 0.3 key alt-up", "k"));
        var seen = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            runner.BeforeStep();
            engine.Step(0.1);
            seen.Add($"{engine.Input.KeyPressed(Key.Space)} {engine.Input.KeyHeld(Key.Space)} {engine.Input.KeyHeld(Key.LeftAlt)}");
        }
        // Space is pressed and held for the frame at 0 alone. Alt goes down at 0.1, stays down
        // through 0.2 and is released at 0.3. The unknown command is logged and does not stop the
        // lines after it.
        Assert.Equal(new[] { "True True False", "False False True", "False False True", "False False False", "False False False" }, seen);
        Assert.Contains(engine.Log.Texts(LogLevel.Error), t => t.Contains("unknown command \"alt-down-not-a-command\"", StringComparison.Ordinal));
        Assert.True(runner.IsFinished);
    }
}
