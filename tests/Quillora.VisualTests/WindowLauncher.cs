using System.Diagnostics;

namespace Quillora.VisualTests;

/// <summary>The one way the window tests start a program in a window: under xvfb-run on a virtual screen of its own.</summary>
internal static class WindowLauncher
{
    /// <summary>Longest real time a window run may take by default (a few seconds of script plus start-up).</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromMinutes(2);

    /// <summary>The desktop app built beside the tests.</summary>
    public static string DesktopApp => Path.Combine(AppContext.BaseDirectory, "Quillora.Desktop.dll");

    /// <summary>This assembly, whose Main doubles as a small window host (<see cref="HostProgram"/>).</summary>
    public static string TestHost => Path.Combine(AppContext.BaseDirectory, "Quillora.VisualTests.dll");

    /// <summary>What a run left: exit code (null when it was stopped at its time-out), standard output and error.</summary>
    public sealed record Result(int? ExitCode, string Output, string Errors)
    {
        public bool TimedOut => ExitCode is null;
    }

    /// <summary>
    /// Runs <c>dotnet PROGRAM ARGUMENTS</c> under xvfb-run on a screen of <paramref name="screen"/> (WxHxDEPTH), from
    /// the repository root unless told otherwise; a run past <paramref name="timeout"/> is stopped with its children.
    /// </summary>
    public static Result Launch(string program, IEnumerable<string> arguments, TimeSpan? timeout = null, string screen = "1280x720x24", string? workingDirectory = null)
    {
        var start = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? VisualHost.RepositoryRoot(),
        };
        foreach (var a in new[] { "-a", "-s", $"-screen 0 {screen}", "dotnet", program }.Concat(arguments))
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout ?? DefaultTimeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return new Result(null, output.Result, errors.Result);
        }
        return new Result(process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>Like <see cref="Launch"/>, failing the test unless the program ended by itself with exit code 0; returns its output.</summary>
    public static string Run(string program, IEnumerable<string> arguments, TimeSpan? timeout = null, string screen = "1280x720x24", string? workingDirectory = null)
    {
        var result = Launch(program, arguments, timeout, screen, workingDirectory);
        Assert.False(result.TimedOut, $"{Path.GetFileNameWithoutExtension(program)} did not end within {(timeout ?? DefaultTimeout).TotalSeconds:0} s: {result.Output}");
        Assert.True(result.ExitCode == 0, $"{Path.GetFileNameWithoutExtension(program)} failed ({result.ExitCode}): {result.Output} {result.Errors}");
        return result.Output;
    }
}
