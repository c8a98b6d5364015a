/*
 * Holds the viewer profile message to its wire format, its defaults and its text output. Profiles
 * come from the built-in payload, from object initialisers or from bytes that ProfileWire
 * assembles record by record, which lets a test choose field order, list form and unknown fields
 * freely. They are then read through the properties and often serialised again, so that both
 * directions are checked. The summary tests also swap the current culture, which is shared state
 * and is put back in a finally block.
 */
using System.Globalization;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Veltro.Cardboard;

namespace Quillora.Tests.Vr;

public class DeviceParamsTests
{
    /// <summary>
    /// Decodes afresh on each call, so two calls give separate instances and comparing them
    /// exercises the message's value equality.
    /// </summary>
    private static DeviceParams DefaultProfile() => CardboardPayload.Decode(CardboardPayload.DefaultPayload);

    [Fact]
    public void DefaultPayloadDecodesToTheShippedViewer()
    {
        // The 72 bytes add up as vendor 8, model 15, three single floats 15, four packed angles
        // 18, two packed coefficients 10, and 2 each for fields 10, 11 and 12.
        Assert.Equal(72, Convert.FromBase64String(CardboardPayload.DefaultPayload).Length);
        var p = DefaultProfile();

        Assert.Equal("Homido", p.Vendor);
        Assert.Equal("Homido \"mini\"", p.Model);
        Assert.Equal(13, p.Model.Length);
        Assert.Equal(0.053f, p.ScreenToLensDistance);
        Assert.Equal(0.062f, p.InterLensDistance);
        Assert.Equal([50f, 50f, 50f, 50f], p.LeftEyeFieldOfViewAngles);
        Assert.Equal(DeviceParams.VerticalAlignmentType.Center, p.VerticalAlignment);
        Assert.Equal(0.035f, p.TrayToLensDistance);
        Assert.Equal([0.17f, 0.05f], p.DistortionCoefficients);
        Assert.Equal(DeviceParams.ButtonType.Touch, p.PrimaryButton);
        // Presence is checked apart from the values, because a getter also returns something for a
        // field that never arrived.
        Assert.True(p.HasVendor && p.HasModel && p.HasScreenToLensDistance && p.HasInterLensDistance
                    && p.HasVerticalAlignment && p.HasTrayToLensDistance && p.HasPrimaryButton);
    }

    [Fact]
    public void DefaultPayloadKeepsItsUnknownFieldAndWritesItAfterTheKnownOnes()
    {
        var bytes = DefaultProfile().ToByteArray();

        Assert.Equal(72, bytes.Length);
        // Field 10 (tag 80) with varint 0 arrived between fields 7 and 12; it now goes out last.
        Assert.Equal(new byte[] { 0x50, 0x00 }, bytes[^2..]);
        // A varint field's tag is its number times 8: 0x58 is field 11 with value 1 (Center), 0x60
        // is field 12 with value 2 (Touch).
        Assert.Equal(new byte[] { 0x58, 0x01, 0x60, 0x02 }, bytes[^6..^2]);
        Assert.Equal(DefaultProfile(), DeviceParams.Parser.ParseFrom(bytes));
    }

    /// <summary>
    /// Known fields are written first, then the unknown ones in the order they arrived. Here 20, 9
    /// and 8 stay in that sequence rather than being sorted by number, and their payloads survive
    /// unchanged. The three wire types used (length-delimited, varint, fixed 32-bit) cover
    /// different skipping paths in the parser.
    /// </summary>
    [Fact]
    public void UnknownFieldsRoundTripInArrivalOrder()
    {
        var wire = new ProfileWire()
            .Bytes(20, 1, 2, 3)
            .Text(1, "Maker")
            .Varint(9, 300)
            .Float(8, 1.5f)
            .Varint(12, 3)
            .ToArray();

        var p = DeviceParams.Parser.ParseFrom(wire);
        var written = p.ToByteArray();

        var expected = new ProfileWire().Text(1, "Maker").Varint(12, 3).Bytes(20, 1, 2, 3).Varint(9, 300).Float(8, 1.5f).ToArray();
        Assert.Equal(expected, written);
        Assert.Equal(p, p.Clone());
        // Unknown fields take part in equality: the same known fields without 20, 9 and 8 make a
        // different message.
        Assert.NotEqual(p, DeviceParams.Parser.ParseFrom(new ProfileWire().Text(1, "Maker").Varint(12, 3).ToArray()));
    }

