using System.Numerics;
using System.Text.Json;

namespace Kiln;

/// <summary>
/// Reads a material file (".material.json"): its shader by name, an optional render queue, the
/// keywords it switches on and its property values. A number is a float, an array of three or four
/// numbers a colour or vector (as the shader declares it), <c>{"asset": "package path"}</c> a texture.
/// A missing shader or a malformed file is logged and gives no material.
/// </summary>
internal sealed class MaterialDecoder : IAssetDecoder
{
    public const string Extension = ".material.json";

    public EngineObject? Decode(AssetSource source)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(source.Bytes);
            JsonElement root = doc.RootElement;
            string shaderName = root.GetProperty("shader").GetString() ?? "";
            Shader? shader = Shader.Find(shaderName);
            if (shader is null)
            {
                Log.Error($"The material '{source.Path}' names the shader '{shaderName}', which is not there.");
                return null;
            }
            var material = new Material(shader) { Name = source.Name };
            if (root.TryGetProperty("queue", out JsonElement queue)) material.RenderQueue = queue.GetInt32();
            if (root.TryGetProperty("keywords", out JsonElement keywords))
                foreach (JsonElement k in keywords.EnumerateArray()) material.EnableKeyword(k.GetString() ?? "");
            if (root.TryGetProperty("properties", out JsonElement properties))
                foreach (JsonProperty p in properties.EnumerateObject()) Set(material, p, source);
            return material;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            Log.Error($"The material '{source.Path}' cannot be read: {e.Message}");
            return null;
        }
    }

    static void Set(Material material, JsonProperty p, AssetSource source)
    {
        JsonElement v = p.Value;
        switch (v.ValueKind)
        {
            case JsonValueKind.Number:
                material.SetFloat(p.Name, v.GetSingle());
                break;
            case JsonValueKind.Array:
                float[] n = [.. v.EnumerateArray().Select(e => e.GetSingle())];
                if (n.Length is < 3 or > 4) throw new FormatException($"'{p.Name}' needs three or four numbers.");
                var vector = new Vector4(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1);
                bool colour = material.Shader.Properties.Any(s => s.Name == p.Name && s.Kind == ShaderPropertyKind.Color);
                if (colour) material.SetColor(p.Name, vector);
                else material.SetVector(p.Name, vector);
                break;
            case JsonValueKind.Object:
                string path = v.GetProperty("asset").GetString() ?? "";
                if (source.LoadDependency(path, typeof(Texture)) is Texture t) material.SetTexture(p.Name, t);
                else Log.Error($"The material '{source.Path}' refers to the texture '{path}', which is not there.");
                break;
            default:
                throw new FormatException($"'{p.Name}' has a value of kind {v.ValueKind}.");
        }
    }
}
