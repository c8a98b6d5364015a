namespace Quillora.Platform.Device;

/// <summary>One setting of the app: its option (--NAME), its environment variable, whether it takes a value, its default and help.</summary>
public sealed record SettingDefinition(string Name, string EnvironmentVariable, bool TakesValue, string Default, string Help);