    /// <summary>
    /// The accepted range is 0.03 to 0.075: 0.02 is raised to 0.03 and 0.08 lowered to 0.075, while
    /// both bounds and values between them pass unchanged.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 0.03f)]
    [InlineData(0.08f, 0.075f)]
    [InlineData(0.062f, 0.062f)]
    [InlineData(0.03f, 0.03f)]
    [InlineData(0.075f, 0.075f)]
    public void InterLensDistanceIsClampedOnReadAndWrite(float stored, float read)
    {
        var p = DeviceParams.Parser.ParseFrom(new ProfileWire().Float(4, stored).ToArray());

        // Clamping does not affect presence; an out-of-range distance still counts as set.
        Assert.True(p.HasInterLensDistance);
        Assert.Equal(read, p.InterLensDistance);
        Assert.Equal(read, DeviceParams.Parser.ParseFrom(p.ToByteArray()).InterLensDistance);
        // The clamped value is what goes out on the wire.
        Assert.Equal(new ProfileWire().Float(4, read).ToArray(), p.ToByteArray());
    }

    /// <summary>
    /// An absent field reads its schema default, which need not be the type's zero: the lens
    /// distance gives 0.05 and the button gives Magnet, whose number is 1. Reading defaults sets no
    /// presence flag, so the message still serialises to nothing.
    /// </summary>
    [Fact]
    public void AbsentFieldsReadTheirDefaults()
    {
        var p = CardboardPayload.Decode("");

        Assert.Equal("", p.Vendor);
        Assert.Equal("", p.Model);
        Assert.Equal(0f, p.ScreenToLensDistance);
        Assert.Equal(0.05f, p.InterLensDistance);
        Assert.Equal(0f, p.TrayToLensDistance);
        Assert.Equal(DeviceParams.VerticalAlignmentType.Bottom, p.VerticalAlignment);
        Assert.Equal(DeviceParams.ButtonType.Magnet, p.PrimaryButton);
        Assert.Empty(p.LeftEyeFieldOfViewAngles);
        Assert.Empty(p.DistortionCoefficients);
        Assert.False(p.HasVendor || p.HasModel || p.HasScreenToLensDistance || p.HasInterLensDistance
                     || p.HasVerticalAlignment || p.HasTrayToLensDistance || p.HasPrimaryButton);
        Assert.Empty(p.ToByteArray());
    }

    /// <summary>
    /// Presence is tracked separately from the value, so an explicit 0 or Magnet is still written
    /// to the wire. Dropping values that equal their default would lose the difference between "set
    /// to the default" and "not set".
    /// </summary>
    [Fact]
    public void SettingAValueMarksItPresentEvenWhenItEqualsTheDefault()
    {
        var p = new DeviceParams { ScreenToLensDistance = 0f, PrimaryButton = DeviceParams.ButtonType.Magnet };

        Assert.True(p.HasScreenToLensDistance);
        Assert.True(p.HasPrimaryButton);
        Assert.False(p.HasTrayToLensDistance);
        Assert.Equal(new ProfileWire().Float(3, 0f).Varint(12, 1).ToArray(), p.ToByteArray());
        // Clearing removes the presence flag, which assigning the default value cannot do.
        p.ClearPrimaryButton();
        Assert.False(p.HasPrimaryButton);
    }

    /// <summary>
    /// The parser must accept records in any order, and a repeated float either packed or as one
    /// record per value.
    /// </summary>
    [Fact]
    public void FieldOrderAndListFormDoNotChangeTheMessage()
    {
        var shuffled = new ProfileWire()
            .Varint(12, 2)
            .Packed(7, 0.17f, 0.05f)
            .Float(6, 0.035f)
            .Varint(11, 1)
            .Float(5, 50f).Float(5, 50f).Float(5, 50f).Float(5, 50f) // one value per record (tag 45)
            .Float(4, 0.062f)
            .Float(3, 0.053f)
            .Text(2, "Homido \"mini\"")
            .Text(1, "Homido")
            .ToArray();
        var p = DeviceParams.Parser.ParseFrom(shuffled);

        // Compared property by property because the built-in profile also carries unknown field
        // 10, which the shuffled bytes leave out; whole-message equality would fail on that alone.
        var expected = DefaultProfile();
        Assert.Equal(expected.Vendor, p.Vendor);
        Assert.Equal(expected.Model, p.Model);
        Assert.Equal(expected.ScreenToLensDistance, p.ScreenToLensDistance);
        Assert.Equal(expected.InterLensDistance, p.InterLensDistance);
        Assert.Equal(expected.LeftEyeFieldOfViewAngles, p.LeftEyeFieldOfViewAngles);
        Assert.Equal(expected.VerticalAlignment, p.VerticalAlignment);
        Assert.Equal(expected.TrayToLensDistance, p.TrayToLensDistance);
        Assert.Equal(expected.DistortionCoefficients, p.DistortionCoefficients);
        Assert.Equal(expected.PrimaryButton, p.PrimaryButton);
        // Field 7 sent one value per record (tag 61) reads like the packed form.
        var single = DeviceParams.Parser.ParseFrom(new ProfileWire().Float(7, 0.17f).Float(7, 0.05f).ToArray());
        Assert.Equal([0.17f, 0.05f], single.DistortionCoefficients);
    }

