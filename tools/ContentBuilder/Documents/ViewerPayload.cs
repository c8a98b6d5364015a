/*
 * Builds a viewer profile as a protocol-buffers message in a byte list and returns it as base64
 * text. Encode appends the fields in ascending number order, and each helper writes a tag followed
 * by its value, with Tag and VarintValue as the shared base. The field numbers and wire types are
 * the contract with readers of the profile, so changing one changes what a reader decodes.
 */
using System.Buffers.Binary;
using System.Text;

namespace Quillora.ContentBuilder.Documents;

/// <summary>
/// Encodes a viewer profile (the DeviceParams message of the phone-viewer profile format) as its
/// base64 payload. Written by hand on the wire format so the builder needs no protocol-buffers runtime.
/// </summary>
public static class ViewerPayload
{
    private const int LengthDelimited = 2;
    private const int Fixed32 = 5;
    private const int Varint = 0;

    /// <summary>The payload of the library's demo viewer.</summary>
    public static string Demo() => Encode(
        vendor: "Quillora",
        model: "Demo viewer",
        screenToLens: 0.042f,
        interLens: 0.06f,
        fieldOfView: [50, 50, 50, 50],
        trayToLens: 0.035f,
        distortion: [0.25f, 0.05f],
        verticalAlignment: 0,
        primaryButton: 2);

    /// <summary>The base64 payload of a profile with these values.</summary>
    public static string Encode(string vendor, string model, float screenToLens, float interLens, float[] fieldOfView, float trayToLens, float[] distortion, int verticalAlignment, int primaryButton)
    {
        var bytes = new List<byte>();
        String(bytes, 1, vendor);
        String(bytes, 2, model);
        Float(bytes, 3, screenToLens);
        Float(bytes, 4, interLens);
        PackedFloats(bytes, 5, fieldOfView);
        Float(bytes, 6, trayToLens);
        PackedFloats(bytes, 7, distortion);
        Tag(bytes, 11, Varint);
        VarintValue(bytes, (uint)verticalAlignment);
        Tag(bytes, 12, Varint);
        VarintValue(bytes, (uint)primaryButton);
        return Convert.ToBase64String([.. bytes]);
    }

    /// <summary>
    /// The low three bits hold the wire type and the rest the field number: field 3 as Fixed32
    /// gives 3 * 8 + 5 = 29, a single byte.
    /// </summary>
    private static void Tag(List<byte> bytes, int field, int wireType) => VarintValue(bytes, (uint)(field << 3 | wireType));

    /// <summary>
    /// Writes seven bits at a time, lowest first, with the high bit set on every byte but the last:
    /// 300 becomes AC 02. Zero still writes one byte.
    /// </summary>
    private static void VarintValue(List<byte> bytes, uint value)
    {
        while (value >= 0x80)
        {
            bytes.Add((byte)(value | 0x80));
            value >>= 7;
        }
        bytes.Add((byte)value);
    }

    /// <summary>
    /// The length prefix counts UTF-8 bytes, not characters, so it is taken after encoding; "é"
    /// counts as two.
    /// </summary>
    private static void String(List<byte> bytes, int field, string text)
    {
        var utf8 = Encoding.UTF8.GetBytes(text);
        Tag(bytes, field, LengthDelimited);
        VarintValue(bytes, (uint)utf8.Length);
        bytes.AddRange(utf8);
    }

    private static void Float(List<byte> bytes, int field, float value)
    {
        Tag(bytes, field, Fixed32);
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(four, value);
        bytes.AddRange(four.ToArray());
    }

    /// <summary>
    /// One tag and one byte length cover all the values: four floats are announced as 16 bytes, and
    /// an empty array as 0.
    /// </summary>
    private static void PackedFloats(List<byte> bytes, int field, float[] values)
    {
        Tag(bytes, field, LengthDelimited);
        VarintValue(bytes, (uint)(values.Length * 4));
        Span<byte> four = stackalloc byte[4];
        foreach (var v in values)
        {
            BinaryPrimitives.WriteSingleLittleEndian(four, v);
            bytes.AddRange(four.ToArray());
        }
    }
}
