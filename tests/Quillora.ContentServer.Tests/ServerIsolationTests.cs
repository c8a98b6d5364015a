/*
 * Starts the server on roots that could mislead it: one holding an appsettings.json that asks for
 * an extra endpoint, and one that does not exist. The first must be served as plain content
 * without effect on the host, the second must stop the start.
 */
using System.Net;
using System.Net.Sockets;
using Quillora.ContentServer.Tests.Support;

namespace Quillora.ContentServer.Tests;

public sealed class ServerIsolationTests
{
    [Fact]
    public async Task ASettingsFileInTheServedFolderIsServedNotObeyed()
    {
        using var root = new TempFolder();
        // Port 0 lets the system pick a free port. The number is read before the listener stops,
        // and stopping frees the port for the planted endpoint.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var plantedPort = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var settings = $$"""{ "Kestrel": { "Endpoints": { "Planted": { "Url": "http://127.0.0.1:{{plantedPort}}" } } } }""";
        File.WriteAllText(root.Combine("appsettings.json"), settings);

        await using var server = await ContentServerHost.StartAsync(new ContentServerOptions { Root = root.Path });
        using var http = new HttpClient();

        Assert.NotEqual(plantedPort, server.BaseAddress.Port);
        Assert.Equal(settings, await http.GetStringAsync(new Uri(server.BaseAddress, "appsettings.json"), TestContext.Current.CancellationToken));
        using var probe = new TcpClient();
        // A refused connection shows that nothing listens on the planted port.
        await Assert.ThrowsAnyAsync<SocketException>(() => probe.ConnectAsync(IPAddress.Loopback, plantedPort, TestContext.Current.CancellationToken).AsTask());
    }

    [Fact]
    public async Task AMissingRootIsRefusedAtStart()
    {
        await Assert.ThrowsAsync<DirectoryNotFoundException>(() =>
            ContentServerHost.StartAsync(new ContentServerOptions { Root = "/no/such/folder" }));
    }
}
