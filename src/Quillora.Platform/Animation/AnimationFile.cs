using System.Numerics;
using System.Text.Json;
using Quillora.Platform.Engine;
using Quillora.Platform.Media;

namespace Quillora.Platform.Animation;

/// <summary>
/// Reads animation files (the format of docs/CONTENT.md, "Animation clips"):
/// <c>{"clips": [{"name", "length", "loop", "layer", "tracks": [{"path", "position", "rotation", "scale"}]}],
/// "states": [{"name", "clip"}], "defaultState"}</c> with keys as <c>[time, x, y, z]</c>.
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
            var clips = new List<TransformClip>();
            if (root.TryGetProperty("clips", out var list))
                foreach (var c in Array(list, "clips")) clips.Add(ReadClip(c));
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

    private static TransformClip ReadClip(JsonElement c)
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
                tracks.Add(new TransformTrack(path, Keys(track, "position", name), Keys(track, "rotation", name), Keys(track, "scale", name)));
            }
        }
        return new TransformClip(name, length, loop, layer, tracks);
    }

    private static List<VectorKey> Keys(JsonElement track, string channel, string clip)
    {
        var keys = new List<VectorKey>();
        if (!track.TryGetProperty(channel, out var list)) return keys;
        foreach (var k in Array(list, channel))
        {
            if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() != 4)
                throw new FormatException($"clip \"{clip}\": a {channel} key is not [time, x, y, z]");
            var n = k.EnumerateArray().Select(v => v.GetSingle()).ToArray();
            if (n.Any(v => !float.IsFinite(v))) throw new FormatException($"clip \"{clip}\": a {channel} key holds a number that is not finite");
            if (keys.Count > 0 && n[0] < keys[^1].Time) throw new FormatException($"clip \"{clip}\": {channel} keys are not in time order");
            if (keys.Count >= MaxKeys) throw new FormatException($"clip \"{clip}\": more than {MaxKeys} {channel} keys");
            keys.Add(new VectorKey(n[0], new Vector3(n[1], n[2], n[3])));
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
