using System.Numerics;

namespace Veltro.Cardboard;

/// <summary>
/// The lens model of one viewer on one screen: eye positions, each eye's field of view and projection, and the
/// two correction meshes, worked out from a profile payload and the screen's size and density.
/// </summary>
public sealed class LensDistortion
{
    // Metres per inch, to turn pixels at a density into physical lengths.
    private const float MetersPerInch = 0.0254f;

    // π as the lens model uses it: the single-precision value.
    private const float Pi = 3.1415927f;

    // Clip planes of the eye cameras, metres.
    private const float ZNear = 0.1f;
    private const float ZFar = 100f;

    private readonly Action<string>? _log;

    internal float _defaultBorderSizeMeters;
    internal DeviceParams _deviceParams = null!;
    internal readonly CustomMatrix4x4[] _projectionMatrix;
    internal DistortionMesh _leftMesh = null!;
    internal DistortionMesh _rightMesh = null!;
    internal PolynomialRadialDistortion _distortion = null!;
    internal readonly Vector3[] _eyePosition;
    internal readonly float[][] _fov;
    internal float _screenWidthMeters;
    internal float _screenHeightMeters;

    /// <summary>
    /// Builds the whole model from a payload (standard base64 of a <see cref="DeviceParams"/> encoding), the screen
    /// size in pixels and its density in pixels per inch. Throws <see cref="FormatException"/> or
    /// <see cref="Google.Protobuf.InvalidProtocolBufferException"/> for a payload that is no profile, and
    /// <see cref="ArgumentOutOfRangeException"/> for a profile with fewer than four field-of-view angles.
    /// <paramref name="log"/> receives the profile's summary text.
    /// </summary>
    public LensDistortion(string encodedDeviceParamsBase64, int displayWidth, int displayHeight, float dpi, Action<string>? log = null)
    {
        _log = log;
        _defaultBorderSizeMeters = 0.003f;
        _projectionMatrix = new CustomMatrix4x4[2];
        _eyePosition = new Vector3[2];
        _fov = new float[2][];
        UpdateDevice(encodedDeviceParamsBase64);
        UpdateSize(displayWidth, displayHeight, dpi);
    }

    /// <summary>The parsed viewer profile.</summary>
    public DeviceParams DeviceParams => _deviceParams;

    /// <summary>Parses a new payload and logs its summary; the derived values change only with the next <see cref="UpdateSize"/>.</summary>
    public void UpdateDevice(string encodedDeviceParamsBase64)
    {
        _deviceParams = CardboardPayload.Decode(encodedDeviceParamsBase64);
        _log?.Invoke(_deviceParams.SummaryInfoString());
    }

    /// <summary>Recomputes eye positions, fields of view, projections and both meshes for a screen.</summary>
    public void UpdateSize(int displayWidth, int displayHeight, float dpi)
    {
        var halfLens = 0.5f * _deviceParams.InterLensDistance;
        _eyePosition[(int)CardboardEye.Left] = new Vector3(-halfLens, 0f, 0f);
        _eyePosition[(int)CardboardEye.Right] = new Vector3(halfLens, 0f, 0f);
        _distortion = new PolynomialRadialDistortion([.. _deviceParams.DistortionCoefficients]);
        _screenWidthMeters = GetSizeInMeters(displayWidth, dpi);
        _screenHeightMeters = GetSizeInMeters(displayHeight, dpi);
        UpdateParams();
        var left = _fov[(int)CardboardEye.Left];
        // The inner and outer sides change places for the right eye.
        _fov[(int)CardboardEye.Right] = [left[1], left[0], left[2], left[3]];
        _projectionMatrix[(int)CardboardEye.Left] = CustomMatrix4x4.Perspective(_fov[(int)CardboardEye.Left], ZNear, ZFar);
        _projectionMatrix[(int)CardboardEye.Right] = CustomMatrix4x4.Perspective(_fov[(int)CardboardEye.Right], ZNear, ZFar);
        _leftMesh = CreateDistortionMesh(CardboardEye.Left, _deviceParams, _distortion, _fov[(int)CardboardEye.Left]);
        _rightMesh = CreateDistortionMesh(CardboardEye.Right, _deviceParams, _distortion, _fov[(int)CardboardEye.Right]);
    }

    /// <summary>Local position of the eye's camera, metres (±half the inter-lens distance on x).</summary>
    public Vector3 GetEyePosition(CardboardEye eye) => _eyePosition[(int)eye];

    /// <summary>Projection of the eye's camera in the renderer's form (see <see cref="CustomMatrix4x4.ToEngineMatrix"/>).</summary>
    public Matrix4x4 GetProjectionMatrix(CardboardEye eye) => _projectionMatrix[(int)eye].ToEngineMatrix();

