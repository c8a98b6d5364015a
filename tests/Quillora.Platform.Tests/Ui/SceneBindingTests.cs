/*
 * Proves that a button described purely in scene JSON calls the operations listed in its OnClick.
 * The test loads the JSON as a scene, clicks through UiRig and reads what Receiver recorded. Both
 * operations append to one list, so it shows the order of the calls as well as their arguments.
 */
using System.Numerics;
using Quillora.Platform.Engine;
using Quillora.Platform.Engine.SceneData;
using Quillora.Platform.Tests.Engine;

namespace Quillora.Platform.Tests.Ui;

public sealed class SceneBindingTests
{
    /// <summary>Records the arguments its operations receive.</summary>
    public sealed class Receiver : Component
    {
        public List<string> Calls { get; } = new();

        public void Open(string scene) => Calls.Add(scene);

        /// <summary>
        /// The prefix tells this call from Open in the shared list: the JSON argument 3 is stored
        /// as "count 3".
        /// </summary>
        public void Count(int n) => Calls.Add("count " + n);
    }

    private const string Scene = """
    { "objects": [
      { "name": "Canvas", "components": [ { "type": "UiCanvas" }, { "type": "UiRect", "fields": { "AnchorMin": [0,0], "AnchorMax": [1,1], "SizeDelta": [0,0] } } ],
        "children": [
          { "name": "Play", "components": [
              { "type": "UiRect", "fields": { "SizeDelta": [200, 80] } },
              { "type": "UiImage", "fields": { "Color": "#FF8A3DFF", "CornerRadius": 20 } },
              { "type": "UiButton", "fields": { "PressedColor": "#808080FF", "OnClick": [
                  { "target": "Receiver", "type": "Receiver", "operation": "Open", "argument": "BookMenu" },
                  { "target": "Receiver", "type": "Receiver", "operation": "Count", "argument": 3 } ] } } ] } ] },
      { "name": "Receiver", "components": [ { "type": "Receiver" } ] } ] }
    """;

    [Fact]
    public void A_button_from_scene_data_calls_its_bound_operations_with_their_arguments_on_a_pointer_click()
    {
        using var rig = new UiRig();
        // The scene brings its own Canvas, so the rig's is removed to leave the scene's widgets
        // alone on the screen.
        rig.Canvas.Remove();
        // The JSON names this component by type, and the reader resolves names with the engine's
        // registry, so registration must precede the load.
        rig.Engine.Registry.Register<Receiver>();
        rig.Engine.Scenes.Register(new CodeSceneSource("Buttons", e =>
            SceneBuilder.Build(e, SceneDataReader.Read(Scene, "buttons.json", e.Registry), "buttons.json")));
        rig.Engine.Scenes.Load("Buttons");
        rig.Engine.Step(TestEngine.Frame);
        rig.Engine.Step(TestEngine.Frame);

        // The centre of the 540×960 window, which the 200×80 Play button covers.
        rig.Click(new Vector2(270, 480));

        var receiver = rig.Engine.FindFirstOfType<Receiver>()!;
        Assert.Equal(new[] { "BookMenu", "count 3" }, receiver.Calls);
    }
}
