using SkiaSharp;

namespace Quillora.ContentBuilder.Drawing;

/// <summary>
/// Fills and outlines shapes either in colour or as line art (white fill, black outline),
/// so one drawing routine serves the story pages and the colouring pages.
/// </summary>
public sealed class Ink : IDisposable
{
    private readonly SKPaint _fill = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
    private readonly SKPaint _stroke = new() { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round };

    /// <summary>Ink over a canvas with an outline colour and width.</summary>
    public Ink(SKCanvas canvas, bool lineArt, SKColor outline, float outlineWidth)
    {
        Canvas = canvas;
        LineArt = lineArt;
        _stroke.Color = lineArt ? SKColors.Black : outline;
        _stroke.StrokeWidth = outlineWidth;
    }

    /// <summary>The canvas drawn on.</summary>
    public SKCanvas Canvas { get; }

    /// <summary>Whether shapes are drawn as outlines only, for colouring.</summary>
    public bool LineArt { get; }

    /// <summary>Width of outlines.</summary>
    public float OutlineWidth => _stroke.StrokeWidth;

    private SKRect? _drawn;

    /// <summary>Starts gathering the bounds of what is drawn (a figure's place on the page, for colouring it in).</summary>
    public void BeginBounds() => _drawn = SKRect.Empty;

    /// <summary>The bounds of everything drawn since <see cref="BeginBounds"/>, outlines included; stops gathering.</summary>
    public SKRect EndBounds()
    {
        var bounds = _drawn ?? SKRect.Empty;
        _drawn = null;
        return bounds;
    }

    private void Mark(SKRect bounds, float pad)
    {
        if (_drawn is not { } so) return;
        bounds.Inflate(pad, pad);
        _drawn = so.IsEmpty ? bounds : SKRect.Union(so, bounds);
    }

    /// <summary>Fills a path with a colour (white in line art) and outlines it.</summary>
    public void Shape(SKPath path, SKColor colour)
    {
        _fill.Color = LineArt ? SKColors.White : colour;
        Canvas.DrawPath(path, _fill);
        Canvas.DrawPath(path, _stroke);
        Mark(path.Bounds, _stroke.StrokeWidth / 2);
    }

    /// <summary>Fills a path without an outline; in line art it is outlined instead of filled.</summary>
    public void Patch(SKPath path, SKColor colour)
    {
        Mark(path.Bounds, LineArt ? _stroke.StrokeWidth / 2 : 0);
        if (LineArt)
        {
            Canvas.DrawPath(path, _stroke);
            return;
        }
        _fill.Color = colour;
        Canvas.DrawPath(path, _fill);
    }

    /// <summary>An outlined ellipse.</summary>
    public void Ellipse(float cx, float cy, float rx, float ry, SKColor colour)
    {
        using var path = new SKPath();
        path.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        Shape(path, colour);
    }

    /// <summary>An outlined rectangle.</summary>
    public void Rect(float left, float top, float right, float bottom, SKColor colour)
    {
        using var path = new SKPath();
        path.AddRect(new SKRect(left, top, right, bottom));
        Shape(path, colour);
    }

    /// <summary>An outlined rectangle with round corners.</summary>
    public void RoundRect(SKRect rect, float radius, SKColor colour)
    {
        using var path = new SKPath();
        path.AddRoundRect(rect, radius, radius);
        Shape(path, colour);
    }

    /// <summary>An outlined closed polygon.</summary>
    public void Polygon(SKColor colour, params SKPoint[] points)
    {
        using var path = new SKPath();
        path.AddPoly(points, true);
        Shape(path, colour);
    }

    /// <summary>A line in a colour (black in line art).</summary>
    public void Line(float x1, float y1, float x2, float y2, float width, SKColor colour)
    {
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = width,
            StrokeCap = SKStrokeCap.Round,
            Color = LineArt ? SKColors.Black : colour,
        };
        Canvas.DrawLine(x1, y1, x2, y2, paint);
        Mark(new SKRect(Math.Min(x1, x2), Math.Min(y1, y2), Math.Max(x1, x2), Math.Max(y1, y2)), width / 2);
    }

    /// <summary>A solid dot that stays dark in line art too (eyes, noses).</summary>
    public void Dot(float cx, float cy, float r, SKColor colour)
    {
        _fill.Color = LineArt ? SKColors.Black : colour;
        Canvas.DrawCircle(cx, cy, r, _fill);
        Mark(new SKRect(cx - r, cy - r, cx + r, cy + r), 0);
    }

    /// <summary>Releases the paints.</summary>
    public void Dispose()
    {
        _fill.Dispose();
        _stroke.Dispose();
    }
}
