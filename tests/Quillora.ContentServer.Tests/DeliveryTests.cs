/*
 * Drives the content delivery service against a running content server and checks the operations'
 * results, the files on disk and the server's request log. xUnit makes a new instance of the class
 * for each test, so each gets its own harness through InitializeAsync and gives it up in
 * DisposeAsync. Services made from one harness share its cache, which is how the tests play an app
 * restart. The rule behind many of the tests is that a file stands at its cached path only when
 * complete and verified, while unfinished bytes stay in a separate part file from which a later
 * download can resume.
 */
using Quillora.ContentServer.Tests.Support;
using Quillora.Platform.Delivery;

namespace Quillora.ContentServer.Tests;

public sealed class DeliveryTests : IAsyncLifetime
{
    /// <summary>
    /// Null only until InitializeAsync has run, which xUnit awaits before it calls the test method.
    /// </summary>
    private DeliveryHarness _h = null!;

    public async ValueTask InitializeAsync() => _h = await DeliveryHarness.StartAsync();

    public async ValueTask DisposeAsync() => await _h.DisposeAsync();

    /// <summary>
    /// Waits for the operation and returns it, so that a test can start and await it in one
    /// expression. A failed download does not throw here: the failure is read from Status and
    /// ExceptionText, so callers have to check them.
    /// </summary>
    private static async Task<T> Finished<T>(T op) where T : DeliveryOperation
    {
        await op.Task;
        Assert.True(op.IsDone);
        return op;
    }

