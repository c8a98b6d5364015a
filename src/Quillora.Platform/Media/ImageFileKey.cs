using System.Security.Cryptography;

namespace Quillora.Platform.Media;

/// <summary>The key of an encoded picture file's bytes: "file:" and their SHA-256 in hexadecimal (stored page features name it).</summary>
public static class ImageFileKey
{
    public static string Of(ReadOnlySpan<byte> file) => "file:" + Convert.ToHexString(SHA256.HashData(file));
}
