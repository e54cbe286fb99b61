/*
 * Checks how the runtime turns a version list into its tables of resources, assets and groups.
 * Most tests make list bytes with VersionListBuilder, hand them to Build, which starts
 * CreateRelation and steps frames until it completes or fails, and then inspect the returned Run
 * and the fixture's manager. The list must be in place before CreateRelation is called, either in
 * the update folder or as a package seed. The last test takes the other way in, InitResources,
 * which needs no frames.
 */
using System.Collections;
using Quillon;

namespace Quillon.Tests;

public class RelationBuildTests
{
    /// <summary>
    /// Makes a chain in which r0 has no dependency and each later asset depends on the one before
    /// it. Group j holds resource j and the last resource, so List(250, 45) gives g3 the members r3
    /// and r249. Keep groups below resources, or a group would list an index twice or out of range.
    /// </summary>
    static VersionListBuilder List(int resources, int groups)
    {
        var b = new VersionListBuilder();
        for (int i = 0; i < resources; i++)
            b.Add($"res/r{i}", new VersionListBuilder.Asset($"Assets/AssetsBundle/r{i}.prefab", i > 0 ? [$"Assets/AssetsBundle/r{i - 1}.prefab"] : []));
        for (int j = 0; j < groups; j++) b.Group($"g{j}", (ushort)j, (ushort)(resources - 1));
        return b;
    }

    sealed class Run
    {
        public readonly List<float> Progress = [];
        public readonly List<string> Failures = [];
        /// <summary>
        /// A count instead of a flag, so a callback that fires twice in the final frame shows up as
        /// 2.
        /// </summary>
        public int Completions;
        public int FramesTaken;
    }

    /// <summary>
    /// Passing null for updateList leaves the update folder as it is, which lets a test rely on a
    /// package seed, on an earlier list or on none at all.
    /// </summary>
    static Run Build(Fixture f, byte[]? updateList, int maxFrames = 100)
    {
        HelpersBridge.HotUp = true;
        if (updateList is not null)
        {
            Directory.CreateDirectory(f.ReadWrite);
            File.WriteAllBytes(f.ReadWrite + "/list.dat", updateList);
        }
        var run = new Run();
        HelperMonoRuntime.Instance.progressAction = run.Progress.Add;
        f.Resource.CreateRelation((need, removed, update, total, zip) =>
        {
            // A relation build only parses the list and finds nothing to download, so the callback
            // has to report no need for an update and zero counts.
            Assert.False(need);
            Assert.Equal((0, 0, 0L, 0L), (removed, update, total, zip));
            run.Completions++;
        }, run.Failures.Add);
        // The frame limit turns a build that never answers into a Run with no completions and no
        // failures, which the callers' assertions then reject, instead of an endless loop.
        while (run.Completions == 0 && run.Failures.Count == 0 && run.FramesTaken < maxFrames)
        {
            f.Frames(1);
            run.FramesTaken++;
        }
        return run;
    }

