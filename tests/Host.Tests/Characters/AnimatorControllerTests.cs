/*
 * Runs the character animation controller against a bundle written on the spot. The constructor
 * fills a zip with holder prefabs and their clips, then adds a controller whose model name comes
 * from its scene object's name. Play and Load join that model name with a short clip name, fetch
 * the holder through the front end, and keep it in clipDic under a key such as "hero_run". Time
 * passes only when a test steps it, and the engine and the front end are stepped together. The
 * last class covers a bundle that lacks even the "idle" clip used as fallback.
 */
using System.IO.Compression;
using Host.Tests.Core;
using Kel;
using Kiln;

namespace Host.Tests.Characters;

/// <summary>
/// The character's animation controller over a real bundle of clip holders loaded through the
/// resource front end, playing real clip files on the engine's animator.
/// </summary>
[Collection(HostStatics.Name)]
public sealed class AnimatorControllerTests : IDisposable
{
    const string Holders = "Assets/AssetsBundle/Charactor/prefab/An/";
    const string Url = KelAnimatorController.AN_URL;
    readonly FrontEndFixture f;
    readonly KelAnimatorController hero;

    /// <param name="clips">The clips whose holders the bundle carries, each with its length.</param>
    AnimatorControllerTests(params (string Name, float Length)[] clips)
    {
        // The fixture first makes a bundle that lists these asset paths; its archive is then
        // replaced at the same path by one with real contents.
        f = new FrontEndFixture(("charactor/prefab/an", [.. clips.Select(c => Holders + "hero_" + c.Name + ".prefab")]));
        string bundle = Path.Combine(f.ReadOnly, "charactor/prefab/an.dat");
        // Opening a zip in Create mode fails if the file exists, so the fixture's archive has to
        // go first.
        File.Delete(bundle);
        // The archive must be closed before a test loads from it, since its directory is written
        // only on dispose.
        using (ZipArchive zip = ZipFile.Open(bundle, ZipArchiveMode.Create))
            foreach ((string name, float length) in clips)
            {
                string clip = Holders + "hero_" + name + ".clip.json";
                // The invariant culture keeps the decimal point: a locale that writes 0,8 would
                // break the JSON. Each clip also carries two events, its own "_hit" id at 0.1 s
                // and a left step at 0.2 s.
                Write(zip, clip, "{\"length\":" + length.ToString(System.Globalization.CultureInfo.InvariantCulture)
                    + ",\"events\":[{\"time\":0.1,\"method\":\"OnAnimEvent\",\"string\":\"" + name + "_hit\"},{\"time\":0.2,\"method\":\"leftFoot\"}]}");
                Write(zip, Holders + "hero_" + name + ".prefab",
                    "{\"format\":1,\"objects\":[{\"id\":1,\"name\":\"hero_" + name + "\",\"components\":[{\"id\":2,\"type\":\"AnimationClipComponent\",\"fields\":{\"Clip\":{\"asset\":\"" + clip + "\"}}}]}]}");
            }
        // Holders name their component by type name, so the controller's assembly is registered
        // before any holder is loaded.
        f.Engine.ComponentTypes.Register(typeof(KelAnimatorController).Assembly);
        hero = new SceneObject("Hero_low(Clone)").AddComponent<KelAnimatorController>();
    }

    public AnimatorControllerTests() : this(("idle", 1f), ("run", 0.8f), ("attack", 0.6f)) { }

