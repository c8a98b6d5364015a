namespace Quillora.Platform.Delivery;

/// <summary>One content pack: its label and its files in catalogue order.</summary>
public sealed record PackEntry(string Label, IReadOnlyList<PackFile> Files)
{
    /// <summary>The sum of the file sizes.</summary>
    public long TotalSize => Files.Sum(f => f.Size);
}
