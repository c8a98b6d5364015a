using Quillora.ContentBuilder;
using Quillora.ContentBuilder.Library;
using Quillora.ContentBuilder.Scenes;

namespace Quillora.Tests.Support;

/// <summary>
/// The content builder's real output for one story: the Lion book's assets, its pack and catalogue, and the twelve
/// story scenes, in a temporary folder; the library is served on loopback.
/// </summary>
public sealed class LionLibraryFixture : IAsyncLifetime
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("quillora-lion-");

    /// <summary>The library folder.</summary>
    public string Root => Path.Combine(_folder.FullName, "library");

    /// <summary>The generated scenes folder.</summary>
    public string Scenes => Path.Combine(_folder.FullName, "scenes");

    public ServedLibrary Served { get; private set; } = null!;

    public async ValueTask InitializeAsync()
    {
        // Two jobs at a time: the other test classes of the run keep their share of the processors.
        AssetGenerator.GenerateAll(Root, new AssetOptions { Labels = ["Lion"], Parallelism = 2 });
        PackAssembler.AssembleAll(Root);
        PackAssembler.WriteCatalogue(Root);
        StorySceneWriter.WriteAll(Scenes);
        Served = await ServedLibrary.ServeAsync(Root);
    }

    public async ValueTask DisposeAsync()
    {
        await Served.DisposeAsync();
        _folder.Delete(recursive: true);
    }
}
