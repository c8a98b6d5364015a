/*
 * Runs the server as a separate dotnet process and judges it from outside by its output streams
 * and exit code. The expected codes are 0 for help, version and a clean stop, 1 for a start that
 * fails and 2 for a bad command line. The serving test reads standard output line by line, so the
 * banner must come first and the request log line next.
 */
using System.Diagnostics;
using Quillora.ContentServer.Tests.Support;

namespace Quillora.ContentServer.Tests;

public sealed class StandaloneServerTests
{
    [Fact]
    public async Task TheStandaloneServerServesItsRootAndStopsOnATerminationSignal()
    {
        using var root = new TempFolder();
        File.WriteAllText(root.Combine("a.txt"), "standalone");
        // The server assembly is itself the program, so its path can be handed to dotnet.
        var program = typeof(ContentServerHost).Assembly.Location;
        // Port 0 leaves the choice of port to the system, which avoids clashes; the real one is
        // learned from the banner.
        using var process = Process.Start(new ProcessStartInfo("dotnet", [program, "--root", root.Path, "--urls", "http://127.0.0.1:0", "--rate-limit", "1000000"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        try
        {
            // Reading this line also serves as the wait for startup, since the request below needs
            // a listening server.
            var banner = await process.StandardOutput.ReadLineAsync(TestContext.Current.CancellationToken) ?? "";
            Assert.StartsWith("content server on http://127.0.0.1:", banner);
            var address = new Uri(banner.Split(' ')[3]);

            using var http = new HttpClient();
            Assert.Equal("standalone", await http.GetStringAsync(new Uri(address, "a.txt"), TestContext.Current.CancellationToken));
            Assert.Equal("GET /a.txt 200", await process.StandardOutput.ReadLineAsync(TestContext.Current.CancellationToken));

            // SIGTERM is sent through the kill command because Process.Kill would end the process
            // by force, without a chance to shut down cleanly.
            Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
            // A server that ignores the signal fails the test after 30 seconds instead of hanging
            // it.
            await process.WaitForExitAsync(new CancellationTokenSource(TimeSpan.FromSeconds(30)).Token);
            Assert.Equal(0, process.ExitCode);
        }
        finally
        {
            // Keeps a failed assertion from leaving the server process running.
            if (!process.HasExited)
                process.Kill();
        }
    }

    /// <summary>
    /// The rows are no arguments at all, an option without its value, an unknown option, and a rate
    /// limit that is not a number.
    /// </summary>
    [Theory]
    [InlineData]
    [InlineData("--root")]
    [InlineData("--unknown", "x")]
    [InlineData("--root", "/tmp", "--rate-limit", "fast")]
    public async Task BadCommandLinesEndWithUsage(params string[] args)
    {
        var program = typeof(ContentServerHost).Assembly.Location;
        using var process = Process.Start(new ProcessStartInfo("dotnet", [program, .. args]) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        // Reads to the end of the stream before waiting for exit, as a process blocked on a full
        // pipe would never exit.
        var error = await process.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        await process.WaitForExitAsync(TestContext.Current.CancellationToken);

        Assert.Equal(2, process.ExitCode);
        Assert.Contains("usage: --root", error);
    }

    [Theory]
    [InlineData("--help", "usage: --root")]
    [InlineData("--version", "Quillora content server 0.")]
    public async Task HelpAndVersionAnswerOnStandardOutput(string option, string expected)
    {
        var program = typeof(ContentServerHost).Assembly.Location;
        using var process = Process.Start(new ProcessStartInfo("dotnet", [program, option]) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        var output = await process.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        await process.WaitForExitAsync(TestContext.Current.CancellationToken);

        Assert.Equal(0, process.ExitCode);
        Assert.StartsWith(expected, output);
    }

    [Fact]
    public async Task AMissingRootIsReportedWithoutATrace()
    {
        var program = typeof(ContentServerHost).Assembly.Location;
        using var process = Process.Start(new ProcessStartInfo("dotnet", [program, "--root", "/no/such/folder"]) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        var error = await process.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        await process.WaitForExitAsync(TestContext.Current.CancellationToken);

        Assert.Equal(1, process.ExitCode);
        Assert.StartsWith("cannot start the content server: ", error);
        // Stack trace lines in .NET begin with " at ", so its absence means that only the message
        // was printed.
        Assert.DoesNotContain(" at ", error);
    }
}
