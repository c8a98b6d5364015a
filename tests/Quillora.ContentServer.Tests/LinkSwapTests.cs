/*
 * Races 1,500 sequential requests for page.txt against a background task that keeps replacing that
 * link, then judges the collected answers. The swapping task is cancelled and awaited before the
 * assertions, so an exception inside it fails the test too.
 */
using Quillora.ContentServer.Tests.Support;

namespace Quillora.ContentServer.Tests;

/// <summary>A link in the root swapped between an inside and an outside target while requests run.</summary>
public sealed class LinkSwapTests
{
    [Fact]
    public async Task A_link_swapped_during_requests_never_serves_the_outside_file()
    {
        using var root = new TempFolder();
        using var outside = new TempFolder();
        File.WriteAllText(root.Combine("inside.txt"), "inside");
        File.WriteAllText(outside.Combine("secret.txt"), "outside");
        var link = root.Combine("page.txt");
        File.CreateSymbolicLink(link, root.Combine("inside.txt"));
        await using var server = await ContentServerHost.StartAsync(new ContentServerOptions { Root = root.Path });
        using var http = new HttpClient();

        using var stop = new CancellationTokenSource();
        var swapping = Task.Run(() =>
        {
            var spare = root.Combine("page.next");
            for (var i = 0; !stop.IsCancellationRequested; i++)
            {
                File.Delete(spare);
                // Even passes point outside, odd passes inside. The link is built under a spare
                // name and moved over the served one, so page.txt is replaced in one step instead
                // of being deleted and recreated.
                File.CreateSymbolicLink(spare, i % 2 == 0 ? outside.Combine("secret.txt") : root.Combine("inside.txt"));
                File.Move(spare, link, overwrite: true);
            }
        }, TestContext.Current.CancellationToken);
        var bodies = new List<string>();
        for (var i = 0; i < 1500; i++)
        {
            using var response = await http.GetAsync(new Uri(server.BaseAddress, "page.txt"), TestContext.Current.CancellationToken);
            // A refusal is recorded as its status number, such as "404", so it counts as neither
            // "inside" nor "outside".
            bodies.Add(response.IsSuccessStatusCode ? await response.Content.ReadAsStringAsync(TestContext.Current.CancellationToken) : ((int)response.StatusCode).ToString());
        }
        stop.Cancel();
        await swapping;

        Assert.DoesNotContain("outside", bodies);
        // Guards against a hollow pass in which each request was refused.
        Assert.Contains("inside", bodies);
    }
}
