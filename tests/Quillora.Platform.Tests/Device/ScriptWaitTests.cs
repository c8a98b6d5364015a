/*
 * Plays short scripts through ScriptRunner and checks when their lines ran and what they logged.
 * Run drives the engine frame by frame, and its callback changes the world at a chosen game time,
 * so that a wait has something to notice. Tests that need times call TrackNotes first; it listens
 * to the engine log and stores when each "note" line was written, and NoteTime reads that back.
 * The remaining checks compare the log texts themselves, with successes at Info level and
 * time-outs and failed expectations at Error level.
 */
using Quillora.Platform.Audio;
using Quillora.Platform.Device;
using Quillora.Platform.Engine;
using Quillora.Platform.Media;
using Quillora.Platform.Rendering;
using Quillora.Platform.Tests.Engine;

namespace Quillora.Platform.Tests.Device;

/// <summary>Wait lines on a headless engine stepping 0.1 s: what they wait for, their time-outs, and the times after them.</summary>
public sealed class ScriptWaitTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the engine, its log and its clock
    /// start afresh every time.
    /// </summary>
    private readonly GameEngine _engine = TestEngine.Create();

    public void Dispose() => _engine.Dispose();

    /// <summary>Runs the script for <paramref name="seconds"/>, calling <paramref name="at"/> with the game time before each frame.</summary>
    private ScriptRunner Run(string script, double seconds, Action<double>? at = null)
    {
        var runner = new ScriptRunner(_engine, ScriptParser.Parse(script, "s.txt"));
        for (var i = 0; i < (int)Math.Round(seconds / TestEngine.Frame); i++)
        {
            // The callback comes before the runner, so a change made at 2.2 can end a wait in that
            // same frame. Rounding removes the error that adding up 0.1 steps leaves, which lets
            // the callbacks compare with t == 2.2.
            at?.Invoke(Math.Round(_engine.Clock.GameTime, 3));
            runner.BeforeStep();
            _engine.Step(TestEngine.Frame);
        }
        return runner;
    }

    /// <summary>The game time (to 0.1 s) at which the note line with this text ran.</summary>
    private double NoteTime(string note) =>
        Math.Round(_noteTimes.TryGetValue(note, out var t) ? t : double.NaN, 1);

    /// <summary>
    /// A note that has not run has no entry here; NoteTime then gives NaN, which fails the
    /// comparison with the expected time instead of throwing.
    /// </summary>
    private readonly Dictionary<string, double> _noteTimes = new();

    /// <summary>
    /// Must be called before Run, since lines written earlier are not picked up. A note text used
    /// twice keeps the later time.
    /// </summary>
    private void TrackNotes() => _engine.Log.LineWritten += l =>
    {
        if (l.Text.StartsWith("note ", StringComparison.Ordinal)) _noteTimes[l.Text[5..]] = _engine.Clock.GameTime;
    };

    [Fact]
    public void Lines_after_a_wait_count_from_when_the_log_line_came()
    {
        TrackNotes();
        Run("""
            at 0.5 note before
            at 1 wait-log "pack ready" 5
            at 0 note at-once
            at 0.3 note later
            """, 4, t => { if (t == 2.2) _engine.Log.Info("the pack ready at last"); });
        // The wait starts at 1 and the log line comes at 2.2, so the wait took 1.2 s. Times after
        // it count from 2.2: "at 0" runs at once and "at 0.3" runs at 2.5.
        Assert.Equal(0.5, NoteTime("before"));
        Assert.Equal(2.2, NoteTime("at-once"));
        Assert.Equal(2.5, NoteTime("later"));
        Assert.Contains(_engine.Log.Texts(LogLevel.Info), t => t.StartsWith("script: wait-log \"pack ready\" after 1.2", StringComparison.Ordinal));
    }

    [Fact]
    public void A_log_line_written_before_the_wait_in_its_segment_counts_but_not_the_script_own_lines()
    {
        TrackNotes();
        // The first wait's own line names "ready"; only the app's line may end it.
        Run("""
            at 0 wait-log ready 0.5
            at 0 note first-ended
            at 0.5 wait-log ready 3
            at 0 note second-ended
            """, 2, t => { if (t == 0.7) _engine.Log.Info("ready"); });
        // The first wait gives up at 0.5, and the second starts 0.5 later, at 1.0. The app's line
        // from 0.7 lies between the two, so the second wait ends the moment it starts. Were that
        // line missed, the wait would last until 4.0, beyond the 2 s that are run.
        Assert.Equal(0.5, NoteTime("first-ended"));
        Assert.Equal(1.0, NoteTime("second-ended"));
        Assert.Contains("script: wait-log \"ready\" timed out after 0.5 s (line 1)", _engine.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_timed_out_wait_names_what_it_awaited_and_the_script_goes_on()
    {
        TrackNotes();
        var runner = Run("at 0.2 wait-scene LionScene 1\nat 0 note after", 2);
        // The wait starts at 0.2 and gives up after 1 s, and the next line counts from there. A
        // time-out is an error in the log, not the end of the script.
        Assert.Equal(1.2, NoteTime("after"));
        Assert.Contains("script: wait-scene \"LionScene\" timed out after 1 s (line 1; the active scene is \"Untitled\")", _engine.Log.Texts(LogLevel.Error));
        Assert.True(runner.IsFinished);
    }

    [Fact]
    public void A_wait_starts_once_the_lines_written_before_it_have_run()
    {
        TrackNotes();
        // The wait is marked "at 0" but stands after a line at 0.8, so it may not be sorted ahead
        // of that line. Its 0.3 s run from 0.8, which puts the last note at 1.1.
        Run("at 0.8 note first\nat 0 wait-log ready 0.3\nat 0 note next", 2);
        Assert.Equal(0.8, NoteTime("first"));
        Assert.Equal(1.1, NoteTime("next"));
    }

    [Fact]
    public void Wait_text_ends_when_a_3D_label_shows_the_text()
    {
        TrackNotes();
        var label = _engine.CreateObject("Seconds").Add<TextLabel3D>();
        label.Text = "00";
        Run("at 0 wait-text 02 5\nat 0 note two", 3, t => { if (t == 1.4) label.Text = "02"; });
        Assert.Equal(1.4, NoteTime("two"));
        Assert.Contains(_engine.Log.Texts(LogLevel.Info), t => t.StartsWith("script: wait-text \"02\" after 1.4", StringComparison.Ordinal) && t.EndsWith(" s (shown: \"02\")", StringComparison.Ordinal));
    }

    [Fact]
    public void Wait_audio_and_wait_shown_end_when_the_clip_plays_and_the_object_shows_and_name_what_they_saw_at_a_time_out()
    {
        TrackNotes();
        var source = _engine.CreateObject("Narration").Add<AudioSource>();
        source.Clip = new AudioClip(new AudioClipData("clip-page01_fr", 1, 1000, new float[5000]));
        var panel = _engine.CreateObject("Panels");
        var bean = _engine.CreateObject("bean", panel);
        // Hidden from the start, so that wait-shown cannot end as soon as it begins at 0.6.
        bean.SetActive(false);
        Run("""
            at 0 wait-audio clip-page01_fr 3
            at 0 note french
            at 0 wait-shown Panels/bean 3
            at 0 note bean
            at 0 wait-audio clip-page01_ar 0.5
            at 0 wait-shown Panels/horse 0.5
            """, 3, t =>
            {
                if (t == 0.6) source.Play();
                if (t == 1.1) bean.SetActive(true);
            });
        Assert.Equal(0.6, NoteTime("french"));
        Assert.Equal(1.1, NoteTime("bean"));
        // The last two waits follow one another, from 1.1 to 1.6 and from 1.6 to 2.1, so both time
        // out within the 3 s run. The line numbers are those of the script text.
        Assert.Equal(new[]
        {
            "script: wait-audio \"clip-page01_ar\" timed out after 0.5 s (line 5; playing: clip-page01_fr)",
            "script: wait-shown \"Panels/horse\" timed out after 0.5 s (line 6; there is no such object)",
        }, _engine.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void Expect_lines_name_the_playing_clips_and_the_shown_state()
    {
        var page = _engine.CreateObject("page01");
        var source = _engine.CreateObject("Narration", page).Add<AudioSource>();
        source.Clip = new AudioClip(new AudioClipData("clip-page01_fr", 1, 1000, new float[5000]));
        source.Play();
        var cow = _engine.CreateObject("cow", page);
        cow.Add<TextLabel3D>().Text = "cow";
        _engine.CreateObject("sheep", page).SetActive(false);
        Run("""
            at 0 expect-audio clip-page01_fr
            at 0 expect-audio clip-page01_en
            at 0 expect-silent clip-page01_en
            at 0 expect-silent clip-page01_fr
            at 0 expect-shown page01/cow
            at 0 expect-hidden page01/sheep
            at 0 expect-shown page01/sheep
            at 0 expect-hidden page01/horse
            """, 0.3);
        // Each expect command is given one case that holds and one that does not; those that hold
        // are logged as Info. The filter leaves out other lines the engine logs at that level.
        Assert.Equal(new[] { "expect-audio \"clip-page01_fr\" playing (playing: clip-page01_fr)", "expect-silent \"clip-page01_en\" not playing (playing: clip-page01_fr)", "expect-shown \"page01/cow\" shown", "expect-hidden \"page01/sheep\" hidden" },
            _engine.Log.Texts(LogLevel.Info).Where(t => t.StartsWith("expect-", StringComparison.Ordinal)));
        // An object that does not exist fails expect-hidden as well, so a misspelt path cannot
        // pass for a hidden object.
        Assert.Equal(new[] { "expect-audio \"clip-page01_en\" not playing (playing: clip-page01_fr)", "expect-silent \"clip-page01_fr\" playing (playing: clip-page01_fr)", "expect-shown \"page01/sheep\" hidden", "expect-hidden \"page01/horse\": no such object" },
            _engine.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_screenshot_ends_its_frame_so_the_picture_shows_only_the_lines_before_it()
    {
        TrackNotes();
        var runner = new ScriptRunner(_engine, ScriptParser.Parse("at 0 screenshot a.png\nat 0 note after", "s.txt"));
        var taken = new List<double>();
        // Notes the game time instead of taking a picture; the argument is not needed here.
        runner.Screenshot = _ => taken.Add(_engine.Clock.GameTime);
        for (var i = 0; i < 2; i++)
        {
            runner.BeforeStep();
            _engine.Step(TestEngine.Frame);
        }
        // Both lines are due at 0, yet the note runs one frame later, at 0.1, because the
        // screenshot holds back the rest of the script until its frame is done.
        Assert.Equal(new[] { 0.0 }, taken);
        Assert.Equal(0.1, NoteTime("after"));
    }

    /// <summary>
    /// Without quotes, "pack ready" is read as the subject "pack" and the time-out "ready", which
    /// is no number. A lone 5 is taken as the time-out, which leaves no subject. Both are refused
    /// while parsing, before anything runs.
    /// </summary>
    [Theory]
    [InlineData("at 1 wait-log pack ready", "s.txt:1: wait-log: the time-out \"ready\"")]
    [InlineData("at 1 wait-scene 5", "s.txt:1: wait-scene needs a subject")]
    public void A_wait_line_that_cannot_be_kept_is_refused(string script, string message)
    {
        var e = Assert.Throws<FormatException>(() => ScriptParser.Parse(script, "s.txt"));
        Assert.StartsWith(message, e.Message);
    }
}
