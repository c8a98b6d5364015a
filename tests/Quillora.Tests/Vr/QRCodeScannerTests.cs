/*
 * Runs the scanner inside a stepped engine, with PictureCamera supplying the picture and local
 * servers supplying the redirects. Tests on a VrRig open the scanner through the controller and
 * check that the profile is applied and saved, while tests on a bare TestApp add the component
 * directly. Decoding and requests take real time, so most tests step the engine until a condition
 * holds and then read the log, the controller and the camera's records. A scanner that is no
 * longer alive means success or a deliberate close, while a code without a profile leaves it open
 * with one warning.
 */
using System.Numerics;
using Quillora.Platform.Device;
using Quillora.Platform.Engine;
using Quillora.Platform.Ui;
using Quillora.Tests.Support;
using Veltro.Cardboard;

namespace Quillora.Tests.Vr;

/// <summary>
/// The viewer QR scanner end to end: a generated code in the camera picture, decoded on the scanner's own thread,
/// resolved through the content server's redirect, repaired and handed on; and the codes that give no profile.
/// </summary>
[Collection(ScreenDensityCollection.Name)]
public sealed class QRCodeScannerTests : IClassFixture<ViewerServer>, IDisposable
{
    private readonly ViewerServer _server;

    public QRCodeScannerTests(ViewerServer server)
    {
        _server = server;
        // The density source is static and would outlive a test. Clearing it in the constructor,
        // which xUnit runs before each test, keeps a leftover value from changing the lens sizes.
        Util.SetDensitySource(null);
    }

    public void Dispose()
    {
    }

    private static PictureCamera CameraShowing(string text) => new(QrPictures.Render(text, 640, 480, 4));

    /// <summary>
    /// The factory hands out the same camera whatever it is asked for, so the camera's counters
    /// cover the whole test. It has to be installed before the scanner becomes active.
    /// </summary>
    private static void InstallCamera(GameEngine engine, PictureCamera camera) =>
        engine.Services.Set(new ScannerCameraSource((_, _) => camera));

    /// <summary>A scanner template like the scene's: hidden, with its busy indicator and permission hint.</summary>
    private static QRCodeScanner Template(GameEngine engine)
    {
        var template = engine.CreateObject("QRCodeScanner");
        // The object is switched off before the component is added, so that the template itself
        // does not begin to scan. The controller opens a separate scanner from it.
        template.SetActive(false);
        var scanner = template.Add<QRCodeScanner>();
        scanner.LoadingObj = engine.CreateObject("Loading", template);
        scanner.OpenSettingsBlock = engine.CreateObject("OpenSettings", template);
        return scanner;
    }

    private static QRCodeScanner OpenScanner(VrRig rig, PictureCamera camera)
    {
        InstallCamera(rig.Engine, camera);
        // A template that the test has already set, for example with a shorter timeout, is kept.
        rig.Controller.QRCodeScannerTemplate ??= Template(rig.Engine);
        rig.Controller.OpenQrCodeScanner();
        // Single fails when no scanner or more than one is active, so this also checks that the
        // open worked. The hidden template is filtered out.
        return rig.Engine.FindAllOfType<QRCodeScanner>().Single(s => s.IsActiveAndEnabled);
    }

    private static void RunUntil(TestApp app, Func<bool> condition) => app.RunUntil(condition, 0.02, 5000);

