namespace TestSupport;

/// <summary>Folders of the checkout the tests and benchmarks run from.</summary>
public static class Repository
{
    /// <summary>The folder holding KelHost.sln, found above the running assembly's folder.</summary>
    public static string Root { get; } = FindRoot();

    /// <summary>The sample game's content.</summary>
    public static string Content => Path.Combine(Root, "content");

    static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "KelHost.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("KelHost.sln was not found above " + AppContext.BaseDirectory + ".");
    }
}
