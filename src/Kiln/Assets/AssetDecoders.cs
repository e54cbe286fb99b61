namespace Kiln;

/// <summary>
/// The decoder of each kind of packaged file, chosen by the longest matching extension
/// (".prefab.json" before ".json"). Prefabs, timelines, models, clips, materials, PNG/JPEG images and WAV/OGG/MP3 sounds are built in (another layer may
/// replace them); files of a kind with no decoder become <see cref="TextAsset"/>s.
/// </summary>
public sealed class AssetDecoders
{
    readonly Dictionary<string, IAssetDecoder> byExtension = new(StringComparer.OrdinalIgnoreCase);
    readonly IAssetDecoder text = new TextAssetDecoder();

    internal AssetDecoders()
    {
        var prefab = new PrefabDecoder();
        Register(".prefab", prefab);
        Register(".prefab.json", prefab);
        var image = new ImageDecoder();
        Register(".png", image);
        Register(".jpg", image);
        Register(".jpeg", image);
        var sound = new AudioClipDecoder();
        Register(".wav", sound);
        Register(".ogg", sound);
        Register(".mp3", sound);
        var model = new ModelDecoder();
        Register(".gltf", model);
        Register(".glb", model);
        Register(".clip.json", new FileDecoder(s => ClipFile.Read(s.Bytes, s.Name, s.Path, p => s.LoadDependency(p, typeof(Model)) as Model)));
        Register(".controller.json", new FileDecoder(s => ControllerFile.Read(s.Bytes, s.Name, s.Path, p => s.LoadDependency(p, typeof(AnimationClip)) as AnimationClip)));
        Register(".skeleton.json", new FileDecoder(s => SkeletonFile.Read(s.Bytes, s.Name, s.Path, p => s.LoadDependency(p, typeof(AnimationClip)) as AnimationClip)));
        Register(".timeline.json", new TimelineDecoder());
        Register(MaterialDecoder.Extension, new MaterialDecoder());
    }

    /// <summary>Uses <paramref name="decoder"/> for files ending in <paramref name="extension"/> (".png"), replacing an earlier one.</summary>
    public void Register(string extension, IAssetDecoder decoder)
    {
        if (!extension.StartsWith('.')) throw new ArgumentException("An extension starts with '.'.", nameof(extension));
        byExtension[extension] = decoder;
    }

    /// <summary>The decoder for <paramref name="path"/> and the extension it matched ("" for the text fallback).</summary>
    public IAssetDecoder Find(string path, out string extension)
    {
        string file = System.IO.Path.GetFileName(path);
        for (int dot = file.IndexOf('.'); dot >= 0; dot = file.IndexOf('.', dot + 1))
        {
            if (byExtension.TryGetValue(file[dot..], out IAssetDecoder? d))
            {
                extension = file[dot..];
                return d;
            }
        }
        extension = "";
        return text;
    }

    /// <summary>The decoder registered for <paramref name="path"/>'s kind, or null when its files fall back to text.</summary>
    public IAssetDecoder? FindRegistered(string path)
    {
        IAssetDecoder d = Find(path, out string extension);
        return extension.Length > 0 ? d : null;
    }

    /// <summary>The asset name of a package path: the file name without the extension of its kind.</summary>
    public string AssetName(string path)
    {
        Find(path, out string extension);
        string file = System.IO.Path.GetFileName(path);
        if (extension.Length > 0) return file[..^extension.Length];
        int dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }

    /// <summary>Decodes one file; the main asset is first in <paramref name="all"/>, then its sub-assets.</summary>
    internal EngineObject? Decode(Engine engine, string path, byte[] bytes, Func<string, Type, EngineObject?> dependencies, List<EngineObject>? all = null)
    {
        IAssetDecoder decoder = Find(path, out _);
        var source = new AssetSource(engine, path, AssetName(path), bytes, dependencies);
        EngineObject? main;
        try { main = decoder.Decode(source); }
        catch (Exception e)
        {
            Log.Error($"The asset '{path}' could not be decoded: {e.Message}");
            return null;
        }
        if (main is null) return null;
        if (main.Name.Length == 0) main.Name = source.Name;
        if (all is not null)
        {
            all.Add(main);
            all.AddRange(source.SubAssets);
        }
        return main;
    }

    sealed class TextAssetDecoder : IAssetDecoder
    {
        public EngineObject Decode(AssetSource source) => new TextAsset(source.Name, source.Bytes);
    }

    /// <summary>PNG and JPEG files become readable textures with clamped wrapping.</summary>
    sealed class ImageDecoder : IAssetDecoder
    {
        public EngineObject? Decode(AssetSource source) => Texture2D.FromImageBytes(source.Bytes, source.Name);
    }

    /// <summary>glTF models; the buffers and images a text model names are read beside it.</summary>
    sealed class ModelDecoder : IAssetDecoder
    {
        public EngineObject? Decode(AssetSource source)
        {
            string folder = source.Path.Contains('/') ? source.Path[..source.Path.LastIndexOf('/')] : "";
            return GltfReader.Read(source.Bytes, source.Path, name =>
                (source.LoadDependency(folder.Length > 0 ? folder + "/" + name : name, typeof(TextAsset)) as TextAsset)?.Bytes);
        }
    }

    /// <summary>
    /// The engine's own JSON files (clips, controllers, skeletons), whose readers throw
    /// <see cref="FormatException"/> naming the file and the fault: logged, and the file loads as nothing.
    /// </summary>
    sealed class FileDecoder(Func<AssetSource, EngineObject> read) : IAssetDecoder
    {
        public EngineObject? Decode(AssetSource source)
        {
            try { return read(source); }
            catch (FormatException e)
            {
                Log.Error(e.Message);
                return null;
            }
        }
    }

    /// <summary>A prefab file holds exactly one object tree, kept as a template outside every scene.</summary>
    sealed class PrefabDecoder : IAssetDecoder
    {
        public EngineObject? Decode(AssetSource source)
        {
            IReadOnlyList<SceneObject> roots;
            try { roots = new SceneReader(source.Engine.ComponentTypes, source.LoadDependency).Read(source.Bytes, source.Path); }
            catch (SceneFormatException e)
            {
                Log.Error(e.Message);
                return null;
            }
            if (roots.Count == 1) return roots[0];
            Log.Error($"The prefab '{source.Path}' holds {roots.Count} root objects instead of one.");
            foreach (SceneObject r in roots) EngineObject.DestroyImmediate(r);
            return null;
        }
    }
}
