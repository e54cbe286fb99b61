using Kel;

namespace Packer;

/// <summary>
/// Lays out the update server's files for a package build: the version file in the channel's
/// folder under "cdn/cdn1/update", and under "res" the channel's version folder with the gzip
/// version list, the gzip bundles named by their hash, the script list and the scripts.
/// </summary>
public static class ServerTreeBuilder
{
    /// <summary>The version folder name: game version with "_" for ".", then resource and script versions.</summary>
    public static string VersionFolder(PackOptions o) => $"{o.GameVersion.Replace('.', '_')}_{o.ResourceVersion}_{o.CodeVersion}";

    /// <summary>
    /// Writes the tree for <paramref name="package"/> into <paramref name="serverRoot"/>; the version
    /// file points the downloader at <paramref name="baseUrl"/> + "/res".
    /// </summary>
    public static string Build(PackOptions options, PackageResult package, string serverRoot, string baseUrl, string? hotChannel = null)
    {
        string channel = hotChannel ?? options.Channel;
        string versionDir = Path.Combine(serverRoot, "res", channel, VersionFolder(options), options.Platform);
        Directory.CreateDirectory(versionDir);

        byte[] listZip = Crc.Gzip(package.VersionList);
        int listHash = Crc.Of(package.VersionList);
        File.WriteAllBytes(Path.Combine(versionDir, ResourceVersionList.ServerFileName(listHash)), listZip);

        foreach (ResourceVersionList.Resource r in package.Resources)
        {
            string target = Path.Combine(versionDir, ResourceVersionList.ServerResourceFileName(r));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, Crc.Gzip(File.ReadAllBytes(Path.Combine(package.PlatformPath, r.Name + ".dat"))));
        }

        string luaSeed = Path.Combine(package.PlatformPath, "Lua");
        if (Directory.Exists(luaSeed))
            foreach (string file in Directory.GetFiles(luaSeed, "*", SearchOption.AllDirectories))
            {
                string target = Path.Combine(versionDir, "Lua", Path.GetRelativePath(luaSeed, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target, overwrite: true);
            }

        var version = new VersionInfo
        {
            LatestGameVersion = options.GameVersion,
            LatestInternalResourceVersion = options.ResourceVersion,
            LatestCodeVersion = options.CodeVersion,
            ResourceUpdateUrl = baseUrl.TrimEnd('/') + "/res",
            VersionListLength = package.VersionList.Length,
            VersionListHashCode = listHash,
            VersionListZipLength = listZip.Length,
            VersionListZipHashCode = Crc.Of(listZip),
            Chanel = channel,
        };
        version.Write(Path.Combine(serverRoot, "cdn", "cdn1", "update", channel, VersionInfo.FileName));
        return versionDir;
    }
}
