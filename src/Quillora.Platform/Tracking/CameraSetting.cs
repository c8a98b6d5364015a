namespace Quillora.Platform.Tracking;

/// <summary>The camera chosen with <c>--camera webcam[:N] | file:PATH | virtual</c>; virtual is the default.</summary>
public sealed record CameraSetting
{
    private CameraSetting(CameraKind kind, int index, string? path)
    {
        Kind = kind;
        Index = index;
        Path = path;
    }

    /// <summary>The default: the virtual desk.</summary>
    public static CameraSetting Virtual { get; } = new(CameraKind.Virtual, 0, null);

    /// <summary>Which kind of source.</summary>
    public CameraKind Kind { get; }

    /// <summary>The webcam's index (0 when not given).</summary>
    public int Index { get; }

    /// <summary>The video file for file:PATH.</summary>
    public string? Path { get; }

    /// <summary>Parses the setting's text; false with a message naming the accepted forms when it is not one of them.</summary>
    public static bool TryParse(string? text, out CameraSetting setting, out string? error)
    {
        setting = Virtual;
        error = null;
        var value = text?.Trim() ?? "";
        if (value.Length == 0 || value == "virtual") return true;
        if (value == "webcam")
        {
            setting = new CameraSetting(CameraKind.Webcam, 0, null);
            return true;
        }
        if (value.StartsWith("webcam:", StringComparison.Ordinal))
        {
            var number = value["webcam:".Length..];
            if (int.TryParse(number, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var index) && index <= 99)
            {
                setting = new CameraSetting(CameraKind.Webcam, index, null);
                return true;
            }
            error = $"camera setting \"{value}\": the webcam number must be 0 to 99";
            return false;
        }
        if (value.StartsWith("file:", StringComparison.Ordinal) && value.Length > "file:".Length)
        {
            setting = new CameraSetting(CameraKind.File, 0, value["file:".Length..]);
            return true;
        }
        error = $"camera setting \"{value}\" is not one of webcam, webcam:N, file:PATH or virtual";
        return false;
    }

    /// <summary>Makes the source; the virtual desk is asked for only when the setting is virtual.</summary>
    public ICameraSource CreateSource(Func<VirtualDesk> virtualDesk) => Kind switch
    {
        CameraKind.Webcam => new WebcamCameraSource(Index),
        CameraKind.File => new VideoFileCameraSource(Path!),
        _ => new VirtualCameraSource(virtualDesk()),
    };

    public override string ToString() => Kind switch
    {
        CameraKind.Webcam => $"webcam:{Index}",
        CameraKind.File => $"file:{Path}",
        _ => "virtual",
    };
}
