/*
 * Exercises the single-link download, which writes to one fixed file name in the data folder. A
 * small served folder is filled before its server starts, and one test then downloads two files
 * and a missing one in turn. Each wait finishes before the next click, so the transfers do not
 * overlap.
 */
using Quillora.Content;
using Quillora.Platform.Device;
using Quillora.Tests.Support;

namespace Quillora.Tests.Content;

public sealed class LinkDownloadTests : IAsyncLifetime
{
    private readonly ServedLibrary _served = new();

    public async ValueTask InitializeAsync()
    {
        File.WriteAllText(Path.Combine(_served.Root, "first.txt"), "first");
        File.WriteAllText(Path.Combine(_served.Root, "second.txt"), "second, longer");
        await _served.StartAsync();
    }

    public async ValueTask DisposeAsync() => await _served.DisposeAsync();

    [Fact]
    public void Two_downloads_in_a_row_leave_one_file_with_the_later_one_and_a_failure_keeps_it()
    {
        using var app = new TestApp(_served);
        var links = app.Engine.CreateObject("links").Add<DownloadURL>();
        var file = app.Engine.DataFolder().PathOf(DownloadURL.LinkFileName);
        links.OnClickDownloadURL(new Uri(_served.Address, "first.txt").AbsoluteUri);
        // Existence is tested first because ReadAllText throws on a missing file.
        app.RunUntil(() => File.Exists(file) && File.ReadAllText(file) == "first");
        links.OnClickDownloadURL(new Uri(_served.Address, "second.txt").AbsoluteUri);
        app.RunUntil(() => File.ReadAllText(file) == "second, longer");

        links.OnClickDownloadURL(new Uri(_served.Address, "missing.txt").AbsoluteUri);
        // A failed download changes nothing to wait for, so a fixed time is run instead.
        app.Run(1.0);
        Assert.Equal("second, longer", File.ReadAllText(file));
        Assert.Single(Directory.GetFiles(app.DataRoot), f => Path.GetFileName(f).StartsWith("Demo-Quillora", StringComparison.Ordinal));
    }
}