    [Fact]
    public void CodeInTheCameraIsDecodedResolvedAndApplied()
    {
        using var rig = new VrRig().Start();
        var camera = CameraShowing(_server.DemoCode);
        var scanner = OpenScanner(rig, camera);

        // The scanner closes itself once the profile has been received, so its end marks success.
        RunUntil(rig.App, () => !scanner.IsAlive);

        var lines = rig.Lines(LogLevel.Info);
        // The three numbers are the camera's width, height and rotation angle.
        Assert.Contains("QRCodeReader: Init cam - 640x480x0", lines);
        Assert.Contains(lines, l => l.StartsWith("QRCodeReader: Cam ratio - 1", StringComparison.Ordinal));
        // The log must show the payload at each stage: inside the redirected address, cut out
        // without padding, and repaired to standard Base64.
        var urlSafe = ViewerServer.DemoPayload.TrimEnd('=').Replace('+', '-').Replace('/', '_');
        Assert.Contains($"QRCodeScanner: Response : {_server.Address}viewer/profile?p={urlSafe}", lines);
        Assert.Contains($"QRCodeScanner: Source payload : {urlSafe} Len : {urlSafe.Length}", lines);
        Assert.Contains($"QRCodeScanner: Getting payload : {ViewerServer.DemoPayload} Len : {ViewerServer.DemoPayload.Length}", lines);

        Assert.Equal("Demo Viewer", rig.Controller.LensModel!.DeviceParams.Vendor);
        // Half of the default lens distance would be 0.031, so 0.032 proves that the new profile
        // reached the eye objects and not only the lens model.
        Assert.Equal(0.032f, rig.RightEye.Placement.LocalPosition.X, 1e-6f);
        Assert.Equal(ViewerServer.DemoPayload, File.ReadAllText(rig.Controller.PathToSettings));
        Assert.False(scanner.IsDecoding);
        // The camera must be stopped exactly once, even though the scanner also shuts down its
        // thread and its object on the way out.
        Assert.Equal(1, camera.Stops);
        Assert.DoesNotContain(rig.Lines(LogLevel.Warning), l => l == QRCodeScanner.DecodeErrorLine);

        // The next start restores what the scanner brought.
        var kept = rig.DataRoot + "-kept";
        // The settings are copied to a directory of their own, so the second rig can start while
        // the first still uses its data root.
        Directory.CreateDirectory(kept);
        File.Copy(rig.Controller.PathToSettings, Path.Combine(kept, "cardboardPayload"));
        try
        {
            // The rig is scoped to the try block, so it is disposed before the finally block
            // deletes the directory it reads from.
            using var restarted = new VrRig(dataRoot: kept).Start();
            Assert.Contains("Cardboard: QRCode loaded", restarted.Lines(LogLevel.Info));
            Assert.Equal("Demo Viewer", restarted.Controller.LensModel!.DeviceParams.Vendor);
        }
        finally
        {
            Directory.Delete(kept, true);
        }
    }

    [Fact]
    public void ACardHoldingThePathAloneResolvesOnTheContentServerInUse()
    {
        using var rig = new VrRig().Start();
        // The code holds no host, so the content server must be known before the scanner reads it.
        rig.Engine.ContentAddresses().ContentServer = _server.Address;
        var scanner = OpenScanner(rig, CameraShowing("/v/demo"));

        RunUntil(rig.App, () => !scanner.IsAlive);

        Assert.Contains($"QRCodeScanner: Response : {_server.Address}viewer/profile?p={UrlSafe(ViewerServer.DemoPayload)}", rig.Lines(LogLevel.Info));
        Assert.Equal("Demo Viewer", rig.Controller.LensModel!.DeviceParams.Vendor);
    }

    [Fact]
    public void CentredSquareOfTheDefaultSizeIsHandedToTheDecoder()
    {
        using var app = new TestApp();
        var camera = CameraShowing("no viewer here");
        InstallCamera(app.Engine, camera);
        var scanner = app.Engine.CreateObject("Scanner").Add<QRCodeScanner>();

        app.Run(0.1, 0.02);

        // The default share of 0.7 applied to the height of 480 gives a side of 336, and centring
        // it gives x = 152 and y = 72.
        Assert.Equal((152, 72, 336, 336), camera.LastRead);
        Assert.Equal(336, scanner.ScannedSide);
        Assert.True(scanner.IsDecoding);
        scanner.Close();
        // No frame runs after Close, so decoding has to be over by the time it returns.
        Assert.False(scanner.IsDecoding);
    }