    /// <summary>The eye's correction mesh data: the right-eye mesh for <see cref="CardboardEye.Right"/>, the left one otherwise.</summary>
    public DistortionMesh GetDistortionMeshData(CardboardEye eye) => eye == CardboardEye.Right ? _rightMesh : _leftMesh;

    /// <summary>The eye's correction mesh as the renderer draws it: the right-eye mesh for <see cref="CardboardEye.Right"/>, the left one otherwise.</summary>
    public Quillora.Platform.Rendering.Mesh GetDistortionMesh(CardboardEye eye) => GetDistortionMeshData(eye).EngineMesh;

    /// <summary>The eye's field of view in degrees, in the order left, right, bottom, top (a copy).</summary>
    public float[] GetFieldOfView(CardboardEye eye) => [.. _fov[(int)eye]];

    /// <summary>A length in pixels at a density, in metres.</summary>
    public static float GetSizeInMeters(float source, float dpi) => source / dpi * MetersPerInch;

    internal void UpdateParams() =>
        _fov[(int)CardboardEye.Left] = CalculateFov(_deviceParams, _distortion);

    internal float[] CalculateFov(DeviceParams deviceParams, PolynomialRadialDistortion distortion)
    {
        var angles = deviceParams.LeftEyeFieldOfViewAngles;
        if (angles.Count < 4)
            throw new ArgumentOutOfRangeException(nameof(deviceParams), $"the viewer profile lists {angles.Count} field-of-view angles; the lens model needs four");
        float[] limits = [angles[0], angles[1], angles[2], angles[3]];

        var d = deviceParams.ScreenToLensDistance;
        var w = _screenWidthMeters;
        var h = _screenHeightMeters;
        var l = deviceParams.InterLensDistance;
        var y = GetYEyeOffsetMeters(deviceParams);

        var outer = (w - l) * 0.5f / d;
        var inner = l * 0.5f / d;
        var bottom = y / d;
        var top = (h - y) / d;
        float[] screen =
        [
            ToDegrees(distortion.Distort(new Vector2(outer, 0f)).X),
            ToDegrees(distortion.Distort(new Vector2(inner, 0f)).X),
            ToDegrees(distortion.Distort(new Vector2(0f, bottom)).Y),
            ToDegrees(distortion.Distort(new Vector2(0f, top)).Y),
        ];

        var fov = new float[4];
        for (var i = 0; i < 4; i++)
            fov[i] = screen[i] < limits[i] ? screen[i] : limits[i];
        return fov;

        static float ToDegrees(float tangent) => MathF.Atan(tangent) * 180f / Pi;
    }

    internal float GetYEyeOffsetMeters(DeviceParams deviceParams) => deviceParams.VerticalAlignment switch
    {
        DeviceParams.VerticalAlignmentType.Bottom => deviceParams.TrayToLensDistance - _defaultBorderSizeMeters,
        DeviceParams.VerticalAlignmentType.Top => (_screenHeightMeters - deviceParams.TrayToLensDistance) - _defaultBorderSizeMeters,
        _ => _screenHeightMeters * 0.5f,
    };

    internal (ViewportParams Screen, ViewportParams Texture) CalculateViewportParameters(CardboardEye eye, DeviceParams deviceParams, float[] fov)
    {
        var d = deviceParams.ScreenToLensDistance;
        var w = _screenWidthMeters;
        var h = _screenHeightMeters;
        var l = deviceParams.InterLensDistance;
        var y = GetYEyeOffsetMeters(deviceParams);

        var xEyeOffset = eye == CardboardEye.Left ? (w - l) * 0.5f / d : (w + l) * 0.5f / d;
        var screen = new ViewportParams(w / d, h / d, xEyeOffset, y / d);

        var t0 = MathF.Tan(fov[0] * Pi / 180f);
        var t1 = MathF.Tan(fov[1] * Pi / 180f);
        var t2 = MathF.Tan(fov[2] * Pi / 180f);
        var t3 = MathF.Tan(fov[3] * Pi / 180f);
        var texture = new ViewportParams(t0 + t1, t2 + t3, t0, t2);
        return (screen, texture);
    }

    internal DistortionMesh CreateDistortionMesh(CardboardEye eye, DeviceParams deviceParams, PolynomialRadialDistortion distortion, float[] fov)
    {
        var (screen, texture) = CalculateViewportParameters(eye, deviceParams, fov);
        return new DistortionMesh(distortion, screen, texture);
    }
}
