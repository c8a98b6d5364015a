using System.Globalization;
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Collections;
using Google.Protobuf.Reflection;

namespace Veltro.Cardboard;

/// <summary>
/// A phone viewer's profile: lens geometry, largest field of view, radial distortion and trigger kind.
/// Written by hand to the proto2 wire format of "cardboard_device.proto": every singular field has presence,
/// fields the schema does not know are kept and written back after the known ones.
/// </summary>
public sealed class DeviceParams : IMessage<DeviceParams>, IBufferMessage
{
    /// <summary>Which screen edge the lens height is measured from.</summary>
    public enum VerticalAlignmentType
    {
        [OriginalName("BOTTOM")] Bottom = 0,
        [OriginalName("CENTER")] Center = 1,
        [OriginalName("TOP")] Top = 2,
    }

    /// <summary>The viewer's trigger.</summary>
    public enum ButtonType
    {
        [OriginalName("NONE")] None = 0,
        [OriginalName("MAGNET")] Magnet = 1,
        [OriginalName("TOUCH")] Touch = 2,
        [OriginalName("INDIRECT_TOUCH")] IndirectTouch = 3,
    }

    // Field numbers and wire tags (number << 3 | wire type).
    public const int VendorFieldNumber = 1;
    public const int ModelFieldNumber = 2;
    public const int ScreenToLensDistanceFieldNumber = 3;
    public const int InterLensDistanceFieldNumber = 4;
    public const int LeftEyeFieldOfViewAnglesFieldNumber = 5;
    public const int VerticalAlignmentFieldNumber = 11;
    public const int TrayToLensDistanceFieldNumber = 6;
    public const int DistortionCoefficientsFieldNumber = 7;
    public const int PrimaryButtonFieldNumber = 12;

    private const uint VendorTag = 10;
    private const uint ModelTag = 18;
    private const uint ScreenToLensDistanceTag = 29;
    private const uint InterLensDistanceTag = 37;
    private const uint LeftEyeFieldOfViewAnglesPackedTag = 42;
    private const uint LeftEyeFieldOfViewAnglesTag = 45;
    private const uint TrayToLensDistanceTag = 53;
    private const uint DistortionCoefficientsPackedTag = 58;
    private const uint DistortionCoefficientsTag = 61;
    private const uint VerticalAlignmentTag = 88;
    private const uint PrimaryButtonTag = 96;

    // Presence bits of _hasBits0, one per singular number or enum field.
    private const int ScreenToLensDistanceBit = 1 << 0;
    private const int InterLensDistanceBit = 1 << 1;
    private const int TrayToLensDistanceBit = 1 << 2;
    private const int VerticalAlignmentBit = 1 << 3;
    private const int PrimaryButtonBit = 1 << 4;

    // Values read when a field is absent.
    private const string VendorDefaultValue = "";
    private const string ModelDefaultValue = "";
    private const float ScreenToLensDistanceDefaultValue = 0f;
    private const float InterLensDistanceDefaultValue = 0.05f;
    private const float TrayToLensDistanceDefaultValue = 0f;
    private const VerticalAlignmentType VerticalAlignmentDefaultValue = VerticalAlignmentType.Bottom;
    private const ButtonType PrimaryButtonDefaultValue = ButtonType.Magnet;

    // Lens centres closer or farther apart than this are read as the bound: no viewer built for a
    // human face has them outside, so a value beyond is a misprinted profile.
    private const float MinInterLensDistance = 0.03f;
    private const float MaxInterLensDistance = 0.075f;

    private static readonly FieldCodec<float> LeftEyeFieldOfViewAnglesCodec = FieldCodec.ForFloat(LeftEyeFieldOfViewAnglesPackedTag);
    private static readonly FieldCodec<float> DistortionCoefficientsCodec = FieldCodec.ForFloat(DistortionCoefficientsPackedTag);

    private static readonly MessageParser<DeviceParams> SharedParser = new(() => new DeviceParams());

