using System.Text.Json;
using Kiln;

namespace Widgets;

/// <summary>
/// Many sprites packed into one texture, drawn with one material so that sprites of one atlas
/// batch together. Read from a JSON description and a PNG beside it (see README.md); an atlas in a
/// scene or prefab names the two as <see cref="description"/> and <see cref="sourceTexture"/>.
/// </summary>
public class Atlas : Component, ISceneReadReceiver
{
    readonly List<SpriteData> sprites = [];
    readonly Dictionary<string, SpriteData> byName = [];
    Material? material;
    float mPixelSize = 1f;

    /// <summary>In a scene or prefab: the JSON description the atlas is read from when the file has been read.</summary>
    public TextAsset? description;

    /// <summary>In a scene or prefab: the texture the description's sprites lie in.</summary>
    public Texture2D? sourceTexture;

    /// <summary>The material sprites of this atlas draw with; its main texture is the atlas texture.</summary>
    public Material? spriteMaterial
    {
        get => material;
        set => material = value;
    }

    /// <summary>The atlas texture (the material's main texture).</summary>
    public Texture2D? texture => material?.MainTexture as Texture2D;

    /// <summary>Size of one atlas pixel in UI units (2 for atlases made at half resolution).</summary>
    public float pixelSize
    {
        get => mPixelSize;
        set => mPixelSize = Math.Clamp(value, 0.25f, 4f);
    }

    public IReadOnlyList<SpriteData> spriteList => sprites;

    /// <summary>The sprite with this name, or null.</summary>
    public SpriteData? GetSprite(string? spriteName) =>
        spriteName is not null && byName.TryGetValue(spriteName, out SpriteData? s) ? s : null;

    /// <summary>Whether the atlas holds a sprite named so.</summary>
    public bool HasSprite(string? spriteName) => GetSprite(spriteName) is not null;

    /// <summary>Whether the atlas holds a sprite of this name, looked up without making a string of it.</summary>
    public bool HasSprite(ReadOnlySpan<char> spriteName) => byName.GetAlternateLookup<ReadOnlySpan<char>>().ContainsKey(spriteName);

    public void AddSprite(SpriteData sprite)
    {
        sprites.Add(sprite);
        byName[sprite.name] = sprite;
    }

    /// <summary>Names of every sprite, in atlas order.</summary>
    public List<string> GetListOfSprites() => sprites.ConvertAll(s => s.name);

    /// <summary>Fills the atlas from its JSON description and texture; false (logged) when the JSON is not an atlas.</summary>
    public bool Load(string json, Texture2D atlasTexture)
    {
        AtlasFile? file;
        try { file = JsonSerializer.Deserialize<AtlasFile>(json, JsonOptions); }
        catch (JsonException e)
        {
            Log.Error($"Atlas '{Name}': the description could not be read ({e.Message}).");
            return false;
        }
        if (file?.sprites is null)
        {
            Log.Error($"Atlas '{Name}': the description has no sprites.");
            return false;
        }
        sprites.Clear();
        byName.Clear();
        foreach (AtlasFile.Entry e in file.sprites)
        {
            if (string.IsNullOrEmpty(e.name)) continue;
            int[] b = e.border is { Length: 4 } ? e.border : [0, 0, 0, 0];
            AddSprite(new SpriteData
            {
                name = e.name, x = e.x, y = e.y, width = e.width, height = e.height,
                borderLeft = b[0], borderBottom = b[1], borderRight = b[2], borderTop = b[3],
            });
        }
        pixelSize = file.pixelSize <= 0 ? 1f : file.pixelSize;
        atlasTexture.FilterMode = FilterMode.Bilinear;
        material = new Material(Shader.Find("Unlit/Transparent")!) { Name = Name, MainTexture = atlasTexture };
        return true;
    }

    void ISceneReadReceiver.OnAfterSceneRead()
    {
        if (description is null && sourceTexture is null) return;
        if (description is null || sourceTexture is null)
        {
            Log.Error($"Atlas '{Name}': a scene atlas needs both its description and its texture.");
            return;
        }
        Load(description.Text, sourceTexture);
    }

    /// <summary>
    /// Makes an atlas object from a JSON file and the PNG it names (beside it); null (logged) when
    /// either is missing or broken.
    /// </summary>
    public static Atlas? LoadFromFile(string jsonPath)
    {
        string json;
        try { json = File.ReadAllText(jsonPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Atlas '{jsonPath}' could not be read: {e.Message}");
            return null;
        }
        string? textureName;
        try { textureName = JsonSerializer.Deserialize<AtlasFile>(json, JsonOptions)?.texture; }
        catch (JsonException) { textureName = null; }
        string name = Path.GetFileNameWithoutExtension(jsonPath);
        textureName ??= name + ".png";
        // The texture must lie beside the description.
        if (Path.GetFileName(textureName) != textureName)
        {
            Log.Error($"Atlas '{jsonPath}': texture name '{textureName}' is refused.");
            return null;
        }
        string pngPath = Path.Combine(Path.GetDirectoryName(jsonPath) ?? ".", textureName);
        byte[] png;
        try { png = File.ReadAllBytes(pngPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Atlas texture '{pngPath}' could not be read: {e.Message}");
            return null;
        }
        Texture2D? tex = Texture2D.FromImageBytes(png, textureName);
        if (tex is null) return null;
        var holder = new SceneObject(name, null);
        Atlas atlas = holder.AddComponent<Atlas>();
        return atlas.Load(json, tex) ? atlas : null;
    }

    static readonly JsonSerializerOptions JsonOptions = new() { PropertyNameCaseInsensitive = true };

    sealed class AtlasFile
    {
        public string? name { get; set; }
        public string? texture { get; set; }
        public float pixelSize { get; set; } = 1f;
        public List<Entry>? sprites { get; set; }

        public sealed class Entry
        {
            public string? name { get; set; }
            public int x { get; set; }
            public int y { get; set; }
            public int width { get; set; }
            public int height { get; set; }
            public int[]? border { get; set; }
        }
    }
}
