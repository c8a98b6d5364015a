/*
 * Exercises the stereo view from camera setup to drawing on an engine without a window, along with
 * its effect on the screen, the buttons and the stored profile file. The tests build a VrRig,
 * prepare anything the controller must find before Start, then read cameras, recorded draws, log
 * lines or the file in the data folder; the scene data test uses a plain TestApp instead. Special
 * profiles come from decoding the default payload, changing it and encoding it again. A refused
 * scanned profile leaves the current state alone, while an unusable stored one is replaced by the
 * default.
 */
using System.Numerics;
using System.Text;
using Quillora.Platform.Engine;
using Quillora.Platform.Rendering;
using Quillora.Platform.Ui;
using Quillora.Tests.Support;
using Veltro.Cardboard;

namespace Quillora.Tests.Vr;

/// <summary>The stereo controller on a headless engine: cameras, targets, drawing, screen handling and the stored profile.</summary>
[Collection(ScreenDensityCollection.Name)]
public sealed class CardboardControllerTests : IDisposable
{
    /// <summary>
    /// The density source is process-wide, and xUnit creates a new instance of the class for each
    /// test, so this clears whatever an earlier test set before any rig is built.
    /// </summary>
    public CardboardControllerTests() => Util.SetDensitySource(null);

    public void Dispose()
    {
    }

    /// <summary>A profile whose largest angles (45° each way) are narrower than what the screen offers.</summary>
    private static string Profile45(string vendor = "Wide")
    {
        var p = CardboardPayload.Decode(CardboardPayload.DefaultPayload);
        p.Vendor = vendor;
        // The short distance widens the angle the screen covers, so the 45° limits below decide
        // the frustum and the expected matrix entries become round numbers.
        p.ScreenToLensDistance = 0.01f;
        p.LeftEyeFieldOfViewAngles.Clear();
        // All four sides get the same angle, which makes the frustum symmetric: its off-centre
        // terms M13 and M23 must then be 0.
        p.LeftEyeFieldOfViewAngles.Add([45f, 45f, 45f, 45f]);
        return CardboardPayload.Encode(p);
    }

    [Fact]
    public void CompositionAndEyeProjectionsAreSetAsTheLensModelSays()
    {
        using var rig = new VrRig().Start();
        rig.Controller.SetPayload(Profile45());

        // These values describe an orthographic projection of half-size 1 with near −0.1 and far
        // 0.5: the depth range is 0.6, so M33 = −2 / 0.6, and near plus far is 0.4, so M34 = −0.4
        // / 0.6. M44 = 1 with M43 = 0 means there is no perspective divide.
        var both = rig.Both.ProjectionMatrix;
        Assert.Equal(1f, both.M11);
        Assert.Equal(1f, both.M22);
        Assert.Equal(-2f / 0.6f, both.M33, 1e-6f);
        Assert.Equal(-0.4f / 0.6f, both.M34, 1e-6f);
        Assert.Equal(1f, both.M44);
        Assert.Equal(0f, both.M43);

        foreach (var eye in new[] { rig.LeftEye, rig.RightEye })
        {
            // With tan 45° = 1 on each side, M11 and M22 are 2 / (1 + 1) = 1. Near 0.1 and far 100
            // give M33 = −(100 + 0.1) / 99.9 and M34 = −2 · 100 · 0.1 / 99.9. M43 = −1 is what
            // makes this a perspective matrix, unlike the composition's.
            var m = eye.ProjectionMatrix;
            Assert.Equal(1f, m.M11, 1e-5f);
            Assert.Equal(1f, m.M22, 1e-5f);
            Assert.Equal(0f, m.M13, 1e-6f);
            Assert.Equal(0f, m.M23, 1e-6f);
            Assert.Equal(100.1f / -99.9f, m.M33, 1e-5f);
            Assert.Equal(20f / -99.9f, m.M34, 1e-5f);
            Assert.Equal(-1f, m.M43);
            Assert.Equal(0f, m.M44);
        }
        // Each eye sits half the lens distance from the centre, 0.062 / 2 = 0.031, with the left
        // eye on the negative side.
        Assert.Equal(new Vector3(-0.031f, 0, 0), rig.LeftEye.Placement.LocalPosition);
        Assert.Equal(new Vector3(0.031f, 0, 0), rig.RightEye.Placement.LocalPosition);
    }