    [Fact]
    public async Task DownloadSizeIsThePackUntilDownloadedThenZeroAcrossRestarts()
    {
        var service = await _h.ReadyServiceAsync();
        var lion = _h.Library.Pack("Lion");

        // Not awaited on purpose: once the catalogue is loaded, the size has to be there at once.
        var before = service.GetDownloadSize("Lion");
        Assert.True(before.IsDone);
        Assert.Equal(lion.TotalSize, before.Result);

        var download = await Finished(service.DownloadDependencies("Lion"));
        Assert.True(download.Status == DeliveryStatus.Succeeded, download.ExceptionText);
        Assert.Equal(1f, download.PercentComplete);
        // The result lists the cached paths in the catalogue's order of files.
        Assert.Equal(lion.Files.Select(_h.CachedPath), download.Result);
        Assert.Equal(0, service.GetDownloadSize("Lion").Result);
        Assert.Equal(_h.Library.Pack("Fox").TotalSize, service.GetDownloadSize("Fox").Result);
        foreach (var file in lion.Files)
            Assert.Equal(_h.Library.Bytes(file), File.ReadAllBytes(service.GetVerifiedPath("Lion", file.Name)));

        // Counted before the second service starts and compared at the end. An equal count shows
        // that the repeated download sent no request for the pack's files.
        var fetched = _h.Requests.Count(r => r.Contains("/packs/Lion/", StringComparison.Ordinal));
        var restarted = await _h.ReadyServiceAsync();
        Assert.Equal(0, restarted.GetDownloadSize("Lion").Result);
        var again = await Finished(restarted.DownloadDependencies("Lion"));
        Assert.Equal(DeliveryStatus.Succeeded, again.Status);
        // TotalBytes counts what has to be fetched, not the size of the pack, so it is 0 for a
        // pack already in the cache.
        Assert.Equal(0, again.TotalBytes);
        Assert.Equal(fetched, _h.Requests.Count(r => r.Contains("/packs/Lion/", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task SizeQueriedBeforeInitialisingWaitsForTheCatalogue()
    {
        // Initialize is not called here. The size query has to load the catalogue itself, which is
        // why it is awaited, unlike the queries on a ready service.
        var service = _h.NewService();

        var size = await Finished(service.GetDownloadSize("Fox"));

        Assert.Equal(DeliveryStatus.Succeeded, size.Status);
        Assert.Equal(_h.Library.Pack("Fox").TotalSize, size.Result);
        Assert.True(service.IsInitialized);
    }

    [Fact]
    public async Task ProgressRisesToOne()
    {
        await _h.StopServerAsync();
        // The server is slowed down so that sampling every 10 ms can catch the transfer on its
        // way; at full speed it might be over before the first useful sample.
        await _h.StartServerAsync(rateLimit: 8_000_000);
        var service = await _h.ReadyServiceAsync();

        var op = service.DownloadDependencies("Sea");
        var samples = new List<float>();
        while (!op.IsDone)
        {
            samples.Add(op.DownloadedFraction);
            await Task.Delay(10, TestContext.Current.CancellationToken);
        }

        Assert.True(op.Status == DeliveryStatus.Succeeded, op.ExceptionText);
        // A list equal to its own sorted copy never falls; repeated values are allowed.
        Assert.Equal(samples.OrderBy(x => x), samples);
        // Without a value strictly between the ends, a fraction that jumps from 0 to 1 would pass
        // the check above.
        Assert.Contains(samples, s => s is > 0 and < 1);
        Assert.Equal(1f, op.DownloadedFraction);
        Assert.Equal(1f, op.PercentComplete);
        Assert.Equal(op.TotalBytes, op.DownloadedBytes);
    }

    [Fact]
    public async Task ATransferCutByTheServerStoppingResumesWithARangeAfterItsRestart()
    {
        await _h.StopServerAsync();
        await _h.StartServerAsync(rateLimit: 1_000_000);
        // The service keeps the address it was made with, so the restarted server has to listen on
        // the same port.
        var port = _h.Server!.BaseAddress.Port;
        var sea = _h.Library.Pack("Sea").Files[0];
        var service = await _h.ReadyServiceAsync();

        var first = service.DownloadDependencies("Sea");
        // Some bytes must have arrived before the server stops, or there would be nothing to
        // resume; the rate limit keeps the rest from arriving too soon.
        await Wait.Until(() => first.DownloadedBytes > 300_000, "part of the file");
        await _h.StopServerAsync();
        await Finished(first);

        Assert.Equal(DeliveryStatus.Failed, first.Status);
        Assert.Contains("ConnectionError", first.ExceptionText);
        Assert.False(File.Exists(_h.CachedPath(sea)));
        // The length of the part file is the offset at which the next request must start.
        var held = new FileInfo(_h.PartPath(sea)).Length;
        Assert.InRange(held, 1, sea.Size - 1);
        // Bytes in the part file are not taken off the download size: until the file is complete
        // and verified, it counts in full.
        Assert.Equal(sea.Size, service.GetDownloadSize("Sea").Result);

        await _h.StartServerAsync(port: port);
        var second = await Finished(service.DownloadDependencies("Sea"));

        Assert.True(second.Status == DeliveryStatus.Succeeded, second.ExceptionText);
        // 206 is HTTP's status for partial content, and an open range asks for the bytes from an
        // offset to the end. With 300,500 bytes held, the log line must end in
        // "range=bytes=300500-".
        Assert.Contains(_h.Requests, r => r.Contains("/packs/Sea/", StringComparison.Ordinal) && r.EndsWith($"206 range=bytes={held}-", StringComparison.Ordinal));
        Assert.Equal(_h.Library.Bytes(sea), File.ReadAllBytes(_h.CachedPath(sea)));
        Assert.False(File.Exists(_h.PartPath(sea)));
        Assert.Equal(0, service.GetDownloadSize("Sea").Result);
    }

    [Theory]
    [InlineData("flipped byte")]
    [InlineData("truncated")]
    [InlineData("extended")]
    public async Task ACorruptedFileOnTheServerIsRefusedAndARetryAfterTheFixSucceeds(string damage)
    {
        // The service has its catalogue before the file is damaged, and the catalogue is left
        // alone, so it still states the good size and hash.
        var service = await _h.ReadyServiceAsync();
        var file = _h.Library.Pack("Fox").Files[0];
        var onServer = Path.Combine(_h.Library.Root, file.Name);
        var good = File.ReadAllBytes(onServer);
        // Flipping the bits of the middle byte keeps the length, so only the hash can tell.
        // Cutting 100 bytes or adding 3 changes the length, which is reported as a size mismatch
        // instead.
        var bad = damage switch
        {
            "flipped byte" => good.Select((b, i) => i == good.Length / 2 ? (byte)~b : b).ToArray(),
            "truncated" => good[..^100],
            _ => [.. good, 1, 2, 3],
        };
        File.WriteAllBytes(onServer, bad);

        var failed = await Finished(service.DownloadDependencies("Fox"));

        Assert.Equal(DeliveryStatus.Failed, failed.Status);
        Assert.Contains(damage == "flipped byte" ? "SHA-256 mismatch" : "Size mismatch", failed.ExceptionText);
        Assert.Contains(nameof(ContentDeliveryException), failed.ExceptionText);
        Assert.False(File.Exists(_h.CachedPath(file)));
        Assert.Equal(_h.Library.Pack("Fox").TotalSize, service.GetDownloadSize("Fox").Result);
        _h.AssertCacheHoldsOnlyGoodFiles();

        File.WriteAllBytes(onServer, good);
        // The same service is used again, so the earlier failure must not stick to it.
        var retried = await Finished(service.DownloadDependencies("Fox"));
        Assert.True(retried.Status == DeliveryStatus.Succeeded, retried.ExceptionText);
        Assert.Equal(0, service.GetDownloadSize("Fox").Result);
    }

    [Fact]
    public async Task ServerDyingAtAnyByteLeavesNoBadFileAndTheNextStartFinishes()
    {
        var sea = _h.Library.Pack("Sea").Files[0];
        var size = sea.Size;
        using var dying = new TruncatingServer(_h.Library.Root, 0);
        // The attempts share one cache, so each starts from the part file the last one left. The
        // cuts are offsets in the file and never go down. The half appears twice to cover an
        // attempt that gains no byte, and 65,536 is 64 KiB, followed by the offset one past it.
        foreach (var cut in new[] { 0L, 1, 65_536, 65_537, size / 2, size / 2, 3 * size / 4, size - 1 })
        {
            dying.CutAt = cut;
            var service = await _h.ReadyServiceAsync(dying.Address);
            var op = await Finished(service.DownloadDependencies("Sea"));

            Assert.Equal(DeliveryStatus.Failed, op.Status);
            Assert.False(File.Exists(_h.CachedPath(sea)), $"cut at {cut}");
            _h.AssertCacheHoldsOnlyGoodFiles();
            // A new service on the same cache, as after a restart, must still report the whole
            // file as missing.
            Assert.Equal(size, (await _h.ReadyServiceAsync(dying.Address)).GetDownloadSize("Sea").Result);
        }
        // The last cut was one byte short of the end, so the part file holds everything but the
        // final byte.
        Assert.Equal(size - 1, new FileInfo(_h.PartPath(sea)).Length);

        // With no address given, this service uses the harness's own server, whose log is checked
        // below: it must be asked for the last byte alone.
        var final = await _h.ReadyServiceAsync();
        var done = await Finished(final.DownloadDependencies("Sea"));
        Assert.True(done.Status == DeliveryStatus.Succeeded, done.ExceptionText);
        Assert.Contains(_h.Requests, r => r.EndsWith($"range=bytes={size - 1}-", StringComparison.Ordinal));
        _h.AssertCacheHoldsOnlyGoodFiles();
        Assert.True(File.Exists(_h.CachedPath(sea)));
    }

    [Fact]
    public async Task AbortingAtSeveralPointsNeverLeavesAPartialFileInTheCache()
    {
        await _h.StopServerAsync();
        await _h.StartServerAsync(rateLimit: 4_000_000);
        var sea = _h.Library.Pack("Sea").Files[0];
        foreach (var at in new[] { 100_000L, 700_000, 1_500_000 })
        {
            var service = await _h.ReadyServiceAsync();
            var op = service.DownloadDependencies("Sea");
            // IsDone also ends the wait, so a download that finishes too early fails at the checks
            // below and not by a timeout.
            await Wait.Until(() => op.DownloadedBytes >= at || op.IsDone, $"{at} bytes");
            // Releasing a running operation aborts it. It still comes to an end, as Failed, and
            // its status and error text can be read although IsValid is false.
            op.Release();
            await Finished(op);

            Assert.False(op.IsValid);
            Assert.Equal(DeliveryStatus.Failed, op.Status);
            Assert.Contains("aborted", op.ExceptionText);
            Assert.False(File.Exists(_h.CachedPath(sea)));
            _h.AssertCacheHoldsOnlyGoodFiles();
        }

        // The aborted attempts must not stand in the way of a later download.
        var done = await Finished((await _h.ReadyServiceAsync()).DownloadDependencies("Sea"));
        Assert.True(done.Status == DeliveryStatus.Succeeded, done.ExceptionText);
        _h.AssertCacheHoldsOnlyGoodFiles();
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("good prefix")]
    [InlineData("complete, not yet renamed")]
    [InlineData("garbage prefix")]
    [InlineData("garbage of full length")]
    [InlineData("longer than the file")]
    public async Task WhateverAKillLeftInThePartFileTheDownloadEndsVerified(string state)
    {
        var file = _h.Library.Pack("Fox").Files[0];
        var good = _h.Library.Bytes(file);
        // Twice the file's length, so that one array serves for the short, the full-length and the
        // overlong case; the fixed seed gives the same bytes on each run.
        var garbage = new byte[good.Length * 2];
        new Random(7).NextBytes(garbage);
        // Nothing has been downloaded yet, so the folder may not exist. The part file is planted
        // before the service is made, as a killed process would leave it for the next start.
        Directory.CreateDirectory(Path.GetDirectoryName(_h.PartPath(file))!);
        File.WriteAllBytes(_h.PartPath(file), state switch
        {
            "empty" => [],
            "good prefix" => good[..(good.Length / 3)],
            "complete, not yet renamed" => good,
            "garbage prefix" => garbage[..(good.Length / 3)],
            "garbage of full length" => garbage[..good.Length],
            _ => garbage,
        });
        var service = await _h.ReadyServiceAsync();

        // Even a part file with the complete, correct content counts as nothing downloaded,
        // because it has not been verified and renamed.
        Assert.Equal(_h.Library.Pack("Fox").TotalSize, service.GetDownloadSize("Fox").Result);
        var op = await Finished(service.DownloadDependencies("Fox"));

        Assert.True(op.Status == DeliveryStatus.Succeeded, op.ExceptionText);
        Assert.Equal(good, File.ReadAllBytes(_h.CachedPath(file)));
        Assert.False(File.Exists(_h.PartPath(file)));
    }

    [Fact]
    public async Task AFileChangedInTheCacheNoLongerCountsAndIsFetchedAgain()
    {
        var service = await _h.ReadyServiceAsync();
        await Finished(service.DownloadDependencies("Fox"));
        var file = _h.Library.Pack("Fox").Files[0];
        var bytes = File.ReadAllBytes(_h.CachedPath(file));
        // Inverts one byte and leaves the length as it was, so a check of the size alone would not
        // notice.
        bytes[10] ^= 0xff;
        File.WriteAllBytes(_h.CachedPath(file), bytes);
        // Moves the write time away from the one the file had when it was verified, even if both
        // writes fell into the same clock tick.
        File.SetLastWriteTimeUtc(_h.CachedPath(file), DateTime.UtcNow.AddMinutes(-5));

        Assert.Equal(file.Size, service.GetDownloadSize("Fox").Result);
        Assert.False(service.TryGetVerifiedPath("Fox", file.Name, out _));
        // The queries above have already removed the bad copy, before a new download is asked for.
        Assert.False(File.Exists(_h.CachedPath(file)));
        Assert.Equal(DeliveryStatus.Succeeded, (await Finished(service.DownloadDependencies("Fox"))).Status);
        Assert.True(service.TryGetVerifiedPath("Fox", file.Name, out var path));
        Assert.Equal(_h.Library.Bytes(file), File.ReadAllBytes(path));
    }

    [Fact]
    public async Task WithTheServerGoneTheCachedCatalogueKeepsCachedPacksUsable()
    {
        var online = await _h.ReadyServiceAsync();
        Assert.Equal(CatalogueSource.Server, online.CatalogueSource);
        await Finished(online.DownloadDependencies("Lion"));
        // Read while the server is still up; the offline service then calls an address where
        // nothing listens any more.
        var address = _h.Server!.BaseAddress;
        await _h.StopServerAsync();

        var offline = await _h.ReadyServiceAsync(address);

        Assert.Equal(CatalogueSource.Cache, offline.CatalogueSource);
        Assert.NotEmpty(offline.CatalogueWarning);
        Assert.Equal(0, offline.GetDownloadSize("Lion").Result);
        Assert.True(offline.TryGetVerifiedPath("Lion", _h.Library.Pack("Lion").Files[0].Name, out _));
        // The cached catalogue still lists Sea, but its files were never fetched, so the operation
        // fails on the connection and not on an unknown label.
        var sea = await Finished(offline.DownloadDependencies("Sea"));
        Assert.Equal(DeliveryStatus.Failed, sea.Status);
        Assert.Contains("ConnectionError", sea.ExceptionText);
    }

    [Fact]
    public async Task WithNeitherServerNorCacheInitialisingFailsClearlyAndCanBeRetried()
    {
        var address = _h.Server!.BaseAddress;
        await _h.StopServerAsync();
        // No service has run in this test yet, so the cache holds no catalogue to fall back on.
        var service = _h.NewService(address);

        var init = await Finished(service.Initialize());
        Assert.Equal(DeliveryStatus.Failed, init.Status);
        Assert.Contains("No catalogue", init.ExceptionText);
        var size = await Finished(service.GetDownloadSize("Lion"));
        Assert.Equal(DeliveryStatus.Failed, size.Status);

        await _h.StartServerAsync(port: address.Port);
        // Called on the same service: a failed Initialize must not be remembered as final.
        var retry = await Finished(service.Initialize());
        Assert.Equal(DeliveryStatus.Succeeded, retry.Status);
    }

    [Fact]
    public async Task AMalformedCatalogueOnTheServerFallsBackToTheCachedOne()
    {
        // This first service is needed only to put a good catalogue into the cache.
        await _h.ReadyServiceAsync();
        // The JSON has the expected shape, but the file name climbs out of the library with "../",
        // so the catalogue must be refused for its content.
        File.WriteAllText(Path.Combine(_h.Library.Root, ContentCatalogue.FileName), "{\"format\":1,\"packs\":[{\"label\":\"X\",\"files\":[{\"name\":\"../../etc/passwd\",\"size\":1,\"sha256\":\"" + new string('0', 64) + "\"}]}]}");

        var service = await _h.ReadyServiceAsync();

        Assert.Equal(CatalogueSource.Cache, service.CatalogueSource);
        Assert.Contains("unsafe", service.CatalogueWarning);
        // Nothing of the refused catalogue may be taken over: X is unknown, while Lion from the
        // cached one is still found.
        Assert.Null(service.Catalogue!.Find("X"));
        Assert.NotNull(service.Catalogue.Find("Lion"));
    }

    [Fact]
    public async Task ALibraryInASubfolderIsFoundWithOrWithoutTheTrailingSlash()
    {
        using var parent = new TempFolder();
        foreach (var file in Directory.EnumerateFiles(_h.Library.Root, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(parent.Path, "library", Path.GetRelativePath(_h.Library.Root, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        await using var server = await ContentServerHost.StartAsync(new ContentServerOptions { Root = parent.Path });

        // By the usual rules for addresses, a relative name replaces the last segment when the
        // trailing slash is missing: "a.json" against "/library" gives "/a.json", but against
        // "/library/" it gives "/library/a.json". Both spellings must work here.
        foreach (var address in new[] { "library", "library/" })
        {
            var service = await _h.ReadyServiceAsync(new Uri(server.BaseAddress, address));
            var op = await Finished(service.DownloadDependencies("Fox"));
            Assert.True(op.Status == DeliveryStatus.Succeeded, op.ExceptionText);
        }
    }

    /// <summary>
    /// "lion" differs from a real label only in case, so labels have to match exactly.
    /// </summary>
    [Theory]
    [InlineData("Nope")]
    [InlineData("lion")]
    [InlineData("")]
    public async Task UnknownLabelsFail(string label)
    {
        var service = await _h.ReadyServiceAsync();

        var size = service.GetDownloadSize(label);
        var download = await Finished(service.DownloadDependencies(label));

        Assert.Equal(DeliveryStatus.Failed, size.Status);
        // A size of 0 also means "already downloaded", so a caller must look at Status to tell the
        // two apart.
        Assert.Equal(0, size.Result);
        Assert.Equal(DeliveryStatus.Failed, download.Status);
        Assert.Contains("Unknown content label", download.ExceptionText);
        // This call returns a path and not an operation, so it reports the unknown label by
        // throwing.
        Assert.Throws<ContentDeliveryException>(() => service.GetVerifiedPath(label, "x"));
    }

    [Fact]
    public async Task TwoDownloadsOfOnePackAtOnceBothSucceed()
    {
        var service = await _h.ReadyServiceAsync();

        var a = service.DownloadDependencies("Sea");
        // Started without waiting for the first, so both want the same file and the same part file
        // at once. Neither may fail because of the other, and the cache must end up with good
        // files only.
        var b = service.DownloadDependencies("Sea");
        await Task.WhenAll(a.Task, b.Task);

        Assert.Equal((DeliveryStatus.Succeeded, DeliveryStatus.Succeeded), (a.Status, b.Status));
        _h.AssertCacheHoldsOnlyGoodFiles();
        Assert.Equal(0, service.GetDownloadSize("Sea").Result);
    }
}
