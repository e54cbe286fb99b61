using System.Numerics;
using Kel;
using Widgets;

namespace Kiln.WindowProbes;

/// <summary>
/// A soft-clipped panel (80 x 40 design pixels in the middle of the screen, softness 8) with a white
/// picture crossing its left side, drawn by the built-in program, and a white masked sprite crossing
/// its right side, drawn by the sprite mask's own program: both fade out over the softness.
/// </summary>
public static class SoftEdges
{
    public static readonly Color Background = new(0.05f, 0.05f, 0.1f, 1);

    public static void Build(Engine engine)
    {
        SceneObject rootObject = TestSupport.UiScreen.Build(Screen.Width, Screen.Height, Background).Root.SceneObject;

        var view = new SceneObject("view");
        view.Transform.SetParent(rootObject.Transform, false);
        Panel panel = view.AddComponent<Panel>();
        panel.depth = 1;
        panel.clipping = Clipping.SoftClip;
        panel.clipSoftness = new Vector2(8, 8);
        panel.baseClipRegion = new Vector4(0, 0, 80, 40);

        var left = new SceneObject("picture");
        left.Transform.SetParent(view.Transform, false);
        left.Transform.LocalPosition = new Vector3(-30, 0, 0);
        TextureWidget picture = left.AddComponent<TextureWidget>();
        picture.mainTexture = Texture2D.WhiteTexture;
        picture.SetDimensions(40, 20);

        var white = new Texture2D(16, 16) { Name = "white" };
        white.SetPixels32(Enumerable.Repeat(new Color32(255, 255, 255, 255), 16 * 16).ToArray());
        white.Apply();
        Atlas atlas = new SceneObject("atlas").AddComponent<Atlas>();
        atlas.spriteMaterial = new Material(Shader.Find("Unlit/Transparent")!) { Name = "atlas", MainTexture = white };
        atlas.AddSprite(new SpriteData { name = "cell", x = 0, y = 0, width = 16, height = 16 });

        var right = new SceneObject("masked");
        right.Transform.SetParent(view.Transform, false);
        right.Transform.LocalPosition = new Vector3(30, 0, 0);
        Sprite sprite = right.AddComponent<Sprite>();
        sprite.atlas = atlas;
        sprite.spriteName = "cell";
        sprite.SetDimensions(40, 20);
        SpriteMask mask = right.AddComponent<SpriteMask>();
        mask.mask = Texture2D.WhiteTexture;
        mask.RefreshSpt();
    }
}
