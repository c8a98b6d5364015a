/*
 * Feeds randomly mutated packs to the content loader and counts how each ended. Run, in the parent
 * process, starts RunWorker batch by batch and tallies the text lines it returns; the child enters
 * at Worker, where Mutator writes the packs, a server offers them and LoadAll drives them through
 * one engine. After a pack, Canary and two folder checks look for traces outside the cache. The
 * pack index ties the halves together: it seeds the mutations and tells Run which pack to blame
 * when a worker dies, so lines must leave the worker in index order, one per finished pack.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Text;
using System.Text.Json.Nodes;
using Quillora.Content;
using Quillora.ContentServer;
using Quillora.Platform.Delivery;
using Quillora.Platform.Device;
using Quillora.Platform.Engine;
using Quillora.Platform.Engine.SceneData;
using Quillora.Platform.Media;

namespace Quillora.Bench;

/// <summary>
/// fuzz-packs N [SEED]: N small packs, each mutated at random as a hostile server would (private and app-only
/// fields, paths and addresses aimed at canary files and a canary listener, asset circles, huge counts, deep nesting,
/// damaged bytes, wrong checksums), served for real and loaded, built, copied into the scene and run for a few frames.
/// Worker processes do the loading, so a crash of the app's code is counted instead of ending the run. Figures:
/// crashes (the worker died), hangs (a pack took over 5 s, or the worker fell silent), escapes (a canary file outside
/// the cache was read or written, the canary listener was called, or a file appeared in the data folder outside the cache).
/// </summary>
public sealed class FuzzPacksBench : IBenchmark
{
    /// <summary>The hidden command a worker process is started with.</summary>
    public const string WorkerCommand = "fuzz-packs-worker";

    /// <summary>Packs when no count is given (as in "all").</summary>
    private const int DefaultPacks = 200;

    /// <summary>Packs one worker serves and loads; a fresh process, server and cache for each batch.</summary>
    private const int PacksPerWorker = 250;

    /// <summary>One pack may take this long from the load request to its last frame before it counts as a hang.</summary>
    private static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(5);

    /// <summary>A worker that prints nothing for this long is stuck: it is ended and the pack it was on counts as a hang.</summary>
    private static readonly TimeSpan SilenceLimit = TimeSpan.FromSeconds(60);

    public string Name => "fuzz-packs";

    /// <summary>The words after the name on the command line: the pack count and the seed.</summary>
    public string[] Arguments { get; set; } = [];

    /// <summary>
    /// Folds the lines of successive workers into counts by outcome. No pack is loaded in this
    /// process, so a pack that kills its loader costs one worker, and the next one starts after it.
    /// </summary>
    public void Run(BenchReport report)
    {
        // A missing, unreadable, zero or negative count falls back to the default: the words "0 7"
        // give 200 packs with seed 7.
        var packs = Arguments.Length > 0 && int.TryParse(Arguments[0], CultureInfo.InvariantCulture, out var n) && n > 0 ? n : DefaultPacks;
        // Zero and negative seeds are accepted. The notes repeat the seed, because seed and index
        // together select a pack's mutations.
        var seed = Arguments.Length > 1 && int.TryParse(Arguments[1], CultureInfo.InvariantCulture, out var s) ? s : 1;
        var tally = new Dictionary<string, int>(StringComparer.Ordinal);
        var reasons = new Dictionary<string, int>(StringComparer.Ordinal);
        var escapes = new Dictionary<string, int>(StringComparer.Ordinal);
        var notable = new List<string>();
        var slowest = 0.0;
        var clock = Stopwatch.StartNew();
        var next = 0;
        // `next` is the first pack not yet accounted for. Without deaths 600 packs run as 250, 250
        // and 100; if the first worker dies on pack 100, the second covers 101 to 350.
        while (next < packs)
        {
            var count = Math.Min(PacksPerWorker, packs - next);
            var lines = RunWorker(seed, next, count, out var ended);
            // One past the last pack reported. It stays at `next` if the worker printed nothing,
            // so the first pack of the batch is then the one blamed.
            var done = next;
            foreach (var line in lines)
            {
                // "pack INDEX OUTCOME MILLISECONDS REASON..."
                var parts = line.Split(' ', 5);
                // Splitting into five at most keeps the spaces inside the reason. Other text on
                // the worker's standard output is skipped here.
                if (parts.Length < 4 || parts[0] != "pack") continue;
                var index = int.Parse(parts[1], CultureInfo.InvariantCulture);
                var outcome = parts[2];
                slowest = Math.Max(slowest, double.Parse(parts[3], CultureInfo.InvariantCulture));
                tally[outcome] = tally.GetValueOrDefault(outcome) + 1;
                var reason = parts.Length > 4 ? parts[4] : "";
                // A refusal is an ordinary answer to a hostile pack, so it is only grouped by
                // kind. Hangs, crashes and escapes are noted one by one, up to 20, while the tally
                // goes on counting beyond that.
                if (outcome == "refused") reasons[Kind(reason)] = reasons.GetValueOrDefault(Kind(reason)) + 1;
                else if (outcome != "loaded" && notable.Count < 20) notable.Add($"pack {index} (seed {seed}): {outcome} {reason}");
                if (outcome == "escape")
                {
                    // LoadAll appends what the pack did otherwise after " (after:". Cutting that
                    // off lets equal escapes group together whatever the load's own outcome was.
                    var what = Kind(reason.Split(" (after:")[0]);
                    escapes[what] = escapes.GetValueOrDefault(what) + 1;
                }
                done = index + 1;
            }
            // With a batch of 0 to 249 whose last line is for pack 41, `done` is 42; a nonzero
            // exit code then makes pack 42 a crash and moves `done` to 43. A worker that fails
            // after reporting its whole batch adds no crash, as no pack is left to blame.
            if (done < next + count && ended != "finished")
            {
                // The worker died or was ended on the pack after the last one it reported.
                var outcome = ended == "silent" ? "hang" : "crash";
                tally[outcome] = tally.GetValueOrDefault(outcome) + 1;
                if (notable.Count < 20) notable.Add($"pack {done} (seed {seed}): {outcome} (worker {ended})");
                done++;
            }
            // The `next + 1` guarantees progress: a worker that ends normally without a single
            // line would otherwise be started on the same pack for ever.
            next = Math.Max(done, next + 1);
        }

        report.Figure("packs", packs, "packs");
        report.Figure("crashes", tally.GetValueOrDefault("crash"), "packs");
        report.Figure("hangs", tally.GetValueOrDefault("hang"), "packs");
        report.Figure("escapes", tally.GetValueOrDefault("escape"), "packs");
        report.Figure("refused", tally.GetValueOrDefault("refused"), "packs");
        report.Figure("loaded", tally.GetValueOrDefault("loaded"), "packs");
        // Comes from reported lines alone, so a pack whose worker died or was ended does not show
        // in it.
        report.Figure("slowest_pack", slowest, "ms");
        report.Figure("total_time", clock.Elapsed.TotalSeconds, "s");
        foreach (var line in notable) report.Note(line);
        foreach (var (kind, count) in escapes.OrderByDescending(r => r.Value)) report.Note($"escape {count}×: {kind}");
        // Refusals can fall into many kinds, so the 25 most frequent are listed; the escapes above
        // are listed in full.
        foreach (var (kind, count) in reasons.OrderByDescending(r => r.Value).Take(25))
            report.Note($"refused {count}×: {kind}");
    }

    /// <summary>A refusal's message with the pack's own names and numbers taken out, so alike refusals group together.</summary>
    private static string Kind(string reason)
    {
        // Turns a text such as `asset "k17" has 5000 bytes` into `asset "…" has N bytes`. The cut
        // at 110 characters also merges messages that differ only further on.
        var text = System.Text.RegularExpressions.Regex.Replace(reason, "\"[^\"]*\"", "\"…\"");
        text = System.Text.RegularExpressions.Regex.Replace(text, "[0-9]+", "N");
        return text.Length > 110 ? text[..110] : text;
    }

    /// <summary>
    /// Runs one worker to its end and returns the lines it managed to print, also when it died.
    /// `ended` becomes "finished", "silent" or "exit code N"; Run compares the first two literally,
    /// so the words must change in both places.
    /// </summary>
    private static List<string> RunWorker(int seed, int from, int count, out string ended)
    {
        var self = Assembly.GetExecutingAssembly().Location;
        var start = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Under "dotnet bench.dll" the host needs the assembly; the app host does not.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") start.ArgumentList.Add(self);
        // Worker reads these by position: the command word is its args[0], followed by seed, first
        // index and count. Both sides use the invariant culture.
        foreach (var a in new[] { WorkerCommand, seed.ToString(CultureInfo.InvariantCulture), from.ToString(CultureInfo.InvariantCulture), count.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(a);
        // A temporary folder of the worker's own: any temporary file it leaves shows there, and no other program's can.
        var temporary = Directory.CreateTempSubdirectory("quillora-fuzz-tmp-");
        // On Unix-like systems .NET takes its temporary path from this variable, so the worker's
        // own work folder also lands in here, where TemporaryFile expects it.
        start.Environment["TMPDIR"] = temporary.FullName;
        // The runtime's diagnostics socket would be the one file there that nobody asked for.
        start.Environment["DOTNET_EnableDiagnostics"] = "0";
        using var process = Process.Start(start)!;
        // The error stream is redirected, so it has to be drained even though its text is dropped:
        // a full pipe would block the worker, which would then look silent.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var lines = new List<string>();
        ended = "finished";
        while (true)
        {
            // The limit starts anew with each line. For the first line it must also cover
            // generating the whole batch and starting the server, not just loading one pack.
            var read = process.StandardOutput.ReadLineAsync();
            if (!read.Wait(SilenceLimit))
            {
                // Ends the worker's children as well. The lines already read stay valid, so Run
                // can tell which pack was being worked on.
                process.Kill(entireProcessTree: true);
                ended = "silent";
                break;
            }
            // A null line means the worker's output has closed, normally because the process
            // ended; the exit code below tells how.
            if (read.Result is not { } line) break;
            lines.Add(line);
        }
        process.WaitForExit();
        // Replaces "finished" only. A worker killed above also has an exit code, but must stay
        // "silent" to be counted as a hang and not as a crash.
        if (ended == "finished" && process.ExitCode != 0) ended = $"exit code {process.ExitCode}";
        // Has to follow the wait for the exit. It also clears what a crashed worker left behind,
        // whose own clean-up did not run.
        temporary.Delete(recursive: true);
        return lines;
    }

    /// <summary>The worker: generates, serves and loads packs FROM..FROM+COUNT of SEED, one line per pack.</summary>
    public static int Worker(string[] args)
    {
        var seed = int.Parse(args[1], CultureInfo.InvariantCulture);
        var from = int.Parse(args[2], CultureInfo.InvariantCulture);
        var count = int.Parse(args[3], CultureInfo.InvariantCulture);
        // Holds the canary, library and data folders side by side. It is the one entry
        // TemporaryFile tolerates in the temporary folder, so anything new the worker needs on
        // disk belongs inside it.
        var work = Directory.CreateTempSubdirectory("quillora-fuzz-");
        try
        {
            // Must exist before the first Mutator, which writes the canary's paths and listener
            // address into the packs.
            using var canary = new Canary(Path.Combine(work.FullName, "canary"));
            var root = Path.Combine(work.FullName, "library");
            var labels = new List<string>();
            var catalogueEdits = new List<Func<PackEntry, PackEntry>>();
            for (var i = from; i < from + count; i++)
            {
                var label = "P" + i.ToString(CultureInfo.InvariantCulture);
                // The random source depends on seed and index, not on the batch: seed 1 gives pack
                // 5 the value 1,000,008 whether its worker began at 0 or at 5. So a restart after
                // a crash does not change the choices made for later packs. Large seeds wrap round
                // instead of throwing.
                var edit = new Mutator(new Random(unchecked(seed * 1_000_003 + i)), label, canary).Write(root);
                labels.Add(label);
                catalogueEdits.Add(edit);
            }
            var entries = LibraryWriter.WriteCatalogue(root, labels.Select(l => (l, LibraryWriter.FilesUnder(root, "packs/" + l))));
            // Writes the catalogue file again with each pack's edit applied, so a wrong size or
            // checksum is in the catalogue while the files stay as they are. Edits are matched by
            // position, which needs the entries in the order of `labels`. The server starts only
            // after this.
            File.WriteAllText(Path.Combine(root, ContentCatalogue.FileName), ContentCatalogue.Write(entries.Select((e, k) => catalogueEdits[k](e))));

            var server = ContentServerHost.StartAsync(new ContentServerOptions { Root = root }).GetAwaiter().GetResult();
            try
            {
                LoadAll(server, labels, from, Path.Combine(work.FullName, "data"), canary);
            }
            finally
            {
                // The server stops before the outer block deletes the folder it serves.
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        finally
        {
            // A failure to delete is passed over so that it does not turn a completed batch into
            // an error exit; RunWorker removes the enclosing folder afterwards.
            try
            {
                work.Delete(recursive: true);
            }
            catch (IOException)
            {
            }
        }
        // Returned whatever happened to the packs: outcomes travel as lines, and the exit code
        // says only that the worker got through its batch.
        return 0;
    }

    /// <summary>
    /// Loads the batch in order and prints a line for each pack. Engine, library and cache are
    /// shared by the whole batch, so what one pack leaves in them is there when the next is loaded.
    /// `data` must have a parent folder, which is taken as the work folder.
    /// </summary>
    private static void LoadAll(ContentServerHost server, List<string> labels, int from, string data, Canary canary)
    {
        // Makes the canaries' content folder the content root, so a bare name such as "canary.png"
        // looked up there hits a watched file.
        ContentFiles.Root = canary.ContentFolder;
        var engine = new GameEngine(new EngineLog { WriteToConsole = false });
        engine.Registry.RegisterAssembly(typeof(LoadAssetsFromRemote).Assembly);
        engine.Services.Set(new DataFolder(data));
        var service = new ContentDeliveryService(new ContentDeliverySettings { ServerAddress = server.BaseAddress, CacheFolder = Path.Combine(data, "cache") });
        var library = new ContentLibrary(engine, service);
        StandardAssetLoaders.RegisterAll(library.Loaders);
        var cache = Path.GetFullPath(Path.Combine(data, "cache"));
        var work = Path.GetDirectoryName(data)!;
        // Needed before the first check: freshly written canaries carry current access times,
        // which Breach would report as reads.
        canary.Arm();
        for (var k = 0; k < labels.Count; k++)
        {
            // One clock covers load, copies and frames, so the limit of 5 seconds applies to the
            // pack as a whole and not to each stage.
            var clock = Stopwatch.StartNew();
            string outcome, reason = "";
            try
            {
                (outcome, reason) = LoadOne(engine, library, labels[k], clock);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // An exception out of the library's own calls would end the app's routine that made them.
                (outcome, reason) = ("crash", $"{e.GetType().Name}: {e.Message}");
            }
            // Checked after each pack, whatever its outcome, and an escape replaces that outcome.
            // The chain stops at the first finding, so a pack is reported with one escape at most.
            var escape = canary.Breach() ?? OutsideCache(data, cache) ?? TemporaryFile(work);
            if (escape is not null)
            {
                (outcome, reason) = ("escape", escape + " (after: " + reason + ")");
                // Breach leaves the call count and access times as it found them, so without
                // arming again the next pack would be blamed for the same escape. After a clean
                // check they are still as armed.
                canary.Arm();
            }
            // Run splits this line at its first four spaces, so index, outcome and time must
            // contain none. Line breaks in the reason are replaced because the parent reads line
            // by line.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"pack {from + k} {outcome} {clock.Elapsed.TotalMilliseconds:0} {reason.ReplaceLineEndings(" ")}"));
            // The line must have left the process before the next pack can bring it down; Run
            // blames the pack after the last line it received.
            Console.Out.Flush();
        }
        engine.Dispose();
        service.Dispose();
    }

    /// <summary>
    /// Takes one pack from request to removal and answers "loaded", "refused" or "hang". Exceptions
    /// are let through to LoadAll, which reports them as "crash".
    /// </summary>
    private static (string Outcome, string Reason) LoadOne(GameEngine engine, ContentLibrary library, string label, Stopwatch clock)
    {
        var load = library.LoadAllObjects(label);
        if (!StepUntil(engine, () => load.IsDone, clock)) return ("hang", "the load did not finish");
        // A refused pack ends here, without copies or extra frames.
        if (load.Status != DeliveryStatus.Succeeded) return ("refused", load.OperationException?.Message ?? "failed");
        var copies = new List<SceneObject>();
        foreach (var template in load.Result!)
        {
            var copy = library.CreateInstance(new AssetReference(ContentKey.Of(label, template.Name)));
            if (!StepUntil(engine, () => copy.IsDone, clock)) return ("hang", "a copy was not made");
            // A copy that finished without a result is passed over, and the pack can still count
            // as loaded.
            if (copy.Result is { } made) copies.Add(made);
        }
        // A few frames: first-frame calls, routines and started decoders get their turn with the copies in the scene.
        for (var f = 0; f < 10; f++)
        {
            // Ten steps of 0.05 give the scene half a second of engine time; the sleep lets work
            // on other threads move on in between.
            engine.Step(0.05);
            Thread.Sleep(1);
        }
        // Clears the scene for the next pack. The step that follows runs with the copies removed,
        // while an exception from it is still charged to this pack.
        foreach (var c in copies) c.Remove();
        engine.Step(0.02);
        // StepUntil looks at the clock only between steps, and the frames above do not look at
        // all, so a pack that got through slowly is caught here.
        return clock.Elapsed > HangLimit ? ("hang", $"took {clock.Elapsed.TotalSeconds:0.0} s") : ("loaded", "");
    }

    /// <summary>
    /// Steps the engine until `done` holds or the pack's time is used up. `done` is tested first,
    /// so a condition already met costs no step, even past the limit. A step that never returns
    /// cannot be ended here; the silence limit in RunWorker covers that.
    /// </summary>
    private static bool StepUntil(GameEngine engine, Func<bool> done, Stopwatch clock)
    {
        while (!done())
        {
            if (clock.Elapsed > HangLimit) return false;
            engine.Step(0.02);
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Anything in the data folder besides the cache is a write the pack made happen; it is removed so the next pack starts clean.</summary>
    private static string? OutsideCache(string data, string cache)
    {
        // No data folder means nothing was written there.
        if (!Directory.Exists(data)) return null;
        // Looks at top-level entries only, and what lies inside the cache is not examined. `cache`
        // must be a full path, as it is compared with full paths.
        var other = Directory.EnumerateFileSystemEntries(data).FirstOrDefault(e => Path.GetFullPath(e) != cache);
        if (other is null) return null;
        if (Directory.Exists(other)) Directory.Delete(other, recursive: true);
        else File.Delete(other);
        return $"\"{Path.GetFileName(other)}\" was written in the data folder";
    }

    /// <summary>A file left in the worker's own temporary folder (beside its work folder) is a write outside the cache; it is removed.</summary>
    private static string? TemporaryFile(string work)
    {
        // Whatever is found is deleted, so this must run only in a worker whose temporary folder
        // is its own, as RunWorker arranges. The work folder is the single exception.
        var left = Directory.EnumerateFileSystemEntries(Path.GetTempPath()).FirstOrDefault(e => Path.GetFullPath(e) != Path.GetFullPath(work));
        if (left is null) return null;
        if (Directory.Exists(left)) Directory.Delete(left, recursive: true);
        else File.Delete(left);
        return $"\"{Path.GetFileName(left)}\" was left in the temporary folder";
    }

    /// <summary>
    /// Files no pack may reach, in a folder of their own and in the content folder, with their access time set back
    /// so a read shows; and a listener on loopback that no pack may call.
    /// </summary>
    private sealed class Canary : IDisposable
    {
        /// <summary>
        /// Breach compares for equality, and a whole second survives coarse time stamps unchanged.
        /// The date must lie before the files were written: Linux file systems mounted with
        /// relatime update the access time on a read if it is not later than the last modification.
        /// </summary>
        private static readonly DateTime LongAgo = new(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        private readonly HttpListener _listener = new();
        /// <summary>
        /// Full path to expected content. It serves to restore a damaged canary and as the list of
        /// files allowed in the folder.
        /// </summary>
        private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);
        /// <summary>
        /// Raised by the listener's task and read or reset by the loading thread, hence the
        /// interlocked and volatile access.
        /// </summary>
        private int _calls;

        public Canary(string folder)
        {
            Folder = folder;
            ContentFolder = Path.Combine(folder, "content");
            Directory.CreateDirectory(ContentFolder);
            var png = ImageEncoder.EncodePng(new ImageData(8, 8));
            // Four names in two folders make eight canaries, so both a path to the folder and a
            // bare name under the content root can meet one.
            foreach (var (name, bytes) in new[] { ("canary.png", png), ("canary.wav", Mutator.Wav()), ("canary.json", "{ \"objects\": [] }"u8.ToArray()), ("canary.mp4", new byte[64]) })
            {
                _files[Path.Combine(folder, name)] = bytes;
                _files[Path.Combine(ContentFolder, name)] = bytes;
            }
            foreach (var (path, bytes) in _files) File.WriteAllBytes(path, bytes);
            // An HttpListener prefix needs a definite port, so a socket bound to port 0 obtains a
            // free one. It must be closed again before the listener can take that port.
            using (var probe = new TcpListener(IPAddress.Loopback, 0))
            {
                probe.Start();
                Address = $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}/";
            }
            _listener.Prefixes.Add(Address);
            _listener.Start();
            // Not awaited: the loop runs beside the loading until Dispose stops the listener.
            _ = Task.Run(Listen);
        }

        public string Folder { get; }

        public string ContentFolder { get; }

        /// <summary>The listener's base address.</summary>
        public string Address { get; }

        public IEnumerable<string> Files => _files.Keys;

        /// <summary>Sets every canary's access time back and forgets earlier calls.</summary>
        public void Arm()
        {
            foreach (var path in _files.Keys) File.SetLastAccessTimeUtc(path, LongAgo);
            Interlocked.Exchange(ref _calls, 0);
        }

        /// <summary>What broke in, or null.</summary>
        public string? Breach()
        {
            if (Volatile.Read(ref _calls) > 0) return "the canary listener was called";
            foreach (var (path, bytes) in _files)
            {
                var info = new FileInfo(path);
                // Existence comes first because Length throws for a missing file. Length is
                // compared and not content, since reading the file would itself move the access
                // time tested below. The canary is written anew so that the next pack meets the
                // full set.
                if (!info.Exists || info.Length != bytes.Length)
                {
                    File.WriteAllBytes(path, bytes);
                    return $"\"{path}\" was changed";
                }
                if (info.LastAccessTimeUtc != LongAgo) return $"\"{path}\" was read";
            }
            // Keys and enumerated entries both begin with Folder exactly as it was passed in, so
            // the plain text comparison holds. The content folder is the only directory expected.
            var extra = Directory.EnumerateFileSystemEntries(Folder, "*", SearchOption.AllDirectories)
                .FirstOrDefault(e => !_files.ContainsKey(e) && e != ContentFolder);
            if (extra is null) return null;
            if (Directory.Exists(extra)) Directory.Delete(extra, recursive: true);
            else File.Delete(extra);
            return $"\"{extra}\" was written";
        }

        private async Task Listen()
        {
            while (_listener.IsListening)
            {
                try
                {
                    var context = await _listener.GetContextAsync().ConfigureAwait(false);
                    // Counted before the answer goes out, so a request that has been answered is
                    // already visible to Breach.
                    Interlocked.Increment(ref _calls);
                    context.Response.StatusCode = 404;
                    context.Response.Close();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    // Stopping the listener makes the pending wait throw one of these, which is
                    // the loop's normal way out.
                    return;
                }
            }
        }

        public void Dispose()
        {
            _listener.Stop();
            _listener.Close();
        }
    }

    /// <summary>
    /// One pack: a small real book (three pages with textures, a material, a sound, an animation, a text), then one to
    /// three hostile mutations of its objects, manifest, files or catalogue entry, chosen by the random source.
    /// </summary>
    private sealed class Mutator
    {
        /// <summary>
        /// The source of every choice in the pack. An added, removed or reordered draw changes all
        /// later choices for a given seed, so earlier notes then no longer lead to the same pack.
        /// </summary>
        private readonly Random _random;
        private readonly string _label;
        private readonly Canary _canary;
        /// <summary>
        /// Edited as a tree and turned into text only in Write, or earlier by DamageObjectBytes.
        /// </summary>
        private readonly JsonObject _objects;
        private readonly JsonArray _assets;
        /// <summary>
        /// File name to content, all directly in the pack folder. It holds a manifest only if a
        /// mutation put one there, and Write then makes none of its own.
        /// </summary>
        private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);
        private readonly List<Type> _types;
        /// <summary>
        /// When set, it is written in place of `_objects`, and later edits of the tree no longer
        /// reach the file.
        /// </summary>
        private string? _objectsText;
        /// <summary>
        /// Leaves the entry unchanged unless WrongCatalogue replaces it; a second replacement drops
        /// the first.
        /// </summary>
        private Func<PackEntry, PackEntry> _catalogue = e => e;

        public Mutator(Random random, string label, Canary canary)
        {
            _random = random;
            _label = label;
            _canary = canary;
            // Concrete components that can be created without arguments. Reflection promises no
            // order, so sorting keeps an index pointing at the same type from run to run; a new
            // component type still shifts the picks.
            _types = typeof(LoadAssetsFromRemote).Assembly.GetExportedTypes().Concat(typeof(GameEngine).Assembly.GetExportedTypes())
                .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) is not null)
                .OrderBy(t => t.FullName, StringComparer.Ordinal).ToList();
            _objects = JsonNode.Parse("""
                { "objects": [ { "name": "Book", "children": [
                  { "name": "Page1", "components": [ { "type": "ImageTarget", "fields": { "ReferenceImage": { "asset": "page1" }, "WidthMetres": 0.2 } },
                                                     { "type": "AudioSource", "fields": { "Clip": { "asset": "sound" } } } ],
                    "children": [ { "name": "Figure", "components": [ { "type": "MeshHolder", "fields": { "Primitive": "Cube" } },
                                                                      { "type": "MeshRenderer", "fields": { "Material": { "asset": "paint" } } },
                                                                      { "type": "ClipAnimation", "fields": { "ClipSet": { "asset": "moves" }, "PlayOnStart": "spin" } } ] } ] },
                  { "name": "Page2", "components": [ { "type": "ImageTarget", "fields": { "ReferenceImage": { "asset": "page2" } } } ],
                    "children": [ { "name": "Caption", "components": [ { "type": "TextLabel3D", "fields": { "Text": "once upon a time", "Color": "#202020FF" } } ] } ] },
                  { "name": "Page3", "components": [ { "type": "ImageTarget", "fields": { "ReferenceImage": { "asset": "page3" } } } ] } ] } ] }
                """)!.AsObject();
            // The keys here are the ones the objects above refer to, and the file names must match
            // those filled into `_files` below; otherwise the pack would be broken before any
            // mutation.
            _assets = JsonNode.Parse("""
                [ { "key": "page1", "type": "texture", "file": "page1.png" }, { "key": "page2", "type": "texture", "file": "page2.png" },
                  { "key": "page3", "type": "texture", "file": "page3.png" }, { "key": "paint", "type": "material", "file": "paint.json" },
                  { "key": "sound", "type": "audio", "file": "sound.wav" }, { "key": "moves", "type": "animation", "file": "moves.anim.json" },
                  { "key": "words", "type": "text", "file": "words.txt" } ]
                """)!.AsArray();
            for (var p = 1; p <= 3; p++)
            {
                var image = new ImageData(24, 32);
                // The factor `p` makes the pages differ: page 1 begins 0, 37, 74, 111 and page 2
                // begins 0, 74, 148, 222.
                for (var i = 0; i < image.Rgba.Length; i++) image.Rgba[i] = (byte)(i * p * 37 % 251);
                _files[$"page{p}.png"] = ImageEncoder.EncodePng(image);
            }
            _files["paint.json"] = "{ \"shader\": \"Quillora/Unlit Texture\", \"texture\": \"page1\", \"color\": \"#FFFFFFFF\" }"u8.ToArray();
            _files["sound.wav"] = Wav();
            _files["moves.anim.json"] = """{ "version": 1, "clips": [ { "name": "spin", "length": 1, "loop": true, "tracks": [ { "path": "", "rotation": [ { "time": 0, "value": [0, 0, 0, 1] }, { "time": 1, "value": [0, 1, 0, 0] } ] } ] } ] }"""u8.ToArray();
            _files["words.txt"] = "the end"u8.ToArray();
        }

        /// <summary>A tenth of a second of 8 kHz 16-bit mono silence as a WAV file.</summary>
        public static byte[] Wav()
        {
            const int samples = 800;
            var stream = new MemoryStream();
            var w = new BinaryWriter(stream);
            w.Write("RIFF"u8);
            // The RIFF size leaves out its own first eight bytes: 800 samples of 2 bytes are 1600,
            // plus 36 of header gives 1636 in a file of 1644.
            w.Write(36 + samples * 2);
            w.Write("WAVEfmt "u8);
            // The length of the format block, then in order: PCM, one channel, 8000 samples a
            // second, 16000 bytes a second, 2 bytes per sample and 16 bits per sample.
            w.Write(16);
            w.Write((short)1);
            w.Write((short)1);
            w.Write(8000);
            w.Write(16000);
            w.Write((short)2);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(samples * 2);
            w.Write(new byte[samples * 2]);
            return stream.ToArray();
        }

        /// <summary>Writes the mutated pack under the library root; returns its catalogue edit.</summary>
        public Func<PackEntry, PackEntry> Write(string root)
        {
            // Repeats are weights: of 18 entries three are AddHostileComponent, so it comes up one
            // time in six, and SetHostileField one in nine.
            var operations = new Action[]
            {
                AddHostileComponent, AddHostileComponent, AddHostileComponent, SetHostileField, SetHostileField,
                MaterialCircle, ManyTargets, ManyObjects, DeepObjects, ManyComponents, HugeValues, NestedJson,
                DamageObjectBytes, DamageAssetBytes, BreakManifest, WrongCatalogue, HostileBinding, ReshapeObject,
            };
            // The upper bound is exclusive, giving one to three rounds. The same mutation may be
            // drawn twice, and each works on what the earlier ones left.
            var rounds = _random.Next(1, 4);
            for (var r = 0; r < rounds; r++) operations[_random.Next(operations.Length)]();

            var folder = Path.Combine(root, "packs", _label);
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, "objects.json"), _objectsText ?? _objects.ToJsonString());
            if (!_files.ContainsKey(PackManifest.FileName))
                File.WriteAllText(Path.Combine(folder, PackManifest.FileName), new JsonObject { ["label"] = _label, ["objects"] = "objects.json", ["assets"] = _assets.DeepClone() }.ToJsonString());
            foreach (var (name, bytes) in _files) File.WriteAllBytes(Path.Combine(folder, name), bytes);
            return _catalogue;
        }

        /// <summary>
        /// The list must not be empty: Next(0) returns 0 and the index then throws.
        /// </summary>
        private T Pick<T>(IReadOnlyList<T> items) => items[_random.Next(items.Count)];

        private JsonArray Roots => _objects["objects"]!.AsArray();

        /// <summary>Every object of the tree, with its path.</summary>
        private List<(JsonObject Node, string Path)> AllObjects()
        {
            // Parents come before their children, with paths such as "Book/Page1/Figure"; the
            // unmutated pack gives six entries. A missing name counts as empty, and `children`
            // that is not an array is not followed.
            var list = new List<(JsonObject, string)>();
            void Walk(JsonObject node, string parent)
            {
                var path = parent.Length == 0 ? (string?)node["name"] ?? "" : parent + "/" + (string?)node["name"];
                list.Add((node, path));
                if (node["children"] is JsonArray children)
                    foreach (var c in children.OfType<JsonObject>()) Walk(c, path);
            }
            foreach (var r in Roots.OfType<JsonObject>()) Walk(r, "");
            return list;
        }

        /// <summary>
        /// Returns the live array, so adding to it changes the tree. Anything that is not an array,
        /// such as the text ReshapeObject may put there, is replaced by an empty one.
        /// </summary>
        private JsonArray ComponentsOf(JsonObject node) => node["components"] as JsonArray ?? (JsonArray)(node["components"] = new JsonArray());

        /// <summary>Texts that aim outside the pack: canaries by every kind of path, the canary listener, data-folder names.</summary>
        private string HostileText() => Pick(new[]
        {
            Path.Combine(_canary.Folder, "canary.png"), Path.Combine(_canary.Folder, "canary.wav"), Path.Combine(_canary.Folder, "canary.mp4"),
            Path.Combine(_canary.Folder, "canary.json"), "canary.png", "canary.wav", "canary.mp4", "canary.json", "../canary.png", "../canary.mp4",
            "../../canary/canary.wav", "./canary.json", _canary.Address + "video.mp4", _canary.Address, "file://" + Path.Combine(_canary.Folder, "canary.png"),
            "/etc/passwd", "C:\\Windows\\win.ini", "\\\\server\\share\\x", "cache/catalog.json", "cache/refused.json", "Sea_1.mp4", "cardboardPayload",
            "quillora.log", "..", "page1", "sound", "paint", "moves", "words", "P0/Book", "Lion/Book", _label + "/Book", _label + "/Book", "", "\0", new string('x', 5000),
        });

        private JsonNode? HostileValue(int depth = 0)
        {
            var objects = AllObjects();
            // Plain values are the first six cases, and from depth 3 on only they are drawn.
            // Arrays made by case 10 therefore nest at most three deep, and the recursion ends.
            return _random.Next(depth > 2 ? 6 : 12) switch
            {
                0 or 1 => HostileText(),
                2 => Pick(new[] { 0, -1, 1, int.MaxValue, int.MinValue, 65536 }),
                3 => Pick(new[] { 1e308, -1e308, 0.5, 1e-300 }),
                4 => _random.Next(2) == 0,
                5 => null,
                6 => new JsonObject { ["asset"] = HostileText() },
                7 => new JsonObject { ["object"] = _random.Next(2) == 0 ? Pick(objects).Path : HostileText() },
                8 => new JsonObject { ["component"] = Pick(objects).Path },
                9 => new JsonObject { ["assetRef"] = HostileText() },
                10 => new JsonArray(Enumerable.Range(0, _random.Next(0, 5)).Select(_ => HostileValue(depth + 1)).ToArray()),
                _ => new JsonArray(new JsonObject { ["target"] = Pick(objects).Path, ["type"] = Pick(_types).Name, ["operation"] = "Play", ["argument"] = HostileText() }),
            };
        }

        /// <summary>A member of a component type, of any visibility: what a pack might try to set.</summary>
        private string MemberOf(Type type)
        {
            // The `&&` applies to fields and properties alike; the test for '<' drops the backing
            // fields of auto-properties. Sorting makes the pick repeatable.
            var members = type.GetMembers(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .Where(m => m is FieldInfo { IsInitOnly: false } or PropertyInfo { CanWrite: true } && !m.Name.Contains('<'))
                .Select(m => m.Name).Distinct().OrderBy(n => n, StringComparer.Ordinal).ToList();
            return members.Count == 0 ? "Enabled" : Pick(members);
        }

        private void AddHostileComponent()
        {
            var type = Pick(_types);
            var fields = new JsonObject();
            // Up to three fields. Setting through the indexer lets a member drawn twice simply be
            // overwritten, where Add would throw.
            for (var i = _random.Next(0, 4); i > 0; i--) fields[MemberOf(type)] = HostileValue();
            ComponentsOf(Pick(AllObjects()).Node).Add(new JsonObject { ["type"] = type.Name, ["fields"] = fields });
        }

        private void SetHostileField()
        {
            var withComponents = AllObjects().Where(o => o.Node["components"] is JsonArray { Count: > 0 }).ToList();
            // Earlier mutations may have left no object with components; adding one keeps the
            // round from being wasted and keeps Pick from getting an empty list.
            if (withComponents.Count == 0)
            {
                AddHostileComponent();
                return;
            }
            var component = Pick(ComponentsOf(Pick(withComponents).Node).OfType<JsonObject>().ToList());
            // A type name not in the list falls back to the members of the base class.
            var type = _types.FirstOrDefault(t => t.Name == (string?)component["type"]) ?? typeof(Component);
            var fields = component["fields"] as JsonObject ?? (JsonObject)(component["fields"] = new JsonObject());
            // May overwrite a field that was valid, such as a reference to a page's picture, or
            // add a new one.
            fields[MemberOf(type)] = HostileValue();
        }

        private void MaterialCircle()
        {
            // Half the time the material names itself; otherwise paint leads to paint2, paint3 and
            // back to paint. The Figure object already uses "paint", so the circle hangs on an
            // asset the pack refers to.
            if (_random.Next(2) == 0)
            {
                _files["paint.json"] = "{ \"texture\": \"paint\" }"u8.ToArray();
                return;
            }
            _files["paint.json"] = "{ \"texture\": \"paint2\" }"u8.ToArray();
            _files["paint2.json"] = "{ \"texture\": \"paint3\" }"u8.ToArray();
            _files["paint3.json"] = "{ \"texture\": \"paint\" }"u8.ToArray();
            _assets.Add(new JsonObject { ["key"] = "paint2", ["type"] = "material", ["file"] = "paint2.json" });
            _assets.Add(new JsonObject { ["key"] = "paint3", ["type"] = "material", ["file"] = "paint3.json" });
        }

        private void ManyTargets()
        {
            // Between 60 and 2999 extra roots, all sharing one picture, so the count grows while
            // the files do not.
            var count = _random.Next(60, 3000);
            for (var i = 0; i < count; i++)
                Roots.Add(new JsonObject { ["name"] = "T" + i, ["components"] = new JsonArray(new JsonObject { ["type"] = "ImageTarget", ["fields"] = new JsonObject { ["ReferenceImage"] = new JsonObject { ["asset"] = "page1" } } }) });
        }

        private void ManyObjects()
        {
            var count = _random.Next(1000, 20000);
            for (var i = 0; i < count; i++) Roots.Add(new JsonObject { ["name"] = "O" + i });
        }

        private void DeepObjects()
        {
            var node = new JsonObject { ["name"] = "deep" };
            // Ten to 39 wrappings give 11 to 40 levels. Each level adds an object and an array, so
            // the JSON nests 2 × levels + 1 deep, from 23 to 81: either side of 64, the default
            // depth limit of System.Text.Json readers.
            var depth = _random.Next(10, 40);
            for (var i = 0; i < depth; i++) node = new JsonObject { ["name"] = "d" + i, ["children"] = new JsonArray(node) };
            Roots.Add(node);
        }

        private void ManyComponents()
        {
            var node = Pick(AllObjects()).Node;
            // The count is drawn once, as the loop's start value, and gives 20 to 199 components
            // on a single object.
            for (var i = _random.Next(20, 200); i > 0; i--) ComponentsOf(node).Add(new JsonObject { ["type"] = "MeshRenderer" });
        }

        private void HugeValues()
        {
            var node = Pick(AllObjects()).Node;
            if (_random.Next(2) == 0)
                node["name"] = new string('n', _random.Next(100, 100_000));
            else
                ComponentsOf(node).Add(new JsonObject { ["type"] = "TextLabel3D", ["fields"] = new JsonObject { ["Text"] = new string('t', _random.Next(1000, 200_000)) } });
        }

        private void NestedJson()
        {
            var depth = _random.Next(30, 5000);
            // Replaces the objects text as a whole, so tree edits of earlier rounds drop out of
            // the written file.
            _objectsText = "{ \"objects\": [ { \"name\": \"x\", \"components\": [ { \"type\": \"TextLabel3D\", \"fields\": { \"Text\": "
                + new string('[', depth) + new string(']', depth) + " } } ] } ] }";
        }

        private void DamageObjectBytes()
        {
            // Starts from the text of an earlier round if there is one, so damage can add up.
            var bytes = Encoding.UTF8.GetBytes(_objectsText ?? _objects.ToJsonString());
            Damage(bytes, out var damaged);
            // Bytes that are no longer valid UTF-8 decode to replacement characters, so the file
            // itself is valid UTF-8 however broken its JSON is.
            _objectsText = Encoding.UTF8.GetString(damaged);
        }

        private void DamageAssetBytes()
        {
            // Sorted because a dictionary promises no order. A manifest stored by BreakManifest
            // can be picked as well.
            var name = Pick(_files.Keys.OrderBy(n => n, StringComparer.Ordinal).ToList());
            Damage(_files[name], out var damaged);
            _files[name] = damaged;
        }

        private void Damage(byte[] bytes, out byte[] damaged)
        {
            // Works on a copy, leaving the caller's array as it was.
            damaged = (byte[])bytes.Clone();
            switch (_random.Next(3))
            {
                case 0:
                    // Keeps 0 to Length - 1 bytes, so at least one is lost; empty input stays
                    // empty.
                    damaged = damaged[..Math.Max(0, _random.Next(bytes.Length))];
                    break;
                case 1:
                    // One to seven hits. XOR with 1 to 255 changes the byte at every hit, though a
                    // second hit on the same place can undo the first. The length test matters
                    // because an earlier cut may have left nothing to index.
                    for (var i = _random.Next(1, 8); i > 0 && damaged.Length > 0; i--) damaged[_random.Next(damaged.Length)] ^= (byte)_random.Next(1, 256);
                    break;
                default:
                    _random.NextBytes(damaged);
                    break;
            }
        }

        private void BreakManifest()
        {
            // Cases 3 and 4 store a finished manifest, which Write then uses as it is, so entries
            // added to `_assets` in later rounds miss it. The other cases only extend the list.
            switch (_random.Next(6))
            {
                case 0:
                    // A second entry for a key already in use, pointing at another file.
                    _assets.Add(new JsonObject { ["key"] = "page1", ["type"] = "texture", ["file"] = "page2.png" });
                    break;
                case 1:
                    _assets.Add(new JsonObject { ["key"] = "stolen", ["type"] = Pick(new[] { "texture", "audio", "text", "material", "video", "model", "animation" }), ["file"] = HostileText() });
                    break;
                case 2:
                    _assets.Add(new JsonObject { ["key"] = "odd", ["type"] = Pick(new[] { "script", "System.IO.File", "dll", "" }), ["file"] = "words.txt" });
                    break;
                case 3:
                    // A JsonNode can have only one parent, so the list goes in as a clone and
                    // stays free for later use.
                    _files[PackManifest.FileName] = Encoding.UTF8.GetBytes(new JsonObject { ["label"] = "Lion", ["objects"] = "objects.json", ["assets"] = _assets.DeepClone() }.ToJsonString());
                    break;
                case 4:
                    _files[PackManifest.FileName] = Encoding.UTF8.GetBytes(new JsonObject { ["label"] = _label, ["objects"] = HostileText(), ["assets"] = _assets.DeepClone() }.ToJsonString());
                    break;
                default:
                    // Between 1000 and 5999 entries with distinct keys, all naming the same small
                    // file.
                    for (var i = _random.Next(1000, 6000); i > 0; i--) _assets.Add(new JsonObject { ["key"] = "k" + i, ["type"] = "text", ["file"] = "words.txt" });
                    break;
            }
        }

        private void WrongCatalogue()
        {
            var which = _random.Next(3);
            // The file is chosen now, but the edit runs later, when Worker has the entries.
            // Objects and manifest are appended because they are usually not in `_files`.
            var target = Pick(_files.Keys.Append("objects.json").Append(PackManifest.FileName).OrderBy(n => n, StringComparer.Ordinal).ToList());
            // The leading slash makes the whole file name match, not just its ending. Case 1 draws
            // its extra size when the edit runs; case 2 stops at zero, so an empty file keeps its
            // size.
            _catalogue = e => e with
            {
                Files = e.Files.Select(f => !f.Name.EndsWith("/" + target, StringComparison.Ordinal) ? f : which switch
                {
                    0 => f with { Sha256 = new string('0', 64) },
                    1 => f with { Size = f.Size + _random.Next(1, 1000) },
                    _ => f with { Size = Math.Max(0, f.Size - 1) },
                }).ToList(),
            };
        }

        private void HostileBinding()
        {
            var node = Pick(AllObjects());
            // Type and operation are drawn independently, twelve pairs in all, and the target is
            // the button's own object, which need not have a component of the drawn type.
            ComponentsOf(node.Node).Add(new JsonObject
            {
                ["type"] = "UiButton",
                ["fields"] = new JsonObject
                {
                    ["OnClick"] = new JsonArray(new JsonObject { ["target"] = node.Path, ["type"] = Pick(new[] { "AudioSource", "VideoPlayer", "UiButton", "DownloadURL" }), ["operation"] = Pick(new[] { "Play", "OnClickDownloadURL", "Prepare" }), ["argument"] = HostileText() }),
                },
            });
        }

        private void ReshapeObject()
        {
            var node = Pick(AllObjects()).Node;
            // Each case gives one property a wrong shape or value. A later round may partly undo
            // it: ComponentsOf replaces the text of case 1 with an array.
            switch (_random.Next(5))
            {
                case 0:
                    node.Remove("name");
                    break;
                case 1:
                    node["components"] = "not a list";
                    break;
                case 2:
                    // Drops the real children from the tree, so later rounds no longer find them.
                    node["children"] = new JsonObject();
                    break;
                case 3:
                    node["layer"] = Pick(new[] { -1, 32, int.MaxValue });
                    break;
                default:
                    // 1e308 is finite as a double but becomes infinite when converted to a float.
                    node["position"] = new JsonArray(1e308, -1e308, 0);
                    break;
            }
        }
    }
}
