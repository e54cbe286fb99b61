/*
 * Turns timeline JSON into a Timeline whose tracks and clips are instances of the types the file
 * names, ready for a director to build a graph from. Control goes down the JSON tree: Read checks
 * the top level, Track handles each entry and Clip each of its clips, and both make their objects
 * through Create. The reader keeps no state; the source and a growing description of the place are
 * passed along so that every failure can say where it happened. TimelineDecoder is the asset
 * loader's way in and turns a format failure into a logged null.
 */
using System.Text.Json;

namespace Kiln;

/// <summary>
/// Reads timeline files (format in README.md beside this file). Clip and track fields take the
/// value forms of scene files; a file that does not read fails as a whole.
/// </summary>
public static class TimelineReader
{
    /// <summary>The timeline of the file. Throws <see cref="SceneFormatException"/> on a malformed file.</summary>
    public static Timeline Read(ReadOnlySpan<byte> utf8Json, string source, ComponentTypes types, Func<string, Type, EngineObject?>? assets = null)
    {
        JsonDocument doc;
        try
        {
            // JSON comments and trailing commas are accepted, so files can be edited by hand.
            var reader = new Utf8JsonReader(utf8Json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            doc = JsonDocument.ParseValue(ref reader);
        }
        catch (JsonException e) { throw new SceneFormatException($"{source}: {e.Message}", e); }
        // The elements read below are views into the document, so everything must be taken from
        // them before it is disposed.
        using (doc)
        {
            JsonElement top = doc.RootElement;
            if (top.ValueKind != JsonValueKind.Object) throw Fail(source, "the file is not a JSON object");
            // A missing format passes; one that is present must be the number 1.
            if (top.TryGetProperty("format", out JsonElement format) && (format.ValueKind != JsonValueKind.Number || format.GetInt32() != 1))
                throw Fail(source, $"unknown format {format}");
            var fields = new SceneReader(types, assets);
            var timeline = new Timeline(Text(top, "name") ?? "");
            // Without this value the timeline's length stays unset and follows the end of its last
            // clip.
            if (top.TryGetProperty("duration", out JsonElement duration)) timeline.Duration = Number(duration, source, "duration");
            if (!top.TryGetProperty("tracks", out JsonElement tracks) || tracks.ValueKind != JsonValueKind.Array)
                throw Fail(source, "no \"tracks\" array");
            foreach (JsonElement t in tracks.EnumerateArray())
                timeline.Tracks.Add(Track(t, source, types, fields));
            return timeline;
        }
    }

    public static Timeline Read(string json, string source, ComponentTypes types, Func<string, Type, EngineObject?>? assets = null) =>
        Read(System.Text.Encoding.UTF8.GetBytes(json), source, types, assets);

    static TimelineTrack Track(JsonElement e, string source, ComponentTypes types, SceneReader fields)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail(source, "a track is not a JSON object");
        var track = (TimelineTrack)Create(e, source, types, typeof(TimelineTrack), "track");
        track.Name = Text(e, "name") ?? "";
        // Only a literal true mutes: 1 or "true" leaves the track audible. The clips of a muted
        // track are still read and checked, though the graph leaves the track out.
        if (e.TryGetProperty("muted", out JsonElement muted)) track.Muted = muted.ValueKind == JsonValueKind.True;
        string where = $"the track '{track.Name}'";
        if (e.TryGetProperty("fields", out JsonElement f)) fields.FillMembers(track, f, source, where);
        // A track may omit its clips and stay empty, but a clips value that is not an array, null
        // included, fails.
        if (e.TryGetProperty("clips", out JsonElement clips))
        {
            if (clips.ValueKind != JsonValueKind.Array) throw Fail(source, $"the clips of {where} are not an array");
            foreach (JsonElement c in clips.EnumerateArray())
                track.Clips.Add(Clip(c, source, types, fields, where));
        }
        // Clip order decides the mixer's input indexes: starts 3, 0, 1.5 become 0, 1.5, 3. The
        // sort is not stable, so clips with equal starts may swap.
        track.Clips.Sort((a, b) => a.Start.CompareTo(b.Start));
        return track;
    }

    static TrackClip Clip(JsonElement e, string source, ComponentTypes types, SceneReader fields, string trackWhere)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail(source, $"a clip of {trackWhere} is not a JSON object");
        var asset = (TimelineClipAsset)Create(e, source, types, typeof(TimelineClipAsset), "clip");
        var clip = new TrackClip { Asset = asset, DisplayName = Text(e, "name") ?? asset.GetType().Name };
        string where = $"the clip '{clip.DisplayName}' of {trackWhere}";
        clip.Start = Optional(e, "start", source, where);
        clip.Duration = Optional(e, "duration", source, where);
        clip.EaseIn = Optional(e, "easeIn", source, where);
        clip.EaseOut = Optional(e, "easeOut", source, where);
        // Zero is allowed, and Number has already refused anything not finite.
        if (clip.Start < 0 || clip.Duration < 0 || clip.EaseIn < 0 || clip.EaseOut < 0)
            throw Fail(source, $"{where} has a negative time");
        if (e.TryGetProperty("fields", out JsonElement f)) fields.FillMembers(asset, f, source, where);
        return clip;
    }

    static object Create(JsonElement e, string source, ComponentTypes types, Type kind, string what)
    {
        string? name = Text(e, "type");
        if (string.IsNullOrEmpty(name)) throw Fail(source, $"a {what} has no type");
        // Resolve also checks the kind, so a clip type named for a track counts as not found. It
        // indexes only concrete types with a public parameterless constructor, which the creation
        // below and the callers' casts rely on.
        Type? type = TimelinePartTypes.Resolve(types, name, kind);
        if (type is null) throw Fail(source, $"the {what} type '{name}' could not be found");
        return Activator.CreateInstance(type)!;
    }

    /// <summary>
    /// An absent value is 0, but a present null or string fails in Number.
    /// </summary>
    static double Optional(JsonElement e, string name, string source, string where) =>
        e.TryGetProperty(name, out JsonElement v) ? Number(v, source, $"{where}: {name}") : 0;

    static double Number(JsonElement v, string source, string where)
    {
        // The kind is tested first because GetDouble throws on other kinds; a literal such as
        // 1e999 overflows to infinity and is refused.
        if (v.ValueKind != JsonValueKind.Number || !double.IsFinite(v.GetDouble())) throw Fail(source, $"{where} is not a number");
        return v.GetDouble();
    }

    /// <summary>
    /// A value that is not a string counts as absent, so a numeric name falls back to the caller's
    /// default.
    /// </summary>
    static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Adds the source in front and the full stop behind, so messages are passed without one.
    /// </summary>
    static SceneFormatException Fail(string source, string message) => new($"{source}: {message}.");
}

/// <summary>Timeline files become <see cref="Timeline"/> assets; one that does not read is logged and loads as nothing.</summary>
internal sealed class TimelineDecoder : IAssetDecoder
{
    public EngineObject? Decode(AssetSource source)
    {
        try { return TimelineReader.Read(source.Bytes, source.Path, source.Engine.ComponentTypes, source.LoadDependency); }
        catch (SceneFormatException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }
}
