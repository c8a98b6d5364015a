using Quillora.Platform.Ui.Text;
using Quillora.Platform.Engine.SceneData;

namespace Quillora.Platform.Ui;

/// <summary>
/// Text in a rectangle: font by content file name, size, colour, alignment and wrapping. After a layout
/// (every frame, or at once through <see cref="ForceLayout"/>) <see cref="Lines"/> gives the wrapped lines with the
/// first character index of each. With <see cref="ShapeArabic"/> the text is shaped and put in display order before
/// layout; <see cref="Text"/> keeps what was set.
/// </summary>
public sealed class UiText : UiGraphic
{
    private string _text = "";
    private TextLayoutResult? _layout;
    private string _displayed = "";
    private (string Text, string Font, float Size, float Width, float Height, HorizontalAlignment H, VerticalAlignment V, bool Wrap, float Spacing) _key;

    /// <summary>The text as set (null becomes empty).</summary>
    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>The font's content file name; empty uses <see cref="UiAssets.DefaultFont"/>.</summary>
    [ContentFile]
    public string Font { get; set; } = "";

    /// <summary>Font size in canvas units (pixels per em at scale 1).</summary>
    public float FontSize { get; set; } = 28;

    public HorizontalAlignment Alignment { get; set; } = HorizontalAlignment.Left;

    public VerticalAlignment VerticalAlignment { get; set; } = VerticalAlignment.Top;

    /// <summary>Breaks lines at spaces to fit the width; line feeds always break.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Multiplier of the font's line height.</summary>
    public float LineSpacing { get; set; } = 1;

    /// <summary>Shapes Arabic letters and orders the text for display before layout (labels written in reading order).</summary>
    public bool ShapeArabic { get; set; }

    /// <summary>The text as laid out and drawn (shaped when <see cref="ShapeArabic"/>).</summary>
    public string DisplayedText
    {
        get
        {
            if (!ShapeArabic) return _text;
            // Shaping runs at every layout; the last result is kept while the text stays the same.
            if (!ReferenceEquals(_shapedFrom, _text)) (_shapedFrom, _shaped) = (_text, ArabicShaper.Shape(_text, false, false));
            return _shaped;
        }
    }

    private string? _shapedFrom;
    private string _shaped = "";

    /// <summary>The wrapped lines of the last layout (indices into <see cref="DisplayedText"/>); empty before any layout or without a font.</summary>
    public IReadOnlyList<TextLine> Lines => _layout?.Lines ?? Array.Empty<TextLine>();

    /// <summary>Number of wrapped lines of the last layout.</summary>
    public int LineCount => Lines.Count;

    /// <summary>The last layout (sizes in canvas units), or null.</summary>
    public TextLayoutResult? LayoutResult => _layout;

    /// <summary>Lays out the whole UI now, so <see cref="Lines"/> matches the current text in this frame.</summary>
    public void ForceLayout() => UiSystem.Of(Engine).ForceLayout();

    /// <summary>Lays out this text in its rectangle (canvas units); cached while nothing changed.</summary>
    internal void LayOut(UiAssets assets)
    {
        var size = Rect.Size;
        var (font, path) = assets.FontWithPath(Font);
        var displayed = DisplayedText;
        var key = (displayed, path, FontSize, size.X, size.Y, Alignment, VerticalAlignment, Wrap, LineSpacing);
        if (_layout is not null && key == _key) return;
        _key = key;
        _displayed = displayed;
        if (font is null || !(FontSize > 0))
        {
            _layout = null;
            return;
        }
        _layout = TextLayout.Layout(displayed, new TextLayoutOptions(font, FontSize, Math.Max(0, size.X), Math.Max(0, size.Y))
        {
            Horizontal = Alignment,
            Vertical = VerticalAlignment,
            Wrap = Wrap,
            LineSpacing = Math.Max(0, LineSpacing),
        });
    }

    internal override void Emit(UiDrawList list, UiAssets assets, float scale, float rotation)
    {
        if (_layout is null || _displayed.Length == 0) return;
        var rect = Rect.ScreenRect;
        var local = Rect.Size;
        var sx = local.X > 0 ? rect.Width / local.X : scale;
        var sy = local.Y > 0 ? rect.Height / local.Y : scale;
        var lines = _layout.Lines.Select(l => l with { X = l.X * sx, Y = l.Y * sy, Width = l.Width * sx, Baseline = l.Baseline * sy }).ToArray();
        list.Add(new UiDrawCommand(UiDrawKind.Text, Owner, rect, DrawnColor)
        {
            Text = _displayed,
            Lines = lines,
            FontPath = assets.FontWithPath(Font).Path,
            FontSize = FontSize * sy,
        });
    }

    /// <summary>True when the text as set or as displayed contains <paramref name="needle"/> (written in reading order).</summary>
    public bool Shows(string needle)
    {
        if (needle.Length == 0) return false;
        if (_text.Contains(needle, StringComparison.Ordinal) || DisplayedText.Contains(needle, StringComparison.Ordinal)) return true;
        var shaped = ArabicShaper.Shape(needle, false, false);
        return shaped != needle && (_text.Contains(shaped, StringComparison.Ordinal) || DisplayedText.Contains(shaped, StringComparison.Ordinal));
    }
}
