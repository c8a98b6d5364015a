using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quillora.Desktop;

/// <summary>
/// Holds the window's loop to a steady frame rate by sleeping until each frame is due.
/// </summary>
/// <remarks>
/// Raylib's own limiter sleeps for most of the wait and spins through the last twentieth of it to be punctual: in
/// the quiet menu that spinning was a third of the main thread's time, all of it spent on reading the clock. On Linux
/// the kernel wakes an absolute-time sleep within tens of microseconds of its deadline, so nothing needs to spin;
/// elsewhere raylib's limiter stays. A frame that ran late starts the count again from its end rather than hurrying
/// the next ones to catch up, as raylib's limiter does.
/// </remarks>
internal sealed partial class FramePacer
{
    private const int ClockMonotonic = 1, AbsoluteTime = 1, Interrupted = 4;
    private const long NanosecondsPerSecond = 1_000_000_000;

    private readonly long _period;
    private long _due;

    private FramePacer(int framesPerSecond) => _period = NanosecondsPerSecond / framesPerSecond;

    /// <summary>
    /// The pacer for <paramref name="framesPerSecond"/>, or null where raylib's limiter does the pacing (it is set
    /// here in that case).
    /// </summary>
    public static FramePacer? Start(int framesPerSecond)
    {
        if (!OperatingSystem.IsLinux())
        {
            Raylib.SetTargetFPS(framesPerSecond);
            return null;
        }
        Raylib.SetTargetFPS(0);
        var pacer = new FramePacer(framesPerSecond);
        pacer._due = Now() + pacer._period;
        return pacer;
    }

    /// <summary>Called after each frame is presented: returns when the next one is due.</summary>
    public void WaitForNextFrame()
    {
        var now = Now();
        if (now >= _due)
        {
            _due = now + _period;
            return;
        }
        var due = new TimeSpec { Seconds = _due / NanosecondsPerSecond, Nanoseconds = _due % NanosecondsPerSecond };
        while (ClockNanosleep(ClockMonotonic, AbsoluteTime, in due, IntPtr.Zero) == Interrupted)
        {
            // A signal woke the thread early; the deadline is absolute, so the same sleep resumes.
        }
        _due += _period;
    }

    private static long Now()
    {
        ClockGetTime(ClockMonotonic, out var t);
        return t.Seconds * NanosecondsPerSecond + t.Nanoseconds;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    // Returns the error number itself (not -1 and errno), as the absolute form of the sleep does.
    [LibraryImport("libc", EntryPoint = "clock_nanosleep")]
    private static partial int ClockNanosleep(int clock, int flags, in TimeSpec request, IntPtr remaining);
}
