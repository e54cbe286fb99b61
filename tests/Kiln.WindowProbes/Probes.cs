using System.Numerics;

namespace Kiln.WindowProbes;

/// <summary>The probe scenes, by name.</summary>
public static class Probes
{
    public static IReadOnlyList<Probe> All { get; } =
    [
        new Probe("depth-cubes", DepthCubes),
        new Probe("capture-upright", CaptureUpright),
        new Probe("two-pass", TwoPass, width: 192, height: 144),
        new Probe("identity-effect", IdentityEffect),
        new Probe("back-buffer-blit", BackBufferBlit),
        new Probe("bloom-0", e => Bloom(0f)),
        new Probe("bloom-half", e => Bloom(0.5f)),
        new Probe("bloom-full", e => Bloom(1f)),
        new Probe("particles-clipped", Particles, frames: 60),
        new Probe("skinned-bend", SkinnedBend, width: 192, height: 144),
        new Probe("particles-scroll-view", ScrollViewParticles.Build, frames: 60),
        new Probe("soft-edges", SoftEdges.Build),
        .. SceneEffects.All,
        .. SceneActors.All,
    ];

    // The packaged two-bone bar, one copy a quarter into its bend clip and one at its end.
    static void SkinnedBend(Engine engine)
    {
        Scenery.PerspectiveCamera(new Vector3(0, 1, -4), new Color(0.1f, 0.1f, 0.12f, 1));
        Model model = Model.Load(engine.Package, "Models/bar.gltf") ?? throw new InvalidOperationException("bar.gltf did not load");
        foreach ((float x, float time) in new[] { (-0.8f, 0.25f), (0.8f, 1f) })
        {
            SceneObject copy = model.Instantiate();
            copy.Transform.Position = new Vector3(x, 0, 0);
            ModelAnimation animation = copy.GetComponent<ModelAnimation>()!;
            animation.Play("bend");
            animation.Speed = 0;
            animation.Sample(time);
        }
    }

    /// <summary>The rectangle (world units, here pixels) the particle probe is clipped to, as a scroll-view clipper would set it.</summary>
    public static readonly Vector4 ParticleArea = new(32, 24, 96, 72);

    // A fountain of fading particles, a second of it, cut to the middle of the screen.
    static void Particles(Engine engine)
    {
        Scenery.PixelCamera(new Color(0.05f, 0.05f, 0.1f, 1));
        var o = new SceneObject("fountain");
        o.Transform.Position = new Vector3(64, 8, 0);
        ParticleSystem system = o.AddComponent<ParticleSystem>();
        system.RandomSeed = 7;
        system.StartSpeed = 70;
        system.StartSize = 7;
        system.StartLifetime = 1.4f;
        system.SpreadAngle = 40;
        system.EmissionRate = 50;
        system.Bursts.Add(new ParticleBurst(0, 10));
        system.StartColor = new Color(1f, 0.6f, 0.15f, 1);
        system.EndColorMultiplier = new Color(1, 0.3f, 1, 0.2f);
        system.EndSizeMultiplier = 0.4f;
        ParticleSystemRenderer renderer = o.AddComponent<ParticleSystemRenderer>();
        renderer.Material!.SetVector("_Area", ParticleArea);
    }

    // A white square on a dark ground under a global bloom volume of the given weight.
    static void Bloom(float weight)
    {
        Camera camera = Scenery.PixelCamera(new Color(0.05f, 0.05f, 0.1f, 1));
        camera.SceneObject.AddComponent<PostProcessing>();
        float w = Screen.Width, h = Screen.Height;
        RenderSystem.Current.AddDrawSource(new Scenery.Calls(Scenery.Quad(new Rect(w * 0.4f, h * 0.35f, w * 0.2f, h * 0.3f), new Color32(255, 255, 255, 255))));
        var profile = new VolumeProfile { Name = "glow" };
        profile.Bloom.Intensity.Override(2f);
        profile.Bloom.Threshold.Override(0.5f);
        Volume volume = new SceneObject("volume").AddComponent<Volume>();
        volume.Profile = profile;
        volume.Weight = weight;
    }

