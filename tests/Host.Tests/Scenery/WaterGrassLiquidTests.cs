/*
 * Checks the water waves, the instanced grass and the liquid in a bottle by the values they hand
 * to shaders: global values, property blocks and material vectors. Nothing is compared as a
 * picture. Components that read their fields on activation are built on an inactive object, which
 * is activated once the fields are set. SceneEngine then steps frames, and the tests read back
 * what was written, or that nothing was. Expected numbers are worked out again in the tests from
 * the same inputs.
 */
using System.Numerics;
using Kiln;
using Kiln.Physics;

namespace Host.Tests.Scenery;

/// <summary>
/// Global shader values are shared by the whole process, so this class runs in a collection with
/// the others that use them.
/// </summary>
[Collection(ShaderGlobals.Name)]
public sealed class WaterTests : IDisposable
{
    readonly SceneEngine scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// SetupWaves is called by hand after the fields are set, because the waves are drawn from the
    /// values they have at that moment.
    /// </summary>
    static WaterSetup Water(float height = 1, float direction = 90, float length = 12)
    {
        var w = new SceneObject("water").AddComponent<WaterSetup>();
        w.waveHeight = height;
        w.waveDirection = direction;
        w.waveLength = length;
        w.SetupWaves();
        return w;
    }

    [Fact]
    public void Equal_values_give_equal_waves_each_drawn_from_its_own_seed_and_the_shared_sequence_goes_on_unchanged()
    {
        // Notes the two values that follow seed 77, then seeds again. If setting up the waves used
        // up or reseeded the shared sequence, the two values read after it would differ.
        SharedRandom.InitState(77);
        float[] expected = [SharedRandom.Value, SharedRandom.Value];
        SharedRandom.InitState(77);
        WaterSetup a = Water(), b = Water();
        Assert.Equal(expected, new[] { SharedRandom.Value, SharedRandom.Value });
        Assert.Equal(a.GetWaveData(), b.GetWaveData());

        // Wave i has the seed 3234 + i and draws amplitude, direction and wavelength in that
        // order; drawing in another order would change the waves. For wave 3 the scale is 0.5 +
        // 0.1 × 3 = 0.8, so the wavelength is 12 × 0.8 times the third draw.
        SharedRandom.InitState(3234 + 3);
        float r1 = SharedRandom.Range(0.8f, 1.2f), r2 = SharedRandom.Range(-90f, 90f), r3 = SharedRandom.Range(0.6f, 1.4f);
        WaterSetup.Wave third = a._waves[3];
        Assert.Equal(0.8f * r1, third.amplitude, 5);
        Assert.Equal(90 + r2, third.direction, 4);
        Assert.Equal(12 * 0.8f * r3, third.wavelength, 4);
    }

    [Fact]
    public void The_ten_waves_scale_from_half_to_1_4_and_spread_90_degrees_either_side()
    {
        WaterSetup w = Water(2, 90, 10);
        Assert.Equal(WaterSetup.WaveCount, w._waves.Length);
        for (int i = 0; i < 10; i++)
        {
            float k = 0.5f + 0.1f * i;
            WaterSetup.Wave wave = w._waves[i];
            // Dividing by the height and the wave's scale leaves the bare random factor, with a
            // small margin for float rounding. With height 2, wave 0 has an amplitude between 0.8
            // and 1.2, and wave 9 between 2.24 and 3.36.
            Assert.InRange(wave.amplitude / (2 * k), 0.8f - 1e-4f, 1.2f + 1e-4f);
            Assert.InRange(wave.direction, 0, 180);
            Assert.InRange(wave.wavelength / (10 * k), 0.6f - 1e-4f, 1.4f + 1e-4f);
            Assert.Equal((Vector2.Zero, 0f), (wave.origin, wave.onmiDir));
        }
        Vector4[] data = w.GetWaveData();
        // Two vectors for each of the ten waves: entry 9 carries the last wave's amplitude,
        // direction and wavelength. The second half starts at 10, and its last entry is zero here.
        Assert.Equal(20, data.Length);
        Assert.Equal(new Vector4(w._waves[9].amplitude, w._waves[9].direction, w._waves[9].wavelength, 0), data[9]);
        Assert.Equal(Vector4.Zero, data[19]);
        Assert.Equal(1f, new WaterSetup.Wave(1, 0, 1, Vector2.One, true).onmiDir);
    }

