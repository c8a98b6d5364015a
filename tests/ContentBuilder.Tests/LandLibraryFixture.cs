using Quillora.ContentBuilder;

namespace ContentBuilder.Tests;

/// <summary>Builds the "Land" colouring book twice, into two fresh folders; one book keeps the tests fast yet covers every kind of asset.</summary>
public sealed class LandLibraryFixture : IDisposable
{
    /// <summary>The base address given to the viewer card.</summary>
    public const string BaseUrl = "http://content.test:8123/";

    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("quillora-builder-tests-");

    public LandLibraryFixture()
    {
        First = AssetGenerator.GenerateAll(Path.Combine(_folder.FullName, "first"), Options(Environment.ProcessorCount));
        // The second build runs with other parallelism: no file may depend on the order in which files are made.
        Second = AssetGenerator.GenerateAll(Path.Combine(_folder.FullName, "second"), Options(2));
    }

    /// <summary>The first build.</summary>
    public LibraryResult First { get; }

    /// <summary>The second build, from the same sources, two files at a time.</summary>
    public LibraryResult Second { get; }

    /// <summary>Full path of a library path in the first build.</summary>
    public string PathOf(string libraryPath) => Path.Combine(First.Root, libraryPath);

    /// <summary>Removes both builds.</summary>
    public void Dispose() => _folder.Delete(recursive: true);

    private static AssetOptions Options(int parallelism) => new() { Labels = ["Land"], BaseUrl = BaseUrl, Parallelism = parallelism };
}
