using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quillora.Tests.Content;

/// <summary>
/// A loopback HTTP server that answers every request with the header lines given for its path, and no body: the
/// malformed answers a real server would never send (a "Content-Length" that is not a number, none at all).
/// </summary>
internal sealed class CannedHeadServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly IReadOnlyDictionary<string, string> _headers;

    public CannedHeadServer(IReadOnlyDictionary<string, string> headersByPath)
    {
        _headers = headersByPath;
        _listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    public Uri Address => new($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");

    private async Task AcceptAsync()
    {
        while (true)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = Task.Run(() => AnswerAsync(client));
        }
    }

    private async Task AnswerAsync(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            var reader = new StreamReader(stream, Encoding.ASCII);
            var requestLine = await reader.ReadLineAsync() ?? "";
            while (!string.IsNullOrEmpty(await reader.ReadLineAsync()))
            {
            }
            var path = requestLine.Split(' ').ElementAtOrDefault(1) ?? "/";
            var extra = _headers.TryGetValue(path, out var h) ? h : "";
            var answer = "HTTP/1.1 200 OK\r\nConnection: close\r\n" + extra + "\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(answer));
        }
    }

    public void Dispose() => _listener.Stop();
}
