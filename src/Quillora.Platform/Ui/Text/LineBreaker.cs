namespace Quillora.Platform.Ui.Text;

/// <summary>Greedy line breaking of one text; a line's span reaches up to the next line's first character.</summary>
internal sealed class LineBreaker(string text, TextLayoutOptions options)
{
    private readonly List<(int Start, int Length, int Visible, float Width)> _lines = [];
    private readonly float _max = options.Width + TextLayout.FitTolerance;
    private int _lineStart;
    private float _pen;
    private float _contentWidth;
    private int _contentEnd;
    private bool _hasWord;

    public List<(int Start, int Length, int Visible, float Width)> Break()
    {
        var paragraphStart = 0;
        while (true)
        {
            var feed = text.IndexOf('\n', paragraphStart);
            var end = feed < 0 ? text.Length : feed;
            BreakParagraph(paragraphStart, end);
            if (feed < 0)
            {
                EndLine(text.Length);
                return _lines;
            }
            EndLine(feed + 1);
            paragraphStart = feed + 1;
        }
    }

    /// <summary>Width of the widest paragraph when nothing wraps.</summary>
    public float WidestParagraph()
    {
        var widest = 0f;
        foreach (var paragraph in text.Split('\n'))
            widest = Math.Max(widest, options.Font.MeasureWidth(paragraph.TrimEnd(' ', '\t', '\r'), options.Size));
        return widest;
    }

    private void BreakParagraph(int start, int end)
    {
        _lineStart = start;
        _contentEnd = start;
        _pen = 0;
        _contentWidth = 0;
        _hasWord = false;
        var i = start;
        while (i < end)
        {
            if (IsSpace(text[i]))
            {
                // Spaces hang at the end of a line: they never push a line over, and a break leaves them behind.
                _pen += Advance(i);
                i++;
                continue;
            }

            var wordEnd = i;
            var wordWidth = 0f;
            while (wordEnd < end && !IsSpace(text[wordEnd]))
            {
                wordWidth += Advance(wordEnd);
                wordEnd += Step(wordEnd);
            }

            if (!options.Wrap || _pen + wordWidth <= _max)
            {
                AddContent(wordWidth, wordEnd);
                i = wordEnd;
                continue;
            }
            if (_hasWord)
            {
                EndLine(i);
                continue; // the word tries again on the fresh line
            }

            // Alone on its line and still too long: break it between characters.
            for (var k = i; k < wordEnd; k += Step(k))
            {
                var advance = Advance(k);
                if (advance > 0 && _pen + advance > _max && k > _lineStart) EndLine(k);
                AddContent(advance, k + Step(k));
            }
            i = wordEnd;
        }
    }

    private void AddContent(float width, int end)
    {
        _pen += width;
        _contentWidth = _pen;
        _contentEnd = end;
        _hasWord = true;
    }

    private void EndLine(int nextStart)
    {
        var visible = Math.Max(0, _contentEnd - _lineStart);
        _lines.Add((_lineStart, nextStart - _lineStart, visible, _contentWidth));
        _lineStart = nextStart;
        _contentEnd = nextStart;
        _pen = 0;
        _contentWidth = 0;
        _hasWord = false;
    }

    private float Advance(int index)
    {
        var c = text[index];
        if (char.IsHighSurrogate(c) && index + 1 < text.Length && char.IsLowSurrogate(text[index + 1]))
            return options.Font.Advance(char.ConvertToUtf32(c, text[index + 1]), options.Size);
        return options.Font.Advance(c, options.Size);
    }

    private int Step(int index) =>
        char.IsHighSurrogate(text[index]) && index + 1 < text.Length && char.IsLowSurrogate(text[index + 1]) ? 2 : 1;

    // A carriage return before a line feed hangs like a space, so "\r\n" texts measure as "\n" ones.
    private static bool IsSpace(char c) => c is ' ' or '\t' or '\r';
}
