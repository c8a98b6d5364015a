namespace Quillora.Platform.Device;

/// <summary>
/// The bridge to native sensor plug-ins by class name. A desktop has none, so <see cref="GetInstance"/> answers
/// nothing unless a plug-in was registered (tests, a device build).
/// </summary>
public sealed class PluginBridge
{
    private readonly Dictionary<string, Func<IRotationSensorPlugin?>> _classes = new(StringComparer.Ordinal);

    /// <summary>Makes a plug-in class available under its fully qualified name.</summary>
    public void Register(string className, Func<IRotationSensorPlugin?> getInstance) => _classes[className] = getInstance;

    /// <summary>The plug-in class's instance, or null when the class is unknown or gives none.</summary>
    public IRotationSensorPlugin? GetInstance(string className) =>
        _classes.TryGetValue(className, out var get) ? get() : null;
}
