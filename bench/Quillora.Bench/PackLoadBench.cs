/*
 * Times loading one story pack from a local cache against a plain read of the same bytes. Run
 * generates the pack in a temporary folder and serves it from an in-process content server, and
 * Measure does the rest against that server. Fill must come first, since it downloads the pack and
 * yields the cached file paths that the decoding, checking and reading helpers work on.
 * LoadAndCopy and Phases instead take the delivery settings and go through a new engine and
 * delivery service on each call. The cache folder is the state they share, so later rounds find
 * the pack already there.
 */
using System.Diagnostics;
using Quillora.ContentBuilder;
using Quillora.ContentBuilder.Library;
using Quillora.ContentServer;
using Quillora.Platform.Delivery;
using Quillora.Platform.Engine;
using Quillora.Platform.Engine.SceneData;
using Quillora.Stories;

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
    /// An odd count gives Median a true middle value: index 7 of 15 sorted times, with seven on
    /// either side.
    /// </summary>
    private const int Rounds = 15;

    /// <summary>
    /// Names the pack throughout: the assets generated, the download requested and the objects
    /// loaded must agree on it.
    /// </summary>
    private const string Label = "Lion";

    public string Name => "pack-load";

    /// <summary>
    /// Builds the library in a fixed order, assets, then packs, then catalogue, before the server
    /// starts on it. The nested finally blocks stop the server before its folder is deleted, also
    /// when measuring throws.
    /// </summary>
    public void Run(BenchReport report)
    {
        var folder = Directory.CreateTempSubdirectory("quillora-pack-bench-");
        try
        {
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
            // The cache sits beside the library inside the temporary folder, so Run's recursive
            // delete removes both and each run starts with an empty cache.
            var folder = Path.GetDirectoryName(server.Root)!;
            var cache = Path.Combine(folder, "cache");
            var settings = new ContentDeliverySettings { ServerAddress = server.BaseAddress, CacheFolder = cache };

            // Fill the cache once; every measured round then loads from the device cache only.
            var files = Fill(settings);
            // Where the time goes: each decoder alone on one thread, first use (JIT included) and warm.
            var cold = DecodeTimes(files);
            // The same call again over the same files; only the order makes the first result cold,
            // so nothing may decode these files in this process before it.
            var warm = DecodeTimes(files);
            // Runs after both decode timings because it decodes everything itself and would
            // otherwise warm up the cold figure. It throws on a mismatch, so no figures are
            // reported in that case.
            var decodedBytes = CheckDeferredDecoding(files);
            var checks = CheckTimes(files);
            var phases = new Dictionary<string, List<double>>(StringComparer.Ordinal);
            var load = new List<double>();
            var decoded = new List<double>();
            var read = new List<double>();
            for (var i = 0; i < WarmUp + Rounds; i++)
            {
                // The load, the plain read and the phases are taken in turn within each round, so
                // a slow spell of the machine touches all three rather than one series.
                var (l, d) = LoadAndCopy(settings);
                var r = ReadBytes(files);
                var p = Phases(settings);
                if (i < WarmUp) continue;
                // Gets the list for this phase name or adds it on first sight, so the phase names
                // come from Phases alone.
                foreach (var (name, ms) in p)
                    (phases.TryGetValue(name, out var list) ? list : phases[name] = new List<double>()).Add(ms);
                load.Add(l);
                decoded.Add(d);
                read.Add(r);
            }
            report.Note($"{files.Count} files, {files.Sum(f => new FileInfo(f).Length) / 1048576.0:0.0} MB; median of {Rounds} rounds after {WarmUp} warm-up rounds");
            report.Note("decoding alone, one thread, first use: " + Describe(cold));
            report.Note("decoding alone, one thread, warm: " + Describe(warm));
            report.Note("the pack loaders alone (textures and clips checked, not decoded), one thread, warm: " + Describe(checks));
            report.Note(FormattableString.Invariant($"checked: every deferred texture and streamed clip of the pack decodes to the same pixels and samples as a whole decode; decoded they hold {decodedBytes / 1048576.0:0.0} MB"));
            report.Note("phases of one load, median of the rounds: " + string.Join(", ", phases.Select(p => FormattableString.Invariant($"{p.Key} {Median(p.Value):0.0} ms"))));
            report.Compare("load", Median(load), Median(read), "ms");
            report.Compare("load-and-decode-all", Median(decoded), Median(read), "ms");
        }
    }

    /// <summary>Per file extension: milliseconds of each file through its decoder alone, on this thread.</summary>
    private static Dictionary<string, List<(string File, double Ms)>> DecodeTimes(IReadOnlyList<string> files)
    {
        // Extensions are compared exactly as written, in lower case; a file with any other
        // extension is skipped and appears in no total.
        var times = new Dictionary<string, List<(string, double)>>(StringComparer.Ordinal);
        foreach (var f in files)
        {
            var kind = Path.GetExtension(f);
            var c = Stopwatch.StartNew();
            if (kind == ".ogg") Platform.Media.AudioDecoder.Load(f);
            else if (kind is ".png" or ".jpg") Platform.Media.ImageDecoder.Load(f);
            else if (kind == ".glb") Platform.Media.ModelLoader.Load(f);
            else continue;
            if (!times.TryGetValue(kind, out var list)) times[kind] = list = new List<(string, double)>();
            list.Add((Path.GetFileName(f), c.Elapsed.TotalMilliseconds));
        }
        return times;
    }

    /// <summary>Per file extension: milliseconds of each file through the pack's own loader, on this thread.</summary>
    private static Dictionary<string, List<(string File, double Ms)>> CheckTimes(IReadOnlyList<string> files)
    {
        // Registered once, outside the per-file clock, so the times hold only the loader calls.
        var loaders = StandardAssetLoaders.RegisterAll(new AssetLoaders());
        var times = new Dictionary<string, List<(string, double)>>(StringComparer.Ordinal);
        foreach (var f in files)
        {
            var kind = Path.GetExtension(f);
            var type = kind switch { ".ogg" => "audio", ".png" or ".jpg" => "texture", ".glb" => "model", _ => null };
            if (type is null) continue;
            var c = Stopwatch.StartNew();
            // The callback throws if a loader invokes it, so a file whose loading needed it would
            // end the run instead of adding a misleading time.
            loaders.Load(type, new AssetLoadContext(Label, Path.GetFileName(f), f, (_, _) => throw new InvalidOperationException()));
            if (!times.TryGetValue(kind, out var list)) times[kind] = list = new List<(string, double)>();
            list.Add((Path.GetFileName(f), c.Elapsed.TotalMilliseconds));
        }
        return times;
    }

    /// <summary>Refuses to report figures for deferred decoding that would give other pixels or samples than decoding at once.</summary>
    private static long CheckDeferredDecoding(IReadOnlyList<string> files)
    {
        var loaders = StandardAssetLoaders.RegisterAll(new AssetLoaders());
        long bytes = 0;
        foreach (var f in files)
        {
            var kind = Path.GetExtension(f);
            var context = new AssetLoadContext(Label, "check", f, (_, _) => throw new InvalidOperationException());
            // Reading Data or Pixels is what makes the deferred asset decode; the result is
            // compared with a direct decode. SequenceEqual also fails on differing lengths. Models
            // have no deferred form to compare here and pass.
            var same = kind switch
            {
                ".ogg" => ((Platform.Audio.AudioClip)loaders.Load("audio", context)).Data.Samples.AsSpan().SequenceEqual(Platform.Media.AudioDecoder.Load(f).Samples),
                ".png" or ".jpg" => ((Platform.Rendering.Texture2D)loaders.Load("texture", context)).Pixels.Rgba.AsSpan().SequenceEqual(Platform.Media.ImageDecoder.Load(f).Rgba),
                _ => true,
            };
            if (!same) throw new InvalidOperationException($"{f}: deferred decoding differs from a whole decode");
            // Counts decoded size, not file size: four bytes per audio sample, so 48,000 samples
            // add 192,000, while the image array's length is added as it is.
            bytes += kind switch { ".ogg" => Platform.Media.AudioDecoder.Load(f).Samples.Length * 4L, ".png" or ".jpg" => Platform.Media.ImageDecoder.Load(f).Rgba.Length, _ => 0 };
        }
        return bytes;
    }

    private static string Describe(Dictionary<string, List<(string File, double Ms)>> times) =>
        string.Join(", ", times.Select(t =>
        {
            // MaxBy always has an entry to return, because a list is only created when a time is
            // about to be added to it.
            var slowest = t.Value.MaxBy(v => v.Ms);
            return FormattableString.Invariant($"{t.Key} {t.Value.Count} files {t.Value.Sum(v => v.Ms):0} ms (slowest {slowest.File} {slowest.Ms:0.0} ms)");
        }));

    private static List<string> Fill(ContentDeliverySettings settings)
    {
        using var engine = new GameEngine(new EngineLog { WriteToConsole = false });
        var service = new ContentDeliveryService(settings);
        var init = service.Initialize();
        init.Task.GetAwaiter().GetResult();
        var download = service.DownloadDependencies(Label);
        download.Task.GetAwaiter().GetResult();
        // A finished task is not taken as success; the status decides, so a failed download stops
        // the benchmark before any path is used.
        if (download.Status != DeliveryStatus.Succeeded) throw new InvalidOperationException($"the pack did not download: {download.OperationException?.Message}");
        return service.GetPackFiles(Label).Select(f => service.GetVerifiedPath(Label, f.Name)).ToList();
    }

    /// <summary>
    /// Milliseconds from asking a fresh library for the label's objects to the copies standing in the scene; then to
    /// every texture's pixels and every clip's samples being decoded (what a load did eagerly before decoding was deferred).
    /// </summary>
    private static (double Load, double Decoded) LoadAndCopy(ContentDeliverySettings settings)
    {
        // The engine and its type registration are set up before the clock starts; the delivery
        // service and library are created after it and count towards the load.
        using var engine = new GameEngine(new EngineLog { WriteToConsole = false });
        engine.Registry.RegisterAssembly(typeof(ContesManagerLion).Assembly);
        var clock = Stopwatch.StartNew();
        var service = new ContentDeliveryService(settings);
        var library = new ContentLibrary(engine, service);
        StandardAssetLoaders.RegisterAll(library.Loaders);
        var op = Finish(engine, library.LoadAllObjects(Label));
        foreach (var template in op.Result!) engine.CopyObject(template);
        var load = clock.Elapsed.TotalMilliseconds;

        // Only valid after the load above has finished, since it fetches the pack that load read.
        var pack = library.PackIfRead(Label)!;
        // Decoding is spread over several threads, so this figure can be well below the sum of the
        // single-thread decode times.
        Parallel.ForEach(pack.Manifest.Assets, a =>
        {
            var asset = pack.Load(a.Key);
            // Touching the property triggers the decode, and KeepAlive keeps the otherwise unused
            // read from being optimised away.
            if (asset is Platform.Rendering.Texture2D texture) GC.KeepAlive(texture.Pixels);
            else if (asset is Platform.Audio.AudioClip clip) GC.KeepAlive(clip.Data);
        });
        // The clock was never stopped, so the second value includes the first: a 40 ms load
        // followed by 160 ms of decoding returns 40 and 200.
        return (load, clock.Elapsed.TotalMilliseconds);
    }

    /// <summary>The steps of a load one after the other on this thread: catalogue and cache check, pack read, templates, copies.</summary>
    private static List<(string, double)> Phases(ContentDeliverySettings settings)
    {
        using var engine = new GameEngine(new EngineLog { WriteToConsole = false });
        engine.Registry.RegisterAssembly(typeof(ContesManagerLion).Assembly);
        var clock = Stopwatch.StartNew();
        using var service = new ContentDeliveryService(settings);
        service.Initialize().Task.GetAwaiter().GetResult();
        var download = service.DownloadDependencies(Label);
        download.Task.GetAwaiter().GetResult();
        var files = service.GetPackFiles(Label).ToDictionary(f => f.Name, f => service.GetVerifiedPath(Label, f.Name), StringComparer.Ordinal);
        var verified = clock.Elapsed.TotalMilliseconds;
        var pack = LoadedPack.Read(Label, files, engine.Registry, StandardAssetLoaders.RegisterAll(new AssetLoaders()));
        var read = clock.Elapsed.TotalMilliseconds;
        var templates = SceneBuilder.Build(engine, pack.Objects, pack.Source, pack, attach: false);
        var built = clock.Elapsed.TotalMilliseconds;
        foreach (var t in templates) engine.CopyObject(t);
        var copied = clock.Elapsed.TotalMilliseconds;
        // Waits for the pack's background decoding after the last clock reading, so the wait is in
        // no phase, yet the work cannot run on into the next round or outlive the engine.
        pack.DecodedAhead.GetAwaiter().GetResult();
        // The readings are cumulative, so each phase is the difference from the one before: 5, 30,
        // 42 and 50 ms become 5, 25, 12 and 8.
        return [("catalogue and cache check", verified), ("pack read (assets checked)", read - verified), ("templates built", built - read), ("copies", copied - built)];
    }

    /// <summary>
    /// Drives the engine on the calling thread until the operation reports done. Steps of zero
    /// seconds let pending work progress without advancing scene time. Only a DeliveryOperation has
    /// its status checked; other operations are returned once done.
    /// </summary>
    private static T Finish<T>(GameEngine engine, T op) where T : IPendingOperation
    {
        while (!op.IsDone)
        {
            engine.Step(0);
            Thread.Yield();
        }
        if (op is DeliveryOperation { Status: not DeliveryStatus.Succeeded } failed)
            throw new InvalidOperationException($"the pack did not load: {failed.OperationException?.Message}");
        return op;
    }

    /// <summary>
    /// Reads the files one by one on this thread; the summed length is kept alive only so that the
    /// reads have a used result.
    /// </summary>
    private static double ReadBytes(IReadOnlyList<string> files)
    {
        var clock = Stopwatch.StartNew();
        long total = 0;
        foreach (var f in files) total += File.ReadAllBytes(f).Length;
        GC.KeepAlive(total);
        return clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Sorts a copy, leaving the caller's list in round order. An even count would give the upper
    /// of the two middle values, and an empty list throws.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
