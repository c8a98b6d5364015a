/*
 * Runs WebRequester against real loopback servers and checks the error kind, text, status, final
 * address and files that each operation leaves. Most tests start an operation, pass it through
 * Finished to await its completion, and then inspect it. The scripted server is shared by the
 * class, while each test gets its own requester and temporary folder, so a check that lists the
 * folder sees only that test's files. Tests that need short timeouts or other limits build their
 * own requester.
 */
using System.Net;
using System.Net.Sockets;
using Quillora.ContentServer.Tests.Support;
using Quillora.Platform.Web;

namespace Quillora.ContentServer.Tests;

public sealed class WebRequesterTests : IClassFixture<ScriptedServer>, IDisposable
{
    private readonly ScriptedServer _server;
    /// <summary>
    /// Three redirects is the edge that the hop tests use: hop/3 just arrives and hop/4 does not.
    /// </summary>
    private readonly WebRequester _web = new(new WebRequestSettings { MaxRedirects = 3 });
    private readonly TempFolder _folder = new();

    public WebRequesterTests(ScriptedServer server) => _server = server;

    public void Dispose()
    {
        _web.Dispose();
        _folder.Dispose();
    }

    private string At(string path) => new Uri(_server.Base, path).AbsoluteUri;

    /// <summary>
    /// Awaits Completion and checks that IsDone agrees with it. Failures are read from the
    /// operation's Error afterwards, so a failed request does not throw here.
    /// </summary>
    private static async Task<WebOperation> Finished(WebOperation op)
    {
        await op.Completion;
        Assert.True(op.IsDone);
        return op;
    }

    [Fact]
    public async Task HeadFollowsRedirectsAndReadsHeadersWithoutRegardToCase()
    {
        var op = await Finished(_web.Head(At("hop/3")));

        Assert.Equal(WebErrorKind.None, op.Error);
        Assert.Equal(200, op.Result!.StatusCode);
        Assert.Equal(At("hop/0"), op.Result.FinalAddress!.AbsoluteUri);
        Assert.Equal("Value", op.Result.Headers["x-test"]);
        Assert.Equal("Value", op.Result.Headers["X-TEST"]);
        // The length of "arrived", known from the header alone since HEAD brings no body.
        Assert.Equal(7, op.Result.Headers.ContentLength);
        Assert.Null(op.Result.Headers["X-Absent"]);
    }

    [Fact]
    public async Task RelativeRedirectsResolveAgainstTheCurrentAddress()
    {
        var op = await Finished(_web.Get(At("relative/deeper/start")));

        // "../../hop/0" is resolved from /relative/deeper/start, so the two steps up lead to the
        // server's root.
        Assert.Equal(WebErrorKind.None, op.Error);
        Assert.Equal(At("hop/0"), op.Result!.FinalAddress!.AbsoluteUri);
        Assert.Equal("arrived", op.Result.Text);
    }

    /// <summary>
    /// hop/4 uses its three redirects to reach hop/1, whose own redirect is one too many. The loop
    /// runs out in the same way, and to-ftp fails on its first redirect because the scheme is not a
    /// web one.
    /// </summary>
    [Theory]
    [InlineData("hop/4")]
    [InlineData("loop")]
    [InlineData("to-ftp")]
    public async Task RedirectsBeyondTheLimitOrOffTheWebAreProtocolErrors(string path)
    {
        var op = await Finished(_web.Head(At(path)));

        Assert.Equal(WebErrorKind.ProtocolError, op.Error);
        Assert.NotEmpty(op.ErrorText);
        // The result keeps the last answer received, which is the redirect that was not followed.
        Assert.Equal(302, op.Result!.StatusCode);
    }

