using Quillora.ContentBuilder.Sources;

namespace Quillora.ContentBuilder.Library;

/// <summary>One video to make: where it goes, its title and figure, length and pitch, and its role ("companion", "page", "panel:NAME").</summary>
public sealed record VideoJob(string Path, LocalizedText Title, string Figure, double Seconds, double ToneHz, string Role);
