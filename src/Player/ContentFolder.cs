namespace Player;

/// <summary>Finds the sample content: given on the command line, or the nearest "content" folder above the working or program folder.</summary>
public static class ContentFolder
{
    /// <summary>The content folder's full path, or null when none is found.</summary>
    public static string? Find(string? explicitPath)
    {
        if (explicitPath is not null) return Directory.Exists(explicitPath) ? Path.GetFullPath(explicitPath) : null;
        foreach (string start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (DirectoryInfo? dir = new(start); dir is not null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(Path.Combine(candidate, "Fonts"))) return candidate;
            }
        }
        return null;
    }
}