    [Fact]
    public void ProfileAddressInTheCodeWorksWithoutTheNetwork()
    {
        using var app = new TestApp();
        var urlSafe = ViewerServer.DemoPayload.TrimEnd('=').Replace('+', '-').Replace('/', '_');
        // Port 9 (discard) refuses the connection: the request fails and the code's own address is used.
        var camera = CameraShowing("http://127.0.0.1:9/viewer/profile?p=" + urlSafe);
        InstallCamera(app.Engine, camera);
        var received = new List<string>();
        var scanner = app.Engine.CreateObject("Scanner").Add<QRCodeScanner>();
        scanner.OnPayloadReceived.AddListener(received.Add);

        RunUntil(app, () => received.Count > 0);

        // Comparing the whole list also shows that the payload was delivered once, not again on a
        // later frame.
        Assert.Equal([ViewerServer.DemoPayload], received);
        Assert.False(scanner.IsAlive);
    }

    /// <summary>
    /// Mirrors what viewer addresses carry: no padding, and "-" and "_" in place of "+" and "/".
    /// FixPayload has to undo it.
    /// </summary>
    private static string UrlSafe(string payload) => payload.TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// Matches the whole line at any log level, so a repeat of the warning is caught wherever it is
    /// logged.
    /// </summary>
    private static int Count(VrRig rig, string line) => rig.Lines().Count(l => l == line);

    /// <summary>
    /// A resolved code writes one such line, so the count tells how many times the scanner tried
    /// the address.
    /// </summary>
    private static int Resolves(VrRig rig) =>
        rig.Lines(LogLevel.Info).Count(l => l.StartsWith("QRCodeScanner: Response : ", StringComparison.Ordinal));

    /// <summary>
    /// The ways a redirect can end. In the first four an address with the payload is reached,
    /// whatever status its page returns. In the last two no such address turns up.
    /// </summary>
    public enum Ending
    {
        Found,
        NotFound,
        HeadRefused,
        HeadNotImplemented,
        RedirectLoop,
        TimeOut,
    }

    /// <summary>A viewer maker's server: "/v/x" redirects to "/profile/x?p=…", whose page answers as <paramref name="ending"/> says.</summary>
    private static LoopbackServer ViewerMaker(Ending ending) => ending switch
    {
        Ending.RedirectLoop => LoopbackServer.RedirectLoop(),
        Ending.TimeOut => LoopbackServer.Silent(),
        _ => new LoopbackServer((method, path) =>
        {
            // The Location is relative, so the client has to resolve it against the server's
            // address. The log line expected by the test contains the full result.
            if (path.StartsWith("/v/", StringComparison.Ordinal))
                return LoopbackServer.Answer("302 Found", "Location: /profile/x?p=" + UrlSafe(ViewerServer.DemoPayload));
            // The two HEAD cases refuse only that method and answer others with 200, as a server
            // without HEAD support does. NotFound refuses any method.
            return (ending, method) switch
            {
                (Ending.NotFound, _) => LoopbackServer.Answer("404 Not Found"),
                (Ending.HeadRefused, "HEAD") => LoopbackServer.Answer("405 Method Not Allowed", "Allow: GET"),
                (Ending.HeadNotImplemented, "HEAD") => LoopbackServer.Answer("501 Not Implemented"),
                _ => LoopbackServer.Answer("200 OK"),
            };
        }),
    };

