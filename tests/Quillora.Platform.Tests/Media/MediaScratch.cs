using System.Diagnostics;

namespace Quillora.Platform.Tests.Media;

/// <summary>A temporary folder for generated fixtures, removed with the test class; runs Debian's ffmpeg to fill it.</summary>
public sealed class MediaScratch : IDisposable
{
    public MediaScratch()
    {
        Folder = Path.Combine(Path.GetTempPath(), "quillora-media-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }

    public string PathOf(string name) => Path.Combine(Folder, name);

    /// <summary>Runs ffmpeg with the given arguments (output file last, inside the folder) and returns the output's path.</summary>
    public string Ffmpeg(string output, params string[] arguments)
    {
        var path = PathOf(output);
        Run("ffmpeg", ["-nostdin", "-hide_banner", "-v", "error", "-y", .. arguments, path]);
        return path;
    }

    /// <summary>Runs a program to its end and fails the test with its stderr when it exits non-zero.</summary>
    public static byte[] Run(string program, IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        using var output = new MemoryStream();
        var copy = process.StandardOutput.BaseStream.CopyToAsync(output);
        var errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        copy.Wait();
        Assert.True(process.ExitCode == 0, $"{program} {string.Join(' ', start.ArgumentList)} failed: {errors.Result}");
        return output.ToArray();
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