    [Fact]
    public void Enabling_sends_the_waves_once_and_every_frame_sends_the_terrain_position()
    {
        var o = new SceneObject("water");
        o.SetActive(false);
        var w = o.AddComponent<WaterSetup>();
        w.waveSpeed = 0.5f;
        o.SetActive(true);
        Assert.Equal(w.GetWaveData(), Shader.GetGlobalVectorArray("waveData"));
        Assert.Equal(1f, Shader.GetGlobalFloat("_WaveHeight"));
        Assert.Equal(0.5f, Shader.GetGlobalFloat("_WaveSpeed"));
        // A wrong value is planted first, so that the zero read after the frame must have been
        // written by that frame. Without a terrain the position sent is zero.
        Shader.SetGlobalVector("_TerrainPos", Vector4.One);
        scene.Frames();
        Assert.Equal(Vector4.Zero, Shader.GetGlobalVector("_TerrainPos"));

        w.terrain = SceneEngine.Object("terrain", new Vector3(3, -1, 2));
        scene.Frames();
        Assert.Equal(new Vector4(3, -1, 2, 0), Shader.GetGlobalVector("_TerrainPos"));
    }
}

public sealed class GrassTests : IDisposable
{
    readonly SceneEngine scene = new();
    static readonly Color Dark = new(0.2f, 0.4f, 0.1f, 0.5f), Light = new(0.6f, 1f, 0.3f, 0.5f);

    public void Dispose() => scene.Dispose();

    /// <summary>4 x 4 noise whose red at (x, y) is (x + 4y) × 16.</summary>
    static Texture2D Noise()
    {
        var t = new Texture2D(4, 4);
        // The largest red is 15 × 16 = 240, so it fits a byte and the sixteen pixels all differ,
        // which lets a tint tell which pixel was read.
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                t.SetPixel32(x, y, new Color32((byte)((x + 4 * y) * 16), 0, 255, 255));
        t.Apply();
        return t;
    }

    /// <summary>
    /// Builds a patch with one renderer per given position, all sharing one material. The root
    /// stays inactive until noise, colours, camera and tile are set, because the tinting happens on
    /// activation.
    /// </summary>
    InstanceGrassLod Patch(Vector3[] clusters, bool tile = true, Texture2D? noise = null, Camera? cam = null)
    {
        var root = new SceneObject("patch");
        root.SetActive(false);
        var material = new Material(Shader.Find("Unlit/Color")!);
        foreach (Vector3 p in clusters)
        {
            var c = SceneEngine.Object("cluster", p, root.Transform);
            c.AddComponent<MeshFilter>();
            c.AddComponent<MeshRenderer>().SharedMaterial = material;
        }
        var grass = root.AddComponent<InstanceGrassLod>();
        grass.noiseTex = noise;
        grass.randomColor1 = Dark;
        grass.randomColor2 = Light;
        grass.lightmapUV = new Vector4(1, 2, 3, 4);
        grass.cam = cam;
        if (tile) grass.terrainTile = SceneEngine.Object("tile", new Vector3(10, 0, 20));
        root.SetActive(true);
        return grass;
    }

    /// <summary>
    /// GetPropertyBlock fills a block passed to it, so a fresh one is made for each reading.
    /// </summary>
    static MaterialPropertyBlock Block(Renderer r)
    {
        var b = new MaterialPropertyBlock();
        r.GetPropertyBlock(b);
        return b;
    }

