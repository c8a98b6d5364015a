/*
 * Parses the arguments, runs one build command and turns its outcome into an exit code: 0 for
 * success, 1 for a build stopped by an expected kind of exception, 2 for bad usage. Run answers a
 * lone help or version request first, then checks the command name, then reads the options into an
 * AssetOptions and a few locals, and only after that starts work. Gallery and scenes finish on
 * branches of their own, while assets, packs and library share one path through asset generation
 * and pack assembly.
 */
namespace Quillora.ContentBuilder;

/// <summary>
/// The builder's command line: "assets", "packs", "library" (assets, packs and catalogue) and "scenes", each with
/// "--out DIR"; assets and library also take [--base-url URL] [--books A,B] [--sources DIR] [--jobs N];
/// "gallery" writes figures to look at, with [--kinds A,B] [--clip NAME].
/// </summary>
public static class CommandLine
{
    /// <summary>
    /// The defaults quoted here repeat values set in Run and AssetOptions, so a changed default has
    /// to be changed in both places.
    /// </summary>
    private const string Usage =
        "usage: ContentBuilder assets|packs|library [--out DIR] [--base-url URL] [--books LABEL,LABEL] [--sources DIR] [--jobs N]\n" +
        "       ContentBuilder scenes [--out DIR]\n" +
        "       ContentBuilder gallery [--out DIR] [--kinds KIND,KIND] [--clip idle|bite|none]\n" +
        "  assets      generate the books' raw assets\n" +
        "  packs       assemble the content packs and the catalogue from generated assets\n" +
        "  library     assets, then packs and catalogue\n" +
        "  scenes      write the twelve story scenes (default content/scenes)\n" +
        "  gallery     write figures side by side in a scene of their own (default artifacts/gallery, every kind)\n" +
        "  --out       library folder to write (default content/library)\n" +
        "  --base-url  content server address printed on the viewer card (default: none, the card holds the path\n" +
        "              /v/demo, which the app resolves against its own content server)\n" +
        "  --books     build only these books (default all)\n" +
        "  --sources   folder of the book sources (default content/books)\n" +
        "  --jobs      files made at the same time (default: processor count)";

    /// <summary>Runs a command; returns the process exit code.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // A name added here also needs a branch below: a command no branch claims runs on into
        // pack assembly.
        string[] commands = ["assets", "packs", "library", "scenes", "gallery"];
        // The patterns match a single argument only; "assets --help" goes on to the option loop
        // and ends with code 2, as --help has no value there.
        if (args is ["--help"] or ["-h"] or ["help"])
        {
            output.WriteLine(Usage);
            return 0;
        }
        if (args is ["--version"])
        {
            output.WriteLine($"Quillora content builder {Platform.Device.AppVersion.Text}");
            return 0;
        }
        if (args.Length == 0 || !commands.Contains(args[0]))
        {
            error.WriteLine(Usage);
            return 2;
        }
        var command = args[0];
        var options = new AssetOptions { Log = output };
        // The three library commands share a default folder, so a later "packs" finds what
        // "assets" generated.
        var outFolder = command switch
        {
            "scenes" => Path.Combine(RepositoryRoot.Find(), "content", "scenes"),
            "gallery" => Path.Combine(RepositoryRoot.Find(), "artifacts", "gallery"),
            _ => Path.Combine(RepositoryRoot.Find(), "content", "library"),
        };
        IReadOnlyList<string> kinds = Drawing.FigureCatalog.Kinds;
        var clip = "idle";
        // Each option takes exactly one value, so a round consumes two arguments: for "library
        // --jobs 4", i is 1, the i++ at the end skips the "4", and the loop stops at 3. A repeated
        // option keeps its last value.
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
                    // An absolute address may have any scheme, such as ftp, so the scheme is
                    // tested as well; the parsed uri serves only this check and the text is stored
                    // as typed.
                    if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                    {
                        error.WriteLine($"--base-url must be an http or https address: {value}");
                        return 2;
                    }
                    options.BaseUrl = value;
                    break;
                // "A, ,B" gives A and B; a value of commas alone gives an empty list, which builds
                // every book.
                case "--books": options.Labels = value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries); break;
                case "--sources": options.SourceFolder = value; break;
                case "--kinds": kinds = value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries); break;
                case "--clip": clip = value; break;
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
            if (command == "gallery")
            {
                var scene = Models.ModelGallery.Write(outFolder, kinds, clip);
                output.WriteLine($"{kinds.Count} figures written; scene {Path.GetFullPath(scene)}");
                return 0;
            }
            if (command == "scenes")
            {
                var written = Scenes.StorySceneWriter.WriteAll(outFolder);
                // The names carry no extension or folder, so with --out the refresh works on the
                // files in that folder, not on those in content/scenes.
                foreach (var name in Scenes.ArSceneParts.HandWrittenScenes)
                    Scenes.ArSceneParts.RefreshIn(Path.Combine(outFolder, name + ".json"));
                output.WriteLine($"{written.Count} scenes written to {Path.GetFullPath(outFolder)}; the AR scene parts refreshed in {string.Join(", ", Scenes.ArSceneParts.HandWrittenScenes)}");
                return 0;
            }
            // "library" carries on to the packs after this block, "assets" returns inside it, and
            // "packs" skips it and works from assets already in outFolder.
            if (command is "assets" or "library")
            {
                var result = AssetGenerator.GenerateAll(outFolder, options);
                output.WriteLine($"assets written to {result.Root}");
                if (command == "assets") return 0;
            }
            // The label filter reaches only the pack assembly; the catalogue is made from the
            // folder alone, so the two counts reported can differ.
            var packs = Library.PackAssembler.AssembleAll(outFolder, options.Labels);
            var catalogue = Library.PackAssembler.WriteCatalogue(outFolder);
            output.WriteLine($"{packs.Count} packs assembled; catalogue of {catalogue.Count} packs written to {Path.GetFullPath(outFolder)}");
            return 0;
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            // Only the exception types in the filter become a one-line message and code 1; others
            // pass through to the caller.
            error.WriteLine($"content builder: {e.Message}");
            return 1;
        }
    }
}