    [Fact]
    public void DefaultProfileGivesTheOffAxisProjectionsOfBothEyes()
    {
        using var rig = new VrRig().Start();

        // Left eye sees 44.446° outwards and 31.896° inwards: its frustum leans left, the right eye's right.
        var left = rig.LeftEye.ProjectionMatrix;
        var right = rig.RightEye.ProjectionMatrix;
        // The tangents are about 0.981 and 0.622, so the expected M13 is (0.622 − 0.981) / 1.603,
        // or about −0.224; the negative sign is the lean to the left.
        var t0 = MathF.Tan(44.446f * MathF.PI / 180f);
        var t1 = MathF.Tan(31.896f * MathF.PI / 180f);
        Assert.Equal((t1 - t0) / (t0 + t1), left.M13, 1e-3f);
        // The right eye mirrors the left: the off-centre term changes sign while the horizontal
        // scale M11 stays equal, because the total width of the frustum is the same.
        Assert.Equal(-left.M13, right.M13, 1e-6f);
        Assert.Equal(left.M11, right.M11, 1e-6f);
    }

    [Theory]
    [InlineData(2f, 960, 864)]
    [InlineData(1f, 960, 432)]
    public void EyeTargetsFollowTheScreenAndTheMultiplicator(float multiplicator, int width, int height)
    {
        // The multiplicator is set through configure because the targets already exist once Start
        // returns. Only the height follows it, 432 × 2 = 864 or 432 × 1 = 432, while the width
        // stays 960 in both cases.
        using var rig = new VrRig(configure: c => c.RenderTextureMultiplicator = multiplicator).Start();

        foreach (var target in new[] { rig.Controller._leftEyeRT!, rig.Controller._rightEyeRT! })
        {
            Assert.Equal((width, height), (target.Width, target.Height));
            Assert.Equal(24, target.DepthBits);
            Assert.Equal(RenderTargetFormat.Rgba8Unorm, target.ColorFormat);
            Assert.Equal(2, target.MipCount);
            Assert.Equal(2, target.AntiAliasing);
        }
        // Each eye needs a target of its own; with a shared one the second eye would draw over the
        // first before the composition reads it.
        Assert.NotSame(rig.Controller._leftEyeRT, rig.Controller._rightEyeRT);
    }

    [Fact]
    public void EyesRenderIntoTheirTargetsAndTheCompositionDrawsBothMeshes()
    {
        using var rig = new VrRig().Start();

        var backend = rig.Backend;
        var left = rig.Controller._leftEyeRT!;
        var right = rig.Controller._rightEyeRT!;
        // The order matters: both eye targets must be filled before the composition camera, which
        // has no target and so draws to the screen, samples them.
        Assert.Equal([left, right, null], backend.Cameras.Select(c => c.Target));

        // The cube is drawn by each eye into its own target, never by the composition camera.
        var cubeDraws = backend.Draws.Where(d => d.Mesh?.Name == "Cube").Select(d => d.Frame.Target).ToList();
        Assert.Equal([left, right], cubeDraws);

        var composed = backend.Draws.Where(d => d.Frame.Camera == rig.Both).ToList();
        var model = rig.Controller.LensModel!;
        Assert.Equal(2, composed.Count);
        // The left mesh has to come first and carry the left target as its texture. Swapped meshes
        // or textures would show each eye the other one's picture.
        Assert.Same(model.GetDistortionMesh(CardboardEye.Left), composed[0].Mesh);
        Assert.Same(model.GetDistortionMesh(CardboardEye.Right), composed[1].Mesh);
        Assert.Same(left, composed[0].Material!.MainTexture);
        Assert.Same(right, composed[1].Material!.MainTexture);
        Assert.All(composed, d => Assert.Equal(ShaderRegistry.UiDefault, d.Material!.Shader.Name));
        // The meshes lie at the camera's own position, at depth 0, which is inside the
        // composition's near −0.1 to far 0.5 range.
        Assert.All(composed, d => Assert.Equal(rig.Both.Placement.Position, d.Position));

        // The meshes live on the graphics side only.
        Assert.False(composed[0].Mesh!.IsReadable);
        // The counts fit a grid of 50 × 50 = 2500 vertices, whose 49 × 49 cells of two triangles
        // take 6 indices each: 2401 × 6 = 14406.
        Assert.Equal(2500, composed[0].Mesh!.VertexCount);
        Assert.Equal(14406, composed[1].Mesh!.IndexCount);
    }

