using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using BenchmarkDotNet.Attributes;
using DevServers;
using Kel;
using Kiln;

namespace Bench.Update;

/// <summary>
/// The downloader's three lanes against a plain parallel HttpClient download of the same files from
/// the same loopback update server: 1,000 small resources with the host at 60 frames a second (the
/// lanes' schedule starts at most one small file a frame, so the ideal is 1,000 frames, 16.67 s),
/// and one 200 MB resource: the whole update, and the file alone from the lane's start; also
/// against unpacking that file alone and against a plain download that does what the lanes must
/// (unpack, check, sync, rename). The lanes' runs print their frame count and the peak memory
/// growth. One run each:
/// --filter '*LaneBench*' --inProcess --strategy Monitoring --launchCount 1 --warmupCount 0 --iterationCount 1 --invocationCount 1 --unrollFactor 1
/// </summary>
public class LaneBench
{
    const string Key = "BenchKey-0123456789abcdefghijklm";
    const int SmallFiles = 1000;
    const int BigBytes = 200 * 1024 * 1024;

    readonly string root = Path.Combine(Path.GetTempPath(), "lane-bench-" + Guid.NewGuid().ToString("N"));
    readonly HttpClient http = new(new SocketsHttpHandler { AutomaticDecompression = System.Net.DecompressionMethods.None });
    UpdateServer? server;
    List<string> smallUrls = [];
    string bigUrl = "";
    string bigServedFile = "";
    int bigZipLength, bigZipHash, bigHash;

    [GlobalSetup]
    public void Setup()
    {
        HelpersBridge.BytesKey = Key;
        string tree = Path.Combine(root, "tree");
        var random = new Random(11);
        var small = new List<(string Name, byte[] Bytes)>();
        for (int i = 0; i < SmallFiles; i++)
        {
            byte[] b = new byte[2048];
            random.NextBytes(b);
            small.Add(($"small/r{i:0000}", b));
        }
        byte[] big = new byte[BigBytes];
        random.NextBytes(big);
        smallUrls = WriteVersion(tree, "Small", small);
        bigUrl = WriteVersion(tree, "Big", [("big/blob", big)])[0];
        bigHash = ResourceVersionList.Crc32Of(big);
        bigServedFile = Path.Combine(tree, bigUrl.TrimStart('/'));
        byte[] served = File.ReadAllBytes(bigServedFile);
        (bigZipLength, bigZipHash) = (served.Length, ResourceVersionList.Crc32Of(served));
        server = new UpdateServer(new UpdateServerOptions { TreePath = tree });
        server.StartAsync().GetAwaiter().GetResult();
        HelpersBridge.CDN_URL_UPDATE = server.BaseUrl;
        smallUrls = smallUrls.Select(u => server.BaseUrl + u).ToList();
        bigUrl = server.BaseUrl + bigUrl;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        server?.Dispose();
        http.Dispose();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    // The files each run leaves are removed outside the measured time, so neither side pays for a delete.
    [IterationCleanup]
    public void RemoveRuns()
    {
        foreach (string dir in Directory.EnumerateDirectories(root))
            if (Path.GetFileName(dir) != "tree") Directory.Delete(dir, true);
    }

    [Benchmark]
    public int Lanes_1000_small_files_at_60_fps() => RunLanes("Small", paced: true);

    [Benchmark]
    public int Plain_HttpClient_1000_small_files() => PlainDownload(smallUrls);

    [Benchmark]
    public int Lanes_200_MB_file_at_60_fps() => RunLanes("Big", paced: true);

    [Benchmark]
    public int Plain_HttpClient_200_MB_file() => PlainDownload([bigUrl]);

    LaneRun? started;

    // The version check runs before the measured time, so this is the file alone: from the lane's
    // request (sent in the last setup frame) to the checked file in place and the hand-over.
    [IterationSetup(Target = nameof(Lanes_200_MB_file_from_lane_start_at_60_fps))]
    public void StartBigUpdate()
    {
        started = StartRun("Big");
        started.UntilLanesStart();
    }

    [Benchmark]
    public int Lanes_200_MB_file_from_lane_start_at_60_fps()
    {
        using LaneRun run = started!;
        started = null;
        return run.Finish(paced: true);
    }

    // The floor under the lanes for the big file: the served file (random bytes, so the compressed
    // form is larger than the original) unpacked from the page cache with its CRC and nothing written.
    [Benchmark]
    public long Gunzip_200_MB_file_from_disk()
    {
        var raw = new System.IO.Hashing.Crc32();
        byte[] buffer = new byte[1 << 18];
        long length = 0;
        using var gzip = new GZipStream(File.OpenRead(bigServedFile), CompressionMode.Decompress);
        int n;
        while ((n = gzip.Read(buffer, 0, buffer.Length)) > 0)
        {
            length += n;
            raw.Append(buffer.AsSpan(0, n));
        }
        return length;
    }

    // What the lanes do to the big file, done plainly on one thread: the served bytes counted and
    // CRC-checked, unpacked to disk with their own length and CRC, synced, and renamed into place.
    [Benchmark]
    public long Plain_HttpClient_200_MB_file_unpacked_checked_and_synced()
    {
        string folder = Path.Combine(root, "checked-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string part = Path.Combine(folder, "blob.part");
        using (var body = new CheckedRead(http.GetStreamAsync(bigUrl).GetAwaiter().GetResult()))
        {
            var unpacked = new System.IO.Hashing.Crc32();
            long length = 0;
            byte[] buffer = new byte[1 << 20];
            using (var gzip = new GZipStream(body, CompressionMode.Decompress, leaveOpen: true))
            using (var file = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None, 0))
            {
                int n;
                while ((n = gzip.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false)) > 0)
                {
                    length += n;
                    unpacked.Append(buffer.AsSpan(0, n));
                    file.Write(buffer, 0, n);
                }
                file.Flush(flushToDisk: true);
            }
            body.CopyTo(Stream.Null);
            if (body.Length != bigZipLength || body.Hash != bigZipHash || length != BigBytes || unchecked((int)unpacked.GetCurrentHashAsUInt32()) != bigHash)
                throw new InvalidDataException("The plain download does not match its list.");
        }
        File.Move(part, Path.Combine(folder, "blob"));
        return BigBytes;
    }