    /// <summary>
    /// The rows agree with a noise that repeats every 10 units over 4 pixels: 17 counts as 7, and 7
    /// / 10 × 4 = 2.8 gives pixel 2; 6.4 gives 2.56, again pixel 2. The sign of the offset makes no
    /// difference.
    /// </summary>
    [Theory]
    // offset from the tile -> noise pixel (u from z, v from x, mirrored for negative offsets)
    [InlineData(-6.4f, 17f, 2, 2)]
    [InlineData(6.4f, 17f, 2, 2)]
    [InlineData(0f, 0f, 0, 0)]
    [InlineData(2.6f, -1.1f, 0, 1)]
    [InlineData(0f, 9.9f, 3, 0)]
    public void Each_cluster_is_tinted_from_the_noise_at_its_place_on_the_tile(float dx, float dz, int u, int v)
    {
        InstanceGrassLod grass = Patch([new Vector3(10 + dx, 0, 20 + dz)], noise: Noise());
        // Pixel (2, 2) has red (2 + 8) × 16 = 160, so the blend is 160 / 255 = 0.627 and the
        // tint's red 0.2 + 0.4 × 0.627 = 0.451. Alpha is 1 although both colours have 0.5.
        float d = (u + 4 * v) * 16 / 255f;
        MaterialPropertyBlock b = Block(grass.grassRenderer[0]);
        Color tint = b.GetColor("_GrassColor");
        Assert.Equal(Dark.R + (Light.R - Dark.R) * d, tint.R, 5);
        Assert.Equal(Dark.G + (Light.G - Dark.G) * d, tint.G, 5);
        Assert.Equal(1f, tint.A);
        Assert.Equal(new Vector4(10, 0, 20, 0), b.GetVector("_DeltaPosition"));
        Assert.Equal(new Vector4(1, 2, 3, 4), b.GetVector("_LMUV"));
    }

    [Fact]
    public void Without_noise_every_cluster_gets_the_first_colour_and_without_a_tile_nothing_at_all()
    {
        InstanceGrassLod plain = Patch([new Vector3(1, 0, 1), new Vector3(5, 0, 3)]);
        Assert.All(plain.grassRenderer, r => Assert.Equal(new Color(Dark.R, Dark.G, Dark.B, 1), Block(r).GetColor("_GrassColor")));

        InstanceGrassLod loose = Patch([new Vector3(1, 0, 1)], tile: false, noise: Noise());
        // Even with noise and a shadow texture at hand, a patch without a tile must write neither
        // a property block nor the material's texture.
        loose.shadowTex = new Texture2D(1, 1);
        scene.Frames();
        Assert.False(loose.grassRenderer[0].HasPropertyBlock);
        Assert.False(loose.grassRenderer[0].SharedMaterial!.HoldsValue("_LMTex"));
    }

    [Fact]
    public void Set_up_strips_the_features_grass_does_not_need_and_hands_the_shadow_texture_to_the_material()
    {
        InstanceGrassLod grass = Patch([Vector3.Zero]);
        Renderer r = grass.grassRenderer[0];
        Assert.Equal((false, false, false, false, false), (r.LightProbes, r.ReflectionProbes, r.CastShadows, r.ReceiveShadows, r.MotionVectors));
        var shadow = new Texture2D(1, 1);
        // Assigned after activation, so it is the next frame that has to pass it on to the
        // material.
        grass.shadowTex = shadow;
        scene.Frames();
        Assert.Same(shadow, r.SharedMaterial!.GetTexture("_LMTex"));
    }

    [Fact]
    public void Far_clusters_are_hidden_on_the_twentieth_frame_and_then_every_twenty_frames_each_measured_where_it_stands()
    {
        var cam = SceneEngine.Object("cam", new Vector3(0, 0, 100)).AddComponent<Camera>();
        // Seen from the camera at 100, the clusters are 100 and 10 away. After the camera moves to
        // the origin they are 0 and 90 away, so the two change roles.
        InstanceGrassLod grass = Patch([new Vector3(0, 0, 0), new Vector3(0, 0, 90)], cam: cam);
        // An active object without a renderer in the patch must not shift which cluster is measured.
        SceneEngine.Object("stone", default, grass.Transform);
        // The list now also holds the stone's transform, so its indices need not match those of
        // the renderers.
        grass.grassTrans = grass.SceneObject.GetComponentsInChildren<Transform>();
        Renderer near = grass.grassRenderer[1], far = grass.grassRenderer[0];

        // Nineteen frames must change nothing; the twentieth measures. The same count after the
        // camera's move shows that the counter starts over.
        scene.Frames(19);
        Assert.True(far.Enabled);
        scene.Frames();
        Assert.False(far.Enabled);
        Assert.True(near.Enabled);

        cam.Transform.Position = Vector3.Zero;
        scene.Frames(19);
        Assert.True(near.Enabled);
        scene.Frames();
        Assert.False(near.Enabled);
        Assert.True(far.Enabled);
    }
}

