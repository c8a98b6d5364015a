/*
 * Turns animation clips into indented UTF-8 JSON held in memory, and makes the keyframes that go
 * into them. Write walks clips, then tracks, then hands each channel to WriteKeys; float values
 * pass through Format, so one rounding rule covers lengths, times and key values. The two Key
 * overloads fix the component order a reader must expect: x, y, z for vectors and x, y, z, w for
 * rotations.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Quillora.ContentBuilder.Models;

/// <summary>Writes a model's clips in the library's animation format (see docs/CONTENT.md, "Animation clips").</summary>
public static class AnimationFile
{
    /// <summary>Format version written into every file.</summary>
    public const int Version = 1;

    /// <summary>The UTF-8 JSON of a model's clips.</summary>
    public static byte[] Write(string model, IReadOnlyList<AnimationClip> clips)
    {
        var stream = new MemoryStream();
        // The writer buffers its output, so it has to be disposed, and thereby flushed, before the
        // closing newline is added and the bytes are copied.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", Version);
            w.WriteString("model", model);
            w.WriteStartArray("clips");
            foreach (var clip in clips)
            {
                w.WriteStartObject();
                w.WriteString("name", clip.Name);
                WriteNumber(w, "length", clip.Length);
                w.WriteBoolean("loop", clip.Loop);
                w.WriteStartArray("tracks");
                foreach (var track in clip.Tracks)
                {
                    w.WriteStartObject();
                    w.WriteString("path", track.Path);
                    WriteKeys(w, "position", track.Position);
                    WriteKeys(w, "rotation", track.Rotation);
                    WriteKeys(w, "scale", track.Scale);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        stream.Write("\n"u8);
        return stream.ToArray();
    }

    /// <summary>A key holding a vector.</summary>
    public static Keyframe Key(float time, Vector3 v) => new(time, [v.X, v.Y, v.Z]);

    /// <summary>A key holding a rotation.</summary>
    public static Keyframe Key(float time, Quaternion q)
    {
        // Scales the quaternion to unit length, so rounding later acts on components between -1
        // and 1.
        q = Quaternion.Normalize(q);
        return new(time, [q.X, q.Y, q.Z, q.W]);
    }

    private static void WriteKeys(Utf8JsonWriter w, string name, List<Keyframe>? keys)
    {
        // A null channel leaves its property out altogether, while an empty list still writes an
        // empty array.
        if (keys is null)
        {
            return;
        }
        w.WriteStartArray(name);
        foreach (var key in keys)
        {
            w.WriteStartObject();
            WriteNumber(w, "time", key.Time);
            w.WriteStartArray("value");
            foreach (var v in key.Value)
            {
                w.WriteRawValue(Format(v));
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    private static void WriteNumber(Utf8JsonWriter w, string name, float value)
    {
        w.WritePropertyName(name);
        w.WriteRawValue(Format(value));
    }

    // Five decimals: finer than any visible motion, and stable text whatever the float printing.
    private static string Format(float value)
    {
        // Rounding first lets tiny negatives become a plain zero: -0.000004 rounds to -0, which
        // equals 0 and prints "0", not "-0". NaN or infinity would give text that is not JSON,
        // which WriteRawValue rejects by default.
        var rounded = Math.Round(value, 5);
        return rounded == 0 ? "0" : rounded.ToString("0.#####", CultureInfo.InvariantCulture);
    }
}