    /// <summary>
    /// Within one buffer a repeated singular field keeps its last value, whereas packed runs of a
    /// list field are joined: [1] followed by [2, 3] reads as [1, 2, 3].
    /// </summary>
    [Fact]
    public void LaterSingularFieldsReplaceAndListsAppend()
    {
        var p = DeviceParams.Parser.ParseFrom(new ProfileWire()
            .Text(1, "first").Float(3, 0.04f).Packed(7, 1f)
            .Text(1, "second").Float(3, 0.05f).Packed(7, 2f, 3f)
            .ToArray());

        Assert.Equal("second", p.Vendor);
        Assert.Equal(0.05f, p.ScreenToLensDistance);
        Assert.Equal([1f, 2f, 3f], p.DistortionCoefficients);
    }

    /// <summary>
    /// A number with no named enum member is held as a plain cast value and written back unchanged,
    /// so code that switches on these enums has to expect values outside the named ones.
    /// </summary>
    [Fact]
    public void EnumNumbersOutsideTheTablesAreKept()
    {
        var p = DeviceParams.Parser.ParseFrom(new ProfileWire().Varint(11, 7).Varint(12, 42).ToArray());

        Assert.Equal(7, (int)p.VerticalAlignment);
        Assert.Equal(42, (int)p.PrimaryButton);
        Assert.Equal(new ProfileWire().Varint(11, 7).Varint(12, 42).ToArray(), p.ToByteArray());
    }

    /// <summary>
    /// The setter throws before recording anything, so a refused null leaves the field absent.
    /// </summary>
    [Fact]
    public void TextSettersRefuseNull()
    {
        var p = new DeviceParams();
        Assert.Throws<ArgumentNullException>(() => p.Vendor = null!);
        Assert.Throws<ArgumentNullException>(() => p.Model = null!);
        Assert.False(p.HasVendor || p.HasModel);
    }

