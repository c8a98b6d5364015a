using System.Collections;
using System.Diagnostics;
using Quillora.Platform.Engine;

namespace Quillora.Bench;

/// <summary>
/// Engine cost per frame: a scene of 1,000 objects, each with a component whose per-frame call does a little work
/// and one routine that resumes every frame; against the same work done by plain method calls and enumerator steps
/// over a list, measured in the same run.
/// </summary>
public sealed class EngineBench : IBenchmark
{
    /// <summary>The frame budget the engine itself may take for such a scene.</summary>
    private const double GoalMicroseconds = 200;

    private const int Objects = 1000;
    private const int WarmupFrames = 200;
    private const int FramesPerRound = 500;
    private const int Rounds = 9;
    private const double Frame = 1.0 / 60.0;

    public string Name => "engine";

    /// <summary>The per-object work: a counter and a running sum of the frame time.</summary>
    public sealed class Ticker : Component
    {
        public int Frames;
        public double Seconds;
        public int Resumes;

        protected override void OnCreated() => StartRoutine(Count());

        protected override void OnFrame()
        {
            Frames++;
            Seconds += Engine.Clock.FrameTime;
        }

        private IEnumerator Count()
        {
            while (true)
            {
                Resumes++;
                yield return null;
            }
        }
    }

    /// <summary>The same work without the engine: a plain call and an enumerator step.</summary>
    private sealed class PlainTicker
    {
        public int Frames;
        public double Seconds;
        public int Resumes;
        public readonly IEnumerator Steps;

        public PlainTicker() => Steps = Count();

        public void Frame(double frameTime)
        {
            Frames++;
            Seconds += frameTime;
        }

        private IEnumerator Count()
        {
            while (true)
            {
                Resumes++;
                yield return null;
            }
        }
    }

    public void Run(BenchReport report)
    {
        using var engine = new GameEngine(new EngineLog { WriteToConsole = false });
        var tickers = new List<Ticker>();
        for (var i = 0; i < Objects; i++) tickers.Add(engine.CreateObject("Ticker" + i).Add<Ticker>());
        for (var i = 0; i < WarmupFrames; i++) engine.Step(Frame);
        var engineFrame = MedianRound(() => engine.Step(Frame));

        var plain = Enumerable.Range(0, Objects).Select(_ => new PlainTicker()).ToList();
        void PlainFrame()
        {
            foreach (var p in plain)
            {
                p.Frame(Frame);
                p.Steps.MoveNext();
            }
        }
        for (var i = 0; i < WarmupFrames; i++) PlainFrame();
        var plainFrame = MedianRound(PlainFrame);

        if (tickers.Any(t => t.Frames < WarmupFrames || t.Resumes < WarmupFrames)) throw new InvalidOperationException("a component missed frames");
        report.Compare("frame", engineFrame, plainFrame, "us");
        report.Note($"{Objects} objects, each with a per-frame component and one routine resumed every frame; goal: frame <= {GoalMicroseconds} us; " +
            $"{(engineFrame <= GoalMicroseconds ? "met" : "NOT met")}; median of {Rounds} rounds of {FramesPerRound} frames");
    }

    /// <summary>Microseconds per frame: the median over rounds of the mean frame of each round.</summary>
    private static double MedianRound(Action frame)
    {
        var rounds = new double[Rounds];
        for (var r = 0; r < Rounds; r++)
        {
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < FramesPerRound; i++) frame();
            rounds[r] = watch.Elapsed.TotalMicroseconds / FramesPerRound;
        }
        Array.Sort(rounds);
        return rounds[Rounds / 2];
    }
}