    [Fact]
    public void CompositionDrawsNothingWithoutEyeTargets()
    {
        using var rig = new VrRig().Start();
        // Taking away one eye's target is enough to stop both composition draws, not just the draw
        // of that eye.
        rig.RightEye.Target = null;

        rig.Engine.Step(1 / 60.0);

        Assert.DoesNotContain(rig.Backend.Draws, d => d.Frame.Camera == rig.Both);
    }

    [Fact]
    public void FirstFrameRebuildsOnceAndAScreenOfTheSameQuotientDoesNot()
    {
        using var rig = new VrRig().Start();
        const string reinit = "Cardboard: Reinit graphics";

        rig.Engine.Step(1 / 60.0);
        Assert.Equal(1, rig.Lines().Count(l => l == reinit));
        var target = rig.Controller._leftEyeRT;

        // The whole quotient of width by height decides: 960 / 432 and 936 / 432 both give 2, so
        // this change keeps the graphics and the same target object.
        rig.Engine.Screen.SetSize(936, 432);
        rig.Engine.Step(1 / 60.0);
        Assert.Equal(1, rig.Lines().Count(l => l == reinit));
        Assert.Same(target, rig.Controller._leftEyeRT);

        // 1296 / 432 is 3, so the graphics are rebuilt at the new size, 1296 by 432 × 2 = 864, and
        // the replaced target must be released rather than leaked.
        rig.Engine.Screen.SetSize(1296, 432);
        rig.Engine.Step(1 / 60.0);
        Assert.Equal(2, rig.Lines().Count(l => l == reinit));
        Assert.Equal((1296, 864), (rig.Controller._leftEyeRT!.Width, rig.Controller._leftEyeRT.Height));
        Assert.True(target!.IsReleased);
    }

    [Fact]
    public void ActiveStereoViewKeepsTheScreenAwakeInLandscapeAndRestoresItAfter()
    {
        // The rig isn't started yet, so the values below are in place before the controller takes
        // over the screen. Each differs from what it sets or is mixed among the flags, so a
        // missing restore would show.
        using var rig = new VrRig();
        var screen = rig.Engine.Screen;
        screen.SleepTimeout = 30;
        screen.AutoRotateToPortrait = true;
        screen.AutoRotateToPortraitUpsideDown = false;
        screen.AutoRotateToLandscapeLeft = false;
        screen.AutoRotateToLandscapeRight = true;

        rig.Start();
        Assert.Equal(ScreenSettings.NeverSleep, screen.SleepTimeout);
        Assert.Equal(60, screen.TargetFrameRate);
        Assert.Equal(ScreenOrientation.LandscapeLeft, screen.Orientation);
        Assert.Equal((true, true, false, false),
            (screen.AutoRotateToLandscapeLeft, screen.AutoRotateToLandscapeRight, screen.AutoRotateToPortrait, screen.AutoRotateToPortraitUpsideDown));
        Assert.False(rig.Hidden.ActiveSelf);

        // Deactivating the controller's object is what triggers the restore. The sleep timeout,
        // the four rotation flags and the hidden object go back to their earlier state.
        rig.Controller.Owner.SetActive(false);
        Assert.Equal(30, screen.SleepTimeout);
        Assert.Equal((false, true, true, false),
            (screen.AutoRotateToLandscapeLeft, screen.AutoRotateToLandscapeRight, screen.AutoRotateToPortrait, screen.AutoRotateToPortraitUpsideDown));
        Assert.True(rig.Hidden.ActiveSelf);
        // The orientation and the frame rate are not put back; they keep the values of the stereo
        // view.
        Assert.Equal(ScreenOrientation.LandscapeLeft, screen.Orientation);
        Assert.Equal(60, screen.TargetFrameRate);
    }

    [Fact]
    public void CameraModeTogglesTheMiddleCameraAndExitQuits()
    {
        using var rig = new VrRig().Start();

        // The middle camera's object starts inactive, so the first call turns it on and the second
        // turns it off again.
        rig.Controller.ChangeCameraMode();
        Assert.True(rig.Middle.Owner.ActiveSelf);
        rig.Controller.ChangeCameraMode();
        Assert.False(rig.Middle.Owner.ActiveSelf);

        rig.Controller.Exit();
        Assert.True(rig.Engine.QuitRequested);
    }

