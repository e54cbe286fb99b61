/*
 * Checks engine services that scene code reaches through static members: random numbers,
 * end-of-frame waits, activation, sky and lightmaps. xUnit builds the class anew for each test, so
 * each starts with its own engine, which Dispose ends. The statics answer for whichever engine is
 * current, and creating a TestEngine makes it the current one. A test that opens a second engine
 * must therefore call MakeCurrent before it goes on with the first.
 */
using System.Collections;
using Kiln;

namespace Kiln.Tests;

/// <summary>The engine services the scene components lean on: the shared generator, end-of-frame waits, activation order, sky and lightmaps.</summary>
public sealed class SceneSupportTests : IDisposable
{
    readonly TestEngine t = new();

    // The render system joins the frame loop when first used; these tests need it from the start.
    public SceneSupportTests() => _ = RenderSystem.For(t.Engine);

    public void Dispose() => t.Dispose();

    [Fact]
    public void Equal_seeds_repeat_and_a_saved_state_put_back_repeats_what_followed_it()
    {
        SharedRandom.InitState(3234);
        float[] first = [.. Enumerable.Range(0, 5).Select(_ => SharedRandom.Value)];
        SharedRandom.InitState(3234);
        Assert.Equal(first, Enumerable.Range(0, 5).Select(_ => SharedRandom.Value));

        // Taken after five draws, so the state stands just before the sixth. The reseed and the
        // extra draw below move the generator elsewhere, so only putting the state back can bring
        // the same sixth value again.
        RandomState saved = SharedRandom.State;
        float next = SharedRandom.Range(-90f, 90f);
        SharedRandom.InitState(1);
        _ = SharedRandom.Value;
        SharedRandom.State = saved;
        Assert.Equal(next, SharedRandom.Range(-90f, 90f));
    }

    [Fact]
    public void Draws_stay_in_their_ranges_and_spread_over_them()
    {
        SharedRandom.InitState(5);
        float[] values = [.. Enumerable.Range(0, 2000).Select(_ => SharedRandom.Range(0.8f, 1.2f))];
        Assert.All(values, v => Assert.InRange(v, 0.8f, 1.2f));
        // An even spread over 0.8 to 1.2 has the mean 1.0; the mean of 2000 draws strays from it
        // by about 0.003, so 0.02 leaves ample room.
        Assert.InRange(values.Average(), 0.98, 1.02);
        int[] ints = [.. Enumerable.Range(0, 2000).Select(_ => SharedRandom.Range(0, 4))];
        // The whole-number upper bound is excluded: Range(0, 4) gives 0 to 3.
        Assert.Equal([0, 1, 2, 3], ints.Distinct().Order());
        Assert.All(Enumerable.Range(0, 200).Select(_ => SharedRandom.InsideUnitCircle), p => Assert.True(p.Length() <= 1.0001f));
    }

    [Fact]
    public void Each_engine_has_its_own_sequence()
    {
        SharedRandom.InitState(9);
        float own = SharedRandom.Value;
        using (var other = new TestEngine())
        {
            SharedRandom.InitState(9);
            _ = SharedRandom.Value;
            _ = SharedRandom.Value;
        }
        t.Engine.MakeCurrent();
        SharedRandom.InitState(9);
        Assert.Equal(own, SharedRandom.Value);
    }

    sealed class EndOfFrameWaiter : Behaviour
    {
        public readonly List<string> Journal = [];

        public IEnumerator Body()
        {
            Journal.Add($"start {Time.FrameCount}");
            yield return new WaitForEndOfFrame();
            Journal.Add($"end {Time.FrameCount} drawn {RenderSystem.Current.Recording!.FrameCount}");
            yield return new WaitForEndOfFrame();
            Journal.Add($"end {Time.FrameCount}");
            yield return null;
            Journal.Add($"next {Time.FrameCount}");
        }

        protected override void Update()
        {
            // Started in frame 2, the routine ends its first wait once frame 2 is drawn. The
            // second wait begins after that point, so it lasts to the end of frame 3, and the
            // plain yield resumes in frame 4.
            if (Time.FrameCount == 2) StartRoutine(Body());
        }
    }

    [Fact]
    public void A_routine_waiting_for_the_end_of_the_frame_resumes_after_the_frame_was_drawn_in_that_frame()
    {
        var w = new SceneObject("waiter").AddComponent<EndOfFrameWaiter>();
        for (int i = 0; i < 5; i++) t.Frame();
        Assert.Equal(["start 2", "end 2 drawn 2", "end 3", "next 4"], w.Journal);
    }

    sealed class ChildCounter : Behaviour
    {
        public int Seen = -1;

        protected override void OnEnable() => Seen = SceneObject.GetComponentsInChildren<Transform>().Length;
    }

    [Fact]
    public void An_object_switched_on_finds_its_active_descendants_when_it_is_enabled()
    {
        var root = new SceneObject("root");
        new SceneObject("a").Transform.SetParent(root.Transform, false);
        var hidden = new SceneObject("b");
        hidden.Transform.SetParent(root.Transform, false);
        hidden.SetActive(false);
        root.SetActive(false);
        // Added while the root is off, so OnEnable waits for SetActive(true). The count is then 2:
        // the root's own transform and that of "a"; "b" was switched off by itself and stays out.
        var counter = root.AddComponent<ChildCounter>();
        root.SetActive(true);
        Assert.Equal(2, counter.Seen);
    }

    [Fact]
    public void Sky_and_lightmaps_belong_to_their_engine()
    {
        var sky = new Material(Shader.Find("Unlit/Texture")!);
        RenderSettings.Skybox = sky;
        LightmapSettings.Lightmaps = [new LightmapData()];
        using (var other = new TestEngine())
        {
            Assert.Null(RenderSettings.Skybox);
            Assert.Empty(LightmapSettings.Lightmaps);
        }
        t.Engine.MakeCurrent();
        Assert.Same(sky, RenderSettings.Skybox);
        Assert.Single(LightmapSettings.Lightmaps);
    }
}