    private UnknownFieldSet? _unknownFields;
    private int _hasBits0;
    private string? vendor_;
    private string? model_;
    private float screenToLensDistance_;
    private float interLensDistance_;
    private readonly RepeatedField<float> leftEyeFieldOfViewAngles_ = [];
    private int verticalAlignment_;
    private float trayToLensDistance_;
    private readonly RepeatedField<float> distortionCoefficients_ = [];
    private int primaryButton_;

    /// <summary>An empty profile: every field absent, both lists empty.</summary>
    public DeviceParams()
    {
    }

    /// <summary>A deep copy of another profile, unknown fields included.</summary>
    public DeviceParams(DeviceParams other)
    {
        ArgumentNullException.ThrowIfNull(other);
        _hasBits0 = other._hasBits0;
        vendor_ = other.vendor_;
        model_ = other.model_;
        screenToLensDistance_ = other.screenToLensDistance_;
        interLensDistance_ = other.interLensDistance_;
        leftEyeFieldOfViewAngles_ = other.leftEyeFieldOfViewAngles_.Clone();
        verticalAlignment_ = other.verticalAlignment_;
        trayToLensDistance_ = other.trayToLensDistance_;
        distortionCoefficients_ = other.distortionCoefficients_.Clone();
        primaryButton_ = other.primaryButton_;
        _unknownFields = UnknownFieldSet.Clone(other._unknownFields);
    }

    /// <summary>The one shared parser of the message.</summary>
    public static MessageParser<DeviceParams> Parser => SharedParser;

    /// <summary>The message type: the first message of "cardboard_device.proto".</summary>
    public static MessageDescriptor Descriptor => CardboardDeviceReflection.Descriptor.MessageTypes[0];

    MessageDescriptor IMessage.Descriptor => Descriptor;

    /// <summary>Viewer maker; "" when absent.</summary>
    public string Vendor
    {
        get => vendor_ ?? VendorDefaultValue;
        set => vendor_ = ProtoPreconditions.CheckNotNull(value, nameof(value));
    }

    /// <summary>True when the vendor text is present.</summary>
    public bool HasVendor => vendor_ != null;

    /// <summary>Makes the vendor absent.</summary>
    public void ClearVendor() => vendor_ = null;

    /// <summary>Viewer model; "" when absent.</summary>
    public string Model
    {
        get => model_ ?? ModelDefaultValue;
        set => model_ = ProtoPreconditions.CheckNotNull(value, nameof(value));
    }

    /// <summary>True when the model text is present.</summary>
    public bool HasModel => model_ != null;

    /// <summary>Makes the model absent.</summary>
    public void ClearModel() => model_ = null;

    /// <summary>Distance from the screen to the lens plane, metres; 0 when absent.</summary>
    public float ScreenToLensDistance
    {
        get => (_hasBits0 & ScreenToLensDistanceBit) != 0 ? screenToLensDistance_ : ScreenToLensDistanceDefaultValue;
        set
        {
            _hasBits0 |= ScreenToLensDistanceBit;
            screenToLensDistance_ = value;
        }
    }

    /// <summary>True when the screen-to-lens distance is present.</summary>
    public bool HasScreenToLensDistance => (_hasBits0 & ScreenToLensDistanceBit) != 0;

    /// <summary>Makes the screen-to-lens distance absent.</summary>
    public void ClearScreenToLensDistance() => _hasBits0 &= ~ScreenToLensDistanceBit;

    /// <summary>Distance between the lens centres, metres: the stored value clamped to [0.03, 0.075]; 0.05 when absent.</summary>
    public float InterLensDistance
    {
        get => (_hasBits0 & InterLensDistanceBit) != 0
            ? Math.Clamp(interLensDistance_, MinInterLensDistance, MaxInterLensDistance)
            : InterLensDistanceDefaultValue;
        set
        {
            _hasBits0 |= InterLensDistanceBit;
            interLensDistance_ = value;
        }
    }

    /// <summary>True when the inter-lens distance is present.</summary>
    public bool HasInterLensDistance => (_hasBits0 & InterLensDistanceBit) != 0;

