/*
 * Tests the animation parser and the two components that play its clips, ClipAnimation by clip
 * name and StateAnimator by state name. Each test works on an "Animal" object with a "Head" child
 * and moves time only through the engine's Advance, so poses can be computed exactly. Malformed
 * files are checked against the parser alone.
 */
using System.Numerics;
using Quillora.Platform.Animation;
using Quillora.Platform.Engine;
using Quillora.Platform.Tests.Engine;

namespace Quillora.Platform.Tests.Animation;

public sealed class AnimationTests : IDisposable
{
    /// <summary>
    /// Keys are [time, x, y, z], with rotations in degrees; an empty path means the animated object
    /// itself. Inside this class the name File means this text and hides System.IO.File.
    /// </summary>
    private const string File = """
        {
          "clips": [
            { "name": "rise", "length": 1, "tracks": [ { "path": "", "position": [[0, 0, 0, 0], [1, 0, 2, 0]] } ] },
            { "name": "spin", "length": 1, "loop": true, "tracks": [ { "path": "Head", "rotation": [[0, 0, 0, 0], [1, 0, 90, 0]] } ] },
            { "name": "sink", "length": 0.5, "tracks": [ { "path": "", "position": [[0, 0, 0, 0], [0.5, 0, -1, 0]], "scale": [[0, 2, 2, 2]] } ] }
          ],
          "states": [ { "name": "none", "clip": "sink" }, { "name": "bite", "clip": "spin" } ],
          "defaultState": "none"
        }
        """;

    private readonly GameEngine _engine = TestEngine.Create();
    private readonly SceneObject _animal;

    public AnimationTests()
    {
        _animal = _engine.CreateObject("Animal");
        // The name must match the "Head" path of the spin track, or the rotation would have no
        // target.
        _engine.CreateObject("Head", _animal);
    }

    public void Dispose() => _engine.Dispose();

    private ClipAnimation AddClipAnimation()
    {
        var animation = _animal.Add<ClipAnimation>();
        foreach (var clip in AnimationFile.Parse(File, "test").Clips) animation.AddClip(clip);
        return animation;
    }

    [Fact]
    public void ClipInterpolatesAndHoldsItsLastPose()
    {
        var animation = AddClipAnimation();

        animation.Play("rise");
        // Halfway between y = 0 at 0 s and y = 2 at 1 s gives 1.
        _engine.Advance(0.5);
        Assert.Equal(1f, _animal.Placement.LocalPosition.Y, 4);

        // Time is now 1.5 s, past the clip's length of 1, so the last key's value stays while the
        // clip counts as stopped.
        _engine.Advance(1.0);
        Assert.Equal(2f, _animal.Placement.LocalPosition.Y, 4);
        Assert.False(animation.IsPlaying("rise"));
    }

    [Fact]
    public void PlayingAClipStopsTheOthersOfItsLayer()
    {
        var animation = AddClipAnimation();
        animation.Play("rise");

        animation.Play("sink");

        Assert.Equal(["sink"], animation.PlayingClips);
        // No time has been advanced since Play, so the clip's first pose must be applied by Play
        // itself.
        Assert.Equal(new Vector3(2, 2, 2), _animal.Placement.LocalScale);
        Assert.False(animation.Play("fly"));
        Assert.Contains(_engine.Log.Texts(LogLevel.Warning), t => t.Contains("\"fly\""));
    }

