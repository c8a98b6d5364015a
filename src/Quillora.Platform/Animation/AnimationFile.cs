using System.Numerics;
using System.Text.Json;
using Quillora.Platform.Engine;
using Quillora.Platform.Media;

namespace Quillora.Platform.Animation;

/// <summary>
/// Reads animation files (docs/CONTENT.md, "Animation clips"): <c>{"clips": [{"name", "length", "loop", "layer",
/// "tracks": [{"path", "position", "rotation", "scale"}]}], "states": [{"name", "clip"}], "defaultState"}</c>, keys as
/// <c>[time, x, y, z]</c> or <c>{"time": t, "value": [...]}</c>, rotations as Euler degrees (3 numbers) or quaternions
/// (4 numbers). Files of a model (<c>"model"</c> named, or <c>"axes": "gltf"</c>) hold glTF axes and are turned into
/// ours; their paths start below the model's root node.
/// </summary>
public static class AnimationFile
{
    /// <summary>Most keys in one channel; more only comes from a broken or hostile file.</summary>
    public const int MaxKeys = 100_000;

    /// <summary>Reads a file; throws <see cref="MediaLoadException"/> naming it when it is missing or malformed.</summary>
    public static AnimationSet Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new MediaLoadException(path, "animation file could not be read", e);
        }
        return Parse(text, path);
    }

    /// <summary>Loads a file, logging a failure with its name and giving null.</summary>
    public static AnimationSet? TryLoad(string path)
    {
        try
        {
            return Load(path);
        }
        catch (MediaLoadException e)
        {
            Log.Error($"animation not loaded: {e.Message}");
            return null;
        }
    }

    /// <summary>Parses the text of an animation file; <paramref name="name"/> names it in errors.</summary>
    public static AnimationSet Parse(string json, string name)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the file is not a JSON object");
            var gltf = root.TryGetProperty("axes", out var axes)
                ? axes.GetString() switch { "gltf" => true, "engine" => false, var other => throw new FormatException($"axes \"{other}\" is not \"gltf\" or \"engine\"") }
                : root.TryGetProperty("model", out _);
            var clips = new List<TransformClip>();
            if (root.TryGetProperty("clips", out var list))
                foreach (var c in Array(list, "clips")) clips.Add(ReadClip(c, gltf));
            var states = new List<AnimationState>();
            if (root.TryGetProperty("states", out var stateList))
            {
                foreach (var s in Array(stateList, "states"))
                {
                    var stateName = Text(s, "name");
                    var clip = Text(s, "clip");
                    if (clips.All(k => k.Name != clip)) throw new FormatException($"state \"{stateName}\" names clip \"{clip}\", which the file does not hold");
                    states.Add(new AnimationState(stateName, clip));
                }
            }
            string? defaultState = root.TryGetProperty("defaultState", out var d) ? d.GetString() : null;
            if (defaultState is not null && states.All(s => s.Name != defaultState))
                throw new FormatException($"default state \"{defaultState}\" is not among the states");
            return new AnimationSet(clips, states, defaultState);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            throw new MediaLoadException(name, $"animation file is malformed: {e.Message}", e is FormatException ? null : e);
        }
    }

    private static TransformClip ReadClip(JsonElement c, bool gltf)
    {
        var name = Text(c, "name");
        var length = c.GetProperty("length").GetSingle();
        if (!float.IsFinite(length) || length < 0) throw new FormatException($"clip \"{name}\" has length {length}");
        var loop = c.TryGetProperty("loop", out var l) && l.GetBoolean();
        var layer = c.TryGetProperty("layer", out var y) ? y.GetInt32() : 0;
        var tracks = new List<TransformTrack>();
        if (c.TryGetProperty("tracks", out var t))
        {
            foreach (var track in Array(t, "tracks"))
            {
                var path = track.TryGetProperty("path", out var p) ? p.GetString() ?? "" : "";
                var position = Keys(track, "position", name, 3).Select(k => new VectorKey(k.Time, Vec(k.Value, gltf))).ToList();
                var scale = Keys(track, "scale", name, 3).Select(k => new VectorKey(k.Time, new Vector3(k.Value[0], k.Value[1], k.Value[2]))).ToList();
                var rotation = Keys(track, "rotation", name, 0).Select(k => new RotationKey(k.Time, Rot(k.Value, gltf, name))).ToList();
                tracks.Add(new TransformTrack(path, position, rotation, scale));
            }
        }
        return new TransformClip(name, length, loop, layer, tracks, pathsBelowModelRoot: gltf);
    }

    /// <summary>A position in our axes: glTF's are right-handed, so z is mirrored.</summary>
    private static Vector3 Vec(float[] v, bool gltf) => new(v[0], v[1], gltf ? -v[2] : v[2]);

    private static Quaternion Rot(float[] v, bool gltf, string clip)
    {
        if (v.Length == 3) return Rotations.FromEuler(v[0], v[1], v[2]);
        if (v.Length != 4) throw new FormatException($"clip \"{clip}\": a rotation holds {v.Length} numbers, not 3 or 4");
        // Mirroring z turns a rotation (x, y, z, w) into (−x, −y, z, w).
        var q = gltf ? new Quaternion(-v[0], -v[1], v[2], v[3]) : new Quaternion(v[0], v[1], v[2], v[3]);
        if (q.LengthSquared() < 1e-12f) throw new FormatException($"clip \"{clip}\": a rotation quaternion is zero");
        return Quaternion.Normalize(q);
    }

    /// <summary>The keys of a channel as (time, values); <paramref name="size"/> 0 takes 3 or 4 values.</summary>
    private static List<(float Time, float[] Value)> Keys(JsonElement track, string channel, string clip, int size)
    {
        var keys = new List<(float, float[])>();
        if (!track.TryGetProperty(channel, out var list)) return keys;
        foreach (var k in Array(list, channel))
        {
            float time;
            float[] value;
            if (k.ValueKind == JsonValueKind.Array)
            {
                var n = k.EnumerateArray().Select(v => v.GetSingle()).ToArray();
                if (n.Length < 2) throw new FormatException($"clip \"{clip}\": a {channel} key is not [time, x, y, z]");
                time = n[0];
                value = n[1..];
            }
            else if (k.ValueKind == JsonValueKind.Object && k.TryGetProperty("time", out var tk) && k.TryGetProperty("value", out var vk)
                     && vk.ValueKind == JsonValueKind.Array)
            {
                time = tk.GetSingle();
                value = vk.EnumerateArray().Select(v => v.GetSingle()).ToArray();
            }
            else
            {
                throw new FormatException($"clip \"{clip}\": a {channel} key is not [time, x, y, z] or {{\"time\", \"value\"}}");
            }
            if (size > 0 ? value.Length != size : value.Length is not (3 or 4))
                throw new FormatException($"clip \"{clip}\": a {channel} key is not [time, x, y, z] (it holds {value.Length} values)");
            if (!float.IsFinite(time) || value.Any(v => !float.IsFinite(v))) throw new FormatException($"clip \"{clip}\": a {channel} key holds a number that is not finite");
            if (keys.Count > 0 && time < keys[^1].Item1) throw new FormatException($"clip \"{clip}\": {channel} keys are not in time order");
            if (keys.Count >= MaxKeys) throw new FormatException($"clip \"{clip}\": more than {MaxKeys} {channel} keys");
            keys.Add((time, value));
        }
        return keys;
    }

    private static JsonElement.ArrayEnumerator Array(JsonElement e, string what) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw new FormatException($"\"{what}\" is not a list");

    private static string Text(JsonElement e, string property)
    {
        if (!e.TryGetProperty(property, out var v) || v.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(v.GetString()))
            throw new FormatException($"an entry has no \"{property}\" text");
        return v.GetString()!;
    }
}
