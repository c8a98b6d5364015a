using Google.Protobuf.Reflection;

namespace Veltro.Cardboard;

/// <summary>Reflection data of the viewer-profile schema file "cardboard_device.proto".</summary>
public static class CardboardDeviceReflection
{
    // The serialised FileDescriptorProto of the schema (proto2):
    //   message DeviceParams {
    //     optional string vendor = 1;  optional string model = 2;
    //     optional float screen_to_lens_distance = 3;  optional float inter_lens_distance = 4;
    //     repeated float left_eye_field_of_view_angles = 5 [packed = true];
    //     enum VerticalAlignmentType { BOTTOM = 0; CENTER = 1; TOP = 2; }
    //     optional VerticalAlignmentType vertical_alignment = 11 [default = BOTTOM];
    //     optional float tray_to_lens_distance = 6;
    //     repeated float distortion_coefficients = 7 [packed = true];
    //     enum ButtonType { NONE = 0; MAGNET = 1; TOUCH = 2; INDIRECT_TOUCH = 3; }
    //     optional ButtonType primary_button = 12 [default = MAGNET];
    //   }
    // in package "veltro.cardboard" with the C# namespace option "Veltro.Cardboard".
    private const string SerializedSchema =
        "ChZjYXJkYm9hcmRfZGV2aWNlLnByb3RvEhB2ZWx0cm8uY2FyZGJvYXJkIpwFCgxEZXZpY2VQ" +
        "YXJhbXMSFgoGdmVuZG9yGAEgASgJUgZ2ZW5kb3ISFAoFbW9kZWwYAiABKAlSBW1vZGVsEjUK" +
        "F3NjcmVlbl90b19sZW5zX2Rpc3RhbmNlGAMgASgCUhRzY3JlZW5Ub0xlbnNEaXN0YW5jZRIu" +
        "ChNpbnRlcl9sZW5zX2Rpc3RhbmNlGAQgASgCUhFpbnRlckxlbnNEaXN0YW5jZRJDCh1sZWZ0" +
        "X2V5ZV9maWVsZF9vZl92aWV3X2FuZ2xlcxgFIAMoAkICEAFSGGxlZnRFeWVGaWVsZE9mVmll" +
        "d0FuZ2xlcxJrChJ2ZXJ0aWNhbF9hbGlnbm1lbnQYCyABKA4yNC52ZWx0cm8uY2FyZGJvYXJk" +
        "LkRldmljZVBhcmFtcy5WZXJ0aWNhbEFsaWdubWVudFR5cGU6BkJPVFRPTVIRdmVydGljYWxB" +
        "bGlnbm1lbnQSMQoVdHJheV90b19sZW5zX2Rpc3RhbmNlGAYgASgCUhJ0cmF5VG9MZW5zRGlz" +
        "dGFuY2USOwoXZGlzdG9ydGlvbl9jb2VmZmljaWVudHMYByADKAJCAhABUhZkaXN0b3J0aW9u" +
        "Q29lZmZpY2llbnRzElgKDnByaW1hcnlfYnV0dG9uGAwgASgOMikudmVsdHJvLmNhcmRib2Fy" +
        "ZC5EZXZpY2VQYXJhbXMuQnV0dG9uVHlwZToGTUFHTkVUUg1wcmltYXJ5QnV0dG9uIjgKFVZl" +
        "cnRpY2FsQWxpZ25tZW50VHlwZRIKCgZCT1RUT00QABIKCgZDRU5URVIQARIHCgNUT1AQAiJB" +
        "CgpCdXR0b25UeXBlEggKBE5PTkUQABIKCgZNQUdORVQQARIJCgVUT1VDSBACEhIKDklORElS" +
        "RUNUX1RPVUNIEANCE6oCEFZlbHRyby5DYXJkYm9hcmRiBnByb3RvMg==";

    private static readonly Lazy<FileDescriptor> LazyDescriptor = new(Build);

    /// <summary>File descriptor of "cardboard_device.proto", built once on first use.</summary>
    public static FileDescriptor Descriptor => LazyDescriptor.Value;

    private static FileDescriptor Build() =>
        FileDescriptor.FromGeneratedCode(
            Convert.FromBase64String(SerializedSchema),
            [],
            new GeneratedClrTypeInfo(null, null,
            [
                new GeneratedClrTypeInfo(
                    typeof(DeviceParams),
                    DeviceParams.Parser,
                    ["Vendor", "Model", "ScreenToLensDistance", "InterLensDistance", "LeftEyeFieldOfViewAngles",
                     "VerticalAlignment", "TrayToLensDistance", "DistortionCoefficients", "PrimaryButton"],
                    null,
                    [typeof(DeviceParams.VerticalAlignmentType), typeof(DeviceParams.ButtonType)],
                    null,
                    null),
            ]));
}
