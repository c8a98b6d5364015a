/*
 * Starts a web server on a loopback port that the system picks and maps routes whose answers
 * depend only on the path and method, so a test chooses a behaviour by the address it asks for.
 * InitializeAsync must finish before Base is read, because the port is known only once the server
 * has started. The handlers keep no state between requests, so many tests can share one instance.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Quillora.ContentServer.Tests.Support;

/// <summary>A loopback server with the awkward answers a client must handle: redirect chains and loops, error statuses, stalls.</summary>
public sealed class ScriptedServer : IAsyncLifetime
{
    /// <summary>
    /// Bytes /stall sends before it goes silent: 65536 of the 1048576 announced, so a client's
    /// progress stops at 0.0625.
    /// </summary>
    public const int StallAfter = 64 * 1024;
    public const int StallLength = 1024 * 1024;

    private WebApplication _app = null!;

    public Uri Base { get; private set; } = null!;

    public async ValueTask InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port; the real number is read back after the start.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        _app = builder.Build();
        _app.MapMethods("/hop/{n:int}", ["GET", "HEAD"], (int n, HttpResponse response) =>
        {
            // Counts down one redirect at a time: /hop/3 takes three redirects, by way of 2 and 1,
            // before /hop/0 answers 200.
            if (n > 0)
                return Results.Redirect($"/hop/{n - 1}");
            response.Headers["X-Test"] = "Value";
            return Results.Text("arrived");
        });
        _app.MapMethods("/loop", ["GET", "HEAD"], () => Results.Redirect("/loop"));
        // Another origin: the same server under another name for the host, so a client held to one base refuses it.
        _app.MapMethods("/elsewhere", ["GET", "HEAD"], (HttpRequest request) => Results.Redirect($"http://localhost:{request.Host.Port}/hop/0"));
        _app.MapMethods("/relative/deeper/start", ["GET", "HEAD"], () => Results.Redirect("../../hop/0"));
        _app.MapMethods("/to-ftp", ["GET", "HEAD"], () => Results.Redirect("ftp://127.0.0.1/file"));
        _app.MapMethods("/status/{code:int}", ["GET", "HEAD"], (int code) => Results.Text("error body " + code, statusCode: code));
        _app.MapMethods("/via/{code:int}", ["GET", "HEAD"], (int code) => Results.Redirect($"/status/{code}?p=reached"));
        _app.MapMethods("/via-refused/{code:int}", ["GET", "HEAD"], (int code) => Results.Redirect($"/refused/{code}?p=reached"));
        // Refuses HEAD with the given status; a GET gets its headers and then a body that never ends.
        _app.MapMethods("/refused/{code:int}", ["GET", "HEAD"], async (int code, HttpContext context) =>
        {
            if (HttpMethods.IsHead(context.Request.Method))
            {
                context.Response.StatusCode = code;
                return;
            }
            context.Response.Headers["X-Test"] = "Get";
            context.Response.ContentLength = StallLength;
            await context.Response.Body.WriteAsync(new byte[16]);
            // Pushes the headers and first bytes out now; left in a buffer, they might not reach
            // the client while the handler waits.
            await context.Response.Body.FlushAsync();
            // Holds the response open until the client disconnects, which cancels the delay and
            // ends the handler.
            await Task.Delay(Timeout.Infinite, context.RequestAborted);
        });
        _app.MapGet("/stall", async (HttpContext context) =>
        {
            context.Response.ContentLength = StallLength;
            await context.Response.Body.WriteAsync(new byte[StallAfter]);
            await context.Response.Body.FlushAsync();
            await Task.Delay(Timeout.Infinite, context.RequestAborted);
        });
        _app.MapGet("/bytes/{n:int}", (int n) => Results.Bytes(new byte[n], "application/octet-stream"));
        await _app.StartAsync();
        // The closing slash lets tests join relative paths such as "hop/3" straight onto Base.
        Base = new Uri(_app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/");
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
