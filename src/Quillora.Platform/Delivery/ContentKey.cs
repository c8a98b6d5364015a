namespace Quillora.Platform.Delivery;

/// <summary>Keys of pack content: "Label/Name", where Name is a top-level object's name or an asset key of the pack.</summary>
public static class ContentKey
{
    public static string Of(string label, string name) => label + "/" + name;

    public static bool TrySplit(string key, out string label, out string name)
    {
        var slash = key.IndexOf('/');
        label = slash > 0 ? key[..slash] : "";
        name = slash > 0 ? key[(slash + 1)..] : "";
        return slash > 0 && name.Length > 0;
    }
}
