using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Quillora.Bench;

/// <summary>
/// The photographed-style frames made by tools/PhotoSet (ImageMagick, no code shared with the virtual desk) and their
/// ground truth: which page each frame shows, its four corners, and the condition it was made for.
/// </summary>
internal sealed class TrackingPhotoSet
{
    private TrackingPhotoSet(string folder, string libraryFolder, List<PhotoFrame> frames, List<(string Book, int Page, string Kind)> registered)
    {
        Folder = folder;
        LibraryFolder = libraryFolder;
        Frames = frames;
        Registered = registered;
    }

    public string Folder { get; }
    public string LibraryFolder { get; }
    public IReadOnlyList<PhotoFrame> Frames { get; }

    /// <summary>The pages a recogniser registers for the set: book label, page number, book kind.</summary>
    public IReadOnlyList<(string Book, int Page, string Kind)> Registered { get; }

    public string PagePath(string book, int page) => Path.Combine(LibraryFolder, "packs", book, "pages", $"page{page:00}.png");

    /// <summary>Makes the set when it is missing or stale (the script keeps a stamp) and reads its truth.</summary>
    public static TrackingPhotoSet Prepare()
    {
        var root = RepositoryRoot();
        var folder = Path.Combine(root, "artifacts", "photoset");
        var start = new ProcessStartInfo(Path.Combine(root, "tools", "PhotoSet", "make-photoset.sh"), [folder]) { UseShellExecute = false };
        using (var process = Process.Start(start) ?? throw new InvalidOperationException("could not start make-photoset.sh"))
        {
            process.WaitForExit();
            if (process.ExitCode != 0) throw new InvalidOperationException($"make-photoset.sh failed with exit code {process.ExitCode}");
        }

        var frames = new List<PhotoFrame>();
        foreach (var line in File.ReadLines(Path.Combine(folder, "truth.tsv")).Skip(1))
        {
            var f = line.Split('\t');
            Vector2[]? corners = null;
            if (f[13] != "-")
            {
                var v = f[13].Split(' ').Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
                corners = [new(v[0], v[1]), new(v[2], v[3]), new(v[4], v[5]), new(v[6], v[7])];
            }
            frames.Add(new PhotoFrame(Path.Combine(folder, "frames", f[0]), f[1] == "negative", f[2], f[3] == "1", f[4],
                int.Parse(f[5], CultureInfo.InvariantCulture), f[6], Double(f[7]), Double(f[8]), Double(f[9]), Double(f[10]), corners));
        }
        var registered = File.ReadLines(Path.Combine(folder, "registered.tsv")).Skip(1)
            .Select(l => l.Split('\t'))
            .Select(f => (f[0], int.Parse(f[1], CultureInfo.InvariantCulture), f[2]))
            .ToList();
        return new TrackingPhotoSet(folder, Path.Combine(root, "content", "library"), frames, registered);
    }

    private static double Double(string s) => double.Parse(s, CultureInfo.InvariantCulture);

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quillora.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (Quillora.slnx) was not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>One frame of the set: a negative shows no registered page (Book is "-" for none at all).</summary>
internal sealed record PhotoFrame(
    string Path, bool Negative, string Condition, bool InGoal, string Book, int Page, string Kind,
    double Area, double Tilt, double Hand, double Outside, Vector2[]? Corners);
