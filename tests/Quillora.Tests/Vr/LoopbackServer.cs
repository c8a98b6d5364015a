using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quillora.Tests.Vr;

/// <summary>
/// A loopback HTTP server on raw sockets whose answers a function of the method and path gives (null: never
/// answer); it counts the requests it got.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<string, string, string?> _answer;
    private readonly List<TcpClient> _held = [];
    private int _requests;

    public LoopbackServer(Func<string, string, string?> answer)
    {
        _answer = answer;
        _listener.Start();
        _ = AcceptAsync();
    }

    public Uri Address => new($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");

    /// <summary>Requests received so far.</summary>
    public int Requests => Volatile.Read(ref _requests);

    /// <summary>A complete answer with a status line, extra header lines and no body.</summary>
    public static string Answer(string status, params string[] headers) =>
        $"HTTP/1.1 {status}\r\n{string.Concat(headers.Select(h => h + "\r\n"))}Content-Length: 0\r\nConnection: close\r\n\r\n";

    /// <summary>Every path redirects to the other of "/a" and "/b", for ever.</summary>
    public static LoopbackServer RedirectLoop() => new((_, path) =>
        Answer("302 Found", "Location: " + (path.StartsWith("/a", StringComparison.Ordinal) ? "/b" : "/a")));

    /// <summary>Accepts connections and never answers.</summary>
    public static LoopbackServer Silent() => new((_, _) => null);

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
        lock (_held) _held.Add(client);
        try
        {
            var stream = client.GetStream();
            var buffer = new byte[8192];
            var request = new StringBuilder();
            while (!request.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                var n = await stream.ReadAsync(buffer, _stop.Token);
                if (n == 0) return;
                request.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            var parts = request.ToString().Split(' ');
            Interlocked.Increment(ref _requests);
            if (_answer(parts[0], parts[1]) is not { } answer) return;
            await stream.WriteAsync(Encoding.ASCII.GetBytes(answer), _stop.Token);
            client.Close();
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held) _held.ForEach(c => c.Dispose());
    }
}
