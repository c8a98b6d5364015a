namespace Quillora.Platform.Ui.Text;

/// <summary>Bounds-checked big-endian reads over a font's bytes; a read past the end is a damaged file, not a crash.</summary>
internal sealed class FontDataReader
{
    private readonly byte[] _data;
    private readonly string _name;

    public FontDataReader(byte[] data, string name)
    {
        _data = data;
        _name = name;
    }

    public int Length => _data.Length;

    public ushort UInt16(long offset)
    {
        Require(offset, 2);
        return (ushort)((_data[offset] << 8) | _data[offset + 1]);
    }

    public short Int16(long offset) => unchecked((short)UInt16(offset));

    public uint UInt32(long offset)
    {
        Require(offset, 4);
        return ((uint)_data[offset] << 24) | ((uint)_data[offset + 1] << 16) | ((uint)_data[offset + 2] << 8) | _data[offset + 3];
    }

    public string Tag(long offset)
    {
        Require(offset, 4);
        return string.Create(4, (_data, offset), static (span, state) =>
        {
            for (var i = 0; i < 4; i++) span[i] = (char)state._data[state.offset + i];
        });
    }

    /// <summary>Fails with a clear message unless <paramref name="count"/> bytes from <paramref name="offset"/> lie inside the file.</summary>
    public void Require(long offset, long count)
    {
        if (offset < 0 || count < 0 || offset + count > _data.Length)
            throw new FontFileException(_name, $"font file \"{_name}\" is damaged: data at byte {offset} runs past its end ({_data.Length} bytes)");
    }
}
