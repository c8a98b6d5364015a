/*
 * Builds a pack library for one label in a temporary folder, serves it from a local content server
 * and times how long a fresh library takes to load it. Run owns the folder and the server and
 * tears them down in reverse order. Measure calls Fill once to download the pack, then alternates
 * LoadAndCopy with ReadBytes, so both medians come from the same stretch of machine time. Fill has
 * to finish first: its paths are what ReadBytes reads, and the shared settings point LoadAndCopy
 * at the same cache folder.
 */
using System.Diagnostics;
using Quillora.ContentBuilder;
using Quillora.ContentBuilder.Library;
using Quillora.ContentServer;
using Quillora.Platform.Delivery;
using Quillora.Platform.Engine;

namespace Quillora.Bench;

/// <summary>
/// pack-load: a cached six-page story pack (the builder's Lion book) read, decoded and built into object templates
/// by a fresh content library, then copied into the scene as a story loader does. Baseline, same run: reading the
/// same files' bytes from the cache without decoding or building anything.
/// </summary>
public sealed class PackLoadBench : IBenchmark
{
    // Warm-up rounds before measuring (JIT, file cache), then measured rounds; the median is reported.
    private const int WarmUp = 3;
    /// <summary>
    /// An odd count gives Median a true middle: 15 / 2 = 7, with seven values on each side.
    /// </summary>
    private const int Rounds = 15;

    private const string Label = "Lion";

    public string Name => "pack-load";

    public void Run(BenchReport report)
    {
        var folder = Directory.CreateTempSubdirectory("quillora-pack-bench-");
        try
        {
            // The library sits one level below the temporary folder, which leaves room beside it
            // for the cache that Measure adds.
            var root = Path.Combine(folder.FullName, "library");
            AssetGenerator.GenerateAll(root, new AssetOptions { Labels = [Label] });
            PackAssembler.AssembleAll(root);
            PackAssembler.WriteCatalogue(root);
            var server = ContentServerHost.StartAsync(new ContentServerOptions { Root = root }).GetAwaiter().GetResult();
            try
            {
                Measure(report, server);
            }
            finally
            {
                // The server must be gone before the outer block deletes the folder it serves
                // from.
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    private static void Measure(BenchReport report, ContentServerHost server)
    {
        {
            // Placing the cache next to the served library, not in it, means Run's recursive
            // delete removes both.
            var folder = Path.GetDirectoryName(server.Root)!;
            var cache = Path.Combine(folder, "cache");
            var settings = new ContentDeliverySettings { ServerAddress = server.BaseAddress, CacheFolder = cache };

            // Fill the cache once; every measured round then loads from the device cache only.
            var files = Fill(settings);
            var decodeNotes = new List<string>();
            // Runs before the rounds, so each figure includes the decoder's first-use cost. Json
            // files match no branch and are left out of the note.
            foreach (var kind in files.GroupBy(f => Path.GetExtension(f)))
                {
                    var c = Stopwatch.StartNew();
                    foreach (var f in kind)
                    {
                        if (kind.Key == ".ogg") Platform.Media.AudioDecoder.Load(f);
                        else if (kind.Key is ".png" or ".jpg") Platform.Media.ImageDecoder.Load(f);
                        else if (kind.Key == ".glb") Platform.Media.ModelLoader.Load(f);
                    }
                    if (kind.Key != ".json") decodeNotes.Add($"{kind.Key} {kind.Count()} files {c.Elapsed.TotalMilliseconds:0} ms");
                }
            var load = new List<double>();
            var read = new List<double>();
            for (var i = 0; i < WarmUp + Rounds; i++)
            {
                // Both measurements also run in the warm-up rounds; only their results are
                // dropped, so 18 rounds run and 15 are kept.
                var l = LoadAndCopy(settings);
                var r = ReadBytes(files);
                if (i < WarmUp) continue;
                load.Add(l);
                read.Add(r);
            }
            report.Note($"{files.Count} files, {files.Sum(f => new FileInfo(f).Length) / 1048576.0:0.0} MB; median of {Rounds} rounds after {WarmUp} warm-up rounds");
            report.Note("decoding alone, one thread, first use: " + string.Join(", ", decodeNotes));
            report.Compare("load", Median(load), Median(read), "ms");
        }
    }

    private static List<string> Fill(ContentDeliverySettings settings)
    {
        using var engine = new GameEngine(new EngineLog { WriteToConsole = false });
        var service = new ContentDeliveryService(settings);
        var init = service.Initialize();
        init.Task.GetAwaiter().GetResult();
        var download = service.DownloadDependencies(Label);
        download.Task.GetAwaiter().GetResult();
        if (download.Status != DeliveryStatus.Succeeded) throw new InvalidOperationException($"the pack did not download: {download.OperationException?.Message}");
        // ToList resolves the paths here, which keeps the lookup out of the time ReadBytes
        // measures.
        return service.GetPackFiles(Label).Select(f => service.GetVerifiedPath(Label, f.Name)).ToList();
    }

    /// <summary>Milliseconds from asking a fresh library for the label's objects to the copies standing in the scene.</summary>
    private static double LoadAndCopy(ContentDeliverySettings settings)
    {
        using var engine = new GameEngine(new EngineLog { WriteToConsole = false });
        engine.Registry.RegisterAssembly(typeof(ContesManagerLion).Assembly);
        // Creating the engine and registering the assembly stay outside the time; creating the
        // service, the library and its loaders counts.
        var clock = Stopwatch.StartNew();
        var service = new ContentDeliveryService(settings);
        var library = new ContentLibrary(engine, service);
        StandardAssetLoaders.RegisterAll(library.Loaders);
        var op = library.LoadAllObjects(Label);
        // This thread drives the load by stepping the engine with zero elapsed time, and yields so
        // that other threads can run between steps.
        while (!op.IsDone)
        {
            engine.Step(0);
            Thread.Yield();
        }
        if (op.Status != DeliveryStatus.Succeeded) throw new InvalidOperationException($"the pack did not load: {op.OperationException?.Message}");
        foreach (var template in op.Result!) engine.CopyObject(template);
        return clock.Elapsed.TotalMilliseconds;
    }

    private static double ReadBytes(IReadOnlyList<string> files)
    {
        var clock = Stopwatch.StartNew();
        long total = 0;
        foreach (var f in files) total += File.ReadAllBytes(f).Length;
        // Uses the sum, so the reads have a result that counts as needed.
        GC.KeepAlive(total);
        return clock.Elapsed.TotalMilliseconds;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
