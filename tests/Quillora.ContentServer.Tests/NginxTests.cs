/*
 * Points the delivery client at an nginx instance that serves the harness's library folder, and
 * checks that downloads, sizes and cache contents come out right. One test runs the whole client,
 * the other sends the bare HEAD and range requests it relies on. The harness owns the library and
 * the cache, so it starts before nginx and is disposed after it.
 */
using Quillora.ContentServer.Tests.Support;
using Quillora.Platform.Delivery;
using Quillora.Platform.Web;

namespace Quillora.ContentServer.Tests;

/// <summary>The client needs nothing but plain static serving with ranges: the same library works from Debian's nginx.</summary>
public sealed class NginxTests : IAsyncLifetime
{
    private DeliveryHarness _h = null!;
    private NginxServer _nginx = null!;

    public async ValueTask InitializeAsync()
    {
        _h = await DeliveryHarness.StartAsync();
        _nginx = new NginxServer(_h.Library.Root);
    }

    public async ValueTask DisposeAsync()
    {
        _nginx.Dispose();
        await _h.DisposeAsync();
    }

    [Fact]
    public async Task TheSameClientDownloadsAndResumesFromNginx()
    {
        var service = await _h.ReadyServiceAsync(_nginx.Address);
        Assert.Equal(CatalogueSource.Server, service.CatalogueSource);
        var sea = _h.Library.Pack("Sea").Files[0];
        var good = _h.Library.Bytes(sea);
        Directory.CreateDirectory(Path.GetDirectoryName(_h.PartPath(sea))!);
        // Plants the first 700,000 bytes as an unfinished part file before any download starts, so
        // the client finds something to resume.
        File.WriteAllBytes(_h.PartPath(sea), good[..700_000]);

        // The part file does not lower the reported size; the full file size is still expected.
        Assert.Equal(sea.Size, service.GetDownloadSize("Sea").Result);
        var sizes = _h.Library.Catalogue.Select(p => service.GetDownloadSize(p.Label).Result);
        Assert.Equal(_h.Library.Catalogue.Select(p => p.TotalSize), sizes);
        foreach (var pack in _h.Library.Catalogue)
        {
            var op = service.DownloadDependencies(pack.Label);
            await op.Task;
            Assert.True(op.Status == DeliveryStatus.Succeeded, op.ExceptionText);
            // Once a pack is in the cache, nothing is left to download for it.
            Assert.Equal(0, service.GetDownloadSize(pack.Label).Result);
        }
        _h.AssertCacheHoldsOnlyGoodFiles();
        // The finished file must equal the source byte for byte, so a resume that joined at the
        // wrong offset would show here.
        Assert.Equal(good, File.ReadAllBytes(service.GetVerifiedPath("Sea", sea.Name)));
    }

    [Fact]
    public async Task NginxAnswersTheRangeAndHeadRequestsTheClientSends()
    {
        using var web = new WebRequester();
        var sea = _h.Library.Pack("Sea").Files[0];
        var address = new Uri(_nginx.Address, sea.Name).AbsoluteUri;

        var head = web.Head(address);
        // An open-ended range: from offset 1,999,990 to the end of the file, matched below by the
        // same slice of the source bytes.
        var range = web.Get(address, new Dictionary<string, string> { ["Range"] = "bytes=1999990-" });
        await Task.WhenAll(head.Completion, range.Completion);

        Assert.Equal(sea.Size, head.Result!.Headers.ContentLength);
        Assert.Equal(206, range.Result!.StatusCode);
        Assert.Equal(_h.Library.Bytes(sea)[1_999_990..], range.Result.Bytes);
    }
}