    [Fact]
    public void FirstStartStoresTheDefaultAndARestartRestoresANewPayload()
    {
        string root;
        var wide = Profile45("Restored");
        using (var first = new VrRig().Start())
        {
            root = first.DataRoot;
            // The lines are compared whole, so the trailing space of the message is part of the
            // expected text.
            Assert.Contains("Cardboard: Saved QRCode is not exist. ", first.Lines(LogLevel.Warning));
            Assert.Equal(Encoding.ASCII.GetBytes(CardboardPayload.DefaultPayload), File.ReadAllBytes(first.Controller.PathToSettings));
            Assert.Equal(Path.Combine(root, "cardboardPayload"), first.Controller.PathToSettings);

            // Applying a payload also stores it: the file must hold the same text at once, without
            // waiting for the rig to be disposed.
            first.Controller.SetPayload(wide);
            Assert.Equal("Restored", first.Controller.LensModel!.DeviceParams.Vendor);
            Assert.Equal(wide, File.ReadAllText(first.Controller.PathToSettings));
            // Keep the folder for the restart.
            CopyFolder(root, root + "-kept");
        }

        // The second rig starts on the copied folder, so everything it knows of the profile comes
        // from the file. The test removes that copy itself in the finally block.
        using var second = new VrRig(dataRoot: root + "-kept").Start();
        try
        {
            Assert.Contains("Cardboard: QRCode loaded", second.Lines(LogLevel.Info));
            Assert.Equal(wide, second.Controller.QrPayload);
            Assert.Equal("Restored", second.Controller.LensModel!.DeviceParams.Vendor);
            // Shows that the restored profile reached the cameras: the 45° angles give 2 / 2 = 1,
            // where the default's would give 2 / 1.603, about 1.25.
            Assert.Equal(1f, second.LeftEye.ProjectionMatrix.M11, 1e-5f);
        }
        finally
        {
            Directory.Delete(root + "-kept", true);
        }
    }

    [Theory]
    [InlineData("not a profile at all")]
    [InlineData("AAAA")]
    [InlineData("")]
    public void BadPayloadKeepsTheLensModelCamerasAndStoredFile(string bad)
    {
        using var rig = new VrRig().Start();
        var model = rig.Controller.LensModel;
        var target = rig.Controller._leftEyeRT;
        var material = rig.Controller.LeftEyeMaterial;

        // The inputs fail at different stages, so any exception type is accepted; what counts is
        // that the earlier objects and the file survive the failure.
        Assert.ThrowsAny<Exception>(() => rig.Controller.SetPayload(bad));

        Assert.Same(model, rig.Controller.LensModel);
        Assert.Same(target, rig.Controller._leftEyeRT);
        Assert.Same(material, rig.Controller.LeftEyeMaterial);
        Assert.Equal(CardboardPayload.DefaultPayload, File.ReadAllText(rig.Controller.PathToSettings));
    }

    [Fact]
    public void UnusableScannedProfileIsRefusedAndTheCurrentOneStays()
    {
        using var rig = new VrRig().Start();
        var model = rig.Controller.LensModel;
        var target = rig.Controller._leftEyeRT;

        // This payload decodes without trouble but lacks a value the lens model needs, so it is
        // refused with its own exception type, and the reason is logged as an information line.
        var error = Record.Exception(() => rig.Controller.SetPayload(NoScreenToLensDistance()));

        Assert.IsType<UnusableProfileException>(error);
        Assert.Same(model, rig.Controller.LensModel);
        Assert.Same(target, rig.Controller._leftEyeRT);
        Assert.Equal(CardboardPayload.DefaultPayload, File.ReadAllText(rig.Controller.PathToSettings));
        Assert.Contains(CardboardPayload.RefusedLinePrefix + error.Message, rig.Lines(LogLevel.Info));
    }

    private static string NoScreenToLensDistance()
    {
        var p = CardboardPayload.Decode(CardboardPayload.DefaultPayload);
        p.ClearScreenToLensDistance();
        return CardboardPayload.Encode(p);
    }