public sealed class LiquidTests : IDisposable
{
    readonly SceneEngine scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Declares _Volum, which the liquid needs in order to write its level. It is static, so it is
    /// registered once for the class.
    /// </summary>
    static readonly Shader liquid = Shader.Register("Tests/Liquid", RenderQueues.Transparent, ["_Volum"]);

    /// <summary>
    /// The material, collider and reset time are in place before activation. The one frame at the
    /// end lets the box take its starting position, so that a later move is measured from there.
    /// </summary>
    LiquidBox Bottle(Shader shader, float resetTime = 1, Quaternion? rotation = null)
    {
        var o = new SceneObject("bottle");
        o.SetActive(false);
        o.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        o.AddComponent<MeshFilter>();
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(shader);
        o.AddComponent<BoxCollider>();
        var box = o.AddComponent<LiquidBox>();
        box.resetTime = resetTime;
        o.SetActive(true);
        scene.Frames();
        return box;
    }

    static Vector4 Volum(LiquidBox b) => b.bottleLiquidMat!.GetVector("_Volum");

    [Fact]
    public void The_heights_are_the_highest_and_lowest_box_corner_in_the_world()
    {
        LiquidBox tilted = Bottle(liquid, rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4));
        // The box reaches 0.5 to each side, so turned by 45 degrees its top corner lies at 0.5 ×
        // (0.7071 + 0.7071) = 0.7071. X holds the highest corner, Y the lowest and Z the slosh.
        Assert.Equal(0.7071f, Volum(tilted).X, 4);
        Assert.Equal(-0.7071f, Volum(tilted).Y, 4);
        Assert.Equal(0f, Volum(tilted).Z);
    }

    /// <summary>
    /// The slosh starts at 1 and loses 0.003 × resetTime a frame: 1 / 0.003 = 333.3 takes 334
    /// frames, and 1 / 0.006 = 166.7 takes 167.
    /// </summary>
    [Theory]
    [InlineData(1f, 334)]
    [InlineData(2f, 167)]
    public void A_move_sloshes_to_1_and_settles_by_0_003_per_frame(float resetTime, int framesToRest)
    {
        LiquidBox b = Bottle(liquid, resetTime);
        b.Transform.Position = new Vector3(0, 2, 0);
        scene.Frames();
        Assert.Equal(1 - 0.003f * resetTime, Volum(b).Z, 5);
        Assert.Equal(2.5f, Volum(b).X, 5);
        // One frame has already run, so this stops one short of rest: after 333 frames 0.001 is
        // left, and the next frame must end at exactly 0, not below.
        scene.Frames(framesToRest - 2);
        Assert.True(Volum(b).Z > 0);
        scene.Frames();
        Assert.Equal(0f, Volum(b).Z);
        // The version stands still while the liquid rests, which shows that the material is not
        // written without need.
        int version = b.bottleLiquidMat!.Version;
        scene.Frames(5);
        Assert.Equal(version, b.bottleLiquidMat.Version);
    }

    [Fact]
    public void Disabling_writes_the_heights_without_slosh_and_a_material_without_the_level_is_left_alone()
    {
        LiquidBox b = Bottle(liquid);
        b.Transform.Position = new Vector3(0, 1, 0);
        scene.Frames();
        b.Enabled = false;
        // The move to height 1 puts the corners at 1.5 and 0.5. The slosh is still under way, but
        // disabling must write it as 0.
        Assert.Equal(new Vector4(1.5f, 0.5f, 0, 0), Volum(b));

        LiquidBox plain = Bottle(Shader.Find("Unlit/Color")!);
        // Moving, stepping and disabling are the three occasions on which a level could be written
        // to a material whose shader does not declare it.
        plain.Transform.Position = Vector3.One;
        scene.Frames(3);
        plain.Enabled = false;
        Assert.False(plain.bottleLiquidMat!.HoldsValue("_Volum"));
    }
}
