using System.Diagnostics;

namespace Quillora.Platform.Media;

/// <summary>
/// Runs a helper program found on PATH (the ffmpeg tools) with each argument passed as its own argument,
/// never through a shell, and collects its output.
/// </summary>
internal static class ExternalProgram
{
    /// <summary>The full path of an executable named <paramref name="name"/> on PATH, or null.</summary>
    public static string? Find(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, name);
            if (File.Exists(candidate) && (OperatingSystem.IsWindows() || (File.GetUnixFileMode(candidate) & UnixFileMode.UserExecute) != 0))
                return candidate;
        }
        return null;
    }

    private static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Runs the program to its end; returns its exit code, everything it wrote to stdout and its stderr text.</summary>
    public static (int ExitCode, byte[] Output, string Errors) Run(string program, IEnumerable<string> arguments, CancellationToken cancel = default)
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);

        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        process.StandardInput.Close();
        using var output = new MemoryStream();
        var copy = process.StandardOutput.BaseStream.CopyToAsync(output, cancel);
        var errors = process.StandardError.ReadToEndAsync(cancel);
        try
        {
            Task.WaitAll([copy, errors], cancel);
            // Both streams have ended, so the program is ending: a program that lingers this long after closing
            // them is stopped rather than waited for.
            if (!process.WaitForExit(ExitTimeout))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException($"{program} did not end {ExitTimeout.TotalSeconds:0} s after closing its output");
            }
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw;
        }
        return (process.ExitCode, output.ToArray(), errors.Result);
    }
}