    [Fact]
    public void A_list_of_250_resources_reports_the_resource_then_the_group_progress_one_frame_apart()
    {
        using var f = new Fixture(mode: ResourceMode.Updatable);
        Run run = Build(f, List(250, 45).Build());

        // Progress is reported as a slice starts. Resources go in slices of 100 over the range 0.3
        // to 0.9, so the second starts at 0.3 + 0.6 * 100 / 250 = 0.54 and the third at 0.78.
        // Groups go in slices of 20 over the last 0.1.
        float[] expected = [0.3f, 0.3f, 0.54f, 0.78f, 0.9f, 0.9f + 0.1f * 20 / 45, 0.9f + 0.1f * 40 / 45];
        Assert.Equal(expected.Length, run.Progress.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], run.Progress[i], 4);
        Assert.Equal(1, run.Completions);
        // Header, three resource slices and three group slices: one frame each.
        Assert.Equal(7, run.FramesTaken);
        Assert.Equal(250, f.Manager.ResourceCount);
        Assert.Equal(250, f.Manager.AssetCount);
        // The 45 named groups plus the group with the empty name, which holds all 250 resources.
        Assert.Equal(46, f.Manager.ResourceGroupCount);
        Assert.Equal(250, f.Manager.GetResourceGroup("")!.ResourceNames.Count);
        Assert.Equal(["res/r3", "res/r249"], f.Manager.GetResourceGroup("g3")!.ResourceNames.Select(n => n.FullName));
        Assert.Equal("1.0.0", f.Manager.ApplicableGameVersion);
        Assert.Equal(5, f.Manager.InternalResourceVersion);
    }

    /// <summary>
    /// Resource a carries 300 and 7 for the plain bundle, and 120 and 9 for the zipped one; the
    /// table must take the second pair. Resource b of variant "hd" stays in the table while its
    /// asset is dropped. The group total still adds both plain lengths, 300 + 300 = 600.
    /// </summary>
    [Fact]
    public void The_table_keeps_zip_length_and_hash_and_drops_assets_of_other_variants()
    {
        using var f = new Fixture(mode: ResourceMode.Updatable);
        var b = new VersionListBuilder();
        b.Resources.Add(new("ui/a", null, 1, 300, 7, 120, 9, [new("Assets/AssetsBundle/a.png")]));
        b.Resources.Add(new("ui/b", "hd", 0, 300, 8, 130, 10, [new("Assets/AssetsBundle/b.png")]));
        Build(f, b.Build());

        ResourceInfo a = f.Manager.GetResourceInfo(new ResourceName("ui/a", null))!;
        Assert.Equal((LoadType.LoadFromMemory, 120, 9, true), (a.LoadType, a.Length, a.HashCode, a.StorageInReadOnly));
        Assert.NotNull(f.Manager.GetResourceInfo(new ResourceName("ui/b", "hd")));
        Assert.True(f.Manager.HasAsset("Assets/AssetsBundle/a.png"));
        Assert.False(f.Manager.HasAsset("Assets/AssetsBundle/b.png"));
        Assert.Equal(600, f.Manager.GetResourceGroup("")!.TotalLength);
    }

    /// <summary>
    /// The messages are compared as prefixes, so an entry may stop before the part that varies, as
    /// the truncated one does.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "header", "Version list header is invalid." },
        { "version", " list version is invalid." },
        { "index", "Version index '3' is invalid, resource count is '3'." },
        { "truncated", "Version list is truncated at its " },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_list_ends_the_build_with_its_message_logged_and_reported(string fault, string message)
    {
        using var f = new Fixture(mode: ResourceMode.Updatable);
        VersionListBuilder b = List(3, 1);
        switch (fault)
        {
            case "header": b.Header = "ELW"u8.ToArray(); break;
            case "version": b.Version = 1; break;
            // Three resources have the indexes 0 to 2, so 3 is the first one out of range.
            case "index": b.Group("bad", 3); break;
        }
        byte[] bytes = b.Build();
        // Cut after Build, so the start of the list is still well formed and the parser fails only
        // when it runs out of bytes.
        if (fault == "truncated") bytes = bytes[..(bytes.Length - 30)];

        Run run = Build(f, bytes);

        Assert.StartsWith(message, Assert.Single(run.Failures));
        Assert.Equal(0, run.Completions);
        Assert.Contains("Relation build failed: " + run.Failures[0], f.Errors);
        // A failed build must also clear the parsing state, not just report its message.
        Assert.False(f.Manager.IsParsingRelations);
    }

    [Fact]
    public void A_second_build_after_a_finished_one_fails_as_already_parsed()
    {
        using var f = new Fixture(mode: ResourceMode.Updatable);
        Assert.Equal(1, Build(f, List(2, 0).Build()).Completions);
        // The list from the first build is still in the update folder, so null is enough here and
        // the refusal comes from the manager's state, not from a missing file.
        Run again = Build(f, null);
        Assert.Equal(["Version list has been parsed."], again.Failures);
    }

    [Fact]
    public void Without_a_list_in_the_update_folder_the_package_seed_is_copied_there_first()
    {
        using var f = new Fixture(mode: ResourceMode.Updatable);
        byte[] seed = List(5, 1).Build();
        File.WriteAllBytes(f.ReadOnly + "/list.dat", seed);

        Run run = Build(f, null);

        Assert.Equal(1, run.Completions);
        Assert.Equal(seed, File.ReadAllBytes(f.ReadWrite + "/list.dat"));
    }

    /// <summary>
    /// Neither folder holds a list. The failure callback has to fire, since a caller waiting for
    /// completion would otherwise hang.
    /// </summary>
    [Fact]
    public void Without_any_list_the_build_reports_failure_instead_of_waiting()
    {
        using var f = new Fixture(mode: ResourceMode.Updatable);
        Run run = Build(f, null);
        Assert.Single(run.Failures);
        Assert.StartsWith("LoadRelations Error!", run.Failures[0]);
        Assert.Contains(f.Errors, e => e.StartsWith("Relation build failed: LoadRelations Error!"));
    }

    [Fact]
    public void The_end_of_the_build_leaves_other_routines_on_the_host_running()
    {
        using var f = new Fixture(mode: ResourceMode.Updatable);
        int ticks = 0;
        IEnumerator Other()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        HelperMonoRuntime.Instance.StartMonoCoroutine(Other());
        Assert.Equal(1, Build(f, List(2, 0).Build()).Completions);
        // Read after the build because the routine also ticks during the build's frames. From here
        // three frames must add exactly three ticks, which shows that it was not stopped along
        // with the build.
        int before = ticks;
        f.Frames(3);
        Assert.Equal(before + 3, ticks);
    }

    [Fact]
    public void Debug_mode_writes_the_build_lines()
    {
        using var f = new Fixture(mode: ResourceMode.Updatable);
        HelpersBridge.debugModel = true;
        Build(f, List(2, 0).Build());
        // Errors collects these debug lines as well as real errors, so a test that expects it to
        // be empty must leave debugModel off.
        Assert.Equal("CreateRelation!", f.Errors.First());
        Assert.Contains("ParseRelations!", f.Errors);
        Assert.Contains(f.Errors, e => e.StartsWith("parseCost:"));
    }

    [Fact]
    public void Package_mode_reads_the_package_list_without_a_hot_update()
    {
        using var f = new Fixture();
        File.WriteAllBytes(f.ReadOnly + "/list.dat", List(3, 0).Build());
        bool done = false;
        f.Resource.InitResources(() => done = true);
        // Checked without stepping a frame: InitResources has to call back before it returns.
        Assert.True(done);
        Assert.Equal(3, f.Manager.AssetCount);
        Assert.True(f.Manager.GetResourceInfo(new ResourceName("res/r0", null))!.StorageInReadOnly);
    }
}
