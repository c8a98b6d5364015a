using System.Collections;
using System.Globalization;
using Quillora.Platform.Device;
using Quillora.Platform.Engine;
using Quillora.Platform.Ui;
using Quillora.Platform.Web;
using Veltro.Cardboard.Controls;

namespace Veltro.Cardboard;

/// <summary>
/// The full-screen viewer QR scanner: shows the live camera picture, decodes QR codes in the centred square on a
/// thread of its own, resolves the code's address with one request (redirects followed to wherever they end),
/// repairs the payload and hands it to <see cref="OnPayloadReceived"/>. Removes itself after a read its listeners
/// accept; stays open with a warning otherwise, and leaves a code that gave no profile alone for a while.
/// While it shows, the gaze reaches nothing behind it.
/// <para>Threads: the decoding thread shares only the latest pixel square (with its size) and the decoded text with
/// the main thread, both under one lock; it never touches engine objects. Deactivation stops it.</para>
/// </summary>
[Quillora.Platform.Engine.SceneData.AppScenesOnly]
public sealed partial class QRCodeScanner : Component
{
    /// <summary>The Android camera permission the scanner needs.</summary>
    public const string CameraPermission = "android.permission.CAMERA";

    /// <summary>Warning when a code's text gives no profile.</summary>
    public const string DecodeErrorLine = "QRCodeScanner: Error decoding payload!";

    // The decoder's pause between attempts.
    private const int DecodePauseMilliseconds = 100;

    // Narrower camera pictures are not real frames yet (cameras report 16 × 16 before their first frame).
    private const int MinimumCameraWidth = 100;

    // How long the decoding thread is given to end when the scanner goes away.
    private const int ThreadStopMilliseconds = 2000;

    /// <summary>Real seconds a code that gave no profile is left alone before it is resolved again.</summary>
    public const double RetryPauseSeconds = 2.0;

    // Distinct failed codes remembered for their single warning; more are forgotten wholesale (a stream of
    // distinct junk decodes must not grow without end).
    private const int MaxRememberedFailures = 64;

    private IScannerCameraTexture? _currentCamTexture;

    /// <summary>Shows the camera picture; its parent carries an aspect-ratio fitter.</summary>
    public UiRawImage? CamAreaImg;

    /// <summary>Raised with each accepted payload (standard base64).</summary>
    public StringEvent OnPayloadReceived = new();

    /// <summary>Busy indicator, shown while an address is resolved (optional).</summary>
    public SceneObject? LoadingObj;

    /// <summary>Focus marker, moved to the tapped point.</summary>
    public UiRect? FocusObject;

    /// <summary>Side of the scanned square as a fraction of the picture's shorter side.</summary>
    public float AreaPercentSize = 0.7f;

    /// <summary>Frame drawn over the scanned square.</summary>
    public UiRect? AreaScanRect;

    /// <summary>Hint shown while the camera permission is missing.</summary>
    public SceneObject? OpenSettingsBlock;

    /// <summary>Note shown once the camera runs (optional).</summary>
    public SceneObject? NotifyBlock;

    /// <summary>Longest wait for the address to resolve, in real seconds; then the request is dropped as failed.</summary>
    public float ResolveTimeoutSeconds = 10f;

    private Thread? _readerThread;
    private byte[]? _prevColors;
    private int _prevHeight;
    private int _prevWidth;
    private string _qrCodePayload = "";
    private volatile bool _isBusy;

    // Guards _prevColors, _prevWidth, _prevHeight, _frameSerial and _qrCodePayload between the two threads.
    private readonly object _handOver = new();
    private long _frameSerial;
    private byte[] _squareBuffer = [];
    private readonly ManualResetEventSlim _stopDecoding = new(false);

    // Main thread only: when each code that gave no profile last failed, and the codes already warned about.
    private readonly Dictionary<string, double> _failedAt = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private int _repeatsLeftAlone;

    /// <summary>The camera texture once started, else null.</summary>
    public IScannerCameraTexture? CameraTexture => _currentCamTexture;

    /// <summary>True while an address is being resolved.</summary>
    public bool IsBusy => _isBusy;

    /// <summary>Decoded texts dropped because the same code gave no profile less than <see cref="RetryPauseSeconds"/> ago.</summary>
    public int RepeatsLeftAlone => _repeatsLeftAlone;

    /// <summary>True while the decoding thread runs.</summary>
    public bool IsDecoding => _readerThread is { IsAlive: true };

    /// <summary>The scanned square handed over last (side in pixels; 0 before the first frame).</summary>
    public int ScannedSide
    {
        get
        {
            lock (_handOver) return _prevWidth;
        }
    }

    /// <summary>Removes the scanner's object from the scene.</summary>
    public void Close() => Owner.Remove();

    protected override void OnCreated()
    {
        if (ScannerCameraSource.Of(Engine).HasPermission)
            OpenSettingsBlock?.SetActive(false);
    }

    protected override void OnActivated() => GazeCovers.Of(Engine).Show(this);

    protected override void OnFirstFrame()
    {
        StartRoutine(StartCamera());
        _stopDecoding.Reset();
        var thread = new Thread(DecodeQR) { IsBackground = true, Name = "QR decoding" };
        _readerThread = thread;
        thread.Start();
    }

