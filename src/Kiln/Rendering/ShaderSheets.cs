/*
 * Turns the JSON shader descriptions in an engine's package into ShaderDefinition objects and
 * answers look-ups by shader name. Shader.Find goes through For to the instance of the current
 * engine, then to Find, whose first call makes ReadAll scan the folder and keep the result.
 * ReadAll passes each file to Read, which parses the JSON and builds the properties and passes
 * through the helpers below it. The helpers report bad content by throwing, and Read turns those
 * exceptions into a logged error and a null, so one bad description costs its own shader and the
 * others still load.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Kiln;

/// <summary>
/// The shaders described in an engine's package: every "*.sheet.json" below "Shaders/", each naming
/// one shader and its GLSL files (see README.md beside this file). The folder is read once, on the
/// first look-up of a name no shader has yet.
/// </summary>
public sealed class ShaderSheets
{
    /// <summary>The package folder searched for descriptions.</summary>
    public const string Folder = "Shaders";

    /// <summary>The ending of a description file.</summary>
    public const string Extension = ".sheet.json";

    /// <summary>
    /// Keyed weakly, so an entry does not keep its engine alive, even though the ShaderSheets
    /// stored in it refers back to that engine.
    /// </summary>
    static readonly ConditionalWeakTable<Engine, ShaderSheets> perEngine = [];

    readonly Engine engine;
    /// <summary>
    /// Null until the first Find, then kept for the life of the instance; a description added to
    /// the folder afterwards is not noticed. An absent folder is remembered too, as an empty
    /// dictionary.
    /// </summary>
    Dictionary<string, ShaderDefinition>? byName;

    ShaderSheets(Engine engine) => this.engine = engine;

    public static ShaderSheets For(Engine engine) => perEngine.GetValue(engine, static e => new ShaderSheets(e));

    /// <summary>The description of the shader called <paramref name="name"/>, or null.</summary>
    public ShaderDefinition? Find(string name) => (byName ??= ReadAll()).GetValueOrDefault(name);

    /// <summary>
    /// Keys are the "name" values inside the files, compared ordinally; file names play no part in
    /// look-ups.
    /// </summary>
    Dictionary<string, ShaderDefinition> ReadAll()
    {
        var found = new Dictionary<string, ShaderDefinition>(StringComparer.Ordinal);
        PackageFiles package = engine.Package;
        string root = Path.Combine(package.Root, Folder);
        if (!Directory.Exists(root)) return found;
        // Directory enumeration promises no order, so the paths are sorted: when two files
        // describe the same name, the first in ordinal order wins on every run.
        foreach (string file in Directory.EnumerateFiles(root, "*" + Extension, SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // Package paths use '/' on every platform, and Read relies on that to split off the
            // folder. A file found in a subfolder becomes, for example,
            // "Shaders/Fx/glow.sheet.json".
            string packagePath = Path.GetRelativePath(package.Root, file).Replace(Path.DirectorySeparatorChar, '/');
            ShaderDefinition? d = Read(package, packagePath);
            if (d is null) continue;
            if (!found.TryAdd(d.Name, d)) Log.Warning($"Shader '{d.Name}' is described twice; '{packagePath}' is ignored.");
        }
        return found;
    }

    /// <summary>Reads one description; null (logged) when it is malformed or names a GLSL file that is missing.</summary>
    public static ShaderDefinition? Read(PackageFiles package, string packagePath)
    {
        byte[]? bytes = package.ReadAllBytes(packagePath);
        if (bytes is null) return null;
        // GLSL names are resolved against this folder: "Shaders/Fx/glow.sheet.json" gives
        // "Shaders/Fx", and a path without a slash gives "".
        string folder = packagePath.Contains('/') ? packagePath[..packagePath.LastIndexOf('/')] : "";
        try
        {
            using JsonDocument doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            JsonElement root = doc.RootElement;
            // The only required field: a missing "name" throws KeyNotFoundException and a JSON
            // null throws here, both ending in the catch below. The other fields may be left out
            // and then get defaults.
            string name = root.GetProperty("name").GetString() ?? throw new FormatException("\"name\" is empty");
            var tags = new Dictionary<string, string>(StringComparer.Ordinal);
            if (root.TryGetProperty("tags", out JsonElement t))
                foreach (JsonProperty p in t.EnumerateObject()) tags[p.Name] = p.Value.GetString() ?? "";
            var keywords = new List<string>();
            if (root.TryGetProperty("keywords", out JsonElement k))
                foreach (JsonElement e in k.EnumerateArray()) keywords.Add(e.GetString() ?? "");
            var properties = new List<ShaderProperty>();
            if (root.TryGetProperty("properties", out JsonElement ps))
                foreach (JsonProperty p in ps.EnumerateObject()) properties.Add(Property(p.Name, p.Value));
            var passes = new List<ShaderPass>();
            if (root.TryGetProperty("passes", out JsonElement pa))
                foreach (JsonElement e in pa.EnumerateArray()) passes.Add(Pass(package, folder, e));
            // An absent or empty "passes" leaves an empty list, for which the Shader constructor
            // substitutes its built-in pass.
            return new ShaderDefinition
            {
                Name = name,
                RenderQueue = root.TryGetProperty("queue", out JsonElement q) ? q.GetInt32() : RenderQueues.Geometry,
                Lod = root.TryGetProperty("lod", out JsonElement l) ? l.GetInt32() : 100,
                Tags = tags,
                Keywords = keywords,
                Properties = properties,
                Passes = passes,
            };
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            // The filter covers broken JSON, a missing name, values of the wrong JSON type and the
            // FormatExceptions of the helpers. Other exceptions, such as I/O failures, pass
            // through to the caller of Find.
            Log.Error($"Shader description '{packagePath}' is not valid: {e.Message}");
            return null;
        }
    }

    // "texture", ["color", r, g, b, a], ["float", x], ["vector", x, y, z, w], ["vector[20]"], ["matrix"].
    static ShaderProperty Property(string name, JsonElement value)
    {
        string kind;
        var numbers = new List<float>();
        string? texture = null;
        if (value.ValueKind == JsonValueKind.String) kind = value.GetString()!;
        else
        {
            // A value that is neither a string nor an array, such as a bare number, makes
            // EnumerateArray throw InvalidOperationException, which rejects the whole description.
            JsonElement[] parts = [.. value.EnumerateArray()];
            if (parts.Length == 0) throw new FormatException($"property '{name}' has no kind");
            kind = parts[0].GetString() ?? "";
            foreach (JsonElement p in parts.Skip(1))
                if (p.ValueKind == JsonValueKind.String) texture = p.GetString();
                else numbers.Add(p.GetSingle());
        }
        // Missing components become 0 and those after the fourth are dropped, so ["color", 1, 0.5]
        // gives (1, 0.5, 0, 0), with alpha 0. A color with no numbers at all becomes opaque white
        // in the switch below.
        Vector4 d = new(numbers.ElementAtOrDefault(0), numbers.ElementAtOrDefault(1), numbers.ElementAtOrDefault(2), numbers.ElementAtOrDefault(3));
        // The prefix "vector[" is 7 characters and the closing bracket one more, so "vector[20]"
        // parses the 2 characters from index 7 and gives 20. An empty, non-numeric or out-of-range
        // length falls through to the switch and is refused there as an unknown kind.
        if (kind.StartsWith("vector[", StringComparison.Ordinal) && kind.EndsWith(']')
            && int.TryParse(kind.AsSpan(7, kind.Length - 8), out int length) && length is > 0 and <= 1024)
            return new ShaderProperty(name, ShaderPropertyKind.VectorArray) { Length = length };
        return kind switch
        {
            "float" => new ShaderProperty(name, ShaderPropertyKind.Float) { Default = d },
            "vector" => new ShaderProperty(name, ShaderPropertyKind.Vector) { Default = d },
            "color" => new ShaderProperty(name, ShaderPropertyKind.Color) { Default = numbers.Count > 0 ? d : Vector4.One },
            "texture" => new ShaderProperty(name, ShaderPropertyKind.Texture) { DefaultTexture = texture ?? "white" },
            "matrix" => new ShaderProperty(name, ShaderPropertyKind.Matrix),
            _ => throw new FormatException($"property '{name}' has the unknown kind '{kind}'"),
        };
    }

    /// <summary>
    /// An absent field takes its default, but a field that is present must be valid: leaving out
    /// "vertex" selects the built-in stage, whereas "vertex": null reaches Source and is refused.
    /// </summary>
    static ShaderPass Pass(PackageFiles package, string folder, JsonElement e) => new()
    {
        Name = e.TryGetProperty("name", out JsonElement n) ? n.GetString() ?? "" : "",
        VertexSource = e.TryGetProperty("vertex", out JsonElement v) ? Source(package, folder, v.GetString()) : null,
        FragmentSource = e.TryGetProperty("fragment", out JsonElement f) ? Source(package, folder, f.GetString()) : null,
        Blend = e.TryGetProperty("blend", out JsonElement b) ? Blend(b.GetString()) : BlendMode.Alpha,
        DepthWrite = e.TryGetProperty("depthWrite", out JsonElement w) ? w.GetBoolean() : null,
        DepthTest = !e.TryGetProperty("depthTest", out JsonElement dt) || dt.GetBoolean(),
        Cull = e.TryGetProperty("cull", out JsonElement c) ? Cull(c.GetString()) : CullMode.Off,
    };

    // GLSL files sit beside the description or below it; a name leaving the package is refused.
    static string Source(PackageFiles package, string folder, string? file)
    {
        // The check comes before the path is joined and read, so a refused name never reaches the
        // package. Throwing, rather than returning null, matters because a null source would
        // select the built-in stage instead of rejecting the description.
        if (string.IsNullOrEmpty(file) || !PackageFiles.IsSafe(file)) throw new FormatException($"GLSL file name '{file}' is refused");
        string path = folder.Length > 0 ? folder + "/" + file : file;
        byte[] bytes = package.ReadAllBytes(path) ?? throw new FormatException($"GLSL file '{path}' is missing");
        return System.Text.Encoding.UTF8.GetString(bytes);
    }

    /// <summary>
    /// Names match by exact case, so "Alpha" is refused, as is a JSON null. An absent field does
    /// not come here; Pass supplies its default.
    /// </summary>
    static BlendMode Blend(string? name) => name switch
    {
        "alpha" => BlendMode.Alpha,
        "off" => BlendMode.Off,
        "additive" => BlendMode.Additive,
        "premultiplied" => BlendMode.Premultiplied,
        "multiply" => BlendMode.Multiply,
        _ => throw new FormatException($"unknown blend '{name}'"),
    };

    /// <summary>
    /// Follows the same rules as Blend: exact lower-case names, and anything else rejects the
    /// description.
    /// </summary>
    static CullMode Cull(string? name) => name switch
    {
        "off" => CullMode.Off,
        "back" => CullMode.Back,
        "front" => CullMode.Front,
        _ => throw new FormatException($"unknown cull '{name}'"),
    };
}
