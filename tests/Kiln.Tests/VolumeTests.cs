/*
 * Checks how volumes register with the shared VolumeManager, how they are sorted by layer and
 * priority, and how their settings blend into a VolumeStack. NewVolume builds a volume with a
 * bloom override, and the manager picks it up without an explicit call. Changes to layer and
 * priority are checked after a frame has run, while Evaluate is called directly for a position and
 * a layer mask. The last test follows the blended result into the passes that PostProcessing
 * records.
 */
using System.Numerics;

namespace Kiln.Tests;

public sealed class VolumeTests : IDisposable
{
    readonly TestEngine t = new();

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Name and layer are set before the component is added, so code that runs on adding it sees
    /// them; priority, weight and profile arrive only afterwards.
    /// </summary>
    static Volume NewVolume(string name, float priority = 0, float weight = 1, int layer = 0, float bloom = 1)
    {
        var profile = new VolumeProfile { Name = name };
        profile.Bloom.Intensity.Override(bloom);
        Volume v = new SceneObject(name) { Layer = layer }.AddComponent<Volume>();
        v.Priority = priority;
        v.Weight = weight;
        v.Profile = profile;
        return v;
    }

    [Fact]
    public void Each_registration_is_announced_after_it_and_the_list_of_all_volumes_is_live()
    {
        VolumeManager manager = VolumeManager.Instance;
        var announced = new List<(string, bool)>();
        // Records whether the list already holds the volume at the moment of the call; true shows
        // that it was added before being announced.
        manager.AddNewVolume = v => announced.Add((v.Name, manager.GetAllVolumes().Contains(v)));
        // Fetched once and reused below, so the later assertions prove that the same list object
        // follows the changes.
        IReadOnlyList<Volume> all = manager.GetAllVolumes();
        Volume a = NewVolume("a");
        Volume b = NewVolume("b");
        Assert.Equal([("a", true), ("b", true)], announced);
        Assert.Equal([a, b], all);
        a.Enabled = false;
        Assert.Equal([b], all);
        // Enabling again counts as a new registration: it is announced a third time and the volume
        // goes to the end of the list.
        a.Enabled = true;
        Assert.Equal([("a", true), ("b", true), ("a", true)], announced);
        Assert.Equal([b, a], all);
    }

    [Fact]
    public void Volumes_follow_layer_and_priority_changes_unless_the_manager_closes_tracking()
    {
        VolumeManager manager = VolumeManager.Instance;
        Volume low = NewVolume("low", priority: 1);
        Volume high = NewVolume("high", priority: 5);
        Assert.Equal([low, high], manager.VolumesOfLayer(0));

        // While this is set, the new priority and layer are ignored even across a frame, and no
        // sort is pending.
        manager.CloseVolume = true;
        low.Priority = 9;
        low.SceneObject.Layer = 3;
        t.Frame();
        Assert.False(manager.IsWaitingForSort(0));
        Assert.Equal([low, high], manager.VolumesOfLayer(0));
        Assert.Empty(manager.VolumesOfLayer(3));

        // Once tracking is open again, the next frame catches up with the layer change made in the
        // meantime.
        manager.CloseVolume = false;
        t.Frame();
        Assert.Equal([high], manager.VolumesOfLayer(0));
        Assert.Equal([low], manager.VolumesOfLayer(3));
        high.Priority = -1;
        // A second volume on the same object shares its name, so the priority tells them apart: -1
        // sorts before 0.
        high.SceneObject.AddComponent<Volume>().Priority = 0;
        t.Frame();
        Assert.Equal(["high", "high"], manager.VolumesOfLayer(0).Select(v => v.Name));
        Assert.Equal(-1, manager.VolumesOfLayer(0)[0].Priority);
    }

    [Fact]
    public void Settings_blend_from_low_to_high_priority_by_weight_and_local_volumes_fade_with_distance()
    {
        VolumeManager manager = VolumeManager.Instance;
        var stack = new VolumeStack();
        NewVolume("base", priority: 0, weight: 1, bloom: 2);
        Volume top = NewVolume("top", priority: 10, weight: 0.5f, bloom: 4);
        top.Profile!.Vignette.Intensity.Override(0.6f);
        // A mask of -1 has all bits set and takes every layer. Bloom goes halfway from 2 to 4,
        // giving 3, and vignette halfway from 0 to 0.6, giving 0.3.
        manager.Evaluate(stack, Vector3.Zero, -1);
        Assert.Equal((3f, 0.3f), (stack.BloomIntensity, stack.VignetteIntensity), new ApproxPair());
        Assert.Equal(0.9f, stack.BloomThreshold);

        // ~1 clears only the bit of layer 0, where both volumes are, so nothing applies.
        manager.Evaluate(stack, Vector3.Zero, ~1);
        Assert.False(stack.AnyActive);

        top.IsGlobal = false;
        top.Size = new Vector3(2, 2, 2);
        top.BlendDistance = 4;
        top.Weight = 1;
        float At(float x)
        {
            manager.Evaluate(stack, new Vector3(x, 0, 0), -1);
            return stack.BloomIntensity;
        }
        // The box of size 2 ends at x = 1. At 0.5 the point is inside and gets 4; at 3 it is 2
        // away, half the blend distance, which gives 3; at 9 it is out of reach and the base value
        // 2 remains.
        Assert.Equal([4f, 3f, 2f], [At(0.5f), At(3f), At(9f)], new Approx());
    }

    [Fact]
    public void The_post_processing_hook_copies_when_nothing_is_in_effect_and_runs_the_bloom_chain_when_it_is()
    {
        RenderSystem.Current.SetScreenSize(64, 32);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        PostProcessing post = cam.SceneObject.AddComponent<PostProcessing>();
        t.Frame();
        // Names each blit of the last frame: "-" without items, "copy" without a material,
        // otherwise the name of the shader pass used.
        string[] Passes() => [.. RenderSystem.Current.Recording!.LastFrame.Where(l => l.IsBlit)
            .Select(l => l.Items.Count == 0 ? "-" : l.Items[0].Material is null ? "copy" : l.Items[0].Material!.Shader.Passes[l.Items[0].Pass].Name)];
        Assert.Equal(["copy"], Passes());

        Volume v = NewVolume("glow", bloom: 1);
        v.Weight = 0.25f;
        t.Frame();
        // 32x16 bright, 16x8, 8x4, 4x2 down, back up, then the final pass into the screen.
        Assert.Equal(["bright", "down", "down", "down", "up", "up", "up", "final"], Passes());
        // A quarter of the way from 0 to the override of 1.
        Assert.Equal(0.25f, post.Stack.BloomIntensity);
        Assert.Null(RenderSystem.Current.Recording!.LastFrame[^1].Target);
    }

    sealed class Approx : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-4f;
        /// <summary>
        /// Values within a tolerance cannot be hashed consistently, so a constant keeps equal
        /// values on equal hashes.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }

    sealed class ApproxPair : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f;
        public int GetHashCode((float, float) f) => 0;
    }
}