    protected override void OnFrame()
    {
        LoadingObj?.SetActive(_isBusy);
        if (Engine.Input.KeyPressed(Key.Escape))
        {
            Close();
            return;
        }
        var camera = _currentCamTexture;
        if (camera is null || !camera.IsPlaying) return;
        CheckFocus();
        if (!UpdateTexture()) return;

        var (x, y, side) = ScanSquare(camera.Width, camera.Height, AreaPercentSize);
        if (side > 0)
        {
            var length = side * side * 4;
            if (_squareBuffer.Length != length) _squareBuffer = new byte[length];
            camera.ReadPixels(x, y, side, side, _squareBuffer);
            ConvertToColor(_squareBuffer, side);
        }
        SizeScanArea();

        string text;
        lock (_handOver)
        {
            text = _qrCodePayload;
            _qrCodePayload = "";
        }
        // A code read just before a resolve began would start a second one; the current resolve decides.
        if (text.Length == 0 || _isBusy) return;
        if (_failedAt.TryGetValue(text, out var failed) && Engine.Clock.RealTimeSinceStart - failed < RetryPauseSeconds)
        {
            // A code in view is decoded ten times a second; resolving each would flood the viewer maker's server.
            _repeatsLeftAlone++;
            return;
        }
        StartRoutine(DecodeQRCode(text));
    }

    protected override void OnDeactivated()
    {
        GazeCovers.Of(Engine).Hide(this);
        _currentCamTexture?.Stop();
        StopDecodingThread();
    }

    protected override void OnRemoved() => GazeCovers.Of(Engine).Hide(this);

    private IEnumerator StartCamera()
    {
        var source = ScannerCameraSource.Of(Engine);
        source.RequestPermission();
        while (!source.HasPermission) yield return null;

        var camera = source.Create(Engine.Screen.Width, Engine.Screen.Height);
        while (camera is null)
        {
            yield return null;
            camera = source.Create(Engine.Screen.Width, Engine.Screen.Height);
        }
        _currentCamTexture = camera;
        camera.Play();
        while (!camera.IsPlaying) yield return null;

        Log.Info(string.Format(CultureInfo.CurrentCulture, "QRCodeReader: Init cam - {0}x{1}x{2}", camera.Width, camera.Height, camera.RequestedFPS));
        Log.Info(string.Format(CultureInfo.CurrentCulture, "QRCodeReader: Cam ratio - {0}", camera.Width / (float)camera.Height));
        ShowCamera(camera);
        OpenSettingsBlock?.SetActive(false);
        NotifyBlock?.SetActive(true);
    }

    /// <summary>Hands a new square of pixels (RGBA bytes, bottom row first) to the decoding thread.</summary>
    internal void ConvertToColor(ReadOnlySpan<byte> colors, int side)
    {
        lock (_handOver)
        {
            if (_prevColors is null || _prevColors.Length != colors.Length) _prevColors = new byte[colors.Length];
            colors.CopyTo(_prevColors);
            _prevHeight = side;
            _prevWidth = side;
            _frameSerial++;
        }
    }

    private void DecodeQR()
    {
        var reader = new QrCodeDecoder();
        byte[] work = [];
        var seen = 0L;
        while (!_stopDecoding.IsSet)
        {
            try
            {
                if (!_isBusy)
                {
                    int width, height;
                    lock (_handOver)
                    {
                        width = _prevWidth;
                        height = _prevHeight;
                        if (_prevColors is { } latest && width > 0 && _frameSerial != seen)
                        {
                            if (work.Length != latest.Length) work = new byte[latest.Length];
                            latest.CopyTo(work, 0);
                            seen = _frameSerial;
                        }
                        else
                        {
                            width = 0;
                        }
                    }
                    if (width > 0 && reader.Decode(work, width, height) is { } text)
                    {
                        lock (_handOver) _qrCodePayload = text;
                    }
                }
            }
            catch (Exception)
            {
                // A frame the decoder cannot read is no reason to stop scanning; the next attempt follows.
            }
            _stopDecoding.Wait(DecodePauseMilliseconds);
        }
    }

    private IEnumerator DecodeQRCode(string result)
    {
        _isBusy = true;
        var address = AddressOfCode(result, Engine.ContentAddresses().ContentServer);
        var request = Engine.WebRequester().Locate(address);
        var deadline = Engine.Clock.RealTimeSinceStart + ResolveTimeoutSeconds;
        while (!request.IsDone && Engine.Clock.RealTimeSinceStart < deadline) yield return null;
        if (!request.IsDone) request.Abort();

        // The address reached counts whatever its page answered (a viewer maker's profile page may be a 404 or
        // refuse HEAD); only a request that reached nothing leaves the address as it was, so a code holding the full
        // profile address needs no network.
        var final = request.IsDone && request.Error == WebErrorKind.None && request.Result?.FinalAddress is { } reached
            ? reached.AbsoluteUri
            : address;
        Log.Info("QRCodeScanner: Response : " + final);
        try
        {
            var payload = PayloadFromAddress(final) ?? throw new FormatException("the address carries no \"?p=\"");
            Log.Info(string.Format(CultureInfo.CurrentCulture, "QRCodeScanner: Source payload : {0} Len : {1}", payload, payload.Length));
            payload = FixPayload(payload);
            Log.Info(string.Format(CultureInfo.CurrentCulture, "QRCodeScanner: Getting payload : {0} Len : {1}", payload, payload.Length));
            _ = Convert.FromBase64String(payload);
            OnPayloadReceived.Invoke(payload);
            Close();
        }
        catch (Exception)
        {
            Failed(result);
        }
        _isBusy = false;
    }

    private void Failed(string text)
    {
        if (_warned.Count >= MaxRememberedFailures)
        {
            _warned.Clear();
            _failedAt.Clear();
        }
        if (_warned.Add(text)) Log.Warning(DecodeErrorLine);
        _failedAt[text] = Engine.Clock.RealTimeSinceStart;
    }

    private void StopDecodingThread()
    {
        _stopDecoding.Set();
        var thread = _readerThread;
        _readerThread = null;
        if (thread is not null && thread != Thread.CurrentThread) thread.Join(ThreadStopMilliseconds);
    }
}