    // Two chained hooks each swap red and blue: the picture must come out exactly as drawn.
    static void IdentityEffect(Engine engine)
    {
        CaptureUpright(engine);
        Camera camera = Camera.Main!;
        camera.SceneObject.AddComponent<SwapEffect>();
        camera.SceneObject.AddComponent<SwapEffect>();
    }

    // The main camera draws into a half-size texture; a camera drawing no layers, at the same depth
    // but enabled later, copies it to the screen with a command buffer.
    static void BackBufferBlit(Engine engine)
    {
        CaptureUpright(engine);
        Camera main = Camera.Main!;
        RenderTexture half = RenderTexture.GetTemporary(Screen.Width / 2, Screen.Height / 2, 24);
        main.TargetTexture = half;
        var back = new SceneObject("Back Buffer Camera").AddComponent<Camera>();
        back.CullingMask = 0;
        back.ClearFlags = CameraClearFlags.Nothing;
        back.Depth = main.Depth;
        var buffer = new CommandBuffer { Name = "Blit to back buffer" };
        buffer.Blit(half, null);
        back.AddCommandBuffer(CameraEvent.AfterEverything, buffer);
    }

    // An outline pass (front faces culled, the cube grown) under a base pass; the right cube turns the
    // keyword on, which compiles the variant that swaps red and blue. The middle one's shader needs
    // more detail than the global limit allows, so it is not drawn.
    static void TwoPass(Engine engine)
    {
        Scenery.PerspectiveCamera(new Vector3(0, 0, -3.4f), new Color(0.1f, 0.1f, 0.12f, 1));
        Mesh cube = Scenery.Cube(new Color32(240, 80, 40, 255));
        Shader outlined = Shader.Find("Probe/Outlined")!;
        Scenery.Place("plain", cube, new Material(outlined), new Vector3(-0.75f, 0, 0), new Vector3(25, 35, 0));
        var swapped = new Material(outlined);
        swapped.EnableKeyword("_TINT_SWAP");
        swapped.SetFloat("_Outline", 0.2f);
        Scenery.Place("swapped", cube, swapped, new Vector3(0.75f, 0, 0), new Vector3(-25, 35, 0));
        Shader.GlobalMaximumLod = 300;
        Scenery.Place("too-detailed", cube, new Material(Shader.Find("Probe/Expensive")!), new Vector3(0, 0.6f, 0), Vector3.Zero);
    }

    // Two cubes pushed into each other: no order of whole objects draws them right, only a depth test does.
    static void DepthCubes(Engine engine)
    {
        Scenery.PerspectiveCamera(new Vector3(0, 0, -3), new Color(0.1f, 0.1f, 0.12f, 1));
        Shader unlit = Shader.Find("Unlit/Texture")!;
        Scenery.Place("red", Scenery.Cube(new Color32(255, 60, 40, 255)), new Material(unlit), new Vector3(-0.3f, 0, 0), new Vector3(25, 35, 0));
        Scenery.Place("green", Scenery.Cube(new Color32(60, 230, 90, 255)), new Material(unlit), new Vector3(0.3f, 0.1f, 0.1f), new Vector3(-20, -30, 10));
    }

    // Red in the top left, blue in the bottom right, and a green bar clipped to the middle third.
    static void CaptureUpright(Engine engine)
    {
        Scenery.PixelCamera(new Color(0, 0, 0, 1));
        float w = Screen.Width, h = Screen.Height;
        DrawCall clipped = Scenery.Quad(new Rect(0, h * 0.4f, w, h * 0.2f), new Color32(40, 220, 60, 255));
        clipped.Clipping = true;
        clipped.ClipRect = new Rect(w / 3, 0, w / 3, h);
        RenderSystem.For(engine).AddDrawSource(new Scenery.Calls(
            Scenery.Quad(new Rect(0, h / 2, w / 2, h / 2), new Color32(230, 30, 30, 255)),
            Scenery.Quad(new Rect(w / 2, 0, w / 2, h / 2), new Color32(30, 60, 230, 255)),
            clipped));
    }
}