    /// <summary>
    /// The summary formats its numbers with the current culture, so the expected text is built with
    /// that culture's decimal separator: under fr-FR the tray distance reads 0,035 instead of
    /// 0.035. Labels and enum names stay the same in each locale.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("fr-FR")]
    [InlineData("en-US")]
    public void SummaryTextListsTheProfileInTheCurrentLocale(string cultureName)
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(cultureName);
        try
        {
            var separator = CultureInfo.CurrentCulture.NumberFormat.NumberDecimalSeparator;
            // Turns an invariant number literal into the current culture's form, ordinally so that
            // the replacement itself does not depend on the culture.
            string N(string invariant) => invariant.Replace(".", separator, StringComparison.Ordinal);
            var nl = Environment.NewLine;
            var expected =
                "Device info: Homido" + nl +
                "Model: Homido \"mini\"" + nl +
                "TrayToLensDistance: " + N("0.035") + nl +
                "ScreenToLensDistance: " + N("0.053") + nl +
                "PrimaryButton: Touch" + nl +
                "VerticalAlignment: Center" + nl +
                "InterLensDistance: " + N("0.062") + nl;

            Assert.Equal(expected, DefaultProfile().SummaryInfoString());
        }
        finally
        {
            // Restored even when the assertion throws, so the changed culture does not leak into
            // later code in the same context.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void SummaryTextShowsTheClampedDistanceAndAtMostSevenDigits()
    {
        // 0.2 lies above the range and prints as 0.075. A third needs nine significant digits or
        // fewer to round-trip as a float (0.33333334), so seven digits show that the output is
        // shortened.
        var p = new DeviceParams { InterLensDistance = 0.2f, TrayToLensDistance = 1f / 3f };
        var previous = CultureInfo.CurrentCulture;
        // Fixes the decimal point, since the expected strings below are written with one.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            var lines = p.SummaryInfoString().Split(Environment.NewLine);
            Assert.Equal(8, lines.Length); // seven lines, each ended
            Assert.Equal("TrayToLensDistance: 0.3333333", lines[2]);
            Assert.Equal("PrimaryButton: Magnet", lines[4]);
            Assert.Equal("VerticalAlignment: Bottom", lines[5]);
            Assert.Equal("InterLensDistance: 0.075", lines[6]);
            Assert.Equal("", lines[7]);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// The descriptor is the schema that reflection and JSON output work from. Declaration order
    /// differs from number order: vertical_alignment is number 11 but stands between 5 and 6, so
    /// indexes into this list must not be taken for field numbers.
    /// </summary>
    [Fact]
    public void DescriptorDescribesTheSchema()
    {
        var file = CardboardDeviceReflection.Descriptor;
        Assert.Equal("cardboard_device.proto", file.Name);
        var message = DeviceParams.Descriptor;
        Assert.Same(file.MessageTypes[0], message);
        Assert.Equal("DeviceParams", message.Name);

        var fields = message.Fields.InDeclarationOrder();
        Assert.Equal(
            ["vendor", "model", "screen_to_lens_distance", "inter_lens_distance", "left_eye_field_of_view_angles",
             "vertical_alignment", "tray_to_lens_distance", "distortion_coefficients", "primary_button"],
            fields.Select(f => f.Name));
        Assert.Equal([1, 2, 3, 4, 5, 11, 6, 7, 12], fields.Select(f => f.FieldNumber));
        Assert.Equal(
            ["Vendor", "Model", "ScreenToLensDistance", "InterLensDistance", "LeftEyeFieldOfViewAngles",
             "VerticalAlignment", "TrayToLensDistance", "DistortionCoefficients", "PrimaryButton"],
            fields.Select(f => f.PropertyName));
        // Packed describes how the lists are written; the parser takes the unpacked form too.
        Assert.True(message.FindFieldByNumber(5).IsPacked);
        Assert.True(message.FindFieldByNumber(7).IsPacked);
        Assert.True(message.FindFieldByNumber(5).IsRepeated);
        Assert.All(fields.Where(f => !f.IsRepeated), f => Assert.True(f.HasPresence));
        Assert.Equal(FieldType.Enum, message.FindFieldByNumber(11).FieldType);
        // Field 10 is not in the schema, which is why the built-in payload's record 10 ends up
        // among the unknown fields.
        Assert.Null(message.FindFieldByNumber(10));

        Assert.Equal(["VerticalAlignmentType", "ButtonType"], message.EnumTypes.Select(e => e.Name));
        Assert.Equal(typeof(DeviceParams.VerticalAlignmentType), message.EnumTypes[0].ClrType);
        Assert.Equal(typeof(DeviceParams.ButtonType), message.EnumTypes[1].ClrType);
        Assert.Equal(["BOTTOM", "CENTER", "TOP"], message.EnumTypes[0].Values.Select(v => v.Name));
        Assert.Equal(["NONE", "MAGNET", "TOUCH", "INDIRECT_TOUCH"], message.EnumTypes[1].Values.Select(v => v.Name));

        // Parsing the serialised descriptor back exposes the raw schema, where defaults are stored
        // as text and the syntax is named. Explicit defaults such as MAGNET depend on proto2.
        var schema = FileDescriptorProto.Parser.ParseFrom(file.SerializedData);
        var proto = schema.MessageType[0];
        Assert.Equal("BOTTOM", proto.Field.Single(f => f.Number == 11).DefaultValue);
        Assert.Equal("MAGNET", proto.Field.Single(f => f.Number == 12).DefaultValue);
        Assert.Equal("proto2", schema.Syntax);
    }

    /// <summary>
    /// Accessors read by field name and report presence without the generated properties. ToString
    /// gives JSON, so field names turn to camel case (primary_button becomes primaryButton) and
    /// enums appear under their schema names, not their C# ones.
    /// </summary>
    [Fact]
    public void ReflectionReadsTheFieldsAndTheDiagnosticTextShowsThem()
    {
        var p = DefaultProfile();
        var vendor = DeviceParams.Descriptor.FindFieldByName("vendor").Accessor;
        var button = DeviceParams.Descriptor.FindFieldByName("primary_button").Accessor;

        Assert.Equal("Homido", vendor.GetValue(p));
        Assert.True(button.HasValue(p));
        Assert.False(button.HasValue(new DeviceParams()));
        var text = p.ToString();
        Assert.Contains("\"vendor\": \"Homido\"", text);
        Assert.Contains("\"primaryButton\": \"TOUCH\"", text);
        Assert.Contains("\"verticalAlignment\": \"CENTER\"", text);
    }

    /// <summary>
    /// Merging copies just the fields that are present in the source: Model is overwritten, while
    /// Vendor survives because the source never set it. The distance of 0.09 is above the range, so
    /// the target reads 0.075.
    /// </summary>
    [Fact]
    public void MergeCopiesPresentFieldsAndTheStoredDistance()
    {
        var target = new DeviceParams { Vendor = "kept", Model = "old" };
        target.MergeFrom(new DeviceParams { Model = "new", InterLensDistance = 0.09f });

        Assert.Equal("kept", target.Vendor);
        Assert.Equal("new", target.Model);
        Assert.Equal(0.075f, target.InterLensDistance);
        Assert.False(target.HasScreenToLensDistance);
    }
}