    // The served bytes as they are read: their count and CRC-32.
    sealed class CheckedRead(Stream inner) : ReadOnlyStream
    {
        readonly System.IO.Hashing.Crc32 crc = new();
        long count;

        public int Hash => unchecked((int)crc.GetCurrentHashAsUInt32());
        public override long Length => count;

        public override int Read(byte[] buffer, int offset, int size)
        {
            int n = inner.Read(buffer, offset, size);
            crc.Append(buffer.AsSpan(offset, n));
            count += n;
            return n;
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }

    int PlainDownload(List<string> urls)
    {
        string folder = Path.Combine(root, "plain-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        int n = 0;
        Parallel.ForEachAsync(urls, new ParallelOptions { MaxDegreeOfParallelism = 3 }, async (url, token) =>
        {
            await using Stream body = await http.GetStreamAsync(url, token);
            await using var file = File.Create(Path.Combine(folder, Interlocked.Increment(ref n) + ".dat"));
            await body.CopyToAsync(file, token);
        }).GetAwaiter().GetResult();
        return n;
    }

    int RunLanes(string channel, bool paced)
    {
        using LaneRun run = StartRun(channel);
        return run.Finish(paced);
    }

    LaneRun StartRun(string channel)
    {
        string run = Path.Combine(root, "run-" + Guid.NewGuid().ToString("N"));
        string streaming = Path.Combine(run, "streaming");
        WriteSeed(Path.Combine(streaming, "Android"), channel);
        HelpersBridge.rwPath = "";
        HelpersBridge.luaUpdating = "";
        HelpersBridge.luaVersionPath = "";
        var engine = new Engine(new EngineOptions { PersistentDataPath = Path.Combine(run, "data"), StreamingAssetsPath = streaming });
        global::Quillon.EngineServices.UseEngine();
        GameStart.Compose(engine, settings: null);
        var window = new SceneObject("InitWindow");
        new SceneObject("UpdateWindow").Transform.SetParent(window.Transform, false);
        window.Transform.Find("UpdateWindow")!.SceneObject.AddComponent<UpdateWindow>();
        HttpDownMgr mgr = window.AddComponent<HttpDownMgr>();
        return new LaneRun(channel, engine, mgr, GC.GetTotalMemory(true));
    }

    // One update on its own engine, driven frame by frame; prints its frames and the peak memory
    // growth since the engine was made. The heap is measured once before anything runs: a forced
    // collection in the middle of the transfer would stall it and slow the measured file.
    sealed class LaneRun(string channel, Engine engine, HttpDownMgr mgr, long heapBefore) : IDisposable
    {
        readonly Stopwatch frame = new();
        readonly Stopwatch guard = Stopwatch.StartNew();
        int frames;

        // Runs frames until the version check is over and the lanes took their first files; the
        // last of them is not padded to a full frame, so the measured time starts with the transfer.
        public void UntilLanesStart()
        {
            while (guard.Elapsed.TotalMinutes < 5)
            {
                RunFrame();
                if (mgr.askWifiDown == 1 || mgr.done) break;
                Pace();
            }
            frames = 0;
        }

        public int Finish(bool paced)
        {
            long heapPeak = heapBefore;
            int downloadFrames = 0;
            double downloadStart = -1;
            var total = Stopwatch.StartNew();
            frame.Restart();
            while (!mgr.done && guard.Elapsed.TotalMinutes < 5)
            {
                Frame(paced);
                if (mgr.askWifiDown == 1)
                {
                    downloadFrames++;
                    if (downloadStart < 0) downloadStart = total.Elapsed.TotalMilliseconds;
                }
                heapPeak = Math.Max(heapPeak, GC.GetTotalMemory(false));
            }
            Console.WriteLine($"// {channel}: {mgr.downCout}/{mgr.toatl} files, {frames} frames ({downloadFrames} downloading, {total.Elapsed.TotalMilliseconds - downloadStart:F0} ms of {total.Elapsed.TotalMilliseconds:F0} ms), " +
                $"peak heap growth {(heapPeak - heapBefore) / 1048576.0:F1} MB");
            if (!mgr.done) throw new InvalidOperationException("The update did not finish.");
            return mgr.downCout;
        }

        void Frame(bool paced)
        {
            RunFrame();
            if (paced) Pace();
            else if (engine.Web.Running > 0) Thread.Sleep(0);
        }

        void RunFrame()
        {
            if (!frame.IsRunning) frame.Start();
            engine.RunFrame();
            frames++;
        }

        // Sleeps out the rest of a 60 fps frame.
        void Pace()
        {
            double wait = 1000.0 / 60 - frame.Elapsed.TotalMilliseconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromMilliseconds(wait));
            frame.Restart();
        }

        public void Dispose() => engine.Dispose();
    }

