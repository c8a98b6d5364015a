using System.Diagnostics;

namespace Quillora.ContentBuilder;

/// <summary>Runs the build-time programs (espeak-ng, sox, ffmpeg) with argument lists, never through a shell.</summary>
public static class ExternalTool
{
    /// <summary>Runs a program to completion; fails with its error output when it exits with an error.</summary>
    public static void Run(string program, IEnumerable<string> arguments, byte[]? input = null)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            RedirectStandardInput = input is not null,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }
        // Tools print locale-dependent numbers and messages; keep them plain.
        info.Environment["LC_ALL"] = "C";
        using var process = StartOrExplain(info);
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        if (input is not null)
        {
            process.StandardInput.BaseStream.Write(input);
            process.StandardInput.Close();
        }
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException(
                $"{program} {string.Join(' ', info.ArgumentList)} exited with {process.ExitCode}: {error.Result.Trim()} {output.Result.Trim()}");
        }
    }

    /// <summary>Fails early, naming the missing programs, when one of them is not installed.</summary>
    public static void RequireInstalled(params string[] programs)
    {
        var missing = programs.Where(p => !IsOnPath(p)).ToList();
        if (missing.Count > 0)
        {
            throw new InvalidOperationException(
                $"the content builder needs {string.Join(", ", missing)} (Debian: apt-get install espeak-ng sox ffmpeg)");
        }
    }

    private static Process StartOrExplain(ProcessStartInfo info)
    {
        try
        {
            return Process.Start(info) ?? throw new InvalidOperationException($"{info.FileName} did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"{info.FileName} could not be started: {e.Message}", e);
        }
    }

    private static bool IsOnPath(string program)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        return path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, program)));
    }
}
