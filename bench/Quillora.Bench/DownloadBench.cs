using System.Diagnostics;
using System.Globalization;
using Quillora.ContentServer;
using Quillora.Platform.Web;

namespace Quillora.Bench;

/// <summary>
/// Our client downloading a large file from our server against curl fetching the same file on loopback, and the
/// managed heap while our client downloads (it streams, so the heap must stay flat whatever the file size).
/// </summary>
public sealed class DownloadBench : IBenchmark
{
    /// <summary>Size of the test file: large enough that a buffered download would show in the heap.</summary>
    private const long FileBytes = 200L * 1024 * 1024;

    /// <summary>Runs per client, alternating; the median counts, as other work on the machine slows single runs either way.</summary>
    private const int Runs = 9;

    private const double Megabyte = 1024 * 1024;

    /// <summary>A memory-backed folder on Linux.</summary>
    private const string MemoryFolder = "/dev/shm";

    public string Name => "download";

    public void Run(BenchReport report)
    {
        // In memory where the system offers it: disk write-back of earlier runs would otherwise slow later ones at random.
        var scratch = Directory.Exists(MemoryFolder) ? MemoryFolder : Path.GetTempPath();
        var folder = Path.Combine(scratch, "quillora-bench-download-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        try
        {
            RunIn(folder, report).GetAwaiter().GetResult();
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task RunIn(string folder, BenchReport report)
    {
        var root = Directory.CreateDirectory(Path.Combine(folder, "root")).FullName;
        WriteRandomFile(Path.Combine(root, "big.bin"));
        await using var server = await ContentServerHost.StartAsync(new ContentServerOptions { Root = root });
        var address = new Uri(server.BaseAddress, "big.bin").AbsoluteUri;
        var target = Path.Combine(folder, "target.bin");
        using var web = new WebRequester();

        var (ours, curl) = await CompareAsync(web, address, target);
        report.Compare("throughput", ours, curl, "MB/s");

        // The same pair against a server in another process shows the client apart from sharing a process with its server.
        using (var nginx = NginxProcess.TryStart(root, folder))
        {
            if (nginx is null)
                report.Note("nginx not available; throughput-from-nginx skipped");
            else
            {
                var (oursNginx, curlNginx) = await CompareAsync(web, new Uri(nginx.Address, "big.bin").AbsoluteUri, target);
                report.Compare("throughput-from-nginx", oursNginx, curlNginx, "MB/s");
            }
        }

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var before = GC.GetTotalMemory(forceFullCollection: true);
        var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        long peak = before;
        using var sampling = new CancellationTokenSource();
        var sampler = Task.Run(() =>
        {
            while (!sampling.IsCancellationRequested)
            {
                peak = Math.Max(peak, GC.GetTotalMemory(forceFullCollection: false));
                Thread.Sleep(1);
            }
        });
        await OursAsync(web, address, target);
        sampling.Cancel();
        await sampler;
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        report.Compare("peak-managed-memory", peak / Megabyte, before / Megabyte, "MB");
        report.Figure("allocated-per-download", allocated / Megabyte, "MB");
        report.Note($"file {FileBytes / Megabyte:0} MB on loopback; median of {Runs} alternating runs each; baseline: curl -o FILE into the same folder ({folder}) in the same run; memory baseline: managed heap before the download");
    }

    /// <summary>Median throughput of our client and of curl over alternating runs, after one warm-up each.</summary>
    private static async Task<(double Ours, double Curl)> CompareAsync(WebRequester web, string address, string target)
    {
        await OursAsync(web, address, target);
        Curl(address, target);
        var ours = new List<double>();
        var curl = new List<double>();
        for (var i = 0; i < Runs; i++)
        {
            ours.Add(FileBytes / await OursAsync(web, address, target) / Megabyte);
            curl.Add(Curl(address, target) / Megabyte);
        }
        return (Median(ours), Median(curl));
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>Seconds our client takes to fetch the file into <paramref name="target"/>.</summary>
    private static async Task<double> OursAsync(WebRequester web, string address, string target)
    {
        File.Delete(target);
        var clock = Stopwatch.StartNew();
        var op = web.GetToFile(address, target);
        await op.Completion;
        var seconds = clock.Elapsed.TotalSeconds;
        if (op.Error != WebErrorKind.None || new FileInfo(target).Length != FileBytes)
            throw new InvalidOperationException("download failed: " + op.ErrorText);
        return seconds;
    }

    /// <summary>Bytes per second curl reports for the same file into the same folder.</summary>
    private static double Curl(string address, string target)
    {
        File.Delete(target);
        using var curl = Process.Start(new ProcessStartInfo("curl", ["-s", "-f", "-o", target, "-w", "%{speed_download}", address])
        {
            RedirectStandardOutput = true,
        }) ?? throw new InvalidOperationException("curl did not start");
        var output = curl.StandardOutput.ReadToEnd();
        curl.WaitForExit();
        if (curl.ExitCode != 0)
            throw new InvalidOperationException($"curl failed with {curl.ExitCode}");
        return double.Parse(output.Trim(), CultureInfo.InvariantCulture);
    }

    private static void WriteRandomFile(string path)
    {
        var random = new Random(42);
        var chunk = new byte[1 << 20];
        using var file = File.Create(path);
        for (long written = 0; written < FileBytes; written += chunk.Length)
        {
            random.NextBytes(chunk);
            file.Write(chunk);
        }
    }
}
