using System.Globalization;

namespace Quillora.Bench;

/// <summary>
/// Processor time of a process's threads from /proc (nanoseconds from schedstat, so short runs are measured well),
/// each thread by its name, and the process's peak resident memory. Linux only; elsewhere every figure is zero.
/// </summary>
internal static class ProcessTimes
{
    /// <summary>Nanoseconds on a processor per live thread id, with the thread's name.</summary>
    public static Dictionary<int, (string Name, long Nanoseconds)> Threads(int pid)
    {
        var result = new Dictionary<int, (string, long)>();
        var folder = $"/proc/{pid}/task";
        if (!Directory.Exists(folder)) return result;
        foreach (var task in Directory.GetDirectories(folder))
        {
            try
            {
                var tid = int.Parse(Path.GetFileName(task), CultureInfo.InvariantCulture);
                var name = File.ReadAllText(Path.Combine(task, "comm")).Trim();
                var ns = long.Parse(File.ReadAllText(Path.Combine(task, "schedstat")).Split(' ')[0], CultureInfo.InvariantCulture);
                result[tid] = (name, ns);
            }
            catch (IOException)
            {
                // The thread ended while it was read.
            }
        }
        return result;
    }

    /// <summary>Per thread, the time spent between two readings (threads born in between count from zero; ended ones are lost).</summary>
    public static List<(int Tid, string Name, double Milliseconds)> Between(
        Dictionary<int, (string Name, long Nanoseconds)> before, Dictionary<int, (string Name, long Nanoseconds)> after) =>
        after.Select(a => (a.Key, a.Value.Name, (a.Value.Nanoseconds - (before.TryGetValue(a.Key, out var b) ? b.Nanoseconds : 0)) / 1e6))
            .OrderByDescending(t => t.Item3).ToList();

    /// <summary>Processor time of the calling thread so far (schedstat), milliseconds; 0 where unknown.</summary>
    public static double ThreadMilliseconds()
    {
        const string path = "/proc/thread-self/schedstat";
        return File.Exists(path) ? long.Parse(File.ReadAllText(path).Split(' ')[0], CultureInfo.InvariantCulture) / 1e6 : 0;
    }

    /// <summary>Processor time of the whole process so far (ended threads included), milliseconds.</summary>
    public static double ProcessMilliseconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // Fields after the parenthesised name: utime and stime are the 14th and 15th of the line.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return ticks * 10.0;
    }

    /// <summary>Peak resident memory (VmHWM), megabytes, or 0 when unknown.</summary>
    public static double PeakResidentMegabytes(int pid) => StatusKilobytes(pid, "VmHWM:") / 1024.0;

    /// <summary>Resident memory now (VmRSS), megabytes, or 0 when unknown.</summary>
    public static double ResidentMegabytes(int pid) => StatusKilobytes(pid, "VmRSS:") / 1024.0;

    private static long StatusKilobytes(int pid, string field)
    {
        var path = $"/proc/{pid}/status";
        if (!File.Exists(path)) return 0;
        foreach (var line in File.ReadLines(path))
            if (line.StartsWith(field, StringComparison.Ordinal))
                return long.Parse(line[field.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        return 0;
    }

    /// <summary>Threads summed by name with digits dropped ("llvmpipe-3" counts as "llvmpipe-"), largest first.</summary>
    public static string Summary(IEnumerable<(int Tid, string Name, double Milliseconds)> threads, double seconds, int mainTid)
    {
        var groups = threads.GroupBy(t => t.Tid == mainTid ? "main" : new string(t.Name.Where(c => !char.IsDigit(c)).ToArray()))
            .Select(g => (Name: g.Key, Count: g.Count(), Ms: g.Sum(t => t.Milliseconds), Busy: g.Count(t => t.Milliseconds > 1)))
            .Where(g => g.Ms > 0.5).OrderByDescending(g => g.Ms);
        return string.Join(", ", groups.Select(g => FormattableString.Invariant($"{g.Name}×{g.Busy} {100 * g.Ms / 1000 / seconds:0.#} %")));
    }
}
