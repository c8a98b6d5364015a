/*
 * Starts a private nginx over a given folder for the life of the object. The constructor picks a
 * port, writes a configuration into a temporary prefix, starts the process and returns once the
 * port accepts connections, so a caller can use Address straight away. Dispose ends the process
 * before removing the prefix.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Quillora.ContentServer.Tests.Support;

/// <summary>Debian's nginx serving a root on a free loopback port, run as the current user from a temporary prefix.</summary>
public sealed class NginxServer : IDisposable
{
    public const string Program = "/usr/sbin/nginx";

    private readonly TempFolder _prefix = new();
    private readonly Process _process;

    public NginxServer(string root)
    {
        Port = FreePort();
        // Logs and temporary files go under the prefix, since an ordinary user usually cannot
        // write to the system's folders.
        foreach (var dir in new[] { "logs", "client", "proxy", "fastcgi", "uwsgi", "scgi" })
            Directory.CreateDirectory(_prefix.Combine(dir));
        var config = _prefix.Combine("nginx.conf");
        // Single braces belong to nginx and double ones insert values. Daemon and master mode are
        // off so that nginx stays in the process started here, which is the one watched and killed
        // later.
        File.WriteAllText(config, $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{_prefix.Combine("nginx.pid")}};
            error_log {{_prefix.Combine("logs", "error.log")}};
            events { worker_connections 64; }
            http {
                access_log off;
                client_body_temp_path {{_prefix.Combine("client")}};
                proxy_temp_path {{_prefix.Combine("proxy")}};
                fastcgi_temp_path {{_prefix.Combine("fastcgi")}};
                uwsgi_temp_path {{_prefix.Combine("uwsgi")}};
                scgi_temp_path {{_prefix.Combine("scgi")}};
                types { application/json json; application/octet-stream bin; }
                server {
                    listen 127.0.0.1:{{Port}};
                    root {{root}};
                    autoindex off;
                }
            }
            """);
        _process = Process.Start(new ProcessStartInfo(Program, ["-p", _prefix.Path, "-e", _prefix.Combine("logs", "error.log"), "-c", config])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        }) ?? throw new InvalidOperationException("nginx did not start");
        WaitUntilListening();
    }

    public int Port { get; }

    public Uri Address => new($"http://127.0.0.1:{Port}/");

    private void WaitUntilListening()
    {
        // 200 tries with a pause of 25 ms give nginx about 5 seconds.
        for (var i = 0; i < 200; i++)
        {
            // Checked first, so a rejected configuration is reported with nginx's own message
            // instead of after the full wait.
            if (_process.HasExited)
                throw new InvalidOperationException("nginx exited: " + _process.StandardError.ReadToEnd());
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(25);
            }
        }
        throw new InvalidOperationException("nginx did not start listening");
    }

    /// <summary>
    /// Binding to port 0 makes the system choose a free port; the listener must stop before nginx
    /// can bind the same one.
    /// </summary>
    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit();
        }
        _process.Dispose();
        _prefix.Dispose();
    }
}
