namespace Quillora.Platform.Delivery;

/// <summary>
/// One content pack: its label and its files in catalogue order. A colouring book's companion videos travel beside
/// its pack (they are stored in the data folder, not the cache) and are listed apart, with the same size and SHA-256.
/// </summary>
public sealed record PackEntry(string Label, IReadOnlyList<PackFile> Files)
{
    /// <summary>The companion videos of the pack, in catalogue order; empty for a story.</summary>
    public IReadOnlyList<PackFile> Videos { get; init; } = [];

    /// <summary>The sum of the file sizes (the videos are not part of the pack's download).</summary>
    public long TotalSize => Files.Sum(f => f.Size);
}
