/*
 * Sends requests to one served folder, shared by the tests through the ServedFolder fixture, and
 * checks HTTP behaviour: ranges, validators, content types, methods and path refusal. Ordinary
 * requests go through SendAsync and HttpClient. Targets that HttpClient would rewrite go through
 * RawHttp, which puts them on the wire as written. As the folder is shared, tests must leave its
 * files unchanged.
 */
using System.Net;
using System.Net.Http.Headers;
using Quillora.ContentServer.Tests.Support;

namespace Quillora.ContentServer.Tests;

public sealed class StaticServingTests : IClassFixture<ServedFolder>, IDisposable
{
    private readonly ServedFolder _served;
    /// <summary>
    /// With redirects off, a redirect answer would show as its own status and not be hidden by a
    /// second request.
    /// </summary>
    private readonly HttpClient _http = new(new SocketsHttpHandler { AllowAutoRedirect = false });

    public StaticServingTests(ServedFolder served) => _served = served;

    public void Dispose() => _http.Dispose();

    /// <summary>
    /// The path is resolved against the base address by Uri, which collapses dot segments, so this
    /// helper suits well-formed paths. The configure callback sets extra headers before sending.
    /// </summary>
    private Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, Action<HttpRequestMessage>? configure = null)
    {
        var request = new HttpRequestMessage(method, new Uri(_served.Base, path));
        configure?.Invoke(request);
        return _http.SendAsync(request);
    }

    [Fact]
    public async Task HeadAnswersLengthAndValidatorsWithoutBody()
    {
        // The GET is the reference: HEAD must report the same validators as the request that
        // carries the body.
        using var get = await SendAsync(HttpMethod.Get, "a.txt");
        using var head = await SendAsync(HttpMethod.Head, "a.txt");

        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(ServedFolder.Hello.Length, head.Content.Headers.ContentLength);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync(TestContext.Current.CancellationToken));
        Assert.Equal("bytes", string.Join(",", head.Headers.AcceptRanges));
        Assert.NotNull(head.Headers.ETag);
        Assert.Equal(get.Headers.ETag, head.Headers.ETag);
        Assert.Equal(get.Content.Headers.LastModified, head.Content.Headers.LastModified);
        Assert.Equal(ServedFolder.Hello, await get.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
    }

    /// <summary>
    /// The file is 12 bytes long, so valid offsets are 0 to 11. "bytes=-5" asks for the last 5
    /// bytes, 12 - 5 = 7, hence 7-11; an end of 100 is cut to 11. A start at 12 or beyond cannot be
    /// met and gives 416 with the length. A reversed range or an unknown unit is ignored, and the
    /// whole file comes back with 200.
    /// </summary>
    [Theory]
    [InlineData("bytes=0-0", 206, "h", "bytes 0-0/12")]
    [InlineData("bytes=7-", 206, "world", "bytes 7-11/12")]
    [InlineData("bytes=-5", 206, "world", "bytes 7-11/12")]
    [InlineData("bytes=7-100", 206, "world", "bytes 7-11/12")]
    [InlineData("bytes=12-", 416, "", "bytes */12")]
    [InlineData("bytes=100-200", 416, "", "bytes */12")]
    [InlineData("bytes=5-2", 200, ServedFolder.Hello, null)]
    [InlineData("lines=1-2", 200, ServedFolder.Hello, null)]
    public async Task RangeRequests(string range, int status, string body, string? contentRange)
    {
        // Added without validation, since the typed header would reject malformed values such as
        // "bytes=5-2" before they were sent.
        using var response = await SendAsync(HttpMethod.Get, "a.txt", r => r.Headers.TryAddWithoutValidation("Range", range));

        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal(body, await response.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
        Assert.Equal(contentRange, response.Content.Headers.ContentRange?.ToString());
    }

    [Fact]
    public async Task ConditionalRequestsUseTheValidators()
    {
        using var first = await SendAsync(HttpMethod.Get, "a.txt");
        var etag = first.Headers.ETag!;
        var modified = first.Content.Headers.LastModified!.Value;

        using var sameTag = await SendAsync(HttpMethod.Get, "a.txt", r => r.Headers.IfNoneMatch.Add(etag));
        using var otherTag = await SendAsync(HttpMethod.Get, "a.txt", r => r.Headers.IfNoneMatch.Add(new EntityTagHeaderValue("\"other\"")));
        // Sending back the very Last-Modified value counts as unchanged, so the answer is 304.
        using var notModified = await SendAsync(HttpMethod.Get, "a.txt", r => r.Headers.IfModifiedSince = modified);
        using var rangeSameTag = await SendAsync(HttpMethod.Get, "a.txt", r =>
        {
            // From offset 7 to the end. If-Range makes the range conditional: a matching tag gives
            // 206, any other tag the full file.
            r.Headers.Range = new RangeHeaderValue(7, null);
            r.Headers.IfRange = new RangeConditionHeaderValue(etag);
        });
        using var rangeStaleTag = await SendAsync(HttpMethod.Get, "a.txt", r =>
        {
            r.Headers.Range = new RangeHeaderValue(7, null);
            r.Headers.IfRange = new RangeConditionHeaderValue(new EntityTagHeaderValue("\"stale\""));
        });

        Assert.Equal(HttpStatusCode.NotModified, sameTag.StatusCode);
        Assert.Equal(HttpStatusCode.OK, otherTag.StatusCode);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);
        Assert.Equal(HttpStatusCode.PartialContent, rangeSameTag.StatusCode);
        // A resumed transfer of a file that changed on the server must start over, not splice two versions.
        Assert.Equal(HttpStatusCode.OK, rangeStaleTag.StatusCode);
        Assert.Equal(ServedFolder.Hello, await rangeStaleTag.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
    }

    /// <summary>
    /// "typed.xyz" stands for an extension without a known type, which falls back to
    /// application/octet-stream.
    /// </summary>
    [Theory]
    [InlineData("typed.json", "application/json")]
    [InlineData("typed.png", "image/png")]
    [InlineData("typed.jpg", "image/jpeg")]
    [InlineData("typed.ogg", "audio/ogg")]
    [InlineData("typed.wav", "audio/wav")]
    [InlineData("typed.mp3", "audio/mpeg")]
    [InlineData("typed.mp4", "video/mp4")]
    [InlineData("typed.pdf", "application/pdf")]
    [InlineData("typed.gltf", "model/gltf+json")]
    [InlineData("typed.glb", "model/gltf-binary")]
    [InlineData("typed.bin", "application/octet-stream")]
    [InlineData("typed.txt", "text/plain")]
    [InlineData("typed.xyz", "application/octet-stream")]
    public async Task ContentTypes(string path, string mediaType)
    {
        using var response = await SendAsync(HttpMethod.Get, path);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // MediaType leaves out parameters such as a charset, so the comparison covers the type
        // alone.
        Assert.Equal(mediaType, response.Content.Headers.ContentType?.MediaType);
    }

    /// <summary>
    /// In a URL path a plus sign is a literal character; it means a space only in form-encoded
    /// data. Decoding it as a space would make this file unfindable.
    /// </summary>
    [Fact]
    public async Task BookPdfPathsKeepTheirPlusSigns()
    {
        using var response = await SendAsync(HttpMethod.Get, "PDFIAP/coloring+book+Birds+.pdf");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/pdf", response.Content.Headers.ContentType?.MediaType);
    }

    /// <summary>
    /// 400 marks targets refused for their form: dot segments, encoded or plain backslashes,
    /// encoded slashes, a leading double slash, a NUL or a "#". 404 marks well-formed targets with
    /// nothing to serve, such as folders, the hidden name and paths that lead out of the root. The
    /// 200 rows show that a query string does not disturb the lookup.
    /// </summary>
    [Theory]
    [InlineData("/a.txt", 200)]
    [InlineData("/sub/b.json", 200)]
    [InlineData("/a.txt?x=1", 200)]
    [InlineData("/in-file", 200)]
    [InlineData("/", 404)]
    [InlineData("/sub", 404)]
    [InlineData("/sub/", 404)]
    [InlineData("/missing.txt", 404)]
    [InlineData("/.hidden", 404)]
    [InlineData("/../a.txt", 400)]
    [InlineData("/sub/../a.txt", 400)]
    [InlineData("/sub/./b.json", 400)]
    [InlineData("/%2e%2e/a.txt", 400)]
    [InlineData("/%2E%2E/%2E%2E/etc/passwd", 400)]
    [InlineData("/sub%2fb.json", 400)]
    [InlineData("/sub%2Fb.json", 400)]
    [InlineData("/sub%5cb.json", 400)]
    [InlineData("/sub\\b.json", 400)]
    [InlineData("/..%2f..%2fetc/passwd", 400)]
    [InlineData("//etc/passwd", 400)]
    [InlineData("/%00a.txt", 400)]
    [InlineData("/out-file", 404)]
    [InlineData("/out-dir/secret.txt", 404)]
    [InlineData("/relative-escape", 404)]
    [InlineData("/a.txt#/../out-dir/secret.txt", 400)]
    [InlineData("/a.txt#", 400)]
    [InlineData("/in-file#/../../etc/passwd", 400)]
    public async Task PathsOutsideTheRootAreRefused(string rawTarget, int status)
    {
        // Sent raw because HttpClient would resolve "/sub/../a.txt" to "/a.txt" and drop what
        // follows a "#", so the server would not see the forms under test.
        Assert.Equal(status, await RawHttp.StatusAsync(_served.Base, rawTarget));
    }

    [Theory]
    [InlineData("/a.txt/")]
    [InlineData("/sub/b.json/")]
    [InlineData("/in-file/")]
    public async Task AFileNameWithATrailingSlashIsNotFoundForGetAndHeadAlike(string rawTarget)
    {
        Assert.Equal(404, await RawHttp.StatusAsync(_served.Base, rawTarget));
        // HEAD must agree with GET, or a client probing with HEAD would expect a file that GET
        // then denies.
        Assert.Equal(404, await RawHttp.StatusAsync(_served.Base, rawTarget, "HEAD"));
    }

    [Fact]
    public async Task WeakEntityTagsAreHonouredByIfNoneMatch()
    {
        using var first = await SendAsync(HttpMethod.Get, "a.txt");
        // Same opaque tag with the W/ mark. If-None-Match compares weakly and ignores that mark,
        // so this still matches the server's tag.
        var weak = new EntityTagHeaderValue(first.Headers.ETag!.Tag, isWeak: true);

        using var get = await SendAsync(HttpMethod.Get, "a.txt", r => r.Headers.IfNoneMatch.Add(weak));
        using var head = await SendAsync(HttpMethod.Head, "a.txt", r => r.Headers.IfNoneMatch.Add(weak));
        // The match is second in the list, after "x", so a server that looked at the first tag
        // alone would answer 200.
        using var listed = await SendAsync(HttpMethod.Get, "a.txt", r => r.Headers.TryAddWithoutValidation("If-None-Match", $"\"x\", {weak}"));
        // "*" matches any existing file, whatever its tag.
        using var any = await SendAsync(HttpMethod.Get, "a.txt", r => r.Headers.TryAddWithoutValidation("If-None-Match", "*"));
        // If-Range compares strongly: a weak validator never resumes a transfer.
        using var weakRange = await SendAsync(HttpMethod.Get, "a.txt", r =>
        {
            r.Headers.Range = new RangeHeaderValue(7, null);
            r.Headers.IfRange = new RangeConditionHeaderValue(weak);
        });

        Assert.Equal(HttpStatusCode.NotModified, get.StatusCode);
        Assert.Equal(HttpStatusCode.NotModified, head.StatusCode);
        Assert.Equal(HttpStatusCode.NotModified, listed.StatusCode);
        Assert.Equal(HttpStatusCode.NotModified, any.StatusCode);
        Assert.Equal(HttpStatusCode.OK, weakRange.StatusCode);
    }

    /// <summary>
    /// A request line may carry a full URI instead of a path. Either refusal is accepted, as long
    /// as the path inside the URI does not reach a file outside the root.
    /// </summary>
    [Fact]
    public async Task AbsoluteFormTargetsCannotNameAnotherFile()
    {
        var status = await RawHttp.StatusAsync(_served.Base, "http://127.0.0.1/etc/passwd");

        Assert.Contains(status, new[] { 400, 404 });
    }

    [Fact]
    public async Task OnlyReadingMethodsAreServed()
    {
        using var post = await SendAsync(HttpMethod.Post, "a.txt");
        using var put = await SendAsync(HttpMethod.Put, "a.txt");

        // Any non-success status will do here; the exact code is left open.
        Assert.False(post.IsSuccessStatusCode);
        Assert.False(put.IsSuccessStatusCode);
        // Reads the file from disk to show that the PUT changed nothing, which the other tests on
        // the shared folder also depend on.
        Assert.Equal(ServedFolder.Hello, File.ReadAllText(Path.Combine(_served.Root, "a.txt")));
    }
}
