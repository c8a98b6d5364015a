using System.Text.RegularExpressions;
using Quillora.Platform.Device;
using Quillora.Platform.Media;

namespace Quillora.Platform.Colouring;

/// <summary>
/// Keeps each page's last good colours in the data folder ("colouring/PACK/PAGE.png"), so a coloured animal is back
/// at the next start, and forgets them when the child starts again. Pack and page names come from downloaded data:
/// only plain names are used, so no name can reach another file.
/// </summary>
public sealed partial class ColouringStore(DataFolder folder)
{
    /// <summary>The folder of the data folder that holds the colours.</summary>
    public const string FolderName = "colouring";

    /// <summary>The stored colours of a page, or null (none, or a file that no longer decodes).</summary>
    public ImageData? Load(string pack, string page)
    {
        if (NameOf(pack, page) is not { } name || !folder.Exists(name)) return null;
        try
        {
            return ImageDecoder.Load(folder.ReadAllBytes(name), name);
        }
        catch (MediaLoadException)
        {
            // Damaged colours are only a lost drawing: the page starts uncoloured and the next capture replaces them.
            folder.Delete(name);
            return null;
        }
    }

    /// <summary>Stores a page's colours; false when the names are not plain names.</summary>
    public bool Save(string pack, string page, ImageData colours)
    {
        if (NameOf(pack, page) is not { } name) return false;
        folder.WriteAllBytes(name, ImageEncoder.EncodePng(colours));
        return true;
    }

    /// <summary>Forgets a page's colours.</summary>
    public void Clear(string pack, string page)
    {
        if (NameOf(pack, page) is { } name && folder.Exists(name)) folder.Delete(name);
    }

    private static string? NameOf(string pack, string page) =>
        PlainName().IsMatch(pack) && PlainName().IsMatch(page) ? $"{FolderName}/{pack}/{page}.png" : null;

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex PlainName();
}
