using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Quillora.ContentServer;

/// <summary>
/// A running static content server over one root folder: files with ranges and validators, no listings,
/// nothing outside the root, and the viewer short addresses. Embeddable in-process or run standalone.
/// </summary>
public sealed class ContentServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;

    private ContentServerHost(WebApplication app, Uri baseAddress, string root)
    {
        _app = app;
        BaseAddress = baseAddress;
        Root = root;
    }

    /// <summary>The first listening address, with the real port when port 0 was asked for; ends with "/".</summary>
    public Uri BaseAddress { get; }

    /// <summary>The served folder, with links resolved.</summary>
    public string Root { get; }

    /// <summary>Starts a server; returns once it accepts connections.</summary>
    public static async Task<ContentServerHost> StartAsync(ContentServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!Directory.Exists(options.Root))
            throw new DirectoryNotFoundException($"content root \"{options.Root}\" does not exist");
        var root = RealPath.Resolve(options.Root) ?? throw new IOException($"content root \"{options.Root}\" cannot be resolved");

        // The empty builder reads no configuration files or variables: nothing in the served folder or the
        // environment can reconfigure the server.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory, Args = [] });
        builder.WebHost.UseKestrelCore();
        builder.Services.AddRoutingCore();
        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(k => k.AddServerHeader = false);
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = options.ShutdownTimeout);
        if (options.ProblemLog is { } problems) builder.Logging.AddProvider(new ProblemLoggerProvider(problems));
        var app = builder.Build();

        if (options.RequestLog is { } log)
            app.Use(async (context, next) =>
            {
                await next(context);
                var range = context.Request.Headers.Range.ToString();
                log($"{context.Request.Method} {context.Features.Get<IHttpRequestFeature>()?.RawTarget} {context.Response.StatusCode}"
                    + (range.Length > 0 ? $" range={range}" : ""));
            });
        if (options.RateLimitBytesPerSecond is { } rate)
            app.Use((context, next) =>
            {
                var body = context.Features.Get<IHttpResponseBodyFeature>()!;
                context.Features.Set<IHttpResponseBodyFeature>(new StreamResponseBodyFeature(new ThrottledStream(body.Stream, rate), body));
                return next(context);
            });
        app.Use((context, next) =>
        {
            context.Features.Set<IHttpResponseBodyFeature>(new LargeChunkFileSender(context.Features.Get<IHttpResponseBodyFeature>()!));
            return next(context);
        });
        app.UseMiddleware<RequestPathGuard>(root);
        app.Use((context, next) =>
        {
            // Ranges in any unit but bytes are meaningless for files; answering them as byte ranges would send wrong data.
            var range = context.Request.Headers.Range.ToString();
            if (range.Length > 0 && !range.TrimStart().StartsWith("bytes=", StringComparison.OrdinalIgnoreCase))
                context.Request.Headers.Remove("Range");
            return next(context);
        });

        var viewers = new ViewerRedirects(root);
        app.MapMethods("/v/{id}", [HttpMethods.Get, HttpMethods.Head], (string id) => viewers.Redirect(id));
        app.MapMethods(ViewerRedirects.ProfilePath, [HttpMethods.Get, HttpMethods.Head], ViewerRedirects.Profile);

        app.UseMiddleware<FileResponder>(root);

        await app.StartAsync().ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("the content server has no listening address");
        return new ContentServerHost(app, new Uri(address.TrimEnd('/') + "/"), root);
    }

    /// <summary>Stops listening; transfers still running after the shutdown time-out are cut.</summary>
    public Task StopAsync() => _app.StopAsync();

    /// <summary>Stops the server and frees it.</summary>
    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
