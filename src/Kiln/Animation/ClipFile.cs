/*
 * Builds an AnimationClip from the JSON of a clip file. Read does its work inside Parse: it first
 * takes over the tracks, events and looping of a model's animation if "from" is present, then adds
 * the file's own tracks and events, and applies "length" and "loop" last so that they win. Track
 * and Event each turn one list entry into an object whose constructor checks the values, and every
 * refusal reaches the caller as a FormatException that says where it arose.
 */
using System.Numerics;
using System.Text.Json;
using static Kiln.JsonFields;

namespace Kiln;

/// <summary>
/// Reads clips from the engine's JSON clip files (".clip.json", described in the folder's README):
/// tracks given key by key, or taken from an animation of a glTF model, and events.
/// </summary>
public static class ClipFile
{
    /// <summary>
    /// The clip in <paramref name="json"/>, named <paramref name="name"/>. <paramref name="models"/>
    /// loads the model a "from" names. Throws <see cref="FormatException"/> (naming
    /// <paramref name="where"/>) on anything that is not a clip.
    /// </summary>
    public static AnimationClip Read(byte[] json, string name, string where, Func<string, Model?> models)
    {
        // Parse disposes the JSON document once this function returns, so the clip may keep
        // strings and numbers read from it, but no JsonElement.
        return Parse(json, where, "clip", root =>
        {
            var clip = new AnimationClip(name);
            if (root.TryGetProperty("from", out JsonElement from)) CopyFrom(clip, from, where, models);
            if (root.TryGetProperty("tracks", out JsonElement tracks))
            {
                int i = 0;
                foreach (JsonElement t in Array(tracks, where, "tracks"))
                {
                    string at = $"{where}: track {i++}";
                    // Caught here so that the message names the entry, "track 2" being the third;
                    // left to Parse, an ArgumentException would name only the file.
                    try { clip.AddTrack(Track(t, at)); }
                    catch (ArgumentException e) { throw Fail(at, e.Message); }
                }
            }
            if (root.TryGetProperty("events", out JsonElement events))
            {
                int i = 0;
                foreach (JsonElement e in Array(events, where, "events"))
                {
                    string at = $"{where}: event {i++}";
                    try { clip.AddEvent(Event(e, at)); }
                    catch (ArgumentException x) { throw Fail(at, x.Message); }
                }
            }
            if (root.TryGetProperty("length", out _)) clip.Length = Number(root, "length", where, 0, 0);
            // The fallback is the flag the clip already has, so a missing "loop" keeps what
            // CopyFrom set. As that fallback is not null, Flag cannot return null and Value is
            // there to read.
            clip.IsLooping = Flag(root, "loop", where, clip.IsLooping)!.Value;
            return clip;
        });
    }

    static void CopyFrom(AnimationClip clip, JsonElement from, string where, Func<string, Model?> models)
    {
        string model = Text(from, "model", where);
        string animation = Text(from, "animation", where);
        Model m = models(model) ?? throw Fail(where, $"the model '{model}' could not be loaded");
        AnimationClip source = m.GetClip(animation) ?? throw Fail(where, $"the model '{model}' has no animation '{animation}'");
        foreach (ClipTrack t in source.Tracks) clip.AddTrack(t);
        foreach (ClipEvent e in source.Events) clip.AddEvent(e);
        clip.IsLooping = source.IsLooping;
    }

    static ClipTrack Track(JsonElement t, string where)
    {
        // A missing or null path becomes "", the animated object itself.
        string path = t.TryGetProperty("path", out JsonElement p) ? p.GetString() ?? "" : "";
        string targetText = Text(t, "target", where);
        TrackTarget target = targetText switch
        {
            "position" => TrackTarget.Position,
            "rotation" => TrackTarget.Rotation,
            "scale" => TrackTarget.Scale,
            "property" => TrackTarget.Property,
            _ => throw Fail(where, $"the target '{targetText}' is not position, rotation, scale or property"),
        };
        string property = target == TrackTarget.Property ? Text(t, "property", where) : "";
        bool step = t.TryGetProperty("step", out JsonElement s) && s.ValueKind == JsonValueKind.True;
        // How many values follow the time in a key: a position key such as [0.5, 1, 2, 3] has
        // width 3 and four elements.
        int width = target switch { TrackTarget.Rotation => 4, TrackTarget.Property => 1, _ => 3 };
        if (!t.TryGetProperty("keys", out JsonElement keys)) throw Fail(where, "no \"keys\"");
        var times = new List<float>();
        var values = new List<Vector4>();
        // Holds the time and up to four values, and is reused for each key; the length check in
        // the loop keeps i from running past it.
        Span<float> n = stackalloc float[5];
        foreach (JsonElement k in Array(keys, where, "keys"))
        {
            if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() != width + 1)
                throw Fail(where, $"key {times.Count} is [time, {width} value{(width > 1 ? "s" : "")}]");
            int i = 0;
            // The time is added only after this loop, so times.Count is still the index of the key
            // being read.
            foreach (JsonElement x in k.EnumerateArray()) n[i++] = KeyNumber(x, where, times.Count);
            times.Add(n[0]);
            values.Add(new Vector4(n[1], n[2], n[3], width == 4 ? n[4] : 0));
        }
        // The constructor refuses negative times and times that go back, which Read reports under
        // this track; equal neighbouring times and an empty key list pass it.
        return new ClipTrack(path, target, [.. times], [.. values], property, step);
    }

    static ClipEvent Event(JsonElement e, string where)
    {
        // Number gets no minimum here, so a time of -1 passes it and is refused by ClipEvent's
        // constructor instead.
        float time = e.TryGetProperty("time", out _) ? Number(e, "time", where, 0) : throw Fail(where, "no \"time\"");
        string method = Text(e, "method", where);
        object? argument = null;
        // The first key present wins, in the order string, float, int. The kind is kept: "float":
        // 3 gives a float, "int": 3 an int, while 2.5 or 3000000000 as "int" fails.
        if (e.TryGetProperty("string", out JsonElement s)) argument = s.GetString();
        else if (e.TryGetProperty("float", out _)) argument = Number(e, "float", where, 0);
        else if (e.TryGetProperty("int", out JsonElement i))
            argument = i.TryGetInt32(out int v) ? v : throw Fail(where, "\"int\" is a whole number");
        return new ClipEvent(time, method, argument);
    }

    static JsonElement.ArrayEnumerator Array(JsonElement e, string where, string what) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw Fail(where, $"\"{what}\" is a list");

    static float KeyNumber(JsonElement e, string where, int key)
    {
        // The kind is tested first because TryGetSingle throws on anything but a number. The
        // finite test catches numbers too large for a float, such as 1e60, which can come back as
        // infinity.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out float v) || !float.IsFinite(v))
            throw Fail(where, $"key {key} is a number, not {e.GetRawText()}");
        return v;
    }
}
