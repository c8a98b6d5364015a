using Quillora.ContentBuilder.Library;

namespace Quillora.ContentBuilder;

/// <summary>What an asset build produced: the library folder, one manifest per book, and every file's library path.</summary>
public sealed record LibraryResult(string Root, IReadOnlyList<BookManifest> Books, IReadOnlyList<string> Files);