    static void Write(ZipArchive zip, string entry, string text)
    {
        // Disposing the writer flushes and closes the entry; a zip in Create mode allows only one
        // open entry at a time.
        using var w = new StreamWriter(zip.CreateEntry(entry).Open());
        w.Write(text);
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Keeps only errors that begin with the clip address, so other log lines cannot upset the
    /// exact comparisons.
    /// </summary>
    string[] ClipErrors() => [.. f.Errors.Where(e => e.StartsWith(Url, StringComparison.Ordinal))];

    void Frames(int n, double dt = 0.05)
    {
        for (int i = 0; i < n; i++)
        {
            f.Engine.Step(dt);
            f.Front.Update();
        }
    }

    [Fact]
    public void The_model_name_drops_its_quality_and_clone_marks_and_a_play_loads_the_holder_under_its_key()
    {
        Assert.Equal("hero", hero.ModelName);
        Assert.NotNull(hero.velmora);
        Assert.True(hero.Animator!.Enabled);
        int played = 0;
        hero.Play("idle", () => played++);
        // No frame has run since Play, so the holder was loaded and cached within the call itself.
        AnimationClipComponent holder = Assert.Single(hero.GetAnimClips()).Value;
        Assert.Equal("hero_idle", Assert.Single(hero.clipDic.Keys));
        Assert.Equal("hero_idle", holder.SceneObject.Name);
        Assert.Contains(Holders + "hero_idle.prefab", f.Front.GetAllLoadAssetPath());
        Assert.Same(holder.Clip, hero.velmora!.Current!.Clip);
        Assert.Equal(0, hero.count);
    }

    [Fact]
    public void A_cached_play_does_not_touch_the_front_end()
    {
        hero.Play("run", null);
        var resource = GameEntry.Resource;
        // With the front end gone, only cached clips can play. "attack" fails, and so does its
        // "idle" fallback, because "idle" was never loaded here; "run" still plays from the cache
        // and adds no error.
        GameEntry.Resource = null;
        try
        {
            hero.Play("attack", null);
            hero.Play("run", null);
        }
        finally { GameEntry.Resource = resource; }
        Assert.Equal("hero_run", hero.velmora!.Current!.Clip.Name.Replace(".clip", ""), ignoreCase: true);
        Assert.Equal([Url + "hero_attack.prefab", Url + "hero_idle.prefab", Url + "hero_idle.prefab"], ClipErrors());
    }

    [Fact]
    public void The_script_callback_runs_when_the_clip_ends_and_not_after_its_controller_is_gone()
    {
        int ended = 0;
        hero.Play("attack", () => ended++);
        // 14 steps of 0.05 make 0.7 s, past the 0.6 s of "attack"; the count of one also shows
        // that the callback does not repeat.
        Frames(14);
        Assert.Equal(1, ended);

        KelAnimatorController other = new SceneObject("Hero").AddComponent<KelAnimatorController>();
        int late = 0;
        other.Play("attack", () => late++);
        EngineObject.Destroy(other);
        Frames(14);
        Assert.Equal(0, late);
    }

    [Fact]
    public void Loading_the_same_names_twice_loads_them_twice_and_keeps_one_entry_each()
    {
        // This overload fills the cache before it returns. "none" is not in the bundle and gets no
        // entry.
        hero.Load(["run", "attack", "none"]);
        hero.Load(["run", "attack"]);
        Assert.Equal(["hero_attack", "hero_run"], hero.clipDic.Keys.Order());

        int done = 0;
        hero.Load(() => done++, ["run", "idle"]);
        hero.Load(() => done++, ["run", "idle"]);
        // The overload with a callback finishes over later frames. Two overlapping groups must
        // each report, hence the wait for 2.
        f.FramesUntil(() => done == 2);
        Assert.Equal(["hero_attack", "hero_idle", "hero_run"], hero.clipDic.Keys.Order());
    }

    [Fact]
    public void An_empty_group_never_calls_back_and_a_controller_destroyed_before_its_group_ends_stays_silent()
    {
        int done = 0;
        hero.Load(() => done++, []);
        KelAnimatorController other = new SceneObject("Hero").AddComponent<KelAnimatorController>();
        other.Load(() => done++, ["run"]);
        // Destroyed before any frame runs, so the group cannot have ended; its callback and its
        // cache entry must both fail to appear in the 1.5 s that follow.
        EngineObject.Destroy(other);
        Frames(30);
        Assert.Equal(0, done);
        Assert.Empty(other.clipDic);
    }

    [Fact]
    public void Destory_unloads_the_holders_that_still_exist_and_empties_the_cache()
    {
        hero.Load(["run", "attack"]);
        // Destroys one holder behind the cache's back, leaving a dead entry that Destory has to
        // pass over without logging an error.
        EngineObject.DestroyImmediate(hero.clipDic["hero_run"].SceneObject);
        hero.Destory();
        Assert.Empty(hero.clipDic);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Update_mode_and_disable_action_reach_the_playing_layer()
    {
        hero.SetUpdateMode(2);
        hero.SetAnimtorActionOnDis(1);
        Assert.Equal((AnimatorUpdateMode.Unscaled, DisableAction.Pause), (hero.velmora!.UpdateMode, hero.velmora.ActionOnDisable));
    }

    [Fact]
    public void Clip_events_reach_the_handlers_and_the_footsteps()
    {
        AnimEvent events = hero.SceneObject.AddComponent<AnimEvent>();
        FootAnimationEvent feet = hero.SceneObject.AddComponent<FootAnimationEvent>();
        feet.effectL = new SceneObject("StepL");
        feet.InitFootAction(true);
        var heard = new List<string>();
        events.AddEvent("run_hit", () => heard.Add("hit"));
        hero.Play("run", null);
        // Three steps reach 0.15 s, past the event at 0.1 s; two more reach 0.25 s, past the left
        // step at 0.2 s.
        Frames(3);
        Assert.Equal(["hit"], heard);
        Frames(2);
        Assert.True(feet.effectL.ActiveSelf);
    }
}

/// <summary>The controller's fallback with neither the asked clip nor "idle" in the package.</summary>
[Collection(HostStatics.Name)]
public sealed class AnimatorFallbackTests : IDisposable
{
    /// <summary>
    /// The only holder is "hero_dummy", so the asked clip and "idle" are both missing.
    /// </summary>
    readonly FrontEndFixture f = new(("charactor/prefab/an", ["Assets/AssetsBundle/Charactor/prefab/An/hero_dummy.prefab"]));

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_missing_clip_and_a_missing_idle_log_three_lines_drop_the_callback_and_stop_falling_back()
    {
        const string Url = KelAnimatorController.AN_URL;
        KelAnimatorController hero = new SceneObject("Hero_mid").AddComponent<KelAnimatorController>();
        int called = 0;
        hero.Play("fly", () => called++);
        string[] Lines() => [.. f.Errors.Where(e => e.StartsWith(Url, StringComparison.Ordinal))];
        // The asked clip fails once and the fallback to "idle" fails twice, which leaves count at
        // 2.
        Assert.Equal([Url + "hero_fly.prefab", Url + "hero_idle.prefab", Url + "hero_idle.prefab"], Lines());
        Assert.Equal(2, hero.count);
        hero.Play("swim", () => called++);
        // Since count is still 2, "swim" logs only its own line and tries no fallback: 3 + 1 = 4.
        Assert.Equal(4, Lines().Length);
        Assert.Equal(Url + "hero_swim.prefab", Lines()[^1]);
        Assert.Equal(2, hero.count);
        Assert.Equal(0, called);
    }
}
