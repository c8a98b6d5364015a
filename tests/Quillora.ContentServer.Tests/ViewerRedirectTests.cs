/*
 * Checks that a short viewer address redirects to the profile page with its stored payload in
 * URL-safe form, and that bad ids get no redirect. One ServedFolder serves the whole class. The
 * tests look at the redirect itself through a plain client, at the followed redirect through
 * WebRequester, and at odd ids through raw request targets.
 */
using System.Net;
using Quillora.ContentServer.Tests.Support;
using Quillora.Platform.Web;

namespace Quillora.ContentServer.Tests;

public sealed class ViewerRedirectTests : IClassFixture<ServedFolder>, IDisposable
{
    private readonly ServedFolder _served;
    /// <summary>
    /// Redirects are not followed, so the 302 and its Location header stay visible to the test.
    /// </summary>
    private readonly HttpClient _http = new(new SocketsHttpHandler { AllowAutoRedirect = false });

    public ViewerRedirectTests(ServedFolder served) => _served = served;

    public void Dispose() => _http.Dispose();

    [Fact]
    public async Task ShortAddressRedirectsToTheProfileAddressWithAnUnescapedUrlSafePayload()
    {
        using var response = await _http.GetAsync(new Uri(_served.Base, "v/demo"), TestContext.Current.CancellationToken);

        Assert.Equal(HttpStatusCode.Found, response.StatusCode);
        // Mirrors the expected conversion: the one closing '=' goes and "778//v8l" becomes
        // "778__v8l".
        var expected = ServedFolder.StandardPayload.TrimEnd('=').Replace('+', '-').Replace('/', '_');
        Assert.Equal("/viewer/profile?p=" + expected, response.Headers.Location?.OriginalString);
    }

    [Fact]
    public async Task HeadFollowsTheRedirectToTheProfilePage()
    {
        using var web = new WebRequester();

        var op = web.Head(new Uri(_served.Base, "v/demo").AbsoluteUri);
        await op.Completion;

        Assert.Equal(WebErrorKind.None, op.Error);
        Assert.Equal(200, op.Result!.StatusCode);
        var final = op.Result.FinalAddress!.AbsoluteUri;
        Assert.StartsWith(new Uri(_served.Base, "viewer/profile?p=").AbsoluteUri, final);
        var payload = final[(final.IndexOf("?p=", StringComparison.Ordinal) + 3)..];
        // Restores the padding before undoing the character swap: 55 characters leave 3 over, so
        // (4 - 3) % 4 adds one '='. The outer remainder keeps a length that is already a multiple
        // of 4 from gaining four.
        var fixedPayload = payload.PadRight(payload.Length + ((4 - (payload.Length % 4)) % 4), '=').Replace('-', '+').Replace('_', '/');
        Assert.Equal(ServedFolder.StandardPayload, fixedPayload);
    }

    [Fact]
    public async Task ProfilePageAnswersText()
    {
        using var response = await _http.GetAsync(new Uri(_served.Base, "viewer/profile?p=abc"), TestContext.Current.CancellationToken);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/plain", response.Content.Headers.ContentType?.MediaType);
    }

    [Theory]
    [InlineData("/v/unknown")]
    [InlineData("/v/broken")]
    [InlineData("/v/leak")]
    [InlineData("/v/demo.txt")]
    [InlineData("/v/de%2e%2emo")]
    [InlineData("/v/%2e%2e%2fa")]
    [InlineData("/v/demo%0a")]
    public async Task BadOrUnknownIdsAreNotRedirected(string rawTarget)
    {
        // The target is passed as text, because building a Uri could normalise escapes such as %2e
        // before the server saw them. Either status will do, as the point is that no redirect is
        // given.
        var status = await RawHttp.StatusAsync(_served.Base, rawTarget);

        Assert.Contains(status, new[] { 400, 404 });
    }
}