    [Theory]
    [InlineData("hop/2", true)]
    [InlineData("relative/deeper/start", true)]
    [InlineData("elsewhere", false)]
    public async Task A_requester_held_to_a_base_follows_redirects_only_inside_it(string path, bool followed)
    {
        using var held = new WebRequester(new WebRequestSettings { MaxRedirects = 3, RedirectsWithin = new Uri(At("")) });
        var op = await Finished(held.Head(At(path)));

        Assert.Equal(followed ? WebErrorKind.None : WebErrorKind.ProtocolError, op.Error);
        if (!followed) Assert.Contains("Redirect leaves", op.ErrorText);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(403)]
    [InlineData(500)]
    public async Task ErrorStatusesAreProtocolErrorsWithTheStatus(int code)
    {
        var head = await Finished(_web.Head(At($"status/{code}")));
        var get = await Finished(_web.Get(At($"status/{code}")));

        Assert.Equal(WebErrorKind.ProtocolError, head.Error);
        Assert.Equal(code, head.Result!.StatusCode);
        Assert.Contains(code.ToString(System.Globalization.CultureInfo.InvariantCulture), head.ErrorText);
        Assert.Equal(WebErrorKind.ProtocolError, get.Error);
        // The body of an error answer is still kept for the caller to read.
        Assert.Equal($"error body {code}", get.Result!.Text);
    }

    /// <summary>
    /// An error status is a valid finding for Locate, unlike for Head and Get. In the via-refused
    /// rows HEAD is answered with 405 or 501, so the expected 200 can only come from a GET to the
    /// same page.
    /// </summary>
    [Theory]
    [InlineData("hop/2", 200, "hop/0")]
    [InlineData("via/404", 404, "status/404?p=reached")]
    [InlineData("via/500", 500, "status/500?p=reached")]
    [InlineData("via-refused/405", 200, "refused/405?p=reached")]
    [InlineData("via-refused/501", 200, "refused/501?p=reached")]
    public async Task LocateReportsTheAddressReachedWhateverItsStatus(string path, int status, string reached)
    {
        // The refusing page's GET body never ends: the headers must be all that is read.
        using var web = new WebRequester(new WebRequestSettings { MaxRedirects = 3, Timeout = TimeSpan.FromSeconds(5) });

        // Waiting for the endless body would use up the five seconds and show as a timeout below.
        var op = await Finished(web.Locate(At(path)));

        Assert.Equal((WebErrorKind.None, ""), (op.Error, op.ErrorText));
        Assert.Equal(status, op.Result!.StatusCode);
        Assert.Equal(At(reached), op.Result.FinalAddress!.AbsoluteUri);
    }

    [Fact]
    public async Task LocateEndsARedirectLoopAndASilentServer()
    {
        using var silent = new SilentServer();
        using var web = new WebRequester(new WebRequestSettings { MaxRedirects = 3, Timeout = TimeSpan.FromMilliseconds(300) });

        var loop = await Finished(web.Locate(At("loop")));
        var stalled = await Finished(web.Locate(silent.Address.AbsoluteUri));

        // The loop ends by the redirect count and the silent server by the clock, so the two give
        // different error kinds.
        Assert.Equal(WebErrorKind.ProtocolError, loop.Error);
        Assert.Equal((WebErrorKind.ConnectionError, "Request timeout"), (stalled.Error, stalled.ErrorText));
    }

