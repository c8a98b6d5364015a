/*
 * Builds one book's raw assets in the library folder and returns the manifest that describes them.
 * Write runs in stages: pages, narration, covers, animal models, button sounds, videos and the
 * PDF, with the layout and manifest files last. Work inside a stage may run in parallel, but the
 * stages follow one another, since later ones read what earlier ones collected: the page JPEGs go
 * into the PDF, and the picture regions, animals, sounds and video jobs go to BookManifest. Audio
 * and videos are written by their makers at a full path, the rest as bytes through the library.
 */
using Quillora.ContentBuilder.Audio;
using Quillora.ContentBuilder.Documents;
using Quillora.ContentBuilder.Drawing;
using Quillora.ContentBuilder.Models;
using Quillora.ContentBuilder.Sources;
using Quillora.ContentBuilder.Video;
using SkiaSharp;

namespace Quillora.ContentBuilder.Library;

/// <summary>Generates every raw asset of one book into the library folder.</summary>
public sealed class BookAssetWriter(LibraryFolder library, TextPainter text, string scratch, ParallelOptions parallel)
{
    // Lengths of the generated videos, in seconds: a few seconds each keeps the build and the downloads short.
    private const double CompanionSeconds = 4;
    /// <summary>
    /// Also the length of a page's own video, not only of the button panels.
    /// </summary>
    private const double PanelSeconds = 3;

    // Base pitch of the videos' chord; each video of a book is a fifth higher than the one before.
    private const double BaseToneHz = 220;

    // Sounds of the virtual buttons, by button name.
    internal static readonly Dictionary<string, string> ButtonSounds = new(StringComparer.Ordinal)
    {
        ["vbsheep"] = "sheep",
        ["vbcow"] = "cow",
        ["vbchiken"] = "chicken",
        ["vbbirds"] = "birds",
        ["vblion1"] = "lion",
        ["vblion2"] = "lion",
        ["vbbite"] = "bite",
    };

    // Video panels of the animal page, by button name, with the figure each one shows.
    private static readonly Dictionary<string, (string Panel, string Figure, string En, string Ar)> ButtonPanels = new(StringComparer.Ordinal)
    {
        ["vbbean"] = ("bean", "bean", "The Magic Bean", "الفاصولياء السحرية"),
        ["vbbirds"] = ("birds", "bird", "Birds in the Sky", "طيور في السماء"),
        ["vblion1"] = ("lion", "lion", "The Lion", "الأسد"),
        ["vblion2"] = ("lion", "lion", "The Lion", "الأسد"),
    };

