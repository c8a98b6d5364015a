/*
 * Builds a viewing scene for a list of figure kinds. Write checks the kinds, then for each one has
 * ModelMaker build the model and clips, saves them under "models", and adds an object to the scene
 * JSON that refers to those two files. The figures stand in a grid, and WriteCamera uses the same
 * spacing constants to place a camera that takes in the whole grid.
 */
using System.Globalization;
using System.Text.Json;
using Quillora.ContentBuilder.Drawing;

namespace Quillora.ContentBuilder.Models;

/// <summary>
/// Writes figures side by side in a scene of their own, seen as a reader holding a camera over a book sees them,
/// to look at their shapes without the tracker (run it with the window test host, see docs/CONTENT.md).
/// </summary>
public static class ModelGallery
{
    private const float Spacing = 1.7f;
    private const float RowDepth = 2f;

    /// <summary>Writes models/KIND.glb and its clips for each kind, and "Gallery.json" playing one clip on every figure.</summary>
    public static string Write(string folder, IReadOnlyList<string> kinds, string clip = "idle", float tiltDegrees = 35)
    {
        // Both checks run before anything is written to disk. An empty list would also make the
        // column count zero and the row division below fail.
        if (kinds.Count == 0)
        {
            throw new ArgumentException("the gallery needs at least one figure kind");
        }
        // The loop throws on its first pass, so only the first unknown kind is reported.
        foreach (var kind in kinds.Where(k => !FigureCatalog.IsKnown(k)))
        {
            throw new ArgumentException($"unknown figure \"{kind}\"");
        }
        Directory.CreateDirectory(Path.Combine(folder, "models"));
        // Makes the grid wider than deep, and rounds the rows up so that a part-filled last row
        // counts. Six kinds give 3 columns and 2 rows; seven give 4 columns and 2 rows.
        var columns = (int)MathF.Ceiling(MathF.Sqrt(kinds.Count * 1.5f));
        var rows = (kinds.Count + columns - 1) / columns;
        var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("objects");
            WriteCamera(w, columns, rows, tiltDegrees);
            for (var i = 0; i < kinds.Count; i++)
            {
                // Idle is part of every model; the other clips, "bite" and "none", are built only
                // when a clip other than idle is asked for.
                var (scene, clips) = ModelMaker.Animal(kinds[i], withBite: clip != "idle");
                File.WriteAllBytes(Path.Combine(folder, "models", kinds[i] + ".glb"), GlbWriter.Write(scene));
                File.WriteAllBytes(Path.Combine(folder, "models", kinds[i] + ".anim.json"), AnimationFile.Write(kinds[i], clips));
                w.WriteStartObject();
                w.WriteString("name", kinds[i]);
                // Columns are centred on x = 0, and each row lies further along z. With 3 columns
                // the x values are -1.7, 0 and 1.7, and the fourth figure starts the next row at x
                // = -1.7, z = 2.
                Numbers(w, "position", (i % columns - (columns - 1) / 2f) * Spacing, 0, i / columns * RowDepth);
                w.WriteStartArray("components");
                // These paths are relative to the output folder and must match the file names
                // written above.
                Component(w, "ModelView", ("ModelPath", $"models/{kinds[i]}.glb"));
                Component(w, "ClipAnimation", ("ClipFile", $"models/{kinds[i]}.anim.json"), ("PlayOnStart", clip));
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        var path = Path.Combine(folder, "Gallery.json");
        // Has to come after the writer is disposed, or the stream could lack its buffered end.
        File.WriteAllBytes(path, stream.ToArray());
        return path;
    }

    private static void WriteCamera(Utf8JsonWriter w, int columns, int rows, float tilt)
    {
        // Far enough back for the whole grid to fit the 40° view, looking down at the tilt.
        var distance = MathF.Max(columns * Spacing * 1.25f, rows * RowDepth * 1.3f);
        var r = tilt * MathF.PI / 180;
        w.WriteStartObject();
        w.WriteString("name", "Main Camera");
        w.WriteString("tag", "MainCamera");
        // Moves back from the middle row along the line of sight, half a unit above the ground.
        // For 3 columns, 2 rows and a tilt of 35°, the distance is 6.375, which puts the camera at
        // about y = 4.16, z = -4.22.
        Numbers(w, "position", 0, 0.5f + distance * MathF.Sin(r), -distance * MathF.Cos(r) + (rows - 1) * RowDepth / 2);
        Numbers(w, "rotation", tilt, 0, 0);
        w.WriteStartArray("components");
        w.WriteStartObject();
        w.WriteString("type", "Camera");
        w.WriteStartObject("fields");
        w.WriteNumber("FieldOfView", 40);
        w.WriteNumber("NearClip", 0.1);
        w.WriteNumber("FarClip", 100);
        w.WriteString("BackgroundColor", "#F4F0E6FF");
        w.WriteEndObject();
        w.WriteEndObject();
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes one component entry: its type and its fields, with every value as a string.
    /// </summary>
    private static void Component(Utf8JsonWriter w, string type, params (string Name, string Value)[] fields)
    {
        w.WriteStartObject();
        w.WriteString("type", type);
        w.WriteStartObject("fields");
        foreach (var (name, value) in fields)
        {
            w.WriteString(name, value);
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>
    /// Rounds to four decimals and formats with the invariant culture, so the decimal sign is a dot
    /// on any machine and the raw text stays valid JSON.
    /// </summary>
    private static void Numbers(Utf8JsonWriter w, string name, params float[] values)
    {
        w.WriteStartArray(name);
        foreach (var v in values)
        {
            w.WriteRawValue(MathF.Round(v, 4).ToString("0.####", CultureInfo.InvariantCulture));
        }
        w.WriteEndArray();
    }
}
