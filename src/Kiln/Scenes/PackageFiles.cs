namespace Kiln;

/// <summary>
/// The read-only files of the application package, addressed by package paths relative to its
/// root ("Scenes/main_city.scene.json", "Resources/Quillon.prefab.json"). The player points it at
/// the package folder; Packer lays the package out the same way. Paths never leave the root.
/// </summary>
public sealed class PackageFiles
{
    /// <summary>The folder of the scene files, "&lt;name&gt;.scene.json".</summary>
    public const string ScenesFolder = "Scenes";

    /// <summary>The folder of the resources loaded by name, "&lt;path&gt;.&lt;extension&gt;".</summary>
    public const string ResourcesFolder = "Resources";

    /// <summary>The extension of a scene file.</summary>
    public const string SceneExtension = ".scene.json";

    /// <summary>The short extension a bundle's scene entry may carry instead.</summary>
    public const string ShortSceneExtension = ".scene";

    public PackageFiles(string root)
    {
        Root = Path.GetFullPath(root);
    }

    /// <summary>The package folder.</summary>
    public string Root { get; }

    /// <summary>The file of a package path, or null (logged) when the path would leave the package.</summary>
    public string? FullPath(string packagePath)
    {
        if (!IsSafe(packagePath))
        {
            Log.Error($"Refused package path '{packagePath}'.");
            return null;
        }
        string? full = PathConfinement.Within(Root, packagePath);
        if (full is null) Log.Error($"Refused package path '{packagePath}': it leaves the package.");
        return full;
    }

    public bool Exists(string packagePath) => IsSafe(packagePath) && File.Exists(FullPath(packagePath));

    /// <summary>The bytes of a package file, or null when it is missing or refused.</summary>
    public byte[]? ReadAllBytes(string packagePath)
    {
        string? full = FullPath(packagePath);
        if (full is null || !File.Exists(full)) return null;
        return File.ReadAllBytes(full);
    }

    /// <summary>The package path of the scene called <paramref name="name"/>, or null when the package has none.</summary>
    public string? FindScene(string name)
    {
        if (string.IsNullOrEmpty(name) || !IsSafe(name)) return null;
        string path = ScenesFolder + "/" + name + SceneExtension;
        return File.Exists(Path.Combine(Root, path)) ? path : null;
    }

    /// <summary>
    /// The package path of the resource <paramref name="path"/> (given without extension, "UI/Window"),
    /// or null. When several files share the name, the first in ordinal order wins.
    /// </summary>
    public string? FindResource(string path)
    {
        if (string.IsNullOrEmpty(path) || !IsSafe(path) || path.AsSpan().IndexOfAny('*', '?') >= 0) return null;
        string relative = ResourcesFolder + "/" + path;
        string? folder = Path.GetDirectoryName(Path.Combine(Root, relative));
        string leaf = Path.GetFileName(relative);
        if (folder is null || !Directory.Exists(folder)) return null;
        string? best = null;
        foreach (string file in Directory.EnumerateFiles(folder, leaf + ".*"))
        {
            string name = Path.GetFileName(file);
            if (name.Length <= leaf.Length || name[leaf.Length] != '.' || !name.StartsWith(leaf, StringComparison.Ordinal)) continue;
            if (best is null || string.CompareOrdinal(name, best) < 0) best = name;
        }
        if (best is null) return null;
        int slash = relative.LastIndexOf('/');
        return relative[..(slash + 1)] + best;
    }

    /// <summary>A plain relative name by the one rule of <see cref="PathConfinement"/>.</summary>
    public static bool IsSafe(string packagePath) => PathConfinement.IsPlainRelativeName(packagePath);
}