    [Theory]
    [InlineData("random bytes")]
    [InlineData("no screen-to-lens distance")]
    [InlineData("one byte changed")]
    public void UnusableStoredProfileFallsBackToTheDefaultWithAWarning(string kind)
    {
        // The folder and its file are made before the rig, so that its first start already finds a
        // stored profile.
        var root = Path.Combine(Path.GetTempPath(), "quillora-vr-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(root);
        var random = new byte[200];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(random);
        var oneByte = Convert.FromBase64String(CardboardPayload.DefaultPayload);
        oneByte[27] = 0xFF; // the screen-to-lens distance becomes −2.9e38
        // Random bytes go in raw, while the other two are proper base64 whose decoded content
        // can't be used, so both kinds of damage meet the same fallback.
        File.WriteAllBytes(Path.Combine(root, "cardboardPayload"), kind switch
        {
            "random bytes" => random,
            "no screen-to-lens distance" => Encoding.ASCII.GetBytes(NoScreenToLensDistance()),
            _ => Encoding.ASCII.GetBytes(Convert.ToBase64String(oneByte)),
        });
        try
        {
            using var rig = new VrRig(dataRoot: root).Start();

            Assert.Contains(CardboardPayload.RejectedLine, rig.Lines(LogLevel.Warning));
            Assert.NotNull(rig.Controller.LensModel);
            Assert.Equal("Homido", rig.Controller.LensModel!.DeviceParams.Vendor);
            // The fallback also overwrites the bad file, so the next start finds a usable profile.
            Assert.Equal(CardboardPayload.DefaultPayload, File.ReadAllText(rig.Controller.PathToSettings));
            Assert.Null(ViewerProfileCheck.ProblemOf(rig.Controller.LensModel));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void SceneDataCannotNameTheStoredProfilesFile()
    {
        using var app = new TestApp();
        app.Engine.Screen.Dpi = 160f;
        var scene = Path.Combine(app.DataRoot, "Hostile.json");
        Directory.CreateDirectory(app.DataRoot);
        File.WriteAllText(scene, """
            { "objects": [ { "name": "BothCam", "components": [
                { "type": "Camera" },
                { "type": "CardboardController", "fields": { "_filePresetName": "cache/catalog.json" } } ] } ] }
            """);
        app.Engine.Scenes.Register(new Quillora.Platform.Engine.SceneData.SceneFileSource("Hostile", scene, app.Engine.Registry));

        app.Engine.Scenes.BeginLoad("Hostile");
        app.Run(0.5, 0.02);

        // Had the field been honoured, the profile would have been written to this path inside the
        // cache folder.
        Assert.False(File.Exists(Path.Combine(app.DataRoot, "cache", "catalog.json")));
        // The scene may be refused as a whole or load without the field. Both pass, provided that
        // a controller which does exist uses the fixed file name and the field is named in an
        // error.
        if (app.Engine.FindFirstOfType<CardboardController>() is { } controller)
            Assert.Equal(Path.Combine(app.DataRoot, "cardboardPayload"), controller.PathToSettings);
        Assert.Contains(app.Log.Texts(LogLevel.Error), l => l.Contains("_filePresetName", StringComparison.Ordinal));
    }

    [Fact]
    public void ButtonsAreWiredWhileActiveAndUnwiredAfter()
    {
        UiButton scannerButton = null!, modeButton = null!, exitButton = null!;
        using var rig = new VrRig(configure: c =>
        {
            var canvas = c.Engine.CreateObject("Canvas");
            canvas.Add<UiCanvas>();
            scannerButton = c.Engine.CreateObject("OpenQrCodeScannerButton", canvas).Add<UiButton>();
            modeButton = c.Engine.CreateObject("ChangeCameraModeButton", canvas).Add<UiButton>();
            exitButton = c.Engine.CreateObject("ExitButton", canvas).Add<UiButton>();
            c.OpenQrCodeScannerButton = scannerButton;
            c.ChangeCameraModeButton = modeButton;
            c.ExitButton = exitButton;
            var template = c.Engine.CreateObject("QRCodeScanner");
            // The object is switched off before the scanner is added, so the template never holds
            // an active scanner.
            template.SetActive(false);
            c.QRCodeScannerTemplate = template.Add<QRCodeScanner>();
        }).Start();

        Assert.True(modeButton.Press());
        Assert.True(rig.Middle.Owner.ActiveSelf);
        Assert.True(scannerButton.Press());
        Assert.Single(rig.Engine.FindAllOfType<QRCodeScanner>());

        rig.Controller.Owner.SetActive(false);
        // The middle camera is on at this point, so a button that was still wired would switch it
        // off; that it stays on proves the listener is gone.
        modeButton.Press();
        exitButton.Press();
        Assert.True(rig.Middle.Owner.ActiveSelf);
        Assert.False(rig.Engine.QuitRequested);

        rig.Controller.Owner.SetActive(true);
        exitButton.Press();
        Assert.True(rig.Engine.QuitRequested);
        // Start, deactivation and reactivation must leave one listener. A second one would make
        // each press act twice, and a mode toggle would cancel itself.
        Assert.Equal(1, exitButton.OnClick.ListenerCount);
    }

    /// <summary>
    /// Copies only the files directly in the folder, not its subfolders, which suffices because the
    /// stored profile lies at the top level.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)), true);
    }
}
