namespace Quillora.Platform.Tracking;

/// <summary>
/// The camera chosen with <c>--camera webcam[:N][@WIDTHxHEIGHT] | file:PATH | virtual</c>; virtual is the default.
/// A webcam without a size is asked for 640×480.
/// </summary>
public sealed record CameraSetting
{
    /// <summary>Largest frame side a webcam may be asked for.</summary>
    public const int MaxRequestedSide = 4096;

    private CameraSetting(CameraKind kind, int index, string? path, int width = WebcamCameraSource.RequestedWidth, int height = WebcamCameraSource.RequestedHeight)
    {
        Kind = kind;
        Index = index;
        Path = path;
        RequestedWidth = width;
        RequestedHeight = height;
    }

    /// <summary>The default: the virtual desk.</summary>
    public static CameraSetting Virtual { get; } = new(CameraKind.Virtual, 0, null);

    /// <summary>Which kind of source.</summary>
    public CameraKind Kind { get; }

    /// <summary>The webcam's index (0 when not given).</summary>
    public int Index { get; }

    /// <summary>The video file for file:PATH.</summary>
    public string? Path { get; }

    /// <summary>Frame width asked of a webcam (the camera may pick another size).</summary>
    public int RequestedWidth { get; }

    /// <summary>Frame height asked of a webcam.</summary>
    public int RequestedHeight { get; }

    /// <summary>Parses the setting's text; false with a message naming the accepted forms when it is not one of them.</summary>
    public static bool TryParse(string? text, out CameraSetting setting, out string? error)
    {
        setting = Virtual;
        error = null;
        var value = text?.Trim() ?? "";
        if (value.Length == 0 || value == "virtual") return true;
        if (value == "webcam" || value.StartsWith("webcam:", StringComparison.Ordinal) || value.StartsWith("webcam@", StringComparison.Ordinal))
            return TryParseWebcam(value, out setting, out error);
        if (value.StartsWith("file:", StringComparison.Ordinal) && value.Length > "file:".Length)
        {
            setting = new CameraSetting(CameraKind.File, 0, value["file:".Length..]);
            return true;
        }
        error = $"camera setting \"{value}\" is not one of webcam, webcam:N, webcam:N@WIDTHxHEIGHT, file:PATH or virtual";
        return false;
    }

    private static bool TryParseWebcam(string value, out CameraSetting setting, out string? error)
    {
        setting = Virtual;
        error = null;
        var rest = value["webcam".Length..];
        var at = rest.IndexOf('@');
        var number = at < 0 ? rest : rest[..at];
        var index = 0;
        if (number.Length > 0 && (number[0] != ':' || !TryNumber(number[1..], 99, out index)))
        {
            error = $"camera setting \"{value}\": the webcam number must be 0 to 99";
            return false;
        }
        int width = WebcamCameraSource.RequestedWidth, height = WebcamCameraSource.RequestedHeight;
        if (at >= 0)
        {
            var size = rest[(at + 1)..].Split('x');
            if (size.Length != 2 || !TryNumber(size[0], MaxRequestedSide, out width) || !TryNumber(size[1], MaxRequestedSide, out height) || width < 32 || height < 32)
            {
                error = $"camera setting \"{value}\": the size must be WIDTHxHEIGHT, each 32 to {MaxRequestedSide} (for example webcam@1280x720)";
                return false;
            }
        }
        setting = new CameraSetting(CameraKind.Webcam, index, null, width, height);
        return true;
    }

    private static bool TryNumber(string text, int max, out int value) =>
        int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out value) && value <= max;

    /// <summary>Makes the source; the virtual desk is asked for only when the setting is virtual.</summary>
    public ICameraSource CreateSource(Func<VirtualDesk> virtualDesk) => Kind switch
    {
        CameraKind.Webcam => new WebcamCameraSource(Index, RequestedWidth, RequestedHeight),
        CameraKind.File => new VideoFileCameraSource(Path!),
        _ => new VirtualCameraSource(virtualDesk()),
    };

    public override string ToString() => Kind switch
    {
        CameraKind.Webcam when RequestedWidth == WebcamCameraSource.RequestedWidth && RequestedHeight == WebcamCameraSource.RequestedHeight => $"webcam:{Index}",
        CameraKind.Webcam => $"webcam:{Index}@{RequestedWidth}x{RequestedHeight}",
        CameraKind.File => $"file:{Path}",
        _ => "virtual",
    };
}
