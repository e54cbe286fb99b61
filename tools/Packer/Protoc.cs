/*
 * Runs protoc over a folder of .proto files and returns the descriptor set as bytes, passed
 * through a temporary file. DescriptorSet collects the inputs and asks Find for the executable. A
 * missing executable or a failing exit code becomes a warning and null, and PackageBuilder then
 * builds on without the schema.
 */
using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Packer;

/// <summary>Compiles the content's .proto files into a descriptor set with the protoc of Google.Protobuf.Tools.</summary>
public static class Protoc
{
    /// <summary>The descriptor set of every .proto file in <paramref name="folder"/>, or null (with a warning) when there is none or protoc fails.</summary>
    public static byte[]? DescriptorSet(string folder, List<string> warnings)
    {
        // No folder, or a folder without .proto files, counts as having no schema and gives null
        // without a warning.
        if (!Directory.Exists(folder)) return null;
        // Paths are relative to the folder because protoc runs there with "-I.", and sorted so
        // that its arguments keep a stable order.
        string[] protos = [.. Directory.GetFiles(folder, "*.proto", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/')).Order(StringComparer.Ordinal)];
        if (protos.Length == 0) return null;
        string? protoc = Find();
        if (protoc is null)
        {
            warnings.Add("protoc was not found; the schema " + PackageBuilder.SchemaModule + " was not built.");
            return null;
        }
        // The random name keeps builds running at the same time from sharing an output file.
        string output = Path.Combine(Path.GetTempPath(), "packer-" + Guid.NewGuid().ToString("N") + ".pb");
        try
        {
            var start = new ProcessStartInfo(protoc) { WorkingDirectory = folder, RedirectStandardError = true, UseShellExecute = false };
            // Puts imported files into the set too, so it can be read without other descriptors.
            start.ArgumentList.Add("--include_imports");
            start.ArgumentList.Add("--descriptor_set_out=" + output);
            start.ArgumentList.Add("-I.");
            foreach (string p in protos) start.ArgumentList.Add(p);
            using Process process = Process.Start(start)!;
            // Draining the error stream before waiting keeps protoc from blocking on a full pipe.
            string errors = process.StandardError.ReadToEnd();
            if (!process.WaitForExit(60_000))
            {
                process.Kill();
                warnings.Add("protoc did not finish within a minute.");
                return null;
            }
            if (process.ExitCode != 0)
            {
                warnings.Add("protoc failed: " + errors.Trim());
                return null;
            }
            return File.ReadAllBytes(output);
        }
        finally
        {
            // Runs on each way out; after a failure the file may not exist.
            if (File.Exists(output)) File.Delete(output);
        }
    }

    static string? Find()
    {
        // The root folder comes from metadata built into the assembly; without it there is no
        // search elsewhere.
        string? root = typeof(Protoc).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "ProtocRoot")?.Value;
        if (string.IsNullOrEmpty(root)) return null;
        string os = OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macosx" : "linux";
        // Anything but Arm64 maps to x64, so Linux on an x64 machine looks for
        // tools/linux_x64/protoc.
        string arch = RuntimeInformation.OSArchitecture == Architecture.Arm64 ? "arm64" : "x64";
        string exe = Path.Combine(root, "tools", $"{os}_{arch}", OperatingSystem.IsWindows() ? "protoc.exe" : "protoc");
        if (!File.Exists(exe)) return null;
        if (!OperatingSystem.IsWindows())
        {
            // Unix refuses to start a file without execute permission, so the owner's bit is added
            // and the other bits are kept.
            UnixFileMode mode = File.GetUnixFileMode(exe);
            if ((mode & UnixFileMode.UserExecute) == 0) File.SetUnixFileMode(exe, mode | UnixFileMode.UserExecute);
        }
        return exe;
    }
}
