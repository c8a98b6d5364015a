using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Quillora.Platform.Tests.Video;

/// <summary>A real HTTP server on loopback answering fixed bodies by path (404 for others) and keeping the paths asked for.</summary>
public sealed class LoopbackFiles : IDisposable
{
    /// <summary>Ports tried before giving up: a free port found by a probe can be taken by another test before we bind it.</summary>
    private const int PortAttempts = 20;

    private readonly HttpListener _listener;
    private readonly IReadOnlyDictionary<string, byte[]> _files;
    private readonly Task _loop;

    public LoopbackFiles(IReadOnlyDictionary<string, byte[]> files)
    {
        _files = files;
        for (var attempt = 1; ; attempt++)
        {
            var listener = new HttpListener();
            var address = new Uri($"http://127.0.0.1:{FreePort()}/");
            listener.Prefixes.Add(address.AbsoluteUri);
            try
            {
                listener.Start();
                (_listener, Base) = (listener, address);
                break;
            }
            // The managed listener reports a port taken in the meantime either way, depending on where it binds.
            catch (Exception e) when ((e is HttpListenerException or SocketException) && attempt < PortAttempts)
            {
                listener.Close();
            }
        }
        _loop = Task.Run(Serve);
    }

    /// <summary>
    /// Ends with a slash, so a relative path such as "videos/clip.mp4" is appended to it.
    /// </summary>
    public Uri Base { get; }

    public ConcurrentQueue<string> Requested { get; } = new();

    public static int FreePort()
    {
        // Port 0 lets the system choose. The probe is closed on return, so the port is free but
        // not reserved.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
            {
                return;
            }
            var path = context.Request.Url!.AbsolutePath.TrimStart('/');
            Requested.Enqueue(path);
            try
            {
                if (_files.TryGetValue(path, out var body))
                {
                    context.Response.ContentLength64 = body.Length;
                    await context.Response.OutputStream.WriteAsync(body);
                }
                else
                {
                    context.Response.StatusCode = 404;
                }
                context.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
            {
                // A client that stops reading (a player closed mid-download) is what these tests do on purpose.
                context.Response.Abort();
            }
        }
    }

    public void Dispose()
    {
        // Stop ends the pending accept; the Close after it looks the port up again and binds it anew to do so, which
        // fails when another test has taken the port in between, and there is nothing left to close by then.
        _listener.Stop();
        try
        {
            _listener.Close();
        }
        catch (HttpListenerException)
        {
        }
        _loop.Wait(TimeSpan.FromSeconds(10));
    }
}
