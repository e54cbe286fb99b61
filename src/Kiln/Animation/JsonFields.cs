using System.Globalization;
using System.Text.Json;

namespace Kiln;

/// <summary>The field readings the engine's small JSON asset files share; every failure names where it is.</summary>
internal static class JsonFields
{
    public static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// Reads a file holding one JSON object with <paramref name="read"/>; malformed JSON, another root
    /// and argument faults of what it builds become <see cref="FormatException"/>s naming <paramref name="where"/>.
    /// </summary>
    public static T Parse<T>(byte[] json, string where, string what, Func<JsonElement, T> read)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json, Options);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw Fail(where, $"a {what} file holds one object");
            return read(doc.RootElement);
        }
        catch (JsonException e)
        {
            throw Fail(where, e.Message);
        }
        catch (ArgumentException e)
        {
            throw Fail(where, e.Message);
        }
    }

    /// <summary>A non-empty text; <paramref name="fallback"/> when the key is missing (a failure when that is null too).</summary>
    public static string Text(JsonElement e, string key, string where, string? fallback = null)
    {
        if (!e.TryGetProperty(key, out JsonElement v))
            return fallback ?? throw Fail(where, $"no \"{key}\"");
        return v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s ? s : throw Fail(where, $"\"{key}\" is a text");
    }

    /// <summary>A finite number, not below <paramref name="min"/>; <paramref name="fallback"/> when the key is missing.</summary>
    public static float Number(JsonElement e, string key, string where, float fallback, float min = float.NegativeInfinity)
    {
        if (!e.TryGetProperty(key, out JsonElement v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f) || f < min)
            throw Fail(where, min > float.NegativeInfinity ? $"\"{key}\" is a number not below {min.ToString(CultureInfo.InvariantCulture)}" : $"\"{key}\" is a number");
        return f;
    }

    /// <summary>True or false; <paramref name="fallback"/> when the key is missing.</summary>
    public static bool? Flag(JsonElement e, string key, string where, bool? fallback = null)
    {
        if (!e.TryGetProperty(key, out JsonElement v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail(where, $"\"{key}\" is true or false"),
        };
    }

    public static FormatException Fail(string where, string message) => new(string.Create(CultureInfo.InvariantCulture, $"{where}: {message}"));
}
