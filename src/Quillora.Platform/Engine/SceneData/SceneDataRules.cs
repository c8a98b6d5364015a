using System.Reflection;

namespace Quillora.Platform.Engine.SceneData;

/// <summary>
/// What a piece of scene data may do. The app's own scenes are trusted: any field, content-folder files. A content
/// pack is untrusted download: only designer fields, only its own assets, no paths or addresses, and bounded in size
/// so a hostile pack fails with a clear error instead of exhausting the stack, the memory or the frame.
/// </summary>
public sealed class SceneDataRules
{
    /// <summary>Objects nested deeper than this fail a pack.</summary>
    public const int MaxObjectDepth = 16;

    /// <summary>Objects in one pack, all levels counted.</summary>
    public const int MaxObjects = 2048;

    /// <summary>Components on one object.</summary>
    public const int MaxComponentsPerObject = 32;

    /// <summary>Fields given for one component.</summary>
    public const int MaxFieldsPerComponent = 128;

    /// <summary>Entries of one list value (event bindings included).</summary>
    public const int MaxListLength = 1024;

    /// <summary>Characters of one text value or name.</summary>
    public const int MaxTextLength = 4096;

    /// <summary>JSON nesting of a pack's files; deeper input fails before it is walked.</summary>
    public const int MaxJsonDepth = 48;

    /// <summary>Bytes of a pack's scene-data file.</summary>
    public const long MaxFileBytes = 4L << 20;

    private SceneDataRules(string? packLabel) => PackLabel = packLabel;

    /// <summary>The rules of the app's own scenes.</summary>
    public static SceneDataRules AppScene { get; } = new(null);

    /// <summary>The rules of a downloaded pack.</summary>
    public static SceneDataRules ForPack(string label) => new(label);

    /// <summary>The pack's label, or null for an app scene.</summary>
    public string? PackLabel { get; }

    public bool IsPack => PackLabel is not null;

    /// <summary>Why a pack may not set this member, or null when it may (always null for app scenes).</summary>
    public string? RefusalFor(MemberInfo member)
    {
        if (!IsPack) return null;
        if (member.IsDefined(typeof(AppScenesOnlyAttribute), true)) return "may be set only by the app's own scenes";
        var designer = member switch
        {
            FieldInfo f => f.IsPublic,
            PropertyInfo p => p.SetMethod?.IsPublic == true,
            _ => false,
        };
        return designer || member.IsDefined(typeof(DataFieldAttribute), true) ? null : "is private state, which a pack may not set";
    }

    /// <summary>Why a pack may not create this component type, or null when it may.</summary>
    public string? RefusalFor(Type componentType) =>
        IsPack && componentType.IsDefined(typeof(AppScenesOnlyAttribute), true) ? "may be used only by the app's own scenes" : null;

    /// <summary>
    /// True for a text that is a path or an address rather than a key or words: rooted ("/x", "\x", "C:\x"), with a
    /// scheme ("http://", "file:"), a parent segment, or a character no file key has.
    /// </summary>
    public static bool IsPathOrAddress(string text)
    {
        if (text.Length == 0) return false;
        if (text[0] is '/' or '\\' || text.Contains('\0')) return true;
        if (text.Length >= 3 && char.IsAsciiLetter(text[0]) && text[1] == ':' && text[2] is '/' or '\\') return true;
        if (text.Contains("://", StringComparison.Ordinal)) return true;
        if (text.StartsWith("file:", StringComparison.OrdinalIgnoreCase) || text.StartsWith("data:", StringComparison.OrdinalIgnoreCase)) return true;
        return text.Replace('\\', '/').Split('/').Contains("..");
    }
}
