/*
 * Checks the path from scene JSON to live objects. SceneDataReader.Read parses the text against
 * the component registry, and SceneBuilder.Build creates the objects, fills in fields and links
 * references and event bindings. Bad data must raise a SceneDataException and create nothing, and
 * through the scene loader it must leave the active scene as it was.
 */
using Quillora.Platform.Engine;
using Quillora.Platform.Engine.SceneData;

namespace Quillora.Platform.Tests.Engine;

public class SceneDataTests
{
    /// <summary>
    /// Scene data can name only registered component types, so the two used here are registered
    /// first; every test needs this before reading.
    /// </summary>
    private static GameEngine Engine()
    {
        var engine = TestEngine.Create();
        engine.Registry.Register<SceneTests.Holder>();
        engine.Registry.Register<Recorder>();
        return engine;
    }

    /// <summary>
    /// Root refers to a child that is described further down, and binds an event to its own Holder,
    /// so neither can be linked until the objects exist.
    /// </summary>
    private const string Good = """
        { "objects": [ { "name": "Root", "layer": 5, "position": [1, 2, 3], "rotation": [0, 90, 0],
            "components": [ { "type": "Holder", "fields": {
                "target": { "object": "Root/Child" }, "label": "hello", "_count": 2,
                "onClick": [ { "target": "Root", "type": "Holder", "operation": "Count", "argument": 5 } ] } } ],
            "children": [ { "name": "Child", "active": false } ] } ] }
        """;

    [Fact]
    public void Builds_objects_fields_references_and_bindings()
    {
        using var engine = Engine();
        var nodes = SceneDataReader.Read(Good, "good.json", engine.Registry);
        var roots = SceneBuilder.Build(engine, nodes, "good.json");
        var root = Assert.Single(roots);
        Assert.Equal(5, root.Layer);
        Assert.Equal(90f, root.Placement.EulerAngles.Y, 3);
        var holder = root.Get<SceneTests.Holder>()!;
        // The child is inactive and must still be found, both by FindChild and by the reference.
        Assert.Same(root.FindChild("Child"), holder.target);
        Assert.False(holder.target!.ActiveSelf);
        Assert.Equal("hello", holder.label);
        holder.onClick!.Invoke();
        // The field "_count" starts at 2 and the bound call to Count adds its argument 5.
        Assert.Equal(7, holder.Counted);
    }

    /// <summary>
    /// The cases run from broken JSON to data that is well formed but names an unknown type, field,
    /// object or operation, or gives a value of the wrong kind.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "System.IO.File" } ] } ] }""", "\"System.IO.File\" is not registered")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "fields": { "nope": 1 } } ] } ] }""", "field \"nope\" does not exist")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "fields": { "label": 3 } } ] } ] }""", "field \"label\": expected a text")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "fields": { "target": { "object": "A/Missing" } } } ] } ] }""", "object \"A/Missing\" does not exist")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "fields": { "onClick": [ { "target": "A", "type": "Holder", "operation": "Delete" } ] } } ] } ] }""", "no operation \"Delete\"")]
    [InlineData("""{ "objects": [ { "components": [] } ] }""", "has no name")]
    [InlineData("""{ "objects": [ """, "not valid scene data")]
    public void Bad_data_fails_with_one_clear_error_and_nothing_is_created(string json, string expected)
    {
        using var engine = Engine();
        var before = engine.AllObjects().Count();
        // Reading and building share one lambda, so the test holds whichever of the two finds the
        // mistake.
        var e = Assert.Throws<SceneDataException>(() =>
            SceneBuilder.Build(engine, SceneDataReader.Read(json, "bad.json", engine.Registry), "bad.json"));
        Assert.Contains(expected, e.Message);
        Assert.StartsWith("bad.json", e.Message);
        // An equal count shows that no half-built object is left behind, even where the fault lies
        // deep inside a component's fields.
        Assert.Equal(before, engine.AllObjects().Count());
    }

    [Fact]
    public void A_scene_file_that_fails_leaves_the_current_scene_running()
    {
        using var engine = Engine();
        var folder = Directory.CreateTempSubdirectory("quillora-scenes");
        try
        {
            File.WriteAllText(Path.Combine(folder.FullName, "Good.json"), Good);
            File.WriteAllText(Path.Combine(folder.FullName, "Broken.json"), """{ "objects": [ { "name": "X", "components": [ { "type": "Unknown" } ] } ] }""");
            // The scenes are then loaded by file name without the extension. The broken file does
            // not stop the good one from being registered and loaded.
            SceneFileSource.RegisterFolder(engine, folder.FullName);
            engine.Scenes.Load("Good");
            engine.Step(0.1);
            engine.Scenes.Load("Broken");
            engine.Step(0.1);
            // The failed load is reported in the log, with the file and the unknown type, and not
            // thrown; the earlier scene and its objects live on.
            Assert.Equal("Good", engine.Scenes.Active.Name);
            Assert.NotNull(engine.Find("Root"));
            Assert.Contains(engine.Log.Texts(LogLevel.Error), t => t.Contains("Broken.json") && t.Contains("\"Unknown\""));
        }
        finally
        {
            // Deletes the folder with the files in it, even when a check above has failed.
            folder.Delete(true);
        }
    }
}