    /// <summary>
    /// The payload is part of the address, so 404, 405 and 501 still give a profile. A loop or a
    /// silent server never yields an address with a payload.
    /// </summary>
    [Theory]
    [InlineData(Ending.Found, true)]
    [InlineData(Ending.NotFound, true)]
    [InlineData(Ending.HeadRefused, true)]
    [InlineData(Ending.HeadNotImplemented, true)]
    [InlineData(Ending.RedirectLoop, false)]
    [InlineData(Ending.TimeOut, false)]
    public void RedirectEndsAtTheAddressReachedWhateverThePageAnswers(Ending ending, bool applied)
    {
        using var server = ViewerMaker(ending);
        var code = new Uri(server.Address, ending == Ending.RedirectLoop ? "a" : "v/x").AbsoluteUri;
        using var rig = new VrRig().Start();
        rig.Controller.QRCodeScannerTemplate = Template(rig.Engine);
        // Set on the template before the scanner is opened from it. One second keeps the silent
        // server from holding up the test.
        rig.Controller.QRCodeScannerTemplate.ResolveTimeoutSeconds = 1f;
        var scanner = OpenScanner(rig, CameraShowing(code));

        // There are two ways to finish: the scanner has closed, or it has warned and is idle
        // again. Waiting for the close alone would never end for the two failing cases.
        RunUntil(rig.App, () => !scanner.IsAlive || (Count(rig, QRCodeScanner.DecodeErrorLine) > 0 && !scanner.IsBusy));

        Assert.Equal(applied, !scanner.IsAlive);
        // Without a new profile the controller keeps the default one, which is recognised by its
        // vendor.
        Assert.Equal(applied ? "Demo Viewer" : "Homido", rig.Controller.LensModel!.DeviceParams.Vendor);
        if (applied)
            Assert.Contains($"QRCodeScanner: Response : {server.Address}profile/x?p={UrlSafe(ViewerServer.DemoPayload)}", rig.Lines(LogLevel.Info));
        else
            scanner.Close();
    }

    /// <summary>
    /// The cases fail at different stages: the first two have no payload marker, the next three
    /// have a payload that cannot be decoded, and the last decodes but cannot be used.
    /// </summary>
    public enum BadCode
    {
        NoAddress,
        NoPayloadParameter,
        RandomBytesPayload,
        RandomTextPayload,
        ParameterAfterPayload,
        UnusableProfile,
    }

    [Theory]
    [InlineData(BadCode.NoAddress)]
    [InlineData(BadCode.NoPayloadParameter)]
    [InlineData(BadCode.RandomBytesPayload)]
    [InlineData(BadCode.RandomTextPayload)]
    [InlineData(BadCode.ParameterAfterPayload)]
    [InlineData(BadCode.UnusableProfile)]
    public void CodeThatGivesNoProfileWarnsOnceKeepsTheProfileAndTheScannerOpen(BadCode kind)
    {
        var random = new byte[48];
        // The enum value is the seed, so RandomBytesPayload uses seed 2 in each run and a failure
        // can be repeated.
        new Random((int)kind).NextBytes(random);
        var noDistance = CardboardPayload.Decode(CardboardPayload.DefaultPayload);
        // LensDistortion can build a model from a profile without this distance, so the refusal
        // has to come from the code around it.
        noDistance.ClearScreenToLensDistance();
        // Payload cases point at a local port that refuses the connection, so the scanner falls
        // back to the code's own address and the payload alone decides the result.
        var text = kind switch
        {
            BadCode.NoAddress => "hello from a cereal box",
            BadCode.NoPayloadParameter => new Uri(_server.Address, "viewer/profile").AbsoluteUri,
            BadCode.RandomBytesPayload => "http://127.0.0.1:9/viewer/profile?p=" + UrlSafe(Convert.ToBase64String(random)),
            BadCode.RandomTextPayload => "http://127.0.0.1:9/viewer/profile?p=%%not*base64!!",
            BadCode.ParameterAfterPayload => "http://127.0.0.1:9/viewer/profile?p=" + ViewerServer.DemoPayload.TrimEnd('=') + "&x=1",
            _ => "http://127.0.0.1:9/viewer/profile?p=" + UrlSafe(CardboardPayload.Encode(noDistance)),
        };
        using var rig = new VrRig().Start();
        var model = rig.Controller.LensModel;
        var scanner = OpenScanner(rig, CameraShowing(text));

        // The warning alone is not enough: the scanner must also be idle, so that the checks below
        // see the state after the attempt.
        RunUntil(rig.App, () => Count(rig, QRCodeScanner.DecodeErrorLine) > 0 && !scanner.IsBusy);

        Assert.True(scanner.IsAlive);
        Assert.True(scanner.IsDecoding);
        // The same object must remain, which shows that the model was not even rebuilt from the
        // old profile.
        Assert.Same(model, rig.Controller.LensModel);
        Assert.Equal("Homido", rig.Controller.LensModel!.DeviceParams.Vendor);
        // The saved file must be untouched as well, or the next start would load a profile that
        // was refused.
        Assert.Equal(CardboardPayload.DefaultPayload, File.ReadAllText(rig.Controller.PathToSettings));
        Assert.DoesNotContain(rig.Lines(LogLevel.Error), l => l.Contains("QRCode", StringComparison.Ordinal));
        Assert.Equal([QRCodeScanner.DecodeErrorLine], rig.Lines(LogLevel.Warning).Where(l => l.StartsWith("QRCodeScanner", StringComparison.Ordinal)));

        // The code is still in view: after the pause it is tried again, without a second warning.
        RunUntil(rig.App, () => Resolves(rig) > 1);
        // The second attempt has to finish before the count, otherwise a repeated warning could
        // arrive after the check.
        RunUntil(rig.App, () => !scanner.IsBusy);
        Assert.Equal(1, Count(rig, QRCodeScanner.DecodeErrorLine));
        scanner.Close();
    }

