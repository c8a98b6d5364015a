namespace Quillora.Bench;

/// <summary>One named benchmark; it measures its figure and its baseline in the same run.</summary>
public interface IBenchmark
{
    /// <summary>The name given on the command line (engine, render, video, download, pack-load, tracking, lens, qr, app, app-window...).</summary>
    string Name { get; }

    void Run(BenchReport report);
}
