/*
 * Calls static helpers of LuaDefine on small scenes built in code and checks what they return or
 * change. The particle tests build their emitters through one factory, which hangs a configured
 * system below a given root. That root then goes to the length helper, or the systems are
 * simulated directly by hand. The material and post-processing tests also pass null or incomplete
 * targets, which the helpers must accept without throwing.
 */
using Kel;
using Kiln;

namespace Host.Tests.Actors;

/// <summary>The helper API's effect-length, material and post-processing members.</summary>
public sealed class HelperMemberTests : IDisposable
{
    /// <summary>
    /// No test passes this engine on; it is held so that one exists while scene objects are
    /// created, and xunit builds and disposes a new one for each test case.
    /// </summary>
    readonly Engine engine = new(new EngineOptions { Clock = new ManualClock() });

    public void Dispose() => engine.Dispose();

    static ParticleSystem System(SceneObject on, bool looping, float duration = 1, float lifetime = 1, float delay = 0, float rate = 10, bool emitting = true)
    {
        var o = new SceneObject("Effect");
        o.Transform.SetParent(on.Transform, false);
        ParticleSystem p = o.AddComponent<ParticleSystem>();
        (p.Looping, p.Duration, p.StartLifetime, p.StartDelay, p.EmissionRate, p.EmissionEnabled) = (looping, duration, lifetime, delay, rate, emitting);
        return p;
    }

    /// <summary>
    /// The names are more than labels: the test picks its systems by comparing their opening words,
    /// so a renamed case builds a different scene. A system's length is its delay plus the longer
    /// of duration and lifetime, so 0.5 + max(2, 3) gives 3.5 and the inactive child gives 0 +
    /// max(4, 1) = 4. With a rate of -1 the duration of 9 drops out, leaving 0.25 + 1 = 1.25.
    /// </summary>
    public static TheoryData<string, float> LengthCases => new()
    {
        { "nothing", 0 },
        { "one system", 3.5f },
        { "a negative rate counts the lifetime only", 1.25f },
        { "a looping emitter ends the search", 9999 },
        { "a looping system that does not emit is ignored", 3.5f },
        { "an inactive child counts", 4 },
    };

    [Theory]
    [MemberData(nameof(LengthCases))]
    public void The_effect_length_is_the_longest_emitting_system(string name, float expected)
    {
        var root = new SceneObject("Root");
        // The 3.5 second system is present in the looping and inactive cases too, so their
        // expected values show whether the extra system wins, is skipped or replaces the result.
        if (name != "nothing" && !name.StartsWith("a negative", StringComparison.Ordinal)) System(root, false, duration: 2, lifetime: 3, delay: 0.5f);
        if (name.StartsWith("a negative", StringComparison.Ordinal)) System(root, false, duration: 9, lifetime: 1, delay: 0.25f, rate: -1);
        if (name.StartsWith("a looping emitter", StringComparison.Ordinal)) System(root, true);
        if (name.StartsWith("a looping system", StringComparison.Ordinal)) System(root, true, emitting: false);
        if (name.StartsWith("an inactive", StringComparison.Ordinal)) System(root, false, duration: 4).SceneObject.SetActive(false);
        Assert.Equal(expected, LuaDefine.GetParticleSystemLength(root));
        Assert.Equal(0, LuaDefine.GetParticleSystemLength(null));
    }

    [Fact]
    public void A_system_that_does_not_emit_makes_no_particles_and_a_delay_holds_the_first_cycle()
    {
        var root = new SceneObject("Root");
        ParticleSystem quiet = System(root, true, emitting: false);
        ParticleSystem late = System(root, true, delay: 0.5f);
        quiet.Play();
        late.Play();
        quiet.Simulate(1);
        late.Simulate(0.45f);
        Assert.Equal(0, quiet.ParticleCount);
        Assert.Equal(0, late.ParticleCount);
        // The two calls add up to 0.95 s, which is 0.45 s past the delay. At 10 particles a second
        // that is about 4.5, hence the range of 4 to 6.
        late.Simulate(0.5f);
        Assert.InRange(late.ParticleCount, 4, 6);
    }

    [Fact]
    public void AddMaterials_appends_one_material_and_ignores_missing_arguments()
    {
        var shader = Shader.Register("Test/Body");
        SkinnedMeshRenderer body = new SceneObject("Body").AddComponent<SkinnedMeshRenderer>();
        var first = new Material(shader);
        var outline = new Material(shader);
        body.SharedMaterial = first;

        LuaDefine.AddMaterials(body, outline);
        LuaDefine.AddMaterials(body, null);
        LuaDefine.AddMaterials(null, outline);

        Assert.Equal([first, outline], body.SharedMaterials);
    }

    [Fact]
    public void Post_processing_getters_answer_the_settings_the_profile_carries_and_SetBloom_overrides_two()
    {
        var camera = new SceneObject("Camera");
        Volume volume = camera.AddComponent<Volume>();
        volume.Profile = new VolumeProfile();

        Assert.Same(volume.Profile.Bloom, LuaDefine.GetBloom(volume));
        Assert.Same(volume.Profile.Vignette, LuaDefine.GetVignette(volume));
        Assert.Null(LuaDefine.GetDepthOfField(volume));
        Assert.Null(LuaDefine.GetChromaticAberration(volume));
        Assert.Null(LuaDefine.GetLensDistortion(volume));
        LensDistortionSettings lens = volume.Profile.Add<LensDistortionSettings>();
        Assert.Same(lens, LuaDefine.GetLensDistortion(volume));
        Assert.Same(lens, LuaDefine.GetPostType<LensDistortionSettings>(volume));
        Assert.Null(LuaDefine.GetBloom(null));

        LuaDefine.SetBloom(camera, true, 3.5f);
        BloomSettings bloom = volume.Profile.Bloom;
        Assert.Equal((true, true, true, 3.5f), (bloom.FastMode.Overridden, bloom.FastMode.Value, bloom.Diffusion.Overridden, bloom.Diffusion.Value));
        // An object without a volume and a null object have nothing to assert on; these calls pass
        // by not throwing.
        LuaDefine.SetBloom(new SceneObject("No volume"), true, 1);
        LuaDefine.SetBloom(null, true, 1);
    }
}
