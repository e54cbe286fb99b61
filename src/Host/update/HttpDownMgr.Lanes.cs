using System.Collections;
using System.Globalization;
using System.Text;
using Kel;
using Kiln;

// The three download lanes, the update journal and the finish of an update.
public sealed partial class HttpDownMgr
{
    /// <summary>
    /// One download lane: one file at a time, streamed to a file of its own in the update folder and
    /// checked on the way; the completion handler gets the checked file's path, or null.
    /// </summary>
    public sealed class DownAgent
    {
        readonly HttpDownMgr owner;
        readonly int index;
        Kiln.Routine? routine;

        internal DownAgent(HttpDownMgr owner, int index)
        {
            this.owner = owner;
            this.index = index;
        }

        /// <summary>True when the lane can take a file.</summary>
        public bool idle = true;

        /// <summary>Told (checked file's path or null, file name) when a download ends.</summary>
        public Action<string?, string>? complete;

        /// <summary>The running request, or null.</summary>
        public WebRequest? webRequest;

        /// <summary>The name of the file in flight.</summary>
        public string file = "";

        internal UpdateEntry? entry;

        /// <summary>Starts downloading <paramref name="fileName"/> from <paramref name="url"/>; the lane is busy at once.</summary>
        public void Down(string url, string fileName)
        {
            file = fileName;
            idle = false;
            UpdateFileCheck? check = owner.CheckFor(entry, fileName);
            routine = owner.StartRoutine(Download(url, fileName, check));
        }

        /// <summary>Releases the running request, if any, and drops the completion handler.</summary>
        public void Close()
        {
            complete = null;
            webRequest?.Dispose();
            webRequest = null;
            if (owner) owner.StopRoutine(routine);
        }

        string PartPath => Path.Combine(UpdateFolder, ".lane" + index.ToString(CultureInfo.InvariantCulture) + ".part");

        internal string ReadyPath => Path.Combine(UpdateFolder, ".lane" + index.ToString(CultureInfo.InvariantCulture) + ".ready");

        IEnumerator Download(string url, string fileName, UpdateFileCheck? check)
        {
            if (check is null)
            {
                Log.Error(" severDic Error : " + fileName);
                Finish(null, fileName);
                yield break;
            }
            var sink = new UpdateFileSink(PartPath, ReadyPath, check);
            using var request = new WebRequest(url, "GET", sink);
            webRequest = request;
            request.SendWebRequest();
            bool stalled = false;
            // Time-out on silence rather than on the whole transfer: a big file on a slow line may
            // take long, but never long without a byte.
            yield return owner.WatchStall(request, () => stalled = true);
            webRequest = null;
            // A file found wrong may have been left unread, which fails the request too: the
            // mismatch is the reason worth logging.
            if (!stalled && sink.Failure is not null)
            {
                Log.Error("The file " + fileName + " does not match its list: " + sink.Failure);
                Finish(null, fileName);
            }
            else if (stalled || request.Result != WebRequestResult.Success || sink.ReadyPath is null)
            {
                Log.Error((stalled ? "Request timeout" : request.Error) + "Download Error:->" + url);
                Finish(null, fileName);
            }
            else Finish(sink.ReadyPath, fileName);
        }

        void Finish(string? ready, string fileName)
        {
            idle = true;
            complete?.Invoke(ready, fileName);
        }
    }

    /// <summary>A download order: where from, where to, and the size that picks the lane.</summary>
    public sealed class DownInfo
    {
        public string downPath = "";
        public string savePath = "";
        public int size;
    }

    /// <summary>Number of lanes; lane 0 takes only the big files.</summary>
    public int downCount = 3;

    /// <summary>Files over this many bytes go through the big-file lane.</summary>
    public int bigFileSize = 2097152;

    public readonly List<DownAgent> downAgents = [];

    /// <summary>Big files waiting for lane 0.</summary>
    public readonly List<UpdateEntry> bigDownList = [];

    /// <summary>Files to fetch.</summary>
    public int toatl;

    /// <summary>Files stored.</summary>
    public int downCout;

    readonly StringBuilder journalText = new();

    void CreateLanes()
    {
        for (int i = 0; i < downCount; i++) downAgents.Add(new DownAgent(this, i) { complete = DownComplete });
    }

    void CloseLanes()
    {
        foreach (DownAgent lane in downAgents) lane.Close();
    }

