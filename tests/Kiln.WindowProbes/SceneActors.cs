using System.Numerics;
using Widgets;

namespace Kiln.WindowProbes;

/// <summary>
/// The host's scene actors drawn with the sample content's shaders: the planar mirror on a floor
/// (only shaders tagged "MirrorReflect" are reflected), the afterimage trail behind a moving
/// skinned model, a capture of a texture widget read back from the window, the skin curvature bake
/// and the frame-rate overlay.
/// </summary>
public static class SceneActors
{
    public const int Width = 192, Height = 144;

    /// <summary>Where the tagged (left) and the untagged (right) cube stand on the mirror floor.</summary>
    public static readonly Vector3 TaggedAt = new(-0.9f, 0.5f, 0.6f), UntaggedAt = new(0.9f, 0.5f, 0.6f);

    /// <summary>The texture widget the capture probe saves: size and local position in design units, two per pixel.</summary>
    public const int CaptureWidth = 160, CaptureHeight = 120, CaptureX = -60, CaptureY = 40, DesignPerPixel = 2;

    public static IEnumerable<Probe> All =>
    [
        new Probe("mirror-tagged", e => Mirror(reflectLayers: 1), frames: 4, width: Width, height: Height),
        new Probe("mirror-no-layers", e => Mirror(reflectLayers: 0), frames: 4, width: Width, height: Height),
        new Probe("afterimage-trail", e => Trail(on: true), frames: 30, width: Width, height: Height),
        new Probe("afterimage-off", e => Trail(on: false), frames: 30, width: Width, height: Height),
        new Probe("capture-window", e => CaptureWidget(), frames: 3, width: Width, height: Height),
        new Probe("curvature-bake", e => CurvatureBake(), frames: 3, width: Width, height: Height),
        new Probe("fps-overlay", FrameRateOverlay, frames: 30, width: Width, height: Height),
    ];

    // The development channel's frame-rate overlay over the capture probe's screen: after half a
    // second of 1/60 s frames it reads 60, in white, in its rectangle at the top middle.
    static void FrameRateOverlay(Engine engine)
    {
        Kel.FontDecoder.Register(engine);
        CaptureWidget();
        new SceneObject("FPS").AddComponent<ShowFPS>();
    }

    static Material Lit(string shader, Color colour)
    {
        var m = new Material(Shader.Find(shader) ?? throw new InvalidOperationException(shader + " is not in the probe package"));
        m.SetColor("_Color", colour);
        return m;
    }

    // A floor mirroring two cubes of the default layer: the left one's shader carries the mirror's
    // replacement tag, the right one's does not, so only the left one shows in the floor.
    static void Mirror(int reflectLayers)
    {
        Camera camera = Scenery.PerspectiveCamera(new Vector3(0, 1.6f, -4.2f), new Color(0.1f, 0.1f, 0.12f, 1));
        camera.Transform.EulerAngles = new Vector3(16, 0, 0);
        Material floor = Lit("Kel/MirrorSurface", new Color(0.3f, 0.32f, 0.36f, 1));
        MeshRenderer plane = Scenery.Place("Floor", Floor(), floor, Vector3.Zero, Vector3.Zero);

        Material tagged = Lit("Kel/SceneLitShadowed", new Color(0.95f, 0.5f, 0.15f, 1));
        tagged.SetColor("_ShadowColor", new Color(0, 0, 0, 0));
        Mesh cube = Scenery.Cube(new Color32(255, 255, 255, 255));
        cube.RecalculateNormals();
        Scenery.Place("tagged", cube, tagged, TaggedAt, new Vector3(0, 30, 0));
        Scenery.Place("untagged", cube, Lit("Kel/SceneLit", new Color(0.2f, 0.8f, 0.3f, 1)), UntaggedAt, new Vector3(0, -30, 0));

        CameraReflection mirror = camera.SceneObject.AddComponent<CameraReflection>();
        mirror.m_TextureScale = 2;
        mirror.m_ReflectLayers = reflectLayers;
        mirror.reflPlane = [plane.SceneObject];
    }

    static Mesh Floor()
    {
        var mesh = new Mesh
        {
            Name = "floor",
            Vertices = [new(-4, 0, -3), new(-4, 0, 6), new(4, 0, 6), new(4, 0, -3)],
            Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            Uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
            Colors32 = [new(255, 255, 255, 255), new(255, 255, 255, 255), new(255, 255, 255, 255), new(255, 255, 255, 255)],
        };
        mesh.Triangles = [0, 1, 2, 2, 3, 0];
        return mesh;
    }

    /// <summary>The bar's start and its speed along +x, in world units and units a second.</summary>
    public const float TrailStartX = -2.6f, TrailSpeed = 9f;

