namespace Quillora.Platform.Tracking;

/// <summary>What kind of camera source the <c>--camera</c> setting names.</summary>
public enum CameraKind
{
    /// <summary>The virtual desk (the default).</summary>
    Virtual,

    /// <summary>A webcam by device index.</summary>
    Webcam,

    /// <summary>A recorded video file.</summary>
    File,
}

/// <summary>The camera setting: <c>virtual</c>, <c>webcam</c>, <c>webcam:N</c> or <c>file:PATH</c>.</summary>
public sealed record CameraSetting(CameraKind Kind, int DeviceIndex = 0, string FilePath = "")
{
    /// <summary>The default: the virtual desk.</summary>
    public static CameraSetting Default { get; } = new(CameraKind.Virtual);

    /// <summary>Reads a setting text; throws <see cref="FormatException"/> naming the accepted forms.</summary>
    public static CameraSetting Parse(string text)
    {
        var t = (text ?? "").Trim();
        if (t.Length == 0 || t == "virtual") return Default;
        if (t == "webcam") return new CameraSetting(CameraKind.Webcam);
        if (t.StartsWith("webcam:", StringComparison.Ordinal))
        {
            if (int.TryParse(t["webcam:".Length..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var index) && index <= 63)
                return new CameraSetting(CameraKind.Webcam, index);
        }
        else if (t.StartsWith("file:", StringComparison.Ordinal) && t.Length > "file:".Length)
        {
            return new CameraSetting(CameraKind.File, 0, t["file:".Length..]);
        }
        throw new FormatException($"camera setting \"{text}\" is not one of: virtual, webcam, webcam:N, file:PATH");
    }

    public override string ToString() => Kind switch
    {
        CameraKind.Webcam => $"webcam:{DeviceIndex}",
        CameraKind.File => $"file:{FilePath}",
        _ => "virtual",
    };
}