    [Fact]
    public void ACodeThatGivesNoProfileIsLeftAloneBetweenTries()
    {
        // Answers directly, without a redirect or a payload in the address, so the code resolves
        // but never gives a profile.
        using var server = new LoopbackServer((_, _) => LoopbackServer.Answer("200 OK"));
        using var rig = new VrRig().Start();
        var scanner = OpenScanner(rig, CameraShowing(new Uri(server.Address, "no-profile-here").AbsoluteUri));
        var start = rig.Engine.Clock.RealTimeSinceStart;

        // Five seconds in view, with the wall clock given time for the decoder's tries (ten a second).
        while (rig.Engine.Clock.RealTimeSinceStart - start < 5)
        {
            rig.Engine.Step(0.02);
            Thread.Sleep(5);
        }

        // Ten tries a second would make about 50 requests in five seconds. At most three shows
        // that the pause between attempts holds.
        Assert.InRange(server.Requests, 1, 3);
        Assert.InRange(Resolves(rig), 1, 3);
        Assert.Equal(1, Count(rig, QRCodeScanner.DecodeErrorLine));
        // Proves that the code was read again and skipped. Without this, a decoder that had
        // stopped would also pass the request limits.
        Assert.True(scanner.RepeatsLeftAlone > 0);
        scanner.Close();
    }

    [Fact]
    public void BackKeyClosesTheScannerAndStopsItsThreadAndCamera()
    {
        using var app = new TestApp();
        var camera = CameraShowing("nothing to see");
        InstallCamera(app.Engine, camera);
        var scanner = app.Engine.CreateObject("Scanner").Add<QRCodeScanner>();
        app.Run(0.1, 0.02);
        // The thread must be running before the key is pressed, or the checks after it would pass
        // without anything being stopped.
        Assert.True(scanner.IsDecoding);

        app.Engine.Input.FeedKeyDown(Key.Escape);
        // One frame is enough for the key to close the scanner, end its decoding and stop the
        // camera.
        app.Engine.Step(0.02);

        Assert.False(scanner.IsAlive);
        Assert.False(scanner.IsDecoding);
        Assert.Equal(1, camera.Stops);
    }

