using System.Reflection;

namespace Quillora.Platform.Device;

/// <summary>The version the programs print for --version: the build's version, with the commit it was built from.</summary>
public static class AppVersion
{
    public static string Text { get; } =
        typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(AppVersion).Assembly.GetName().Version?.ToString() ?? "unknown";
}
