/*
 * Runs an external web server as a child process for the lifetime of one object. The static
 * factory picks a port, writes a configuration, launches the server and hands back an instance
 * only once a TCP connection succeeds, so callers can send requests to the address at once.
 * Disposal stops the process and then deletes its folder, in that order.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Quillora.Bench;

/// <summary>Debian's nginx serving a folder on a free loopback port from a temporary prefix, for comparisons with another server.</summary>
public sealed class NginxProcess : IDisposable
{
    /// <summary>Where Debian installs nginx.</summary>
    public const string Program = "/usr/sbin/nginx";

    private readonly string _prefix;
    private readonly Process _process;

    private NginxProcess(string prefix, Process process, int port)
    {
        _prefix = prefix;
        _process = process;
        Address = new Uri($"http://127.0.0.1:{port}/");
    }

    public Uri Address { get; }

    /// <summary>Starts nginx over <paramref name="root"/>, or returns null when it is not installed or does not start.</summary>
    public static NginxProcess? TryStart(string root, string scratch)
    {
        if (!File.Exists(Program))
            return null;
        var prefix = Directory.CreateDirectory(Path.Combine(scratch, "nginx")).FullName;
        // Binding to port 0 makes the system choose an unused port; the listener must stop before
        // nginx can bind that number.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var config = Path.Combine(prefix, "nginx.conf");
        // With no daemon and no master process, the started process is itself the server, so
        // HasExited and Kill act on it directly.
        File.WriteAllText(config, $$"""
            daemon off;
            master_process off;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/error.log;
            events { worker_connections 64; }
            http {
                access_log off;
                client_body_temp_path {{prefix}}/client;
                proxy_temp_path {{prefix}}/proxy;
                fastcgi_temp_path {{prefix}}/fastcgi;
                uwsgi_temp_path {{prefix}}/uwsgi;
                scgi_temp_path {{prefix}}/scgi;
                server { listen 127.0.0.1:{{port}}; root {{root}}; }
            }
            """);
        var process = Process.Start(new ProcessStartInfo(Program, ["-p", prefix, "-e", Path.Combine(prefix, "error.log"), "-c", config])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        });
        if (process is null)
            return null;
        // Up to 200 probes with 25 ms pauses give about 5 seconds of waiting; an early exit, as on
        // a rejected configuration, ends the loop sooner.
        for (var i = 0; i < 200 && !process.HasExited; i++)
        {
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, port);
                return new NginxProcess(prefix, process, port);
            }
            catch (SocketException)
            {
                Thread.Sleep(25);
            }
        }
        if (!process.HasExited)
            process.Kill();
        process.Dispose();
        return null;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            // Kill only requests termination, so the wait keeps nginx from still using the folder
            // when it is deleted.
            _process.Kill();
            _process.WaitForExit();
        }
        _process.Dispose();
        Directory.Delete(_prefix, recursive: true);
    }
}