    /// <summary>Makes the inter-lens distance absent.</summary>
    public void ClearInterLensDistance() => _hasBits0 &= ~InterLensDistanceBit;

    /// <summary>Largest field of view of the left eye, degrees: left (outer), right (inner), bottom, top.</summary>
    public RepeatedField<float> LeftEyeFieldOfViewAngles => leftEyeFieldOfViewAngles_;

    /// <summary>Which screen edge the lens height is measured from; <see cref="VerticalAlignmentType.Bottom"/> when absent.</summary>
    public VerticalAlignmentType VerticalAlignment
    {
        get => (_hasBits0 & VerticalAlignmentBit) != 0 ? (VerticalAlignmentType)verticalAlignment_ : VerticalAlignmentDefaultValue;
        set
        {
            _hasBits0 |= VerticalAlignmentBit;
            verticalAlignment_ = (int)value;
        }
    }

    /// <summary>True when the vertical alignment is present.</summary>
    public bool HasVerticalAlignment => (_hasBits0 & VerticalAlignmentBit) != 0;

    /// <summary>Makes the vertical alignment absent.</summary>
    public void ClearVerticalAlignment() => _hasBits0 &= ~VerticalAlignmentBit;

    /// <summary>Distance from the edge the phone rests on to the lens centres, metres; 0 when absent.</summary>
    public float TrayToLensDistance
    {
        get => (_hasBits0 & TrayToLensDistanceBit) != 0 ? trayToLensDistance_ : TrayToLensDistanceDefaultValue;
        set
        {
            _hasBits0 |= TrayToLensDistanceBit;
            trayToLensDistance_ = value;
        }
    }

    /// <summary>True when the tray-to-lens distance is present.</summary>
    public bool HasTrayToLensDistance => (_hasBits0 & TrayToLensDistanceBit) != 0;

    /// <summary>Makes the tray-to-lens distance absent.</summary>
    public void ClearTrayToLensDistance() => _hasBits0 &= ~TrayToLensDistanceBit;

    /// <summary>Coefficients k1, k2, … of the radial distortion polynomial.</summary>
    public RepeatedField<float> DistortionCoefficients => distortionCoefficients_;

    /// <summary>The viewer's trigger; <see cref="ButtonType.Magnet"/> when absent.</summary>
    public ButtonType PrimaryButton
    {
        get => (_hasBits0 & PrimaryButtonBit) != 0 ? (ButtonType)primaryButton_ : PrimaryButtonDefaultValue;
        set
        {
            _hasBits0 |= PrimaryButtonBit;
            primaryButton_ = (int)value;
        }
    }

    /// <summary>True when the primary button is present.</summary>
    public bool HasPrimaryButton => (_hasBits0 & PrimaryButtonBit) != 0;

    /// <summary>Makes the primary button absent.</summary>
    public void ClearPrimaryButton() => _hasBits0 &= ~PrimaryButtonBit;

    /// <summary>The summary written to the log when a profile is parsed: seven lines, each with the platform line end.</summary>
    public string SummaryInfoString()
    {
        var culture = CultureInfo.CurrentCulture;
        var text = new StringBuilder();
        text.Append("Device info: ").Append(Vendor).AppendLine();
        text.Append("Model: ").Append(Model).AppendLine();
        text.AppendLine(string.Format(culture, "TrayToLensDistance: {0}", Number(TrayToLensDistance)));
        text.AppendLine(string.Format(culture, "ScreenToLensDistance: {0}", Number(ScreenToLensDistance)));
        text.AppendLine(string.Format(culture, "PrimaryButton: {0}", PrimaryButton));
        text.AppendLine(string.Format(culture, "VerticalAlignment: {0}", VerticalAlignment));
        text.AppendLine(string.Format(culture, "InterLensDistance: {0}", Number(InterLensDistance)));
        return text.ToString();

        // General format, at most seven significant digits: 0.035f reads "0.035", not "0.035000000".
        string Number(float value) => value.ToString("G7", culture);
    }

    /// <summary>A deep copy.</summary>
    public DeviceParams Clone() => new(this);

