/*
 * Plays a static file server whose transfers break off, for testing how a client resumes. The
 * constructor starts an accept loop that hands each connection to its own ServeAsync task, which
 * answers one request and closes. CutAt is read anew for every response, so changing it affects
 * later requests on the same server.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quillora.ContentServer.Tests.Support;

/// <summary>
/// Serves files from a root like a static server (200, or 206 for "Range: bytes=N-"), announcing the full length
/// but closing the connection once byte <see cref="CutAt"/> of a pack file is reached: a server that dies mid-transfer.
/// </summary>
public sealed class TruncatingServer : IDisposable
{
    private readonly string _root;
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    public TruncatingServer(string root, long cutAt)
    {
        _root = root;
        CutAt = cutAt;
        _listener.Start();
        _ = AcceptAsync();
    }

    /// <summary>File offset at which every transfer stops.</summary>
    public long CutAt { get; set; }

    public Uri Address => new($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                _ = ServeAsync(client);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var reader = new StreamReader(stream, Encoding.ASCII);
                var requestLine = await reader.ReadLineAsync() ?? "";
                long from = 0;
                string? line;
                // An empty line ends the headers, and null means the client closed. Only the
                // open-ended range form parses: "Range: bytes=500-" gives 500.
                while (!string.IsNullOrEmpty(line = await reader.ReadLineAsync()))
                    if (line.StartsWith("Range: bytes=", StringComparison.OrdinalIgnoreCase))
                        from = long.Parse(line["Range: bytes=".Length..].TrimEnd('-'), CultureInfo.InvariantCulture);
                var target = Uri.UnescapeDataString(requestLine.Split(' ')[1].TrimStart('/'));
                var bytes = await File.ReadAllBytesAsync(Path.Combine(_root, target));
                // A range starting at 0 is answered as a plain 200. Both heads announce the full
                // remaining length, which is how the client can tell that the body was cut.
                var head = from > 0
                    ? $"HTTP/1.1 206 Partial Content\r\nContent-Range: bytes {from}-{bytes.Length - 1}/{bytes.Length}\r\nContent-Length: {bytes.Length - from}\r\n"
                    : $"HTTP/1.1 200 OK\r\nContent-Length: {bytes.Length}\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head + "Connection: close\r\n\r\n"));
                // Files outside packs/, such as the catalogue at the root, are sent whole.
                var end = target.StartsWith("packs/", StringComparison.Ordinal) ? Math.Min(bytes.Length, CutAt) : bytes.Length;
                // With 5000 bytes and CutAt 1000, a first request gets 1000 bytes; resuming from
                // 1000 gets a 206 announcing 4000 and no body.
                if (end > from)
                    await stream.WriteAsync(bytes.AsMemory((int)from, (int)(end - from)));
                await stream.FlushAsync();
                client.Client.Shutdown(SocketShutdown.Both);
            }
            catch (Exception e) when (e is IOException or SocketException)
            {
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
