/*
 * Checks that the audio, image, video and model loaders all answer a missing file, or a folder in
 * its place, with a MediaLoadException whose FileName is the path as given.
 */
using Quillora.Platform.Media;

namespace Quillora.Platform.Tests.Media;

public sealed class MissingMediaTests : IClassFixture<MediaScratch>
{
    private readonly MediaScratch _scratch;

    public MissingMediaTests(MediaScratch scratch) => _scratch = scratch;

    /// <summary>
    /// Gives the four loaders one shape so a theory can pick one by its key. VideoDecoder.Open
    /// returns something that must be disposed, so a call that wrongly succeeded would not leave it
    /// open.
    /// </summary>
    private static readonly Dictionary<string, Action<string>> Loaders = new()
    {
        ["audio"] = p => AudioDecoder.Load(p),
        ["image"] = p => ImageDecoder.Load(p),
        ["video"] = p => VideoDecoder.Open(p).Dispose(),
        ["model"] = p => ModelLoader.Load(p),
    };

    [Theory]
    [InlineData("audio", "page3.ogg")]
    [InlineData("image", "page3.png")]
    [InlineData("video", "page3.mp4")]
    [InlineData("model", "page3.glb")]
    public void MissingFileGivesOurErrorNamingIt(string kind, string name)
    {
        var path = _scratch.PathOf(name);

        var error = Assert.Throws<MediaLoadException>(() => Loaders[kind](path));

        Assert.Equal(path, error.FileName);
        Assert.Contains(path, error.Message);
    }

    [Theory]
    [InlineData("audio")]
    [InlineData("image")]
    [InlineData("video")]
    [InlineData("model")]
    public void FolderInPlaceOfAFileGivesOurError(string kind)
    {
        var folder = _scratch.PathOf("folder-" + kind);
        // The folder really exists, so a loader that only checks whether the path is missing would
        // not pass.
        Directory.CreateDirectory(folder);

        Assert.Equal(folder, Assert.Throws<MediaLoadException>(() => Loaders[kind](folder)).FileName);
    }
}