    [Fact]
    public void LoopingClipTurnsAChildAndWraps()
    {
        var animation = AddClipAnimation();
        animation.Play("spin");

        // With a length of 1 s, 1.5 s wraps to 0.5 s, which is half of 90 degrees.
        _engine.Advance(1.5);

        Assert.True(animation.IsPlaying("spin"));
        Assert.Equal(45f, _animal.FindChild("Head")!.Placement.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void AnimatorStartsInItsDefaultStateAndSwitchesByName()
    {
        var animator = _animal.Add<StateAnimator>();
        animator.Define(AnimationFile.Parse(File, "test"));
        // No Advance follows before the check, so re-enabling has to put the animator into its
        // default state directly.
        animator.Enabled = false;
        animator.Enabled = true;

        Assert.Equal("none", animator.CurrentState);
        Assert.True(animator.SwitchTo("bite"));
        _engine.Advance(0.5);
        Assert.Equal(45f, _animal.FindChild("Head")!.Placement.LocalEulerAngles.Y, 2);
        // An unknown state is refused and the current one keeps running.
        Assert.False(animator.SwitchTo("roar"));
        Assert.Equal("bite", animator.CurrentState);
    }

    [Fact]
    public void ModelClipsAreTurnedIntoOurAxesAndStartBelowTheModelRoot()
    {
        // The content builder's form: {"time", "value"} keys, quaternions, glTF axes, paths below the model's root node.
        const string modelClips = """
            { "version": 1, "model": "box", "clips": [
              { "name": "slide", "length": 1, "loop": false, "tracks": [
                { "path": "", "position": [ { "time": 0, "value": [0, 0, 0] }, { "time": 1, "value": [0, 0, 2] } ],
                  "rotation": [ { "time": 0, "value": [0, 0.7071068, 0, 0.7071068] } ] } ] },
              { "name": "none", "length": 0, "tracks": [] } ] }
            """;
        var view = _animal.Add<Quillora.Platform.Rendering.ModelView>();
        Assert.True(view.Load(Path.Combine(Rendering.RenderDemoSceneTests.RepositoryRoot(), "content", "demo", "box.gltf")));
        var animation = _animal.Add<ClipAnimation>();
        var set = AnimationFile.Parse(modelClips, "box.anim.json");
        foreach (var clip in set.Clips) animation.AddClip(clip);

        animation.Play("slide");
        _engine.Advance(0.5);

        var box = view.RootObject!;
        Assert.Equal("Box", box.Name);
        // At 0.5 s the file's z is 1; the change of axes negates it.
        Assert.Equal(new Vector3(0, 0, -1), box.Placement.LocalPosition, new Rendering.VectorComparer(1e-4f));
        // Euler angles are read back as 0 to 360 here, so -90 appears as 270.
        Assert.Equal(270f, box.Placement.LocalEulerAngles.Y, 2); // +90° about y in glTF's axes is −90° in ours
        // With a loaded model, the empty path addresses the model's root node, so the object that
        // owns the view must not move.
        Assert.Equal(Vector3.Zero, _animal.Placement.LocalPosition);

        var animator = _engine.CreateObject("Shark").Add<StateAnimator>();
        animator.Define(set);
        // The file lists no states, so each clip becomes a state of the same name, in file order.
        Assert.Equal(["slide", "none"], animator.States.Select(s => s.Name));
    }

    /// <summary>
    /// The second argument is text the message must contain. The rows cover a missing name, a key
    /// of three numbers, times running backwards, a state naming an unknown clip, and text that is
    /// not JSON.
    /// </summary>
    [Theory]
    [InlineData("""{"clips": [{"length": 1}]}""", "name")]
    [InlineData("""{"clips": [{"name": "a", "length": 1, "tracks": [{"position": [[0, 1, 2]]}]}]}""", "[time, x, y, z]")]
    [InlineData("""{"clips": [{"name": "a", "length": 1, "tracks": [{"position": [[1, 0, 0, 0], [0, 0, 0, 0]]}]}]}""", "time order")]
    [InlineData("""{"clips": [], "states": [{"name": "s", "clip": "nothing"}]}""", "nothing")]
    [InlineData("""not json""", "malformed")]
    public void MalformedFilesAreRefusedWithTheirName(string json, string why)
    {
        var e = Assert.Throws<Quillora.Platform.Media.MediaLoadException>(() => AnimationFile.Parse(json, "bad.anim.json"));

        Assert.Contains("bad.anim.json", e.Message);
        Assert.Contains(why, e.Message);
    }
}
