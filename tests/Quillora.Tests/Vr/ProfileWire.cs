/*
 * Builds protobuf messages by hand, so a test chooses the field numbers, their order and their
 * wire types. The field methods return the same writer for chaining, and ToArray or ToPayload ends
 * the chain.
 */
using Google.Protobuf;

namespace Quillora.Tests.Vr;

/// <summary>Writes profile wire bytes field by field, in any order, so tests can send what a viewer code might hold.</summary>
internal sealed class ProfileWire
{
    private readonly MemoryStream _bytes = new();
    private readonly CodedOutputStream _out;

    /// <summary>
    /// The stream is left open so that disposing the writer would not close the buffer read by
    /// ToArray.
    /// </summary>
    public ProfileWire() => _out = new CodedOutputStream(_bytes, leaveOpen: true);

    public ProfileWire Text(int field, string value)
    {
        _out.WriteTag(field, WireFormat.WireType.LengthDelimited);
        _out.WriteString(value);
        return this;
    }

    public ProfileWire Float(int field, float value)
    {
        _out.WriteTag(field, WireFormat.WireType.Fixed32);
        _out.WriteFloat(value);
        return this;
    }

    public ProfileWire Varint(int field, int value)
    {
        _out.WriteTag(field, WireFormat.WireType.Varint);
        _out.WriteInt32(value);
        return this;
    }

    public ProfileWire Packed(int field, params float[] values)
    {
        _out.WriteTag(field, WireFormat.WireType.LengthDelimited);
        // The length prefix counts bytes, not values: three floats give 12.
        _out.WriteLength(values.Length * 4);
        foreach (var v in values) _out.WriteFloat(v);
        return this;
    }

    public ProfileWire Bytes(int field, params byte[] value)
    {
        _out.WriteTag(field, WireFormat.WireType.LengthDelimited);
        _out.WriteBytes(ByteString.CopyFrom(value));
        return this;
    }

    public byte[] ToArray()
    {
        // CodedOutputStream holds bytes back in its own buffer, so without the flush the array
        // would be cut short.
        _out.Flush();
        return _bytes.ToArray();
    }

    public string ToPayload() => Convert.ToBase64String(ToArray());
}
