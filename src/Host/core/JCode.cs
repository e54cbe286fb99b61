using System.Text;
using System.Text.Json;

/// <summary>JSON and UTF-8 conversion for the scripts and the host.</summary>
public static class JCode
{
    static readonly JsonSerializerOptions options = new() { IncludeFields = true };

    /// <summary>The object's public fields and properties as JSON text.</summary>
    public static string Encode(object? value) =>
        value is null ? "null" : JsonSerializer.Serialize(value, value.GetType(), options);

    /// <summary>A T read from JSON text.</summary>
    public static T? Decode<T>(string text) => JsonSerializer.Deserialize<T>(text, options);

    public static byte[] GetBytes(string text) => Encoding.UTF8.GetBytes(text);

    public static string GetString(byte[] bytes) => Encoding.UTF8.GetString(bytes);
}
