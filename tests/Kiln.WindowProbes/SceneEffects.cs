using System.Numerics;
using Widgets;

namespace Kiln.WindowProbes;

/// <summary>
/// The game's full-screen effects over one test picture, drawn with the scene shaders of the
/// sample content: the overlay layers, the radial blur and the blurred still.
/// </summary>
public static class SceneEffects
{
    public static IEnumerable<Probe> All =>
    [
        new Probe("effect-base", e => Picture()),
        new Probe("effect-layers-off", e => Picture().SceneObject.AddComponent<ScreenEffect>()),
        new Probe("effect-ice", e => Layers(ice: true), frames: 3),
        new Probe("effect-fire-snow", e => Layers(fire: true, snow: true), frames: 3),
        new Probe("radial-blur-level-0", e => Blur(0, flash: false, split: false)),
        new Probe("radial-blur", e => Blur(40, flash: false, split: false)),
        new Probe("radial-blur-flash-split", e => Blur(40, flash: true, split: true)),
        new Probe("blurred-still", BlurredStill, frames: 3),
    ];

    // Coloured bars and a white square on a dark ground: edges in every direction for the blurs.
    static Camera Picture()
    {
        Camera camera = Scenery.PixelCamera(new Color(0.08f, 0.08f, 0.12f, 1));
        float w = Screen.Width, h = Screen.Height;
        RenderSystem.Current.AddDrawSource(new Scenery.Calls(
            Scenery.Quad(new Rect(w * 0.1f, h * 0.1f, w * 0.15f, h * 0.8f), new Color32(230, 40, 40, 255)),
            Scenery.Quad(new Rect(w * 0.3f, h * 0.1f, w * 0.15f, h * 0.8f), new Color32(40, 200, 60, 255)),
            Scenery.Quad(new Rect(w * 0.5f, h * 0.1f, w * 0.15f, h * 0.8f), new Color32(40, 70, 230, 255)),
            Scenery.Quad(new Rect(w * 0.72f, h * 0.4f, w * 0.2f, h * 0.25f), new Color32(250, 250, 250, 255))));
        return camera;
    }

    static Texture2D City(string picture) =>
        Resources.Load<Texture2D>("City/" + picture) ?? throw new InvalidOperationException(picture + " is not in the probe package");

    static void Layers(bool ice = false, bool fire = false, bool snow = false)
    {
        ScreenEffect effect = Picture().SceneObject.AddComponent<ScreenEffect>();
        effect.IceEffect = ice;
        effect.IceTex = City("ice");
        effect.FireEffect = fire;
        effect.FireTex = City("fire");
        effect.SnowEffect = snow;
        effect.SnowTex = City("snow");
        effect.AlphaInt = 0.9f;
    }

    static void Blur(float level, bool flash, bool split)
    {
        RadiaBlur_WB blur = Picture().SceneObject.AddComponent<RadiaBlur_WB>();
        blur.Level = level;
        blur.CenterX = 0.45f;
        blur.CenterY = 0.55f;
        blur.BufferRadius = 0.2f;
        blur.WhiteBlackFlash = flash;
        blur.ColorDistortion = split;
        blur.DistortionInt = 0.08f;
    }

    // The still is taken at the end of the first frame; from then on the camera shows it instead of the scene.
    static void BlurredStill(Engine engine)
    {
        Camera camera = Picture();
        var holder = new SceneObject("backdrop");
        holder.AddComponent<TextureWidget>();
        KelBlur still = holder.AddComponent<KelBlur>();
        still.blurMat = new Material(Shader.Find("Kel/BlurredStill")!);
        still.DownResolution = 2;
        still.GetBlurRenderTexture();
        camera.SceneObject.AddComponent<ShowStill>().Still = still;
    }

    sealed class ShowStill : Behaviour, IImageHook
    {
        public KelBlur? Still;

        public void OnRenderImage(RenderTexture source, RenderTexture? destination) =>
            Graphics.Blit(Still?.blurTex is { } t ? t : source, destination);
    }
}
