namespace Quillora.Platform.Delivery;

/// <summary>One file of a pack as the catalogue lists it: relative name under the server root, size, SHA-256 (lower-case hex).</summary>
public sealed record PackFile(string Name, long Size, string Sha256);
