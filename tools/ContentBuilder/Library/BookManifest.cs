/*
 * Describes what was generated for one book, as a list of library paths and as two JSON documents,
 * the layout and the manifest. BookAssetWriter.Write creates it after the assets are made, passing
 * the lists it worked from, and then saves the results of LayoutJson and Json. Nothing here looks
 * at the disk: paths are computed again from LibraryPaths, so Files, Json and the writer must stay
 * in step when a kind of asset is added or dropped. Both documents go through the private Json
 * helper, which supplies the root object, while small helpers write the repeated shapes.
 */
using System.Globalization;
using System.Text.Json;
using Quillora.ContentBuilder.Drawing;
using Quillora.ContentBuilder.Sources;

namespace Quillora.ContentBuilder.Library;

/// <summary>What was generated for one book, written as assets/LABEL/book.json and assets/LABEL/layout.json.</summary>
public sealed class BookManifest(
    BookSource book,
    LibraryPaths paths,
    PackLayout layout,
    IReadOnlyList<(IReadOnlyList<PageRegion> Buttons, PageRegion? Screen, IReadOnlyList<PageRegion> Figures)> pages,
    IReadOnlyList<string> animals,
    IReadOnlyList<string> sounds,
    IReadOnlyList<VideoJob> videos)
{
    /// <summary>The book this manifest describes.</summary>
    public BookSource Book { get; } = book;

    /// <summary>The pack layout of the book.</summary>
    public PackLayout Layout { get; } = layout;

    /// <summary>Library paths of every file written for the book.</summary>
    public IEnumerable<string> Files()
    {
        // Runs lazily, so the paths are computed anew at each enumeration. The list includes the
        // manifest and layout files themselves.
        yield return paths.Manifest;
        yield return paths.Layout;
        yield return paths.Cover;
        yield return LibraryPaths.Pdf(Book.PdfFile);
        foreach (var language in LanguageInfo.All)
        {
            yield return paths.CoverTexture(language);
        }
        for (var i = 0; i < Book.Pages.Count; i++)
        {
            yield return paths.PageImage(i);
            yield return paths.PageModel(i);
            yield return paths.PageAnimations(i);
            foreach (var language in LanguageInfo.All)
            {
                yield return paths.PageTexture(i, language);
                yield return paths.Narration(i, language);
            }
        }
        // The writer makes the silence clip just for stories, so a colouring book must not list
        // it.
        if (Book.Kind == BookKind.Story)
        {
            yield return paths.Silence;
        }
        foreach (var kind in animals)
        {
            yield return paths.AnimalModel(kind);
            yield return paths.AnimalAnimations(kind);
        }
        foreach (var sound in sounds)
        {
            yield return paths.Sound(sound);
        }
        // Companion, page and panel videos are all in this list, which is why the page loop above
        // names none.
        foreach (var video in videos)
        {
            yield return video.Path;
        }
    }

    /// <summary>The pack layout as JSON: the controls' entry points and arguments, and the clip and material lists by index.</summary>
    public byte[] LayoutJson() => Json(w =>
    {
        w.WriteString("label", Book.Label);
        w.WriteNumber("pages", Layout.Pages);
        // A label known to StoryManager gets a manager object and a controls object; other labels
        // get a null manager and a plain offsets object. Controls and offsets never appear
        // together, so a reader can branch on manager.
        if (StoryManager.ByLabel.TryGetValue(Book.Label, out var manager))
        {
            w.WriteStartObject("manager");
            w.WriteString("class", manager.ClassName);
            w.WriteNumber("k", manager.K);
            w.WriteNumber("m1", manager.M1);
            w.WriteNumber("m2", manager.M2);
            w.WriteEndObject();
            w.WriteStartObject("controls");
            // English and French use the same entry point and are told apart by the offset passed
            // as its argument; Arabic takes its own entry.
            Control(w, "en", manager.EnFrEntry, Layout.EnglishOffset);
            Control(w, "fr", manager.EnFrEntry, Layout.FrenchOffset);
            Control(w, "ar", manager.ArabicEntry, Layout.ArabicOffset);
            w.WriteEndObject();
        }
        else
        {
            // An explicit null keeps the key present in both cases.
            w.WriteNull("manager");
            w.WriteStartObject("offsets");
            w.WriteNumber("en", Layout.EnglishOffset);
            w.WriteNumber("fr", Layout.FrenchOffset);
            w.WriteNumber("ar", Layout.ArabicOffset);
            w.WriteEndObject();
        }
        // The position in these arrays is the index, so sorting them or dropping repeats here
        // would shift the entries that follow.
        Strings(w, "audioClips", Layout.AudioClips);
        Strings(w, "materials", Layout.Materials);
    });

    /// <summary>The manifest as JSON.</summary>
    public byte[] Json() => Json(w =>
    {
        w.WriteString("label", Book.Label);
        // A kind other than Story is written as colouring, so a new kind would need its own case
        // here.
        w.WriteString("kind", Book.Kind == BookKind.Story ? "story" : "colouring");
        Localized(w, "title", Book.Title);
        w.WriteString("layout", paths.Layout);
        w.WriteString("cover", paths.Cover);
        w.WriteStartObject("coverTextures");
        foreach (var language in LanguageInfo.All)
        {
            w.WriteString(LanguageInfo.Code(language), paths.CoverTexture(language));
        }
        w.WriteEndObject();
        w.WriteString("pdf", LibraryPaths.Pdf(Book.PdfFile));
        w.WriteStartArray("pages");
        for (var i = 0; i < Book.Pages.Count; i++)
        {
            Page(w, i);
        }
        w.WriteEndArray();
        w.WriteStartArray("animals");
        foreach (var kind in animals)
        {
            w.WriteStartObject();
            w.WriteString("kind", kind);
            w.WriteString("model", paths.AnimalModel(kind));
            w.WriteString("animations", paths.AnimalAnimations(kind));
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartObject("sounds");
        // Sound names become property keys and must not repeat; the writer passes a distinct list,
        // and Utf8JsonWriter does not itself check for duplicate keys.
        foreach (var sound in sounds)
        {
            w.WriteString(sound, paths.Sound(sound));
        }
        w.WriteEndObject();
        w.WriteStartArray("videos");
        foreach (var video in videos)
        {
            w.WriteStartObject();
            w.WriteString("role", video.Role);
            w.WriteString("file", video.Path);
            // Only the last path segment is kept: a path ending in /intro.mp4 gives intro.mp4, so
            // videos with equal file names in different folders would share a device name.
            w.WriteString("deviceName", Path.GetFileName(video.Path));
            Localized(w, "title", video.Title);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    });

    private void Page(Utf8JsonWriter w, int i)
    {
        // Joins two sources by the same index: the book's text and figures, and the regions
        // recorded when the page was drawn. The pages list therefore needs an entry for each book
        // page, in the same order. The index written is zero-based, unlike the page01 style of the
        // scene names.
        var page = Book.Pages[i];
        w.WriteStartObject();
        w.WriteNumber("index", i);
        w.WriteString("image", paths.PageImage(i));
        w.WriteNumber("width", PageIllustrator.Width);
        w.WriteNumber("height", PageIllustrator.Height);
        Localized(w, "text", page.Text);
        Strings(w, "figures", page.Figures);
        w.WriteStartObject("textures");
        foreach (var language in LanguageInfo.All)
        {
            w.WriteString(LanguageInfo.Code(language), paths.PageTexture(i, language));
        }
        w.WriteEndObject();
        w.WriteStartObject("narration");
        foreach (var language in LanguageInfo.All)
        {
            w.WriteString(LanguageInfo.Code(language), paths.Narration(i, language));
        }
        w.WriteEndObject();
        w.WriteString("model", paths.PageModel(i));
        w.WriteString("animations", paths.PageAnimations(i));
        // CollectionPages looks up the same property names on a page object (buttons, figures,
        // video, and a button's name and edges), so a rename has to be made in both places.
        w.WriteStartArray("buttons");
        foreach (var button in pages[i].Buttons)
        {
            Region(w, button);
        }
        w.WriteEndArray();
        w.WriteStartArray("figureRegions");
        foreach (var figure in pages[i].Figures)
        {
            Region(w, figure);
        }
        w.WriteEndArray();
        // Without a screen both properties are left out, and that absence matters:
        // CollectionPages.TemplateFor takes a video value as the sign of a video page. The video
        // file is made when the page's Video flag is set, so the flag and the drawn screen have to
        // agree.
        if (pages[i].Screen is { } screen)
        {
            w.WritePropertyName("videoScreen");
            Region(w, screen);
            w.WriteString("video", paths.PageVideo(i));
        }
        w.WriteEndObject();
    }

    private static void Region(Utf8JsonWriter w, PageRegion region)
    {
        w.WriteStartObject();
        w.WriteString("name", region.Name);
        foreach (var (name, value) in new[] { ("left", region.Left), ("top", region.Top), ("right", region.Right), ("bottom", region.Bottom) })
        {
            // The number is formatted here to at most four decimals, so 0.123456 becomes 0.1235
            // and 0.5 stays 0.5; the invariant culture keeps the decimal separator a dot, as JSON
            // requires. The raw-value call takes no property name, so the name goes first.
            w.WritePropertyName(name);
            w.WriteRawValue(Math.Round(value, 4).ToString("0.####", CultureInfo.InvariantCulture));
        }
        w.WriteEndObject();
    }

    private static void Control(Utf8JsonWriter w, string language, string entry, int argument)
    {
        w.WriteStartObject(language);
        w.WriteString("entry", entry);
        w.WriteNumber("argument", argument);
        w.WriteEndObject();
    }

    private static void Localized(Utf8JsonWriter w, string name, LocalizedText text)
    {
        // The three languages are written by fixed keys, not by looping over LanguageInfo.All, so
        // a further language would need a line here too.
        w.WriteStartObject(name);
        w.WriteString("en", text.En);
        w.WriteString("fr", text.Fr);
        w.WriteString("ar", text.Ar);
        w.WriteEndObject();
    }

    private static void Strings(Utf8JsonWriter w, string name, IEnumerable<string> values)
    {
        w.WriteStartArray(name);
        foreach (var value in values)
        {
            w.WriteStringValue(value);
        }
        w.WriteEndArray();
    }

    /// <summary>
    /// The body writes properties only, since the root object is already open when it runs and is
    /// closed after it.
    /// </summary>
    private static byte[] Json(Action<Utf8JsonWriter> body)
    {
        var stream = new MemoryStream();
        // Arabic and accented letters are written as they are, not escaped, so the files stay readable.
        var options = new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        // The writer buffers its output, so it has to be disposed before the stream is used again;
        // otherwise the newline could land ahead of the JSON and the returned array would miss
        // text.
        using (var w = new Utf8JsonWriter(stream, options))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        stream.Write("\n"u8);
        return stream.ToArray();
    }
}
