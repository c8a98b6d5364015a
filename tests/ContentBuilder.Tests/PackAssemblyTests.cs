using System.Text.Json;
using Quillora.ContentBuilder.Library;
using Quillora.ContentBuilder.Scenes;
using Quillora.Platform.Delivery;

namespace ContentBuilder.Tests;

/// <summary>The packs step on a real build of "Land", and the story scenes against the committed ones.</summary>
[Collection(LandLibraryCollection.Name)]
public sealed class PackAssemblyTests(LandLibraryFixture library)
{
    private static string CopyOf(string root)
    {
        var copy = Directory.CreateTempSubdirectory("quillora-packs-").FullName;
        foreach (var file in Directory.GetFiles(root, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(root, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return copy;
    }

    private static Dictionary<string, byte[]> FilesUnder(string root, string folder) =>
        Directory.GetFiles(Path.Combine(root, folder), "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(root, f), File.ReadAllBytes);

    [Fact]
    public void Two_builds_give_the_same_pack_bytes_and_every_listed_asset_is_a_file_of_the_pack()
    {
        var first = CopyOf(library.First.Root);
        var second = CopyOf(library.Second.Root);
        try
        {
            foreach (var root in new[] { first, second })
            {
                Assert.Equal(["Land"], PackAssembler.AssembleAll(root));
                PackAssembler.WriteCatalogue(root);
            }
            var a = FilesUnder(first, "packs");
            var b = FilesUnder(second, "packs");
            Assert.Equal(a.Keys.Order(), b.Keys.Order());
            Assert.All(a, kv => Assert.True(kv.Value.AsSpan().SequenceEqual(b[kv.Key]), $"{kv.Key} differs"));
            Assert.Equal(File.ReadAllBytes(Path.Combine(first, "catalog.json")), File.ReadAllBytes(Path.Combine(second, "catalog.json")));

            var manifest = PackManifest.Parse(File.ReadAllText(Path.Combine(first, "packs/Land/pack.json")), "pack.json");
            Assert.All(manifest.Assets, asset => Assert.True(File.Exists(Path.Combine(first, "packs/Land", asset.File)), asset.File));
            using var objects = JsonDocument.Parse(File.ReadAllText(Path.Combine(first, "packs/Land/objects.json")));
            var top = objects.RootElement.GetProperty("objects");
            // A colouring book: the tracking root alone, its pages in page order under its first child.
            Assert.Equal(1, top.GetArrayLength());
            var pages = top[0].GetProperty("children")[0].GetProperty("children").EnumerateArray().Select(p => p.GetProperty("name").GetString()).ToList();
            Assert.Equal(Enumerable.Range(1, library.First.Books[0].Book.Pages.Count).Select(i => $"page{i:00}"), pages);
            var catalogue = ContentCatalogue.Parse(File.ReadAllBytes(Path.Combine(first, "catalog.json")));
            Assert.Equal(["Land"], catalogue.Packs.Select(p => p.Label));
        }
        finally
        {
            Directory.Delete(first, true);
            Directory.Delete(second, true);
        }
    }

    [Fact]
    public void The_committed_story_scenes_are_what_the_scene_writer_makes()
    {
        var folder = Directory.CreateTempSubdirectory("quillora-scenes-").FullName;
        try
        {
            var written = StorySceneWriter.WriteAll(folder);
            Assert.Equal(12, written.Count);
            var committed = Path.Combine(Quillora.ContentBuilder.RepositoryRoot.Find(), "content", "scenes");
            foreach (var file in written)
                Assert.True(File.ReadAllBytes(file).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(committed, Path.GetFileName(file)))),
                    $"{Path.GetFileName(file)} is stale: run dotnet run --project tools/ContentBuilder -- scenes");
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
