/*
 * Picks one of four runs from the arguments: calibration, help or version, which return before an
 * app is created, or the app itself, headless or in a window.
 */
using Quillora;
using Quillora.Desktop;
using Quillora.Platform.Device;

NativeHeap.Configure();
// Tested before the help flags, so "calibrate --help" goes to the calibration command, without its
// first word.
if (args.Length > 0 && args[0] == "calibrate") return CalibrateCommand.Run(args[1..]);
if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine("usage: quillora [OPTIONS]   (scripts/run.sh [OPTIONS] builds and starts it)");
    Console.WriteLine("The picture-book companion app: a window, or --headless for the same engine without one.");
    Console.WriteLine(AppSettings.Usage());
    Console.WriteLine("  --help  this text; --version  the app's version");
    Console.WriteLine("  calibrate --camera webcam[:N][@WxH]|file:VIDEO [--data-dir DIR]  measures the camera from a printed 10x7-square chessboard");
    return 0;
}
if (args.Contains("--version"))
{
    Console.WriteLine($"Quillora {AppVersion.Text}");
    return 0;
}

AppSettings settings;
try
{
    settings = AppSettings.Parse(args);
}
catch (FormatException e)
{
    Console.Error.WriteLine($"quillora: {e.Message}");
    Console.Error.WriteLine(AppSettings.Usage());
    return 2;
}

using var app = AppStart.Create(settings);
// Null when settings name a content URL, and disposal then does nothing; otherwise the server is
// disposed before the app, in reverse order of declaration.
await using var server = EmbeddedContentServer.Start(app);
if (settings.Headless)
{
    app.RunHeadless();
    return 0;
}
new DesktopHost(app).Run();
return 0;
