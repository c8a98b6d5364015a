using System.Text;
using Quillora.Platform.Engine;
using Quillora.Platform.Engine.SceneData;

namespace Quillora.Tests.Support;

/// <summary>
/// Small story packs for loader tests: tracking roots (AR camera and target container over pages with an audio
/// source) and manager carriers whose clip and material lists name real WAV clips and material files.
/// </summary>
public static class StoryPacks
{
    /// <summary>A tracking root named <paramref name="name"/> whose pages are named page1..pageN.</summary>
    public static string TrackingRoot(string name, int pages, string extraComponent = "") =>
        $$"""
        { "name": "{{name}}", "components": [ { "type": "Camera" }, { "type": "ArCamera" }{{(extraComponent.Length > 0 ? ", " + extraComponent : "")}}, { "type": "ImageTargetContainer" } ],
          "children": [ { "name": "ImageTargets", "children": [ {{string.Join(", ", Enumerable.Range(1, pages).Select(i =>
            $$"""{ "name": "page{{i}}", "children": [ { "name": "Narration", "components": [ { "type": "AudioSource", "fields": { "Clip": { "asset": "c0" } } } ] } ] }"""))}} ] } ] }
        """;

    /// <summary>A manager carrier whose lists hold clips c0..c(clips-1) and materials m0..m(materials-1).</summary>
    public static string Carrier(string name, string manager, int clips, int materials) =>
        $$"""
        { "name": "{{name}}", "components": [ { "type": "{{manager}}", "fields": {
            "audioClips": [ {{string.Join(", ", Enumerable.Range(0, clips).Select(i => $$"""{ "asset": "c{{i}}" }"""))}} ],
            "materials": [ {{string.Join(", ", Enumerable.Range(0, materials).Select(i => $$"""{ "asset": "m{{i}}" }"""))}} ] } } ] }
        """;

    /// <summary>Scene data of a pack made of these top-level objects.</summary>
    public static string Objects(params string[] objects) => $$"""{ "objects": [ {{string.Join(", ", objects)}} ] }""";

    /// <summary>The assets every test pack carries: four clips and four plain-colour materials.</summary>
    public static (string Key, string Type, string File, byte[] Bytes)[] Assets() =>
        Enumerable.Range(0, 4).Select(i => ($"c{i}", "audio", $"audio/c{i}.wav", TestAudio.Wav(0.5 + i)))
            .Concat(Enumerable.Range(0, 4).Select(i => ($"m{i}", "material", $"materials/m{i}.json",
                Encoding.UTF8.GetBytes($$"""{ "shader": "Quillora/Unlit Texture", "color": "#{{i * 40:X2}}8080FF" }"""))))
            .ToArray();

    /// <summary>
    /// Builds into the active scene the three objects a story scene holds for its pack: the indicator "loader", the
    /// story manager "contesManager" and the loader component, set up as the scene editor would.
    /// </summary>
    public static (SceneObject Indicator, Component Manager) PlaceStoryScene(GameEngine engine, string loaderClass, string managerClass, string label)
    {
        var json = $$"""
            { "objects": [
              { "name": "loader" },
              { "name": "contesManager", "components": [ { "type": "{{managerClass}}" } ] },
              { "name": "{{loaderClass}}", "components": [ { "type": "{{loaderClass}}", "fields": {
                  "_label": "{{label}}", "loader": { "object": "loader" }, "contesManager": { "component": "contesManager" } } } ] } ] }
            """;
        var roots = SceneBuilder.Build(engine, SceneDataReader.Read(json, "story scene", engine.Registry), "story scene");
        return (roots[0], roots[1].Components.Single(c => c.GetType().Name == managerClass));
    }
}
