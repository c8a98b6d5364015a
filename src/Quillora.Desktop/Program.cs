using Quillora;
using Quillora.Desktop;
using Quillora.Platform.Device;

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
await using var server = EmbeddedContentServer.Start(app);
if (settings.Headless)
{
    app.RunHeadless();
    return 0;
}
new DesktopHost(app).Run();
return 0;
