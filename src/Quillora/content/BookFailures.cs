using Quillora.Platform.Engine;

namespace Quillora.Content;

/// <summary>
/// The book menu's retry state: what failed for each book, so its retry button repeats it and its status returns
/// when the book is shown again. The whole text of a failure goes to the log, a short one to the status box.
/// </summary>
internal sealed class BookFailures
{
    /// <summary>Longest text the status box shows (about five of its lines).</summary>
    public const int MaxStatusLength = 150;

    private readonly Dictionary<string, BookFailure> _byLabel = new(StringComparer.Ordinal);

    /// <summary>What failed for a book; null when nothing did.</summary>
    public BookFailure? Of(string label) => _byLabel.GetValueOrDefault(label);

    /// <summary>Takes a book's failure away, for its retry.</summary>
    public bool Take(string label, out BookFailure failed) => _byLabel.Remove(label, out failed!);

    /// <summary>Records a failure of a book, and shows it with the retry button when the panel shows that book.</summary>
    public void Record(LoadAssetsFromRemote menu, string label, Action<BookFailure> what, string text, string? fullText = null)
    {
        if (!_byLabel.TryGetValue(label, out var failure)) _byLabel[label] = failure = new BookFailure();
        what(failure);
        failure.Text = Short(text);
        Log.Error($"book menu: \"{label}\": {fullText ?? text}");
        if (label != menu.Label) return;
        menu.ShowStatus(failure.Text);
        menu.retryBT?.SetActive(true);
    }

    /// <summary>Clears what has since succeeded; the book's entry goes once nothing of it is left.</summary>
    public void Clear(string label, Action<BookFailure> what)
    {
        if (!_byLabel.TryGetValue(label, out var failure)) return;
        what(failure);
        if (!failure.Download && !failure.Probe) _byLabel.Remove(label);
    }

    /// <summary>One paragraph of at most <see cref="MaxStatusLength"/> characters.</summary>
    public static string Short(string text)
    {
        var flat = string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        return flat.Length <= MaxStatusLength ? flat : flat[..(MaxStatusLength - 1)].TrimEnd() + "…";
    }
}