    /// <summary>Writes the binary encoding: fields 1, 2, 3, 4, 5, 6, 7, 11, 12, then the unknown fields.</summary>
    public void WriteTo(CodedOutputStream output) => output.WriteRawMessage(this);

    void IBufferMessage.InternalWriteTo(ref WriteContext output)
    {
        if (HasVendor)
        {
            output.WriteRawTag((byte)VendorTag);
            output.WriteString(Vendor);
        }
        if (HasModel)
        {
            output.WriteRawTag((byte)ModelTag);
            output.WriteString(Model);
        }
        if (HasScreenToLensDistance)
        {
            output.WriteRawTag((byte)ScreenToLensDistanceTag);
            output.WriteFloat(ScreenToLensDistance);
        }
        if (HasInterLensDistance)
        {
            // The clamped read goes out, so a misprinted value is not passed on.
            output.WriteRawTag((byte)InterLensDistanceTag);
            output.WriteFloat(InterLensDistance);
        }
        leftEyeFieldOfViewAngles_.WriteTo(ref output, LeftEyeFieldOfViewAnglesCodec);
        if (HasTrayToLensDistance)
        {
            output.WriteRawTag((byte)TrayToLensDistanceTag);
            output.WriteFloat(TrayToLensDistance);
        }
        distortionCoefficients_.WriteTo(ref output, DistortionCoefficientsCodec);
        if (HasVerticalAlignment)
        {
            output.WriteRawTag((byte)VerticalAlignmentTag);
            output.WriteEnum((int)VerticalAlignment);
        }
        if (HasPrimaryButton)
        {
            output.WriteRawTag((byte)PrimaryButtonTag);
            output.WriteEnum((int)PrimaryButton);
        }
        _unknownFields?.WriteTo(ref output);
    }

    /// <summary>Size in bytes of the binary encoding.</summary>
    public int CalculateSize()
    {
        var size = 0;
        if (HasVendor) size += 1 + CodedOutputStream.ComputeStringSize(Vendor);
        if (HasModel) size += 1 + CodedOutputStream.ComputeStringSize(Model);
        if (HasScreenToLensDistance) size += 1 + 4;
        if (HasInterLensDistance) size += 1 + 4;
        size += leftEyeFieldOfViewAngles_.CalculateSize(LeftEyeFieldOfViewAnglesCodec);
        if (HasTrayToLensDistance) size += 1 + 4;
        size += distortionCoefficients_.CalculateSize(DistortionCoefficientsCodec);
        if (HasVerticalAlignment) size += 1 + CodedOutputStream.ComputeEnumSize((int)VerticalAlignment);
        if (HasPrimaryButton) size += 1 + CodedOutputStream.ComputeEnumSize((int)PrimaryButton);
        if (_unknownFields != null) size += _unknownFields.CalculateSize();
        return size;
    }

    /// <summary>Merges another profile in: its present fields replace, its list entries append.</summary>
    public void MergeFrom(DeviceParams other)
    {
        if (other == null) return;
        if (other.HasVendor) Vendor = other.Vendor;
        if (other.HasModel) Model = other.Model;
        if (other.HasScreenToLensDistance) ScreenToLensDistance = other.ScreenToLensDistance;
        // The stored value, not the clamped read, so a merge copies the profile as it was received.
        if (other.HasInterLensDistance) InterLensDistance = other.interLensDistance_;
        leftEyeFieldOfViewAngles_.Add(other.leftEyeFieldOfViewAngles_);
        if (other.HasVerticalAlignment) VerticalAlignment = other.VerticalAlignment;
        if (other.HasTrayToLensDistance) TrayToLensDistance = other.TrayToLensDistance;
        distortionCoefficients_.Add(other.distortionCoefficients_);
        if (other.HasPrimaryButton) PrimaryButton = other.PrimaryButton;
        _unknownFields = UnknownFieldSet.MergeFrom(_unknownFields, other._unknownFields);
    }

    /// <summary>Merges the binary encoding read from a stream.</summary>
    public void MergeFrom(CodedInputStream input) => input.ReadRawMessage(this);

