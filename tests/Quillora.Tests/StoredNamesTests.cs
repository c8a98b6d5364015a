/*
 * Guards the names used in stored data in three ways. Every shipped scene and pack file is read
 * against the registry, and the operations its events are bound to are looked up; StoredSceneData
 * supplies one case per file and Bindings collects the operations. A small inline scene with old
 * spellings is then built and used, with Flag reading the private fields it filled. Finally, the
 * registry must refuse a stored name that is already taken.
 */
using System.Reflection;
using System.Text.Json;
using Quillora.Platform.Engine;
using Quillora.Platform.Engine.SceneData;
using Quillora.Stories;
using Quillora.Tests.Support;

namespace Quillora.Tests;

/// <summary>
/// Stored scenes and downloaded packs name components, fields and operations as they were first written, typos
/// included; the code's own names (and namespaces) may change as long as every stored name still reaches them.
/// </summary>
public sealed class StoredNamesTests
{
    /// <summary>
    /// Climbs five folders from the test output, such as bin/Debug/framework under
    /// tests/Quillora.Tests, to the folder that holds content. A different output depth breaks the
    /// path.
    /// </summary>
    private static string ContentFolder => Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content"));

    /// <summary>Every scene the app ships and every pack of the built library, relative to the content folder.</summary>
    public static TheoryData<string> StoredSceneData()
    {
        // Only objects.json counts inside the built library, while the packs folder is read at its
        // top level alone. GetFiles throws when a folder is missing, so missing content cannot
        // pass as an empty list.
        var files = Directory.GetFiles(Path.Combine(ContentFolder, "scenes"), "*.json", SearchOption.AllDirectories)
            .Concat(Directory.GetFiles(Path.Combine(ContentFolder, "packs"), "*.json"))
            .Concat(Directory.GetFiles(Path.Combine(ContentFolder, "library", "packs"), "objects.json", SearchOption.AllDirectories));
        // Relative paths in ordinal order give the cases the same names and order on every
        // machine.
        return [.. files.Select(f => Path.GetRelativePath(ContentFolder, f)).Order(StringComparer.Ordinal)];
    }

    [Theory]
    [MemberData(nameof(StoredSceneData))]
    public void Every_stored_component_field_and_bound_operation_resolves(string file)
    {
        using var app = new TestApp();
        var path = Path.Combine(ContentFolder, file);
        // The pack's name is the folder of its file: library/packs/Fox/objects.json gives "Fox"
        // and that pack's rules. Other files give null and are read under the rules for app
        // scenes.
        var pack = file.StartsWith("library", StringComparison.Ordinal) ? Path.GetFileName(Path.GetDirectoryName(path)!) : null;
        // Types and field names fail the read itself; operations are looked up only when a scene is built.
        SceneDataReader.ReadFile(path, app.Engine.Registry, pack is null ? SceneDataRules.AppScene : SceneDataRules.ForPack(pack));
        // JsonDocument rejects comments and trailing commas unless told otherwise, so both are
        // allowed for hand-written files.
        using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // An unknown type ends the condition early, so FindOperation only gets a type that was
        // found. The names are collected, so a failure lists the unresolved ones together.
        var unresolved = Bindings(doc.RootElement)
            .Where(b => !app.Engine.Registry.TryGet(b.Type, out var type) || UiEvent.FindOperation(type, b.Operation) is null)
            .Select(b => $"{b.Type}.{b.Operation}");
        Assert.Empty(unresolved);
    }

    [Fact]
    public void Old_spellings_reach_the_properly_named_component_field_and_operation()
    {
        using var app = new TestApp();
        // The misspellings are what is being tested; correcting one would leave the test passing
        // without checking the old name.
        var json = """
            { "objects": [
              { "name": "AR", "components": [ { "type": "InstaniateAssetAR", "fields": { "isInstantaited": true } } ] },
              { "name": "Cat", "components": [ { "type": "InstantiateAsseBootedCat", "fields": { "isInstaniated": true } } ] },
              { "name": "menu", "components": [ { "type": "LoadAssetsFromRemote", "fields": { "fileName1": [ "sea_1.mp4" ] } } ] },
              { "name": "check", "components": [ { "type": "UiButton", "fields": { "OnClick": [
                { "target": "menu", "type": "LoadAssetsFromRemote", "operation": "VideoDownlaoded" } ] } } ] }
            ] }
            """;
        // The roots come in the order of the objects above: AR is 0, Cat 1, menu 2 and check 3.
        var roots = SceneBuilder.Build(app.Engine, SceneDataReader.Read(json, "stored scene", app.Engine.Registry), "stored scene");

        Assert.True(Flag(roots[0].Get<InstantiateAssetAR>()!, "isInstantiated"));
        Assert.True(Flag(roots[1].Get<InstantiateAssetBootedCat>()!, "isInstantiated"));
        // The log line appears only if the target, the misspelled operation and the stored file
        // name have all arrived.
        roots[3].Get<Platform.Ui.UiButton>()!.OnClick.Invoke();
        Assert.Contains("Not Downloaded yet : sea_1.mp4", app.Log.Texts(LogLevel.Info));
    }

    [Fact]
    public void A_data_name_that_another_component_already_has_is_refused()
    {
        // An empty registry, so the name can only clash with the component registered next, which
        // already answers to that spelling.
        var registry = new ComponentRegistry();
        registry.Register<InstantiateAssetAR>();
        var clash = Assert.Throws<InvalidOperationException>(registry.Register<ClaimsAnotherName>);
        Assert.Contains("InstaniateAssetAR", clash.Message, StringComparison.Ordinal);
    }

    [DataName("InstaniateAssetAR")]
    public sealed class ClaimsAnotherName : Component;

    /// <summary>
    /// Reads a private bool by its name in the code. Reflection does not return a base class's
    /// private fields, so each type up the chain is searched in turn. A field that is not found
    /// throws, so a rename shows up as an error and not as false.
    /// </summary>
    private static bool Flag(Component component, string field)
    {
        for (var t = component.GetType(); t is not null; t = t.BaseType)
            if (t.GetField(field, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly) is { } f) return (bool)f.GetValue(component)!;
        throw new MissingFieldException(component.GetType().Name, field);
    }

    /// <summary>
    /// Walks the whole document, since bindings sit at different depths, and also looks inside an
    /// object that has already matched.
    /// </summary>
    private static IEnumerable<(string Type, string Operation)> Bindings(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                // A component entry has a type but no operation, so it is passed over; a binding
                // needs target, type and operation together, the last two as strings.
                if (e.TryGetProperty("target", out _) && e.TryGetProperty("operation", out var op) && e.TryGetProperty("type", out var type)
                    && op.ValueKind == JsonValueKind.String && type.ValueKind == JsonValueKind.String)
                    yield return (type.GetString()!, op.GetString()!);
                foreach (var p in e.EnumerateObject())
                    foreach (var b in Bindings(p.Value)) yield return b;
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                    foreach (var b in Bindings(item)) yield return b;
                break;
        }
    }
}