    [Fact]
    public void ScannerWaitsForThePermissionBeforeStartingTheCamera()
    {
        using var app = new TestApp();
        var camera = CameraShowing("nothing to see");
        var source = new ScannerCameraSource((_, _) => camera, hasPermission: false);
        app.Engine.Services.Set(source);
        var template = app.Engine.CreateObject("Scanner");
        // Kept inactive while the hint is attached, so the scanner finds it when it starts.
        template.SetActive(false);
        var scanner = template.Add<QRCodeScanner>();
        var hint = app.Engine.CreateObject("OpenSettings", template);
        scanner.OpenSettingsBlock = hint;
        template.SetActive(true);

        app.Run(0.5, 0.02);
        Assert.True(hint.ActiveSelf);
        // Half a second is about 25 frames, yet the permission is requested only once. Asking on
        // each frame would raise the count.
        Assert.Equal(1, source.PermissionRequests);
        Assert.Null(scanner.CameraTexture);

        // The running scanner has to notice the change by itself: nothing restarts it before the
        // hint goes away and the camera plays.
        source.HasPermission = true;
        app.Run(0.1, 0.02);
        Assert.False(hint.ActiveSelf);
        Assert.True(camera.IsPlaying);
        scanner.Close();
    }

    [Fact]
    public void OneScannerIsOpenAtATimeAndAPressAfterItClosedOpensAFreshOne()
    {
        using var rig = new VrRig().Start();
        var first = OpenScanner(rig, CameraShowing("nothing"));
        // Two more presses while a scanner is open must neither open another nor add a listener,
        // which would apply a profile more than once.
        rig.Controller.OpenQrCodeScanner();
        rig.Controller.OpenQrCodeScanner();

        Assert.Equal([first], rig.Engine.FindAllOfType<QRCodeScanner>().Where(s => s.IsActiveAndEnabled));
        Assert.Equal(1, first.OnPayloadReceived.ListenerCount);
        // The listener belongs on the opened scanner. One left on the template could carry over to
        // later scanners.
        Assert.Equal(0, rig.Controller.QRCodeScannerTemplate!.OnPayloadReceived.ListenerCount);

        first.Close();
        // Pressed right after Close with no frame in between, so the controller must already see
        // the first scanner as gone.
        rig.Controller.OpenQrCodeScanner();

        var second = rig.Engine.FindAllOfType<QRCodeScanner>().Single(s => s.IsActiveAndEnabled);
        Assert.NotSame(first, second);
        Assert.Equal(1, second.OnPayloadReceived.ListenerCount);
        second.Close();
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 90f)]
    public void PictureFollowsTheCameraAndATapMovesTheFocus(bool mirrored, float rotation)
    {
        using var app = new TestApp();
        app.Engine.Screen.PortraitSize = (480, 640);
        var camera = CameraShowing("nothing");
        camera.VideoVerticallyMirrored = mirrored;
        camera.VideoRotationAngle = rotation;
        InstallCamera(app.Engine, camera);
        var root = app.Engine.CreateObject("QRCodeScanner");
        // The hierarchy stays inactive until the references are set, because the scanner reads
        // them when it starts.
        root.SetActive(false);
        var canvas = root.Add<UiCanvas>();
        canvas.ScaleWithScreen = false;
        var frame = app.Engine.CreateObject("CamArea", root);
        frame.Add<UiRect>().Stretch();
        var fitter = frame.Add<UiAspectFitter>();
        var image = app.Engine.CreateObject("CamAreaImg", frame).Add<UiRawImage>();
        image.Rect.Stretch();
        var focus = app.Engine.CreateObject("Focus", frame).Add<UiRect>();
        var pulse = focus.Owner.Add<Veltro.UI.ZoomAnimation>();
        focus.Owner.SetActive(false);
        var scanRect = app.Engine.CreateObject("AreaScanRect", frame).Add<UiRect>();
        scanRect.Owner.SetActive(false);
        var scanner = root.Add<QRCodeScanner>();
        scanner.CamAreaImg = image;
        scanner.FocusObject = focus;
        scanner.AreaScanRect = scanRect;
        root.SetActive(true);

        app.Run(0.1, 0.02);

        Assert.Same(camera.Texture, image.Texture);
        Assert.True(focus.Owner.ActiveSelf && scanRect.Owner.ActiveSelf);
        // The ratio is that of the camera's own picture, 640 to 480, in the rotated case too,
        // since the turn is applied to the image's placement.
        Assert.Equal(640f / 480f, fitter.AspectRatio, 1e-5f);
        // Starting at u = 1 with a width of -1 flips the picture left to right. Together with the
        // half turn below, that amounts to a vertical flip.
        Assert.Equal(mirrored ? new Vector4(1, 0, -1, 1) : new Vector4(0, 0, 1, 1), image.UvRect);
        // Mirrored with a rotation of 90 gives (180 - 90 + 360) % 360 = 90. Unmirrored with no
        // rotation gives 360 % 360 = 0.
        var expectedTurn = ((mirrored ? 180f : 0f) - rotation + 360f) % 360f;
        Assert.Equal(expectedTurn, image.Placement.LocalEulerAngles.Z, 1e-3f);
        var size = image.Rect.Size;
        // The frame on screen takes the same 0.7 of the shorter side as the decoder's square, so
        // the user sees the area that is read.
        Assert.Equal(0.7f * MathF.Min(size.X, size.Y), scanRect.SizeDelta.X, 1e-3f);

        // A tap a quarter of the picture right of its centre focuses a quarter of the camera width right of its centre.
        var centre = image.Rect.ScreenRect.Center;
        app.Engine.Input.FeedClick(new Vector2(centre.X + size.X / 4, centre.Y));
        app.Engine.Step(0.02);

        // The middle of the picture is 320 and a quarter of its width is 160, which gives 480,
        // while y stays at 240. Both rows expect the same point, so mirroring and rotation do not
        // enter into the tap.
        Assert.Equal(new Vector2(480, 240), scanner.LastFocusPoint!.Value);
        Assert.Equal((480f, 240f), camera.FocusPoint!.Value);
        // The marker is placed relative to the centre of its parent, in screen units and not in
        // camera pixels.
        Assert.Equal(new Vector2(size.X / 4, 0), focus.AnchoredPosition);
        Assert.True(focus.Placement.LocalScale.X > 1.2f); // the marker pulses
        Assert.Contains(app.Log.Texts(LogLevel.Info), l => l.StartsWith("QRCodeReader: New focus point (480", StringComparison.Ordinal));
        scanner.Close();
    }

    [Fact]
    public void ViewerCardOnTheVirtualDeskIsReadThroughTheEnginesCamera()
    {
        using var rig = new VrRig().Start();
        var feed = Quillora.Platform.Tracking.CameraFeed.Of(rig.Engine);
        // The feed must be running before the card is shown, as the test takes the desk from it.
        Assert.True(feed.Start());
        feed.Desk!.ShowCard(QrPictures.Render(_server.DemoCode, 360, 360, 8));
        rig.Controller.QRCodeScannerTemplate = Template(rig.Engine);
        // Opened directly and not through OpenScanner, which would install a PictureCamera and
        // bypass the engine's own camera.
        rig.Controller.OpenQrCodeScanner();
        var scanner = rig.Engine.FindAllOfType<QRCodeScanner>().Single(s => s.IsActiveAndEnabled);

        RunUntil(rig.App, () => !scanner.IsAlive);

        // Only the start of the line is checked, because the size depends on the engine's camera
        // and not on a picture chosen here.
        Assert.Contains(rig.Lines(LogLevel.Info), l => l.StartsWith("QRCodeReader: Init cam - ", StringComparison.Ordinal));
        Assert.Equal("Demo Viewer", rig.Controller.LensModel!.DeviceParams.Vendor);
        Assert.Equal(ViewerServer.DemoPayload, File.ReadAllText(rig.Controller.PathToSettings));
    }
}
