using System.Text;
using Google.Protobuf;

namespace Veltro.Cardboard;

/// <summary>
/// The viewer profile payload (standard base64 of an encoded <see cref="DeviceParams"/>) and the engine-free
/// steps of restoring, applying and storing it that the stereo controller runs.
/// </summary>
public static class CardboardPayload
{
    /// <summary>The profile the app ships with (a Homido "mini", 72 bytes).</summary>
    public const string DefaultPayload = "CgZIb21pZG8SDUhvbWlkbyAibWluaSIdhxZZPSW28309KhAAAEhCAABIQgAASEIAAEhCWAE1KVwPPToIexQuPs3MTD1QAGAC";

    /// <summary>File name of the stored profile in the persistent data folder (fixed: stored profiles of earlier runs are found by it).</summary>
    public const string FilePresetName = "cardboardPayload";

    /// <summary>Log line when the stored profile was read.</summary>
    public const string LoadedLine = "Cardboard: QRCode loaded";

    /// <summary>Warning when there is no stored profile yet (the trailing space belongs to it).</summary>
    public const string MissingLine = "Cardboard: Saved QRCode is not exist. ";

    /// <summary>Warning when the stored profile cannot be used and the default one is applied instead.</summary>
    public const string RejectedLine = "Cardboard: Saved QRCode is not valid, the default profile is applied";

    // The stored file: UTF-8 without byte-order mark and without a line end.
    private static readonly UTF8Encoding FileEncoding = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Decodes a payload; throws <see cref="FormatException"/> for text that is not base64 and
    /// <see cref="InvalidProtocolBufferException"/> for bytes that are not a valid encoding.</summary>
    public static DeviceParams Decode(string payload)
    {
        ArgumentNullException.ThrowIfNull(payload);
        return DeviceParams.Parser.ParseFrom(Convert.FromBase64String(payload));
    }

    /// <summary>Decodes a payload without throwing; false (and no message) for anything that is not a valid profile encoding.</summary>
    public static bool TryDecode(string? payload, out DeviceParams? deviceParams)
    {
        deviceParams = null;
        if (payload == null) return false;
        try
        {
            deviceParams = Decode(payload);
            return true;
        }
        catch (Exception e) when (IsPayloadFault(e))
        {
            return false;
        }
    }

    /// <summary>The standard base64 payload of a profile.</summary>
    public static string Encode(DeviceParams deviceParams) => Convert.ToBase64String(deviceParams.ToByteArray());

    /// <summary>
    /// True for the errors a bad payload causes on its way to a lens model: not base64, not a valid encoding,
    /// a field-of-view list shorter than the four entries the lens model reads, or values no lens model can use.
    /// </summary>
    public static bool IsPayloadFault(Exception error) =>
        error is FormatException or InvalidProtocolBufferException or ArgumentOutOfRangeException or UnusableProfileException;

    /// <summary>Information line naming why a profile was refused; the caller's warning follows it.</summary>
    public const string RefusedLinePrefix = "Cardboard: Viewer profile refused: ";

    /// <summary>
    /// The lens model of a payload on a screen, as the stereo controller applies it: built (which logs the
    /// profile's summary through <paramref name="info"/>) and then checked. Throws a payload fault
    /// (<see cref="IsPayloadFault"/>) for a payload that is no profile, and <see cref="UnusableProfileException"/>,
    /// after an information line naming the reason, for one whose lens model cannot work.
    /// </summary>
    public static LensDistortion UsableLensModel(string payload, int width, int height, float dpi, Action<string>? info)
    {
        var model = new LensDistortion(payload, width, height, dpi, info);
        if (ViewerProfileCheck.ProblemOf(model) is { } problem)
        {
            info?.Invoke(RefusedLinePrefix + problem);
            throw new UnusableProfileException(problem);
        }
        return model;
    }

    /// <summary>The bytes of the stored-profile file for a payload.</summary>
    public static byte[] ToStoredBytes(string payload) => FileEncoding.GetBytes(payload);

    /// <summary>The payload text of stored-profile file bytes (a byte-order mark, if an editor added one, is skipped).</summary>
    public static string FromStoredBytes(byte[] bytes)
    {
        var text = FileEncoding.GetString(bytes);
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }

    /// <summary>
    /// The restore run when the stereo controller is created. <paramref name="storedPayload"/> is the stored file's
    /// text, or null when the file does not exist; <paramref name="currentPayload"/> is the payload the controller
    /// holds (the default before the first apply); <paramref name="setPayload"/> is the controller's apply-and-store.
    /// A stored payload that cannot be applied falls back to the default profile with a warning, so the controller
    /// is never left without a lens model. Returns the payload that was applied.
    /// </summary>
    public static string Restore(string? storedPayload, string currentPayload, Action<string> setPayload, Action<string> info, Action<string> warning)
    {
        var payload = currentPayload;
        if (storedPayload != null)
        {
            payload = storedPayload;
            info(LoadedLine);
        }
        else
        {
            warning(MissingLine);
        }

        try
        {
            setPayload(payload);
            return payload;
        }
        catch (Exception e) when (IsPayloadFault(e) && payload != DefaultPayload)
        {
            warning(RejectedLine);
            setPayload(DefaultPayload);
            return DefaultPayload;
        }
    }
}
