/*
 * Listens on a loopback port and completes connections without reading or writing, so a client's
 * request ends only by its own timeout or when this object is disposed.
 */
using System.Net;
using System.Net.Sockets;

namespace Quillora.ContentServer.Tests.Support;

/// <summary>Accepts connections on loopback and never answers: the server that hangs.</summary>
public sealed class SilentServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which Address reads back once the listener has
    /// started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<TcpClient> _held = [];
    private readonly CancellationTokenSource _stop = new();

    public SilentServer()
    {
        _listener.Start();
        _ = AcceptAsync();
    }

    public Uri Address => new($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                // Locked because Dispose may walk the list while the accept loop adds to it.
                lock (_held)
                    _held.Add(client);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held)
            _held.ForEach(c => c.Dispose());
    }
}
