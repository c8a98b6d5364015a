/*
 * Binds script command words to actions on the engine's virtual desk. Register stores a handler
 * for each word, and a handler gets the arguments that follow it. Handlers reach the desk through
 * Desk, which starts the camera feed first; the crayon commands go through Colour, which also
 * makes the desk show the result. A wrong number of arguments raises FormatException, a missing
 * desk or page InvalidOperationException, and a card that is absent or unreadable
 * ArgumentException.
 */
using Quillora.Platform.Device;
using Quillora.Platform.Engine;
using Quillora.Platform.Media;

namespace Quillora.Platform.Tracking;

/// <summary>
/// The virtual camera's script commands: <c>page N</c> (1 is the book's first page), <c>page none</c>,
/// <c>pose TX TY SCALE TILT_X TILT_Y</c>, <c>cover NAME</c>, <c>uncover NAME</c>, <c>card NAME</c> (a picture
/// NAME.png or NAME.jpg of the cards folder, such as a viewer QR code), and the crayons: <c>paint COLOUR X Y RADIUS</c>,
/// <c>fill COLOUR X Y</c> (page fractions; a crayon name or #RRGGBB) and <c>crayons-clear</c>.
/// </summary>
public static class DeskScriptCommands
{
    /// <summary>Adds the commands to the engine's <see cref="ScriptCommands"/>.</summary>
    public static void Register(GameEngine engine)
    {
        var commands = ScriptCommands.Of(engine);
        commands.Register("page", "page N | page none", a => Page(engine, a));
        commands.Register("pose", "pose TX TY SCALE TILT_X TILT_Y", a => Pose(engine, a));
        commands.Register("cover", "cover NAME", a => Desk(engine).Cover(Name(a, "cover")));
        commands.Register("uncover", "uncover NAME", a =>
        {
            var desk = Desk(engine);
            // Naming a button other than the covered one does nothing, so a script cannot uncover
            // the wrong one by mistake.
            if (desk.CoveredButton == Name(a, "uncover")) desk.Uncover();
        });
        commands.Register("card", "card NAME", a => Card(engine, a));
        commands.Register("paint", "paint COLOUR X Y RADIUS", a =>
        {
            if (a.Count != 4) throw new FormatException("a colour and three numbers are expected");
            var radius = ScriptCommands.Number(a, 3, "RADIUS");
            // Written as a negated comparison so that NaN is refused too.
            if (!(radius > 0)) throw new FormatException("RADIUS must be positive");
            // The colour, X and Y are parsed inside the stroke, after the desk and page have been
            // found but before Dab runs, so a bad value leaves the page unpainted.
            Colour(engine, c => c.Dab(CrayonBox.Parse(a[0]), ScriptCommands.Number(a, 1, "X"), ScriptCommands.Number(a, 2, "Y"), radius));
        });
        commands.Register("fill", "fill COLOUR X Y", a =>
        {
            if (a.Count != 3) throw new FormatException("a colour and two numbers are expected");
            Colour(engine, c => c.Fill(CrayonBox.Parse(a[0]), ScriptCommands.Number(a, 1, "X"), ScriptCommands.Number(a, 2, "Y")));
        });
        commands.Register("crayons-clear", "crayons-clear", _ => Colour(engine, c => c.Clear()));
    }

    /// <summary>
    /// Runs one stroke on the crayons of the current page, then has the desk show it. If the stroke
    /// throws, ShowColouring is not reached.
    /// </summary>
    private static void Colour(GameEngine engine, Action<PageCrayons> stroke)
    {
        var desk = Desk(engine);
        var crayons = desk.Crayons ?? throw new InvalidOperationException("no page is on the desk");
        stroke(crayons);
        desk.ShowColouring();
    }

    private static VirtualDeskCamera Desk(GameEngine engine)
    {
        var feed = CameraFeed.Of(engine);
        // Lets a script command be the first thing to use the camera. The result is not checked
        // here, because a null Desk below covers both a failed start and another kind of camera.
        feed.Start();
        return feed.Desk ?? throw new InvalidOperationException($"the camera is \"{feed.Source?.Description ?? feed.Setting.ToString()}\", not the virtual desk");
    }

    private static void Page(GameEngine engine, IReadOnlyList<string> a)
    {
        if (a.Count != 1) throw new FormatException("one page number or \"none\" is expected");
        var desk = Desk(engine);
        if (a[0] == "none")
        {
            desk.ShowNoPage();
            return;
        }
        // NumberStyles.None takes digits alone, so "-1", "+2" and " 3" are refused, and the test
        // after it refuses 0.
        if (!int.TryParse(a[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var page) || page < 1)
            throw new FormatException($"page \"{a[0]}\" is not a page number (1 is the first page)");
        // Scripts count from 1 and the desk from 0, so "page 3" asks for index 2. A page the book
        // does not have yet is only a warning, and the script goes on.
        if (!desk.ShowPage(page - 1)) engine.Log.Warning($"script: page {page}: the book has {desk.Pages.Count} pages so far; the desk shows it when it arrives");
    }

    private static void Pose(GameEngine engine, IReadOnlyList<string> a)
    {
        if (a.Count != 5) throw new FormatException("five numbers are expected");
        var scale = ScriptCommands.Number(a, 2, "SCALE");
        if (!(scale > 0)) throw new FormatException("SCALE must be positive");
        var desk = Desk(engine);
        // The "with" keeps Roll, which the command cannot set. All the numbers are read before the
        // assignment, so a bad one leaves the old pose whole.
        desk.Pose = desk.Pose with
        {
            X = ScriptCommands.Number(a, 0, "TX"),
            Y = ScriptCommands.Number(a, 1, "TY"),
            Scale = scale,
            TiltX = ScriptCommands.Number(a, 3, "TILT_X"),
            TiltY = ScriptCommands.Number(a, 4, "TILT_Y"),
        };
    }

    private static string Name(IReadOnlyList<string> a, string command) =>
        a.Count == 1 ? a[0] : throw new FormatException($"{command} takes one button name");

    private static void Card(GameEngine engine, IReadOnlyList<string> a)
    {
        if (a.Count != 1) throw new FormatException("one card name is expected");
        var name = a[0];
        // A card is named, never given as a path: the name cannot leave the cards folder.
        if (name.Length == 0 || name.IndexOfAny(['/', '\\']) >= 0 || name.Contains("..") || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            throw new FormatException($"card name \"{name}\" is not a plain name");
        // The extensions are tried in order, so NAME.png wins over a NAME.jpg beside it.
        var folder = CameraFeed.Of(engine).CardsFolder;
        var file = new[] { ".png", ".jpg", ".jpeg" }.Select(e => Path.Combine(folder, name + e)).FirstOrDefault(File.Exists)
            ?? throw new ArgumentException($"there is no card \"{name}\" in {folder}");
        ImageData image;
        try
        {
            image = ImageDecoder.Load(file);
        }
        catch (MediaLoadException e)
        {
            throw new ArgumentException($"card \"{name}\" cannot be read: {e.Message}", e);
        }
        // The desk is asked for last, so a bad name or an unreadable picture fails before this
        // command starts the camera.
        Desk(engine).ShowCard(image);
    }
}