    /// <summary>Writes the book's pages, textures, narration, models, sounds, videos, PDF, layout and manifest.</summary>
    public BookManifest Write(BookSource book)
    {
        var paths = new LibraryPaths(book.Label);
        var illustrator = new PageIllustrator(text);
        var textures = new MaterialTextureMaker(text);
        var n = book.Pages.Count;
        // Both arrays are filled by page index, so the parallel workers need no lock and page
        // order holds whichever page finishes first.
        var jpegs = new PdfPage[n];
        var pictures = new (IReadOnlyList<PageRegion> Buttons, PageRegion? Screen, IReadOnlyList<PageRegion> Figures)[n];

        Parallel.For(0, n, parallel, i =>
        {
            using var picture = illustrator.DrawPage(book, i);
            library.Write(paths.PageImage(i), ImageFiles.Png(picture.Bitmap));
            // The picture is disposed when this iteration ends, so what later stages need is taken
            // now: encoded bytes for the PDF and the region lists for the manifest.
            jpegs[i] = new PdfPage(ImageFiles.Jpeg(picture.Bitmap, ImageFiles.PdfJpegQuality), PageIllustrator.Width, PageIllustrator.Height);
            pictures[i] = (picture.Buttons, picture.VideoScreen, picture.Figures);
            foreach (var language in LanguageInfo.All)
            {
                using var texture = textures.PageTexture(picture.Bitmap, book.Pages[i].Text.Get(language), language);
                library.Write(paths.PageTexture(i, language), ImageFiles.Jpeg(texture, ImageFiles.TextureJpegQuality));
            }
            // The scene name uses the one-based page number, so i = 0 gives page01 and i = 11
            // gives page12; the animation file is written with the scene's root name so that the
            // two agree.
            var (scene, clips) = ModelMaker.Page($"page{i + 1:00}", book.Pages[i].Figures);
            library.Write(paths.PageModel(i), GlbWriter.Write(scene));
            library.Write(paths.PageAnimations(i), AnimationFile.Write(scene.Root.Name, clips));
        });

        // One flat list of page and language pairs lets the workers share out single recordings:
        // 10 pages in 3 languages would make 30 items.
        var speech = Enumerable.Range(0, n).SelectMany(i => LanguageInfo.All.Select(l => (Page: i, Language: l))).ToList();
        Parallel.ForEach(speech, parallel, item =>
            NarrationMaker.Speak(book.Pages[item.Page].Text.Get(item.Language), item.Language, library.FullPath(paths.Narration(item.Page, item.Language)), scratch));
        if (book.Kind == BookKind.Story)
        {
            // BookManifest.Files lists this clip under the same condition, so change both
            // together.
            AudioEncoder.Silence(library.FullPath(paths.Silence), 0.5);
        }

        // The plain cover image is drawn once, in English; the textures below redraw the cover for
        // each language.
        using (var cover = illustrator.DrawCover(book, Language.En))
        {
            library.Write(paths.Cover, ImageFiles.Png(cover));
        }
        foreach (var language in LanguageInfo.All)
        {
            using var cover = illustrator.DrawCover(book, language);
            using var texture = textures.CoverTexture(cover, null, language);
            library.Write(paths.CoverTexture(language), ImageFiles.Jpeg(texture, ImageFiles.TextureJpegQuality));
        }

        // The list holds no repeats, so no two workers write the same model; without a bite figure
        // the comparison below is false for each animal.
        var animals = AnimalsOf(book);
        Parallel.ForEach(animals, parallel, kind =>
        {
            var (scene, clips) = ModelMaker.Animal(kind, kind == book.BiteFigure);
            library.Write(paths.AnimalModel(kind), GlbWriter.Write(scene));
            library.Write(paths.AnimalAnimations(kind), AnimationFile.Write(kind, clips));
        });

        var buttons = book.Pages.SelectMany(p => p.Buttons).Distinct().ToList();
        // Buttons without an entry, such as vbbean, are skipped. Distinct runs again on the sound
        // names because vblion1 and vblion2 both map to lion, and two workers would otherwise
        // write the same file.
        var sounds = buttons.Where(ButtonSounds.ContainsKey).Select(b => ButtonSounds[b]).Distinct().ToList();
        Parallel.ForEach(sounds, parallel, sound => AnimalSoundMaker.Make(sound, library.FullPath(paths.Sound(sound)), scratch));

        var videos = VideoJobs(book, paths);
        var palette = Palette.From(book.Palette);
        var art = new VideoArt(text);
        Parallel.ForEach(videos, parallel, job =>
        {
            using var background = art.Background(palette, book.Motif, job.Figure, $"{book.Label}/{job.Path}");
            using var overlay = art.Overlay(job.Title, palette);
            VideoMaker.Make(library.FullPath(job.Path), background, overlay, job.Seconds, job.ToneHz, scratch);
        });

        // Needs the finished page loop: jpegs then holds each page in book order.
        library.Write(LibraryPaths.Pdf(book.PdfFile), PdfWriter.Write(book.Title.En, jpegs));

        var layout = PackLayout.For(book);
        // Gets the same lists the stages above worked from, so its paths follow what was written.
        // An exception in an earlier stage ends the method before either JSON file is saved.
        var manifest = new BookManifest(book, paths, layout, pictures, animals, sounds, videos);
        library.Write(paths.Layout, manifest.LayoutJson());
        library.Write(paths.Manifest, manifest.Json());
        return manifest;
    }

    /// <summary>The animals that get a model of their own: every animal of a colouring book, and the bite figure.</summary>
    public static List<string> AnimalsOf(BookSource book)
    {
        // A story contributes no page figures, so its list is empty or holds just the bite figure.
        var animals = book.Kind == BookKind.Colouring
            ? book.Pages.SelectMany(p => p.Figures).Where(FigureCatalog.IsAnimal).ToList()
            : [];
        if (book.BiteFigure is not null)
        {
            animals.Add(book.BiteFigure);
        }
        // The bite figure may also stand on a page, hence Distinct; ordinal order makes the result
        // independent of page order and culture.
        return animals.Distinct().Order(StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// Collects the jobs in a fixed order that the manifest keeps: companions first, then page by
    /// page the page's video followed by its button panels.
    /// </summary>
    private static List<VideoJob> VideoJobs(BookSource book, LibraryPaths paths)
    {
        var jobs = new List<VideoJob>();
        for (var k = 0; k < book.Videos.Count; k++)
        {
            // File numbers start at 1 but the pitch exponent at 0: the first companion sounds at
            // 220 Hz, the second at 220 * 1.5 = 330, the third at 495.
            jobs.Add(new VideoJob(paths.CompanionVideo(k + 1), book.Videos[k].Title, book.Videos[k].Figure, CompanionSeconds, BaseToneHz * Math.Pow(1.5, k), "companion"));
        }
        for (var i = 0; i < book.Pages.Count; i++)
        {
            var page = book.Pages[i];
            if (page.Video)
            {
                // A page with a video needs at least one figure, because the first one goes into
                // the job; the tone is 440 Hz, an octave above the base.
                jobs.Add(new VideoJob(paths.PageVideo(i), book.Title, page.Figures[0], PanelSeconds, BaseToneHz * 2, "page"));
            }
            foreach (var button in page.Buttons.Where(ButtonPanels.ContainsKey))
            {
                var (panel, figure, en, ar) = ButtonPanels[button];
                var path = paths.PanelVideo(panel);
                // Buttons can share a panel: vblion1 and vblion2 lead to the same path, so the
                // second finds the job already there and adds none. Without this check two
                // parallel workers would write one video file.
                if (jobs.All(j => j.Path != path))
                {
                    jobs.Add(new VideoJob(path, new LocalizedText { En = en, Fr = en, Ar = ar }, figure, PanelSeconds, BaseToneHz * 1.25, "panel:" + panel));
                }
            }
        }
        return jobs;
    }
}