    static void WriteSeed(string platform, string channel)
    {
        Directory.CreateDirectory(Path.Combine(platform, "Lua"));
        File.WriteAllBytes(Path.Combine(platform, "chanelrecorder.dat"), HelpersBridge.BytesEncrypt(Encoding.UTF8.GetBytes(channel + "|1.0.0|1|1")));
        File.WriteAllBytes(Path.Combine(platform, "list.dat"), new ResourceVersionList { ApplicableGameVersion = "1.0.0", InternalResourceVersion = 1 }.ToBytes());
        File.WriteAllBytes(Path.Combine(platform, "Lua", "luaMd5Files.dat"), ScriptList());
    }

    static byte[] ScriptList() => HelpersBridge.BytesEncrypt(HelpersBridge.GetBytesFromDic2(new Dictionary<string, string> { ["luaCodeVersion"] = "1" })!);

    // Version 2 of the channel's content: the given resources, gzip-compressed as served. Answers their paths.
    static List<string> WriteVersion(string tree, string channel, List<(string Name, byte[] Bytes)> files)
    {
        string dir = Path.Combine(tree, "res", channel, "1_0_0_2_1", "Android");
        var list = new ResourceVersionList { ApplicableGameVersion = "1.0.0", InternalResourceVersion = 2 };
        var paths = new List<string>();
        foreach ((string name, byte[] bytes) in files)
        {
            byte[] zip = Gzip(bytes);
            var r = new ResourceVersionList.Resource { Name = name, Length = bytes.Length, HashCode = ResourceVersionList.Crc32Of(bytes), ZipLength = zip.Length, ZipHashCode = ResourceVersionList.Crc32Of(zip) };
            list.Resources.Add(r);
            string file = ResourceVersionList.ServerResourceFileName(r);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(dir, file))!);
            File.WriteAllBytes(Path.Combine(dir, file), zip);
            paths.Add($"/res/{channel}/1_0_0_2_1/Android/{file}");
        }
        byte[] raw = list.ToBytes();
        byte[] listZip = Gzip(raw);
        File.WriteAllBytes(Path.Combine(dir, ResourceVersionList.ServerFileName(ResourceVersionList.Crc32Of(raw))), listZip);
        Directory.CreateDirectory(Path.Combine(dir, "Lua"));
        File.WriteAllBytes(Path.Combine(dir, "Lua", "luaMd5Files.dat"), ScriptList());
        new VersionInfo
        {
            LatestGameVersion = "1.0.0", LatestInternalResourceVersion = 2, LatestCodeVersion = 1, ResourceUpdateUrl = "http://127.0.0.1:8765/res",
            VersionListLength = raw.Length, VersionListHashCode = ResourceVersionList.Crc32Of(raw),
            VersionListZipLength = listZip.Length, VersionListZipHashCode = ResourceVersionList.Crc32Of(listZip),
        }.Write(Path.Combine(tree, "cdn", "cdn1", "update", channel, VersionInfo.FileName));
        return paths;
    }

    // Compressed as the packer serves resources, so the lanes unpack what a real update carries.
    static byte[] Gzip(byte[] bytes)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.SmallestSize, leaveOpen: true)) gzip.Write(bytes);
        return output.ToArray();
    }
}
