using System.Runtime.InteropServices;

namespace Quillora.Desktop;

/// <summary>
/// Tunes the C library's allocator before the app's threads allocate. Picture decodes, OpenCV and the software GL
/// ask for blocks of megabytes from many threads, and glibc gives each thread that meets a busy heap an arena of its
/// own, up to eight per core; what such a thread frees stays in its arena, fragmented, for the process's life. Two
/// arenas shared by all threads keep the freed blocks where the next allocation finds them. Elsewhere than glibc
/// nothing is changed.
/// </summary>
internal static partial class NativeHeap
{
    /// <summary>Arenas threads share; the main heap is one of them.</summary>
    private const int Arenas = 2;

    // mallopt's parameter number (malloc.h).
    private const int ArenaMax = -8;

    public static void Configure()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = SetOption(ArenaMax, Arenas);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl has no mallopt): its own defaults stay.
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int SetOption(int parameter, int value);
}
