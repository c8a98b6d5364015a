using System.Text.Json.Nodes;

namespace Quillora.ContentBuilder.Scenes;

/// <summary>Small builders for scene-data objects: objects, components, UI rectangles, images, texts and buttons.</summary>
internal static class SceneNodes
{
    /// <summary>An object with components and children.</summary>
    public static JsonObject Object(string name, IEnumerable<JsonObject> components, IEnumerable<JsonObject>? children = null, string? tag = null)
    {
        var o = new JsonObject { ["name"] = name };
        if (tag is not null) o["tag"] = tag;
        o["components"] = new JsonArray(components.Select(c => (JsonNode)c).ToArray());
        var kids = children?.ToList();
        if (kids is { Count: > 0 }) o["children"] = new JsonArray(kids.Select(c => (JsonNode)c).ToArray());
        return o;
    }

    /// <summary>A component with fields.</summary>
    public static JsonObject Component(string type, JsonObject? fields = null)
    {
        var c = new JsonObject { ["type"] = type };
        if (fields is not null) c["fields"] = fields;
        return c;
    }

    /// <summary>A UI rectangle anchored at one point (or stretched between two).</summary>
    public static JsonObject Rect(double anchorX, double anchorY, double width, double height, double x = 0, double y = 0, double? anchorMaxX = null, double? anchorMaxY = null) =>
        Component("UiRect", new JsonObject
        {
            ["AnchorMin"] = new JsonArray(anchorX, anchorY),
            ["AnchorMax"] = new JsonArray(anchorMaxX ?? anchorX, anchorMaxY ?? anchorY),
            ["Pivot"] = new JsonArray(0.5, 0.5),
            ["SizeDelta"] = new JsonArray(width, height),
            ["AnchoredPosition"] = new JsonArray(x, y),
        });

    /// <summary>A rectangle filling its parent, less an inset on every side.</summary>
    public static JsonObject Fill(double inset = 0) => Rect(0, 0, -2 * inset, -2 * inset, 0, 0, 1, 1);

    /// <summary>A centred text filling its parent.</summary>
    public static JsonObject Label(string text, double size, string colour, bool arabic = false) => Object("Label",
    [
        Fill(8),
        Component("UiText", new JsonObject
        {
            ["Text"] = text,
            ["FontSize"] = size,
            ["Color"] = colour,
            ["Alignment"] = "Center",
            ["VerticalAlignment"] = "Middle",
            ["ShapeArabic"] = arabic,
            ["RaycastTarget"] = false,
        }),
    ]);

    /// <summary>A rounded button with a label and the given click bindings (none for a button wired at run time).</summary>
    public static JsonObject Button(string name, JsonObject rect, string colour, string text, JsonArray? onClick, bool arabic = false, IEnumerable<JsonObject>? extra = null, string? tag = null)
    {
        var fields = new JsonObject { ["HighlightedColor"] = "#F2F2F2FF", ["PressedColor"] = "#C8C8C8FF", ["FadeDuration"] = 0.08 };
        if (onClick is not null) fields["OnClick"] = onClick;
        var components = new List<JsonObject> { rect, Component("UiImage", new JsonObject { ["Color"] = colour, ["CornerRadius"] = 24 }), Component("UiButton", fields) };
        if (extra is not null) components.AddRange(extra);
        return Object(name, components, [Label(text, 30, "#FFFFFFFF", arabic)], tag);
    }

    /// <summary>One click binding: an operation of a component on a scene object, with its argument.</summary>
    public static JsonObject Binding(string target, string type, string operation, JsonNode? argument) =>
        new() { ["target"] = target, ["type"] = type, ["operation"] = operation, ["argument"] = argument };
}
