using System.Collections;
using Kiln;

namespace Quillon;

public sealed partial class ResourceManager
{
    CheckResourcesCompleteCallback? checkComplete;
    Action<string>? checkFailure;
    Routine? parseRoutine;

    /// <summary>
    /// Checks the resources. After a hot update this is the relation build: the update folder's
    /// version list is read into the table across frames, seeded from the package first when the
    /// update folder has none. <paramref name="failure"/> hears why a build ended without a table.
    /// </summary>
    public void CheckResources(CheckResourcesCompleteCallback complete, Action<string>? failure = null)
    {
        ArgumentNullException.ThrowIfNull(complete);
        if (ResourceMode == ResourceMode.Unspecified) throw new QuillonException("You must set resource mode first.");
        checkComplete = complete;
        checkFailure = failure;
        if (!HelpersBridge.HotUp)
        {
            CheckResourcesWithoutUpdate();
            return;
        }
        string listPath = ReadWritePath + "/" + VersionListFileName;
        if (File.Exists(listPath))
        {
            byte[] bytes;
            try { bytes = File.ReadAllBytes(listPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                FailRelations($"Can not read '{listPath}': {e.Message}");
                return;
            }
            StartParse(bytes);
            return;
        }
        string seed = ReadOnlyPath + "/" + VersionListFileName;
        if (HelpersBridge.debugModel) QuillonLog.Error("Loadstreaming parse :" + ReadOnlyPath);
        LoadBytes(seed, LoadRelations);
    }

    // The framework's own check compares the update folder with the server's list; the host
    // reaches it only through the dormant version check, so it answers from the package table.
    void CheckResourcesWithoutUpdate()
    {
        string path = ReadOnlyPath + "/" + VersionListFileName;
        if (!VersionListParsed && File.Exists(path))
        {
            try { ParseVersionListNow(File.ReadAllBytes(path), storageInReadOnly: true); }
            catch (Exception e) when (e is QuillonException or InvalidDataException or IOException)
            {
                FailRelations(e.Message);
                return;
            }
        }
        CheckResourcesCompleteCallback? done = checkComplete;
        checkComplete = null;
        checkFailure = null;
        done?.Invoke(false, 0, 0, 0L, 0L);
    }

    /// <summary>The resource file reader: the bytes of a read-only file, or null when it cannot be read.</summary>
    static void LoadBytes(string fileUri, Action<string, byte[]?> complete)
    {
        byte[]? bytes = null;
        try
        {
            if (File.Exists(fileUri)) bytes = File.ReadAllBytes(fileUri);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            QuillonLog.Error($"Can not read '{fileUri}': {e.Message}");
        }
        complete(fileUri, bytes);
    }

    /// <summary>Completion of reading the package's seed list: it is copied to the update folder, then parsed.</summary>
    public void LoadRelations(string fileUri, byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0)
        {
            QuillonLog.RedError("LoadRelations Error!");
            FailRelations($"LoadRelations Error! The package has no version list at '{fileUri}'.");
            return;
        }
        try
        {
            Directory.CreateDirectory(ReadWritePath);
            string target = ReadWritePath + "/" + VersionListFileName;
            string temp = target + ".tmp";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, target, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The build can still go on from the bytes in hand; the copy is made again next start.
            QuillonLog.Error($"Can not write the version list to '{ReadWritePath}': {e.Message}");
        }
        StartParse(bytes);
    }

    /// <summary>Starts the parse routine on the routine host.</summary>
    public void ParseRelations(byte[] bytes) => StartParse(bytes);

    void StartParse(byte[] bytes) => parseRoutine = HelperMonoRuntime.Instance.StartMonoCoroutine(ParseRoutine(bytes));

    /// <summary>Whether the relation build's routine is running.</summary>
    public bool IsParsingRelations => parseRoutine is { IsDone: false };

    IEnumerator ParseRoutine(byte[] bytes)
    {
        HelpersBridge.RedLog("ParseRelations!");
        float start = Time.RealtimeSinceStartup;
        HelperMonoRuntime host = HelperMonoRuntime.Instance;
        var parser = new VersionListParser(this, bytes, storageInReadOnly: true);
        if (!Try(parser.ReadHeader)) yield break;
        yield return null;

        int n = parser.ResourceCount;
        host.SetParseProcess(0.3f);
        for (int i = 0; i < n; i++)
        {
            if (!Try(parser.ReadResource)) yield break;
            if (i % 100 == 0)
            {
                yield return null;
                host.SetParseProcess(0.3f + 0.6f * i / n);
            }
        }
        if (!Try(parser.ResolveDependencies)) yield break;

        int m = parser.GroupCount;
        for (int j = 0; j < m; j++)
        {
            if (!Try(parser.ReadGroup)) yield break;
            if (j % 20 == 0)
            {
                yield return null;
                host.SetParseProcess(0.9f + 0.1f * j / m);
            }
        }
        parser.Finish();
        HelpersBridge.RedLog("parseCost:" + (Time.RealtimeSinceStartup - start));
        CheckResourcesCompleteCallback? done = checkComplete;
        checkComplete = null;
        checkFailure = null;
        parseRoutine = null;
        // Only this routine ends here; other routines on the host (a scene load) go on.
        done?.Invoke(false, 0, 0, 0L, 0L);
    }

    bool Try(Action step)
    {
        try
        {
            step();
            return true;
        }
        catch (Exception e) when (e is QuillonException or InvalidDataException)
        {
            parseRoutine = null;
            FailRelations(e.Message);
            return false;
        }
    }

    void FailRelations(string message)
    {
        // Without this line a failed build leaves the update window up with no word why.
        QuillonLog.Error("Relation build failed: " + message);
        Action<string>? failed = checkFailure;
        checkComplete = null;
        checkFailure = null;
        failed?.Invoke(message);
    }
}
