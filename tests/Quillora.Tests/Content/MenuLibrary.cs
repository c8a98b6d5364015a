using Quillora.Tests.Support;

namespace Quillora.Tests.Content;

/// <summary>
/// The book menu's server side for tests: packs for Lion (about 3 MB), Rabbit (1,048,575 bytes in all), Wind
/// (5,000,000 bytes in all) and the three collections, and three distinct Sea videos of 400 kB under "videos/Sea/"
/// (one each for Land and Birds), listed in the catalogue with their sizes and SHA-256.
/// </summary>
internal static class MenuLibrary
{
    public const long LionBytes = 3_000_000;
    public const int VideoBytes = 400_000;

    /// <summary>Pack totals of the size table.</summary>
    public static readonly IReadOnlyDictionary<string, long> ExactTotals = new Dictionary<string, long> { ["Rabbit"] = 1_048_575, ["Wind"] = 5_000_000 };

    /// <param name="landPackBytes">Padding of the Land pack (about 20 kB unless given).</param>
    public static async Task<ServedLibrary> StartAsync(long? rateLimit = null, bool withFirstSeaVideo = true, long landPackBytes = 20_000)
    {
        var served = new ServedLibrary();
        AddPadded(served, "Lion", LionBytes);
        foreach (var (label, total) in ExactTotals) AddExact(served, label, total);
        foreach (var label in new[] { "Sea", "Birds" }) AddPadded(served, label, 20_000);
        AddPadded(served, "Land", landPackBytes);
        for (var i = 1; i <= 3; i++) WriteVideo(served, "Sea", i);
        WriteVideo(served, "Land", 1);
        WriteVideo(served, "Birds", 1);
        await served.StartAsync(rateLimit);
        // The catalogue lists the first Sea video; the server has lost it.
        if (!withFirstSeaVideo) File.Delete(VideoPath(served, "Sea", 1));
        return served;
    }

    public static string VideoPath(ServedLibrary served, string label, int n) => Path.Combine(served.Root, "videos", label, $"{label}_{n}.mp4");

    /// <summary>The bytes of a collection's video N, different for every label and number.</summary>
    public static byte[] VideoOf(string label, int n)
    {
        var bytes = new byte[VideoBytes];
        new Random(label.GetHashCode(StringComparison.Ordinal) ^ (n * 7919)).NextBytes(bytes);
        bytes[0] = (byte)n;
        return bytes;
    }

    public static void WriteVideo(ServedLibrary served, string label, int n)
    {
        var folder = Path.Combine(served.Root, "videos", label);
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, $"{label}_{n}.mp4"), VideoOf(label, n));
    }

    private static void AddPadded(ServedLibrary served, string label, long paddingBytes) =>
        served.AddPack(label, Objects(label), ("padding", new string('p', (int)paddingBytes)));

    /// <summary>A pack whose files add up to exactly <paramref name="total"/> bytes.</summary>
    private static void AddExact(ServedLibrary served, string label, long total)
    {
        served.AddPack(label, Objects(label), ("padding", ""));
        var folder = Path.Combine(served.Root, "packs", label);
        var others = Directory.GetFiles(folder).Where(f => Path.GetFileName(f) != "padding.txt").Sum(f => new FileInfo(f).Length);
        File.WriteAllText(Path.Combine(folder, "padding.txt"), new string('p', (int)(total - others)));
        Assert.Equal(total, Directory.GetFiles(folder).Sum(f => new FileInfo(f).Length));
    }

    private static string Objects(string label) => $$"""{ "objects": [ { "name": "{{label}}Root" } ] }""";
}
