using Quillora.ContentBuilder;
using Quillora.ContentBuilder.Library;

namespace Quillora.Tests.Support;

/// <summary>The content builder's real output for the Land colouring book (assets, pack, catalogue) in a temporary folder, served on loopback.</summary>
public sealed class LandPackFixture : IAsyncLifetime
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("quillora-land-");

    /// <summary>The library folder.</summary>
    public string Root => Path.Combine(_folder.FullName, "library");

    public ServedLibrary Served { get; private set; } = null!;

    public async ValueTask InitializeAsync()
    {
        // Two jobs at a time: the other test classes of the run keep their share of the processors.
        AssetGenerator.GenerateAll(Root, new AssetOptions { Labels = ["Land"], Parallelism = 2 });
        PackAssembler.AssembleAll(Root);
        PackAssembler.WriteCatalogue(Root);
        Served = await ServedLibrary.ServeAsync(Root);
    }

    public async ValueTask DisposeAsync()
    {
        await Served.DisposeAsync();
        _folder.Delete(recursive: true);
    }
}
