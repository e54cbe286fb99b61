using System.Numerics;
using Kiln;

namespace Player;

/// <summary>
/// The scene the player shows until scenes load from content: a pixel-sized orthographic camera,
/// a greeting in Chinese and a coloured quad. Its placements are public so the window test can
/// look for them in a saved frame.
/// </summary>
public static class TestScene
{
    public const string Greeting = "你好，世界";

    public const string FontFile = "Fonts/DroidSansFallbackFull.ttf";

    /// <summary>Latin letters and digits, which the CJK face lacks.</summary>
    public const string FallbackFontFile = "Fonts/DejaVuSans.ttf";

    public const string Caption = "Kiln 0.1: text, quads, 1280x720";

    public const int FontSize = 96;

    public static readonly Color32 TextColor = new(255, 214, 0, 255);

    public static readonly Color32 QuadColor = new(0, 150, 136, 255);

    public static readonly Color32 BackgroundColor = new(20, 26, 40, 255);

    /// <summary>Centre of the greeting in screen pixels from the bottom left, at the 1280x720 design size.</summary>
    public static readonly Vector2 TextCenter = new(640, 460);

    /// <summary>The quad in screen pixels from the bottom left, at the 1280x720 design size.</summary>
    public static readonly Rect QuadArea = new(440, 120, 400, 160);

    /// <summary>Builds the scene in the current engine; false (logged) when the font is missing.</summary>
    public static bool Build(string contentFolder)
    {
        Font? font = Font.FromFile(Path.Combine(contentFolder, FontFile));
        Font? latin = Font.FromFile(Path.Combine(contentFolder, FallbackFontFile));
        if (font is null || latin is null) return false;
        font.AddFallback(latin);
        int w = Screen.Width, h = Screen.Height;

        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.Transform.Position = new Vector3(w / 2f, h / 2f, -10);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = h / 2f;
        camera.BackgroundColor = BackgroundColor;

        var quad = new SceneObject("Quad");
        quad.AddComponent<MeshFilter>().SharedMesh = QuadMesh(QuadArea, QuadColor);
        quad.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Name = "Quad" };

        var text = new SceneObject("Greeting");
        text.Transform.Position = new Vector3(TextCenter, 0);
        TextRenderer label = text.AddComponent<TextRenderer>();
        label.Font = font;
        label.FontSize = FontSize;
        label.Color = TextColor;
        label.Anchor = TextAnchor.MiddleCenter;
        label.Text = Greeting;

        var caption = new SceneObject("Caption");
        caption.Transform.Position = new Vector3(TextCenter.X, 60, 0);
        TextRenderer small = caption.AddComponent<TextRenderer>();
        small.Font = font;
        small.FontSize = 28;
        small.Anchor = TextAnchor.MiddleCenter;
        small.Text = Caption;
        return true;
    }

    static Mesh QuadMesh(Rect area, Color32 color) => new()
    {
        Name = "Quad",
        Vertices =
        [
            new(area.XMin, area.YMin, 0), new(area.XMin, area.YMax, 0),
            new(area.XMax, area.YMax, 0), new(area.XMax, area.YMin, 0),
        ],
        Colors32 = [color, color, color, color],
        Triangles = [0, 1, 2, 2, 3, 0],
    };
}