    // The packaged two-bone bar, bending as it runs to the right; with the trail on it leaves
    // afterimages drawn with the ghost shader, fading as they age.
    static void Trail(bool on)
    {
        Scenery.PerspectiveCamera(new Vector3(0, 0.5f, -4), new Color(0.05f, 0.05f, 0.08f, 1));
        Model model = Model.Load(Engine.Current.Package, "Models/bar.gltf") ?? throw new InvalidOperationException("bar.gltf did not load");
        SceneObject bar = model.Instantiate();
        bar.Transform.Position = new Vector3(TrailStartX, 0, 0);
        bar.GetComponent<ModelAnimation>()!.Play("bend");
        bar.AddComponent<Runner>();
        SkinnedMeshRenderer skin = bar.GetComponentInChildren<SkinnedMeshRenderer>() ?? throw new InvalidOperationException("the bar has no skin");
        skin.SharedMaterial!.SetFloat("_Ghost", 0.8f);
        GhostEffect trail = skin.SceneObject.AddComponent<GhostEffect>();
        trail.durationTime = 0.25f;
        trail.openGhoseEffect = on;
    }

    sealed class Runner : Behaviour
    {
        protected override void Update() => Transform.Position += new Vector3(TrailSpeed * Time.DeltaTime, 0, 0);
    }

    /// <summary>The colours of the captured picture's four quarters: top left, top right, bottom left, bottom right.</summary>
    public static readonly Color32[] Quarters =
        [new(230, 40, 40, 255), new(40, 200, 60, 255), new(40, 70, 230, 255), new(240, 220, 40, 255)];

    // A four-coloured texture widget on a grey screen of twice as many design units as pixels,
    // saved by the capture tool on the second frame into the probe's data folder.
    static void CaptureWidget()
    {
        SceneObject rootObject = TestSupport.UiScreen.Build(Screen.Width * DesignPerPixel, Screen.Height * DesignPerPixel, new Color(0.35f, 0.35f, 0.35f, 1)).Root.SceneObject;

        // Rows run up from the bottom: the first two pixels are the bottom quarters.
        var picture = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
        picture.SetPixels32([Quarters[2], Quarters[3], Quarters[0], Quarters[1]]);
        picture.Apply();
        var shot = new SceneObject("Shot");
        shot.Transform.SetParent(rootObject.Transform, false);
        shot.Transform.LocalPosition = new Vector3(CaptureX, CaptureY, 0);
        TextureWidget tex = shot.AddComponent<TextureWidget>();
        tex.mainTexture = picture;
        tex.width = CaptureWidth;
        tex.height = CaptureHeight;
        shot.AddComponent<CaptureOnSecondFrame>().Target = tex;
    }

    sealed class CaptureOnSecondFrame : Behaviour
    {
        public TextureWidget? Target;
        int frames;

        protected override void Update()
        {
            if (++frames == 2) SceneObject.AddComponent<CaptruePic>().CaptrueTexture(Target, path => Console.WriteLine("captured " + path));
        }
    }

    /// <summary>The bake's skin: a ball of this radius beside a cube, both with the character shader.</summary>
    public const float BallRadius = 0.5f;

    // The curvature tool's bake camera, 10 units along +x of the skin, renders it by hand into its
    // target on the second frame and saves it as "curvature.png" in the probe's data folder; the
    // screen's camera looks at the same skin from the front.
    static void CurvatureBake()
    {
        Scenery.PerspectiveCamera(new Vector3(0, 0, -4), new Color(0, 0, 0, 1));
        Material skin = Lit("Kel/SceneLitShadowed", new Color(0.8f, 0.6f, 0.5f, 1));
        skin.SetColor("_ShadowColor", new Color(0, 0, 0, 0));
        MeshRenderer ball = Scenery.Place("skin", Ball(BallRadius), skin, Vector3.Zero, Vector3.Zero);
        Mesh cube = Scenery.Cube(new Color32(255, 255, 255, 255));
        cube.RecalculateNormals();
        Scenery.Place("block", cube, skin, new Vector3(-1.2f, 0, 0.6f), new Vector3(0, 30, 0));

        var bakeObject = new SceneObject("Bake Camera");
        bakeObject.SetActive(false);
        bakeObject.AddComponent<Camera>().FieldOfView = 20;
        CurvatureMaker maker = bakeObject.AddComponent<CurvatureMaker>();
        maker.SkinObj = ball.SceneObject;
        maker.curvatureScale = 0.1f;
        maker.curvatureGray = 0.3f;
        maker.curvatureResolution = 0;
        maker.createRT();
        bakeObject.SetActive(true);
        bakeObject.AddComponent<BakeOnSecondFrame>().Maker = maker;
    }

    sealed class BakeOnSecondFrame : Behaviour
    {
        public CurvatureMaker? Maker;
        int frames;

        protected override void Update()
        {
            if (++frames != 2 || Maker?.cam is not { } camera || Maker.curvatureRT is not { } target) return;
            camera.Render();
            CurvatureMaker.SaveRenderTextureToPNG(target, Path.Combine(Application.PersistentDataPath, "curvature.png"));
        }
    }

    static Mesh Ball(float radius, int rings = 24, int segments = 32)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float polar = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float azimuth = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(polar) * MathF.Cos(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(azimuth));
                normals.Add(n);
                vertices.Add(n * radius);
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * (segments + 1) + s, b = a + segments + 1;
                triangles.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        var mesh = new Mesh
        {
            Name = "ball",
            Vertices = [.. vertices],
            Normals = [.. normals],
            Uv = new Vector2[vertices.Count],
            Colors32 = [.. Enumerable.Repeat(new Color32(255, 255, 255, 255), vertices.Count)],
        };
        mesh.Triangles = [.. triangles];
        return mesh;
    }
}
