/*
 * Builds a temporary folder of pack files together with the catalogue that describes them, so a
 * test can serve the folder and compare what arrives with what was written. The constructor does
 * all the writing, and disposal removes the folder.
 */
using System.Security.Cryptography;
using Quillora.Platform.Delivery;

namespace Quillora.ContentServer.Tests.Support;

/// <summary>A small served library: packs of deterministic random files and their catalogue at the root.</summary>
public sealed class TestLibrary : IDisposable
{
    private readonly TempFolder _folder = new();

    public TestLibrary(params (string Label, int[] Sizes)[] packs)
    {
        var entries = new List<PackEntry>();
        // One counter runs across all packs, so sizes [10, 20] and [5] use seeds 1, 2 and 3 and
        // give the same bytes on each run.
        var seed = 1;
        foreach (var (label, sizes) in packs)
        {
            var files = new List<PackFile>();
            for (var i = 0; i < sizes.Length; i++)
            {
                // The catalogue name doubles as the path below Root.
                var name = $"packs/{label}/file{i}.bin";
                var bytes = new byte[sizes[i]];
                new Random(seed++).NextBytes(bytes);
                var path = Path.Combine(Root, name);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, bytes);
                files.Add(new PackFile(name, bytes.Length, Convert.ToHexStringLower(SHA256.HashData(bytes))));
            }
            entries.Add(new PackEntry(label, files));
        }
        Catalogue = entries;
        File.WriteAllText(Path.Combine(Root, ContentCatalogue.FileName), ContentCatalogue.Write(entries));
    }

    public string Root => _folder.Path;

    public IReadOnlyList<PackEntry> Catalogue { get; }

    public PackEntry Pack(string label) => Catalogue.Single(p => p.Label == label);

    public byte[] Bytes(PackFile file) => File.ReadAllBytes(Path.Combine(Root, file.Name));

    public void Dispose() => _folder.Dispose();
}
