using System.Globalization;
using System.Runtime.InteropServices;
using Quillora.ContentServer;

// Standalone: --root DIR [--urls http://127.0.0.1:PORT] [--rate-limit BYTES_PER_SEC] [--quiet]
string? root = null;
var urls = ContentServerOptions.DefaultUrls;
long? rate = null;
var quiet = false;
for (var i = 0; i < args.Length; i++)
{
    string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--root": root = Value(); break;
        case "--urls": urls = Value(); break;
        case "--rate-limit": rate = long.Parse(Value(), CultureInfo.InvariantCulture); break;
        case "--quiet": quiet = true; break;
        default:
            Console.Error.WriteLine($"unknown option {args[i]}; usage: --root DIR [--urls URLS] [--rate-limit BYTES_PER_SEC] [--quiet]");
            return 2;
    }
}
if (root is null)
{
    Console.Error.WriteLine("usage: --root DIR [--urls URLS] [--rate-limit BYTES_PER_SEC] [--quiet]");
    return 2;
}

await using var host = await ContentServerHost.StartAsync(new ContentServerOptions
{
    Root = root,
    Urls = urls,
    RateLimitBytesPerSecond = rate,
    RequestLog = quiet ? null : line => Console.WriteLine(line),
});
Console.WriteLine($"content server on {host.BaseAddress} serving {host.Root}");

var stop = new TaskCompletionSource();
using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.TrySetResult(); });
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.TrySetResult(); });
await stop.Task;
return 0;
