using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Quillora.Platform.Delivery;

/// <summary>
/// Packs that failed to load, kept in the cache folder ("refused.json") with the reason, so that the next start
/// refuses the same files at once instead of reading them again. A pack whose files change in the catalogue (a
/// mended version) is tried afresh.
/// </summary>
public sealed class RefusedPacks
{
    public const string FileName = "refused.json";

    /// <summary>Longest reason kept, in characters.</summary>
    private const int MaxReasonLength = 2000;

    private readonly string _path;
    private readonly Lock _gate = new();

    public RefusedPacks(string cacheFolder) => _path = Path.Combine(cacheFolder, FileName);

    /// <summary>What identifies one version of a pack: its files' names and checksums.</summary>
    public static string FingerprintOf(PackEntry pack) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(string.Join("\n", pack.Files.Select(f => f.Name + " " + f.Sha256)))));

    /// <summary>Why this version of the pack was refused, or null when it was not.</summary>
    public string? ReasonFor(PackEntry pack)
    {
        lock (_gate)
            return ReadAll().TryGetValue(pack.Label, out var entry) && entry.Fingerprint == FingerprintOf(pack) ? entry.Reason : null;
    }

    /// <summary>Records that this version of the pack cannot be loaded. A record that cannot be written only costs a second try.</summary>
    public void Refuse(PackEntry pack, string reason)
    {
        lock (_gate)
        {
            var all = ReadAll();
            all[pack.Label] = new Entry(FingerprintOf(pack), reason.Length > MaxReasonLength ? reason[..MaxReasonLength] + "…" : reason);
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
                var temp = _path + ".tmp";
                File.WriteAllText(temp, JsonSerializer.Serialize(all));
                File.Move(temp, _path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    private Dictionary<string, Entry> ReadAll()
    {
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, Entry>>(File.ReadAllText(_path)) ?? new();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            // No record, or one damaged: every pack is tried again.
            return new();
        }
    }

    private sealed record Entry(string Fingerprint, string Reason);
}
