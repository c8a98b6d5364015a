/*
 * Runs the content server as a console program: the command line becomes a ContentServerOptions,
 * ContentServerHost starts from it, and the main flow then waits for SIGTERM or SIGINT. Help and
 * version requests are answered before any parsing. The exit code is 0 for those and for a stop by
 * signal, 1 when the start throws one of the caught exceptions, and 2 for a bad command line.
 */
using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using Quillora.ContentServer;

// Standalone: --root DIR [--urls http://127.0.0.1:PORT] [--rate-limit BYTES_PER_SEC] [--quiet]
const string Usage = "usage: --root DIR [--urls URLS] [--rate-limit BYTES_PER_SEC] [--quiet]";
if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine(Usage);
    Console.WriteLine("Serves a content library (catalogue, packs, videos, PDFs, viewer redirects) as static files with byte ranges.");
    Console.WriteLine("  --root        the library folder to serve (required)");
    Console.WriteLine($"  --urls        listening addresses, ';' between them (default {ContentServerOptions.DefaultUrls}: loopback, a free port)");
    Console.WriteLine("  --rate-limit  bytes per second per response, for demos of slow networks");
    Console.WriteLine("  --quiet       no line per request");
    Console.WriteLine("  --help, --version");
    return 0;
}
if (args.Contains("--version"))
{
    var version = typeof(ContentServerHost).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
    Console.WriteLine($"Quillora content server {version}");
    return 0;
}
string? root = null;
var urls = ContentServerOptions.DefaultUrls;
long? rate = null;
var quiet = false;
for (var i = 0; i < args.Length; i++)
{
    var option = args[i];
    // Each option but --quiet takes the next argument as its value, and ++i keeps the loop from
    // reading it as an option. A trailing --root gets null, fails its guard and ends in the
    // default case.
    var value = option is "--quiet" || i + 1 >= args.Length ? null : args[++i];
    switch (option)
    {
        case "--root" when value is not null: root = value; break;
        case "--urls" when value is not null: urls = value; break;
        // NumberStyles.None admits digits only: "50000" passes, while "-5", "1,000" and "0"
        // (stopped by r > 0) reach the default case.
        case "--rate-limit" when long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var r) && r > 0: rate = r; break;
        case "--quiet": quiet = true; break;
        default:
            Console.Error.WriteLine($"bad option {option}; {Usage}");
            return 2;
    }
}
if (root is null)
{
    Console.Error.WriteLine(Usage);
    return 2;
}

ContentServerHost host;
try
{
    host = await ContentServerHost.StartAsync(new ContentServerOptions
    {
        Root = root,
        Urls = urls,
        RateLimitBytesPerSecond = rate,
        RequestLog = quiet ? null : line => Console.WriteLine(line),
    });
}
catch (Exception e) when (e is IOException or InvalidOperationException or FormatException or UriFormatException)
{
    Console.Error.WriteLine($"cannot start the content server: {e.Message}");
    return 1;
}
await using var running = host;
Console.WriteLine($"content server on {host.BaseAddress} serving {host.Root}");

var stop = new TaskCompletionSource();
// Cancel = true holds back the signal's default ending of the process, so the await below
// completes and the host is disposed on the way out. TrySetResult tolerates a repeated signal.
using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.TrySetResult(); });
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.TrySetResult(); });
await stop.Task;
return 0;
