/*
 * Keeps switches, counters and stopwatches in static fields, so a value set anywhere holds
 * process-wide until changed.
 */
namespace Quillora.Platform.Tracking;

internal static class Probe
{
    public static bool OwnRansac;
    public static bool OwnRansacFit;
    public static int Iterations = 400;
    public static bool Debug;
    public static bool Polish = true;
    public static int PolishMode = 1;
    public static bool SharpnessSubset;
    public static readonly int[] Counts = new int[4];
    /// <summary>
    /// All eight start out stopped; each adds up time over repeated Start and Stop calls until
    /// Reset.
    /// </summary>
    public static readonly System.Diagnostics.Stopwatch[] Watches = Enumerable.Range(0, 8).Select(_ => new System.Diagnostics.Stopwatch()).ToArray();
}