    void IBufferMessage.InternalMergeFrom(ref ParseContext input)
    {
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            switch (tag)
            {
                case VendorTag:
                    Vendor = input.ReadString();
                    break;
                case ModelTag:
                    Model = input.ReadString();
                    break;
                case ScreenToLensDistanceTag:
                    ScreenToLensDistance = input.ReadFloat();
                    break;
                case InterLensDistanceTag:
                    InterLensDistance = input.ReadFloat();
                    break;
                case LeftEyeFieldOfViewAnglesPackedTag:
                case LeftEyeFieldOfViewAnglesTag:
                    leftEyeFieldOfViewAngles_.AddEntriesFrom(ref input, LeftEyeFieldOfViewAnglesCodec);
                    break;
                case TrayToLensDistanceTag:
                    TrayToLensDistance = input.ReadFloat();
                    break;
                case DistortionCoefficientsPackedTag:
                case DistortionCoefficientsTag:
                    distortionCoefficients_.AddEntriesFrom(ref input, DistortionCoefficientsCodec);
                    break;
                case VerticalAlignmentTag:
                    // Numbers outside the enumeration are kept as numbers.
                    VerticalAlignment = (VerticalAlignmentType)input.ReadEnum();
                    break;
                case PrimaryButtonTag:
                    PrimaryButton = (ButtonType)input.ReadEnum();
                    break;
                default:
                    _unknownFields = UnknownFieldSet.MergeFieldFrom(_unknownFields, ref input);
                    break;
            }
        }
    }

    /// <summary>Field-by-field equality; floats compared bit for bit, unknown fields included.</summary>
    public bool Equals(DeviceParams? other)
    {
        if (other is null) return false;
        if (ReferenceEquals(other, this)) return true;
        var floats = ProtobufEqualityComparers.BitwiseSingleEqualityComparer;
        return vendor_ == other.vendor_
            && model_ == other.model_
            && HasScreenToLensDistance == other.HasScreenToLensDistance && floats.Equals(ScreenToLensDistance, other.ScreenToLensDistance)
            && HasInterLensDistance == other.HasInterLensDistance && floats.Equals(interLensDistance_, other.interLensDistance_)
            && leftEyeFieldOfViewAngles_.Equals(other.leftEyeFieldOfViewAngles_)
            && HasVerticalAlignment == other.HasVerticalAlignment && VerticalAlignment == other.VerticalAlignment
            && HasTrayToLensDistance == other.HasTrayToLensDistance && floats.Equals(TrayToLensDistance, other.TrayToLensDistance)
            && distortionCoefficients_.Equals(other.distortionCoefficients_)
            && HasPrimaryButton == other.HasPrimaryButton && PrimaryButton == other.PrimaryButton
            && Equals(_unknownFields, other._unknownFields);
    }

    public override bool Equals(object? obj) => Equals(obj as DeviceParams);

    public override int GetHashCode()
    {
        var hash = new HashCode();
        hash.Add(vendor_);
        hash.Add(model_);
        hash.Add(_hasBits0);
        if (HasScreenToLensDistance) hash.Add(ProtobufEqualityComparers.BitwiseSingleEqualityComparer.GetHashCode(screenToLensDistance_));
        if (HasInterLensDistance) hash.Add(ProtobufEqualityComparers.BitwiseSingleEqualityComparer.GetHashCode(interLensDistance_));
        hash.Add(leftEyeFieldOfViewAngles_.GetHashCode());
        if (HasVerticalAlignment) hash.Add(verticalAlignment_);
        if (HasTrayToLensDistance) hash.Add(ProtobufEqualityComparers.BitwiseSingleEqualityComparer.GetHashCode(trayToLensDistance_));
        hash.Add(distortionCoefficients_.GetHashCode());
        if (HasPrimaryButton) hash.Add(primaryButton_);
        if (_unknownFields != null) hash.Add(_unknownFields.GetHashCode());
        return hash.ToHashCode();
    }

    /// <summary>The runtime's diagnostic JSON text of the message.</summary>
    public override string ToString() => JsonFormatter.ToDiagnosticString(this);
}
