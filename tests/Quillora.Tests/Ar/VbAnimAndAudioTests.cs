/*
 * Tests vb_animandaudio, which ties a virtual button to a model's animator. Covering the button's
 * region on the simulated desk switches the animator to bite, and lifting the hand switches it
 * back to none. The component is given its button object and animator through fields, set before
 * the next frames run.
 */
using Quillora.Ar;
using Quillora.Platform.Animation;
using Quillora.Platform.Engine;
using Quillora.Platform.Tracking;
using Quillora.Tests.Support;

namespace Quillora.Tests.Ar;

/// <summary>The bite page: the model bites while its button is covered.</summary>
public sealed class VbAnimAndAudioTests
{
    private static readonly VirtualButtonRegion BiteButton = new("vbbite", 0.1, 0.6, 0.25, 0.25);

    [Fact]
    public void HoldingTheButtonKeepsBiteAndLiftingTheHandReturnsToNone()
    {
        using var stage = new ArStage();
        var page = stage.AddPage<TargetEventHandler>("lionPage", 43, BiteButton);
        var model = stage.Engine.CreateObject("Lion", page.Owner);
        var animator = model.Add<StateAnimator>();
        // The animator needs both states defined, since the component switches between them by
        // name.
        animator.Define(new AnimationSet([new TransformClip("bite", 0.6f, true, 0, []), new TransformClip("none", 0, false, 0, [])], [], "none"));
        animator.SwitchTo("none");
        var biter = page.Owner.Add<vb_animandaudio>();
        biter.vbBtnObj = page.Buttons[0].Owner;
        biter.ARanimation = animator;
        stage.FramesUntil(() => page.Status == TrackingStatus.Tracked, 15);
        Assert.Equal("none", animator.CurrentState);

        stage.Desk.Cover("vbbite");
        stage.FramesUntil(() => animator.CurrentState == "bite", 15);
        // Twenty more frames with the hand in place show that bite lasts as long as the press.
        stage.Frames(20);
        Assert.Equal("bite", animator.CurrentState);

        stage.Desk.Uncover();
        stage.FramesUntil(() => animator.CurrentState == "none", 15);
        // The log holds other lines too, so only the button lines are kept; exactly one of each
        // means that holding the button does not repeat the press.
        var texts = stage.Log.Texts().Where(t => t.StartsWith("Button ", StringComparison.Ordinal)).ToList();
        Assert.Equal(["Button pressed", "Button released"], texts);
    }

    [Fact]
    public void AButtonObjectWithoutAVirtualButtonIsNamedInAWarningAndTheSceneGoesOn()
    {
        using var stage = new ArStage();
        var holder = stage.Engine.CreateObject("biteHolder");
        var biter = holder.Add<vb_animandaudio>();
        // This object lacks the virtual button the component expects. The mistake is reported as a
        // warning with the object's name, and the frames run on without an error.
        biter.vbBtnObj = stage.Engine.CreateObject("notAButton");
        stage.Frames(3);
        Assert.Contains(stage.Log.Texts(LogLevel.Warning), t => t.Contains("\"notAButton\" has no virtual button"));
        Assert.Empty(stage.Log.Texts(LogLevel.Error));
    }
}
