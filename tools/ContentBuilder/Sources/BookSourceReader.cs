/*
 * Loads book descriptions from JSON and lets through only those that pass every check. ReadAll
 * calls Read for each file; Read deserializes it strictly, then has Check look for the first
 * fault, returned as text or as null when there is none. Bad JSON and failed checks both surface
 * as InvalidDataException naming the file, and one bad book stops the whole load.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Quillora.ContentBuilder.Drawing;

namespace Quillora.ContentBuilder.Sources;

/// <summary>Reads and checks the book sources of a folder.</summary>
public static class BookSourceReader
{
    // The palette's four roles: main, dark, ground, light.
    private const int PaletteSize = 4;

    /// <summary>
    /// A misspelt or unknown property is an error, but a missing one keeps the default from
    /// BookSource, such as "dots" for the motif. Enum names are written in camel case, as in
    /// "colouring".
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>Every book of the folder, ordered by label (ordinal), checked.</summary>
    public static IReadOnlyList<BookSource> ReadAll(string folder)
    {
        // Sorting the paths first fixes which faulty file is reported first. The second sort is
        // still needed: by path "Fox-2.json" precedes "Fox.json", yet by label "Fox" comes first.
        var books = Directory.GetFiles(folder, "*.json")
            .Order(StringComparer.Ordinal)
            .Select(Read)
            .OrderBy(b => b.Label, StringComparer.Ordinal)
            .ToList();
        if (books.Count == 0)
        {
            throw new InvalidDataException($"no book sources in {folder}");
        }
        return books;
    }

    /// <summary>One book source; fails with the file name and the fault when it is malformed.</summary>
    public static BookSource Read(string path)
    {
        BookSource? book;
        try
        {
            book = JsonSerializer.Deserialize<BookSource>(File.ReadAllText(path), Options);
        }
        catch (JsonException e)
        {
            // Only JSON faults are wrapped; errors from reading the file itself pass through
            // unchanged.
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
        // A file holding just the JSON literal null deserializes to null without an exception.
        if (book is null)
        {
            throw new InvalidDataException($"{path}: empty book source");
        }
        var fault = Check(book, Path.GetFileNameWithoutExtension(path));
        if (fault is not null)
        {
            throw new InvalidDataException($"{path}: {fault}");
        }
        return book;
    }

    private static string? Check(BookSource book, string fileName)
    {
        // The comparison is case-sensitive. Tying labels to file names also keeps them unique
        // within a folder, which StorySceneWriter needs when it keys the books by label.
        if (book.Label != fileName)
        {
            return $"label \"{book.Label}\" differs from the file name";
        }
        // Two dots in a row are refused anywhere, so "a..b.pdf" fails too.
        if (book.PdfFile.Length == 0 || book.PdfFile.Contains('/') || book.PdfFile.Contains('\\') || book.PdfFile.Contains(".."))
        {
            return "pdfFile must be a plain file name";
        }
        // Extra colours are allowed, but they must be well formed as well.
        if (book.Palette.Count < PaletteSize || book.Palette.Any(c => !Palette.IsColour(c)))
        {
            return $"palette needs {PaletteSize} colours as #RRGGBB";
        }
        if (!MotifPainter.IsKnown(book.Motif))
        {
            return $"unknown motif \"{book.Motif}\"";
        }
        if (book.Pages.Count == 0)
        {
            return "no pages";
        }
        if (MissingText(book.Title))
        {
            return "title needs en, fr and ar";
        }
        for (var i = 0; i < book.Pages.Count; i++)
        {
            var page = book.Pages[i];
            if (MissingText(page.Text))
            {
                return $"page {i + 1}: text needs en, fr and ar";
            }
            if (page.Figures.Count == 0)
            {
                return $"page {i + 1}: no figures";
            }
            var unknown = page.Figures.FirstOrDefault(f => !FigureCatalog.IsKnown(f));
            if (unknown is not null)
            {
                return $"page {i + 1}: unknown figure \"{unknown}\"";
            }
        }
        // One test covers both faults, so the message names both requirements.
        var unknownVideo = book.Videos.FirstOrDefault(v => !FigureCatalog.IsKnown(v.Figure) || MissingText(v.Title));
        if (unknownVideo is not null)
        {
            return $"video \"{unknownVideo.Title.En}\" needs a known figure and a title in en, fr and ar";
        }
        // The page figures were checked above, so a match here also proves that the bite figure is
        // a known one.
        if (book.BiteFigure is not null && !book.Pages.Any(p => p.Figures.Contains(book.BiteFigure)))
        {
            return $"biteFigure \"{book.BiteFigure}\" is on no page";
        }
        return null;
    }

    /// <summary>
    /// Text of spaces alone counts as missing, and one absent language is enough to fail.
    /// </summary>
    private static bool MissingText(LocalizedText text) =>
        string.IsNullOrWhiteSpace(text.En) || string.IsNullOrWhiteSpace(text.Fr) || string.IsNullOrWhiteSpace(text.Ar);
}
