namespace Quillora.ContentBuilder;

/// <summary>The builder's command line: "assets --out DIR [--base-url URL] [--books A,B] [--sources DIR] [--jobs N]".</summary>
public static class CommandLine
{
    private const string Usage =
        "usage: ContentBuilder assets [--out DIR] [--base-url URL] [--books LABEL,LABEL] [--sources DIR] [--jobs N]\n" +
        "  --out       library folder to write (default content/library)\n" +
        "  --base-url  content server address printed on the viewer card (default " + AssetOptions.DefaultBaseUrl + ")\n" +
        "  --books     build only these books (default all)\n" +
        "  --sources   folder of the book sources (default content/books)\n" +
        "  --jobs      files made at the same time (default: processor count)";

    /// <summary>Runs a command; returns the process exit code.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0 || args[0] != "assets")
        {
            error.WriteLine(Usage);
            return 2;
        }
        var options = new AssetOptions { Log = output };
        var outFolder = Path.Combine(RepositoryRoot.Find(), "content", "library");
        for (var i = 1; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            if (value is null)
            {
                error.WriteLine($"{args[i]} needs a value\n{Usage}");
                return 2;
            }
            switch (args[i])
            {
                case "--out": outFolder = value; break;
                case "--base-url":
                    if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                    {
                        error.WriteLine($"--base-url must be an http or https address: {value}");
                        return 2;
                    }
                    options.BaseUrl = value;
                    break;
                case "--books": options.Labels = value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries); break;
                case "--sources": options.SourceFolder = value; break;
                case "--jobs":
                    if (!int.TryParse(value, out var jobs) || jobs < 1)
                    {
                        error.WriteLine($"--jobs must be a positive number: {value}");
                        return 2;
                    }
                    options.Parallelism = jobs;
                    break;
                default:
                    error.WriteLine($"unknown option {args[i]}\n{Usage}");
                    return 2;
            }
            i++;
        }
        try
        {
            var result = AssetGenerator.GenerateAll(outFolder, options);
            output.WriteLine($"library written to {result.Root}");
            return 0;
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"content builder: {e.Message}");
            return 1;
        }
    }
}