    // After the routines: a lane whose download ended in this frame's routine pass takes its next
    // file in the same frame, so each lane keeps to one file per frame.
    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        if (done || fatal) return;
        Retry();
        CheckWifi();
        if (askWifiDown is not (1 or 3) || NoNet) return;
        DownAgent? small = GetIdle();
        if (small is not null && TakeReady(upList) is { } entry)
        {
            DownInfo order = GetDownInfo(entry);
            if (order.size > bigFileSize) bigDownList.Add(entry);
            else Start(small, entry, order);
        }
        if (downAgents.Count > 0 && downAgents[0].idle && TakeReady(bigDownList) is { } big)
            Start(downAgents[0], big, GetDownInfo(big));
    }

    static void Start(DownAgent lane, UpdateEntry entry, DownInfo order)
    {
        lane.entry = entry;
        lane.Down(order.downPath, entry.Name);
    }

    // The first entry whose wait after a failure is over.
    static UpdateEntry? TakeReady(List<UpdateEntry> list)
    {
        float now = Now;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].RetryAt > now) continue;
            UpdateEntry e = list[i];
            list.RemoveAt(i);
            return e;
        }
        return null;
    }

    /// <summary>The first idle lane among lanes 1 and 2, or null.</summary>
    public DownAgent? GetIdle()
    {
        for (int i = 1; i < downAgents.Count; i++)
            if (downAgents[i].idle) return downAgents[i];
        return null;
    }

    /// <summary>The download order of a file to fetch.</summary>
    public DownInfo GetDownInfo(UpdateEntry entry)
    {
        if (entry.Script)
            return new DownInfo { downPath = curChanelUpUrl + "/" + entry.Name, savePath = HelpersBridge.PathConcatenate(UpdateFolder, entry.Name), size = luaSize };
        severDic.TryGetValue(entry.Name, out AssetFileInfo? info);
        return new DownInfo
        {
            downPath = curChanelUpUrl + "/" + string.Format(CultureInfo.InvariantCulture, "{0}.{1:x8}.dat", entry.Name, info?.hashCode ?? 0),
            savePath = HelpersBridge.PathConcatenate(UpdateFolder, entry.Name + ".dat"),
            size = info?.zipLength ?? 0,
        };
    }

    UpdateFileCheck? CheckFor(UpdateEntry? entry, string fileName)
    {
        if (entry is null || entry.Name != fileName) return null;
        if (entry.Script) return severLuaDic.TryGetValue(fileName, out string? digest) ? UpdateFileCheck.ForScript(digest) : null;
        return severDic.TryGetValue(fileName, out AssetFileInfo? info) ? UpdateFileCheck.ForResource(info) : null;
    }

    /// <summary>A lane's download ended: store a checked file and count it, or queue the file again.</summary>
    public void DownComplete(string? readyPath, string fileName)
    {
        DownAgent? lane = downAgents.Find(l => l.file == fileName && l.entry?.Name == fileName);
        UpdateEntry entry = lane?.entry ?? new UpdateEntry(fileName, fileName.EndsWith(HelpersBridge.luaExten, StringComparison.Ordinal));
        if (lane is not null) lane.entry = null;
        if (readyPath is null || !HandleDownData(readyPath, GetDownInfo(entry).savePath, fileName, 0))
        {
            Log.Error("++DownError++" + fileName);
            entry.Failures++;
            entry.RetryAt = Now + Math.Min(retryFirstDelay * (1 << Math.Min(entry.Failures - 1, 16)), retryMaxDelay);
            upList.Add(entry);
            return;
        }
        downCout++;
        upWindow?.SetCountProcess(downCout);
        if (downCout >= toatl) UpdateDone();
    }

    /// <summary>Moves a checked file into place and journals it; false (logged) when the disk refuses.</summary>
    public bool HandleDownData(string readyPath, string savePath, string fileName, int type)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(savePath)!);
            File.Move(readyPath, savePath, overwrite: true);
            journalText.Append(fileName).Append('|');
            HelpersBridge.WriteFileString(updatedFilePath, journalText.ToString());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The file " + fileName + " could not be stored: " + e.Message);
            return false;
        }
    }

    /// <summary>Writes the server's lists and the new channel record, ends the journal and hands over.</summary>
    public void UpdateDone()
    {
        HelpersBridge.RedLog(" UpdateDone!" + Time.RealtimeSinceStartup);
        try
        {
            HelpersBridge.WriteFileBytes(localResPerPath, resServerBytes!);
            HelpersBridge.WriteFileBytes(HelpersBridge.LuaVersionPath, luaServerBytes!);
            HelpersBridge.WriteFileBytes(chanelPath, HelpersBridge.BytesEncrypt(Encoding.UTF8.GetBytes(serverChanelStr)));
            if (File.Exists(updatedFilePath)) File.Delete(updatedFilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The old record stays, so the next start asks for this update again.
            fatal = true;
            Log.Error("The update could not be finished: " + e.Message);
            upWindow?.ShowError("存储空间不足或无法写入,请检查后重启游戏!");
            return;
        }
        DeleteLaneFiles();
        SetDes(15);
        HandOver();
    }

    void DeleteLaneFiles()
    {
        if (!Directory.Exists(UpdateFolder)) return;
        foreach (string path in Directory.EnumerateFiles(UpdateFolder, ".lane*"))
            TryDelete(path);
    }
}