    [Fact]
    public async Task RefusedConnectionIsAConnectionErrorThatKeepsTheAddress()
    {
        // Binding to port 0 yields a free port number; stopping the listener then leaves nothing
        // there to accept the connection. The number has to be read before the stop.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var address = $"http://127.0.0.1:{port}/anything";

        var op = await Finished(_web.Head(address));

        Assert.Equal(WebErrorKind.ConnectionError, op.Error);
        Assert.NotEmpty(op.ErrorText);
        // Zero stands for no HTTP answer at all; the result object still exists, to carry the
        // address.
        Assert.Equal(0, op.Result!.StatusCode);
        Assert.Equal(address, op.Result.FinalAddress!.AbsoluteUri);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not an address")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/passwd")]
    public async Task TextsThatAreNoWebAddressFailAtOnce(string address)
    {
        var op = _web.Get(address);

        // Checked before anything is awaited: the operation must already be finished when Get
        // returns.
        Assert.True(op.IsDone);
        Assert.Equal(WebErrorKind.ConnectionError, (await Finished(op)).Error);
        // No address could be accepted, so there is none to report, unlike for a refused
        // connection.
        Assert.Null(op.Result!.FinalAddress);
    }

    [Fact]
    public async Task AServerThatNeverAnswersTimesOut()
    {
        using var silent = new SilentServer();
        using var web = new WebRequester(new WebRequestSettings { Timeout = TimeSpan.FromMilliseconds(300) });

        var head = await Finished(web.Head(silent.Address.AbsoluteUri));
        var get = await Finished(web.Get(silent.Address.AbsoluteUri));

        Assert.Equal((WebErrorKind.ConnectionError, "Request timeout"), (head.Error, head.ErrorText));
        Assert.Equal((WebErrorKind.ConnectionError, "Request timeout"), (get.Error, get.ErrorText));
    }

    [Fact]
    public async Task ABodyThatStallsTimesOutAndLeavesNoFile()
    {
        using var web = new WebRequester(new WebRequestSettings { Timeout = TimeSpan.FromMilliseconds(300) });
        var target = _folder.Combine("stalled.bin");

        var op = await Finished(web.GetToFile(At("stall"), target));

        // The headers and 65536 bytes do arrive, so this shows that the timeout also covers
        // reading the body.
        Assert.Equal((WebErrorKind.ConnectionError, "Request timeout"), (op.Error, op.ErrorText));
        // Lists the whole folder, so a partial file under another name would fail the test too.
        Assert.Empty(Directory.GetFiles(_folder.Path));
    }

    [Fact]
    public async Task GetToFileWritesTheBodyAndReplacesAnEarlierFile()
    {
        var target = _folder.Combine("body.bin");
        // Seven bytes that must vanish: appending to them would give 300007 instead of 300000.
        File.WriteAllText(target, "earlier");

        var op = await Finished(_web.GetToFile(At("bytes/300000"), target));

        Assert.Equal(WebErrorKind.None, op.Error);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(300000, new FileInfo(target).Length);
        Assert.Equal(target, op.Result!.FilePath);
        Assert.Equal([target], Directory.GetFiles(_folder.Path));
    }

    [Fact]
    public async Task TwoDownloadsIntoOneFileLeaveOneWholeBody()
    {
        var target = _folder.Combine("Demo-Quillora");

        // Both are started before either is awaited, so they can overlap on the same target.
        var first = _web.GetToFile(At("bytes/1000000"), target);
        var second = _web.GetToFile(At("bytes/2000000"), target);
        await Task.WhenAll(first.Completion, second.Completion);

        Assert.Equal((WebErrorKind.None, WebErrorKind.None), (first.Error, second.Error));
        // Either download may finish last, so both lengths are allowed; a mixture such as 3000000
        // is not.
        Assert.Contains(new FileInfo(target).Length, new long[] { 1000000, 2000000 });
        Assert.Equal([target], Directory.GetFiles(_folder.Path));
    }

    [Fact]
    public async Task AnErrorStatusLeavesTheEarlierFileAsItWas()
    {
        var target = _folder.Combine("video.mp4");
        File.WriteAllText(target, "earlier");

        var op = await Finished(_web.GetToFile(At("status/404"), target));

        Assert.Equal(WebErrorKind.ProtocolError, op.Error);
        Assert.Equal("earlier", File.ReadAllText(target));
        // The 404 body must not end up in the target or in a leftover file beside it.
        Assert.Equal([target], Directory.GetFiles(_folder.Path));
    }

    [Fact]
    public async Task AnAbortedDownloadLeavesNoFile()
    {
        var target = _folder.Combine("aborted.bin");

        var op = _web.GetToFile(At("stall"), target);
        // The bytes before the stall may come in several reads: progress is measured once all of them are in.
        var sent = (float)ScriptedServer.StallAfter / ScriptedServer.StallLength;
        // The share sent is 0.0625; the factor 0.999 lowers the threshold slightly, so float
        // rounding cannot keep the wait from ending.
        await Wait.Until(() => op.Progress >= sent * 0.999f, "the bytes before the stall");
        // Shows that the operation was still running, so the end seen below comes from Abort.
        Assert.False(op.IsDone);
        Assert.InRange(op.Progress, 0.01f, 0.99f);
        op.Abort();
        // Completion is awaited before the folder is checked, so the check does not run ahead of
        // the operation's end.
        await Finished(op);

        Assert.True(op.IsAborted);
        // An abort shares its error kind with timeouts and refused connections; IsAborted and the
        // text tell them apart.
        Assert.Equal((WebErrorKind.ConnectionError, "Request aborted"), (op.Error, op.ErrorText));
        Assert.Empty(Directory.GetFiles(_folder.Path));
    }

    [Fact]
    public async Task AServerThatIgnoresRangesSendsTheWholeFileAndTheResultIsStillVerified()
    {
        var target = _folder.Combine("zeros.bin");
        var part = _folder.Combine("zeros.part");
        // An earlier partial download of 123456 bytes, which invites the requester to resume.
        File.WriteAllBytes(part, new byte[123_456]);
        // The route serves zero bytes, so the expected digest can be computed here from an array
        // of the same length.
        var sha = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(new byte[500_000]));

        var op = await Finished(_web.DownloadVerified(At("bytes/500000"), target, part, 500_000, sha));

        Assert.Equal(WebErrorKind.None, op.Error);
        // The full count shows that the body was taken from its start: a resumed download would
        // have brought only 376544 bytes, and appending the whole body to the part would have made
        // a file of 623456.
        Assert.Equal(500_000, op.Result!.BytesReceived);
        Assert.Equal(500_000, new FileInfo(target).Length);
        Assert.False(File.Exists(part));
    }

    /// <summary>
    /// Each row breaks one thing: the digest, the size, or the form of the digest text. The body is
    /// 500000 bytes in all three.
    /// </summary>
    [Theory]
    [InlineData(500_000, "0000000000000000000000000000000000000000000000000000000000000000", "SHA-256 mismatch")]
    [InlineData(400_000, null, "Size mismatch")]
    [InlineData(500_000, "not hex", "malformed")]
    public async Task AVerifiedDownloadThatDoesNotMatchLeavesNeitherTargetNorPart(long size, string? sha, string error)
    {
        var target = _folder.Combine("zeros.bin");
        var part = _folder.Combine("zeros.part");
        // Attribute arguments must be constants, so null asks for a digest computed here. It fits
        // 400000 zero bytes, the announced size, and not the 500000 that are served.
        sha ??= Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(new byte[size]));

        var op = await Finished(_web.DownloadVerified(At("bytes/500000"), target, part, size, sha));

        // The transfer itself works, so the failure is reported as one of data, not of connection
        // or protocol.
        Assert.Equal(WebErrorKind.DataError, op.Error);
        Assert.Contains(error, op.ErrorText);
        Assert.False(File.Exists(target));
        Assert.False(File.Exists(part));
    }

    [Fact]
    public async Task AMemoryDownloadLargerThanTheLimitFails()
    {
        // The limit is inclusive: 1000 bytes pass and 1001 fail.
        using var web = new WebRequester(new WebRequestSettings { MaxMemoryBytes = 1000 });

        var small = await Finished(web.Get(At("bytes/1000")));
        var large = await Finished(web.Get(At("bytes/1001")));

        Assert.Equal(1000, small.Result!.Bytes!.Length);
        Assert.Equal(WebErrorKind.DataError, large.Error);
        // No cut-off body is handed out when the limit is passed.
        Assert.Null(large.Result!.Bytes);
    }

    [Fact]
    public async Task AFileIntoAMissingFolderIsADataError()
    {
        // The folder is never created, so the requester must report the failed write through the
        // operation and not make the folder itself.
        var op = await Finished(_web.GetToFile(At("bytes/10"), _folder.Combine("no-such-folder", "x.bin")));

        Assert.Equal(WebErrorKind.DataError, op.Error);
    }
}
