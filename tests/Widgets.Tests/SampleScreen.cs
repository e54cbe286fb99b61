/*
 * Lays out one fixed screen of toolkit widgets and hands back the ones that tests inspect or tap.
 * Build first loads the atlas and font through ScreenParts, then has UiScreen.Build make the root
 * and camera, and hangs the widgets under the root's transform or under objects placed there. An
 * engine must exist before the call. SampleScreenTests counts the clip panel's draw calls and
 * reads a pixel just above its region, so the depths and positions chosen here are tied to those
 * checks.
 */
using System.Numerics;
using Kiln;
using Widgets;

namespace Widgets.Tests;

/// <summary>
/// The toolkit's sample screen from content/Samples/Widgets: Chinese labels of several sizes, a
/// sliced sprite, a clipped panel whose text runs past its region, a progress bar and a button.
/// </summary>
public sealed class SampleScreen
{
    /// <summary>
    /// SampleScreenTests expects exactly this colour just above the clip region, where cut-off text
    /// would otherwise show, so no other widget may cover that spot.
    /// </summary>
    public static readonly Color Background = new(0.10f, 0.12f, 0.18f, 1f);

    public required Root Root { get; init; }
    public required Camera Camera { get; init; }
    public required Panel ClipPanel { get; init; }
    public required Label LongText { get; init; }
    public required Sprite Frame { get; init; }
    public required Button Button { get; init; }
    public required Label Title { get; init; }

    /// <summary>Builds the screen in the current engine, reading the atlas and font from <paramref name="content"/>.</summary>
    public static SampleScreen Build(string content)
    {
        ScreenParts parts = ScreenParts.Load(content);
        (Root root, Camera cam, _, _) = UiScreen.Build(background: Background);

        Transform rt = root.Transform;
        Label title = parts.Label("Title", "控件工具包示例", 48, new Vector3(0, 300, 0), rt, 10, Color.White);
        title.effectStyle = Effect.Shadow;
        title.effectDistance = new Vector2(2, 2);

        // Centred on (-330, -10), the frame spans x -600..-60 and y -200..180, which leaves room
        // for the four size samples at y 120, 60, -10 and -110.
        Sprite frame = parts.Sprite("Frame", "panel_bg", SpriteType.Sliced, 540, 380, new Vector3(-330, -10, 0), rt, 0);
        parts.Label("Small", "小号文字：正在检查资源更新", 16, new Vector3(-330, 120, 0), rt, 2, new Color(0.9f, 0.9f, 0.8f));
        parts.Label("Medium", "中号：下载文件100.00%", 24, new Vector3(-330, 60, 0), rt, 2, Color.White);
        parts.Label("Large", "大号：检查完成!", 32, new Vector3(-330, -10, 0), rt, 2, new Color(1f, 0.85f, 0.4f));
        Label huge = parts.Label("Huge", "[ff8080]红[-][80ff80]绿[-][8080ff]蓝[-]", 56, new Vector3(-330, -110, 0), rt, 2, Color.White);
        huge.effectStyle = Effect.Outline;

        var clipObject = new SceneObject("Clipped");
        clipObject.Transform.SetParent(rt, false);
        clipObject.Transform.LocalPosition = new Vector3(330, -10, 0);
        Panel clip = clipObject.AddComponent<Panel>();
        clip.depth = 1;
        clip.clipping = Clipping.SoftClip;
        // The region is centred on the panel's own origin, so its local edges are x -190..190 and
        // y -120..120.
        clip.baseClipRegion = new Vector4(0, 0, 380, 240);
        clip.clipSoftness = new Vector2(4, 4);
        Sprite clipBg = parts.Sprite("ClipBg", "white", SpriteType.Simple, 380, 240, Vector3.Zero, clipObject.Transform, 0);
        clipBg.color = new Color(0.2f, 0.3f, 0.45f);
        var longObject = new SceneObject("LongText");
        longObject.Transform.SetParent(clipObject.Transform, false);
        longObject.Transform.LocalPosition = new Vector3(-180, 136, 0);
        // Set up by hand because ScreenParts.Label uses ResizeFreely; ResizeHeight keeps the width
        // at 360, so the text wraps and grows downward from its top-left pivot at y 136, 16 units
        // above the region's top edge.
        Label longText = longObject.AddComponent<Label>();
        longText.trueTypeFont = parts.Font;
        longText.fontSize = 26;
        longText.pivot = Pivot.TopLeft;
        longText.overflowMethod = Overflow.ResizeHeight;
        longText.width = 360;
        longText.spacingY = 4;
        longText.depth = 2;
        longText.text = "当前处于非wifi状态，是否消耗流量更新8M内容？这段文字比面板高，超出的部分被面板裁掉，只有面板里面的字会显示出来，下面的几行都看不见。第七行在这里，第八行也在这里。";
        // Spans x 90..250 and y -150..-70, so the region cuts it at the right and the bottom.
        // Depth 3 puts this atlas sprite after the text at depth 2, which splits the panel into
        // three draw calls: atlas, font, atlas.
        parts.Sprite("Corner", "button", SpriteType.Sliced, 160, 80, new Vector3(170, -110, 0), clipObject.Transform, 3);

        // Four units larger than the bar in both directions, which leaves a dark rim of 2 units
        // around it.
        Sprite barBg = parts.Sprite("BarBg", "white", SpriteType.Simple, 604, 24, new Vector3(0, -240, 0), rt, 3);
        barBg.color = new Color(0.05f, 0.05f, 0.08f);
        Sprite bar = parts.Sprite("Bar", "bar", SpriteType.Filled, 600, 20, new Vector3(0, -240, 0), rt, 4);
        bar.fillAmount = 0.65f;

        Sprite buttonSprite = parts.Sprite("Button", "button", SpriteType.Sliced, 240, 72, new Vector3(0, -305, 0), rt, 5);
        var box = buttonSprite.SceneObject.AddComponent<BoxCollider>();
        // The collider is added without a size and takes it from the sprite, so it has to exist
        // before ResizeCollider runs.
        buttonSprite.autoResizeBoxCollider = true;
        buttonSprite.ResizeCollider();
        Button button = buttonSprite.SceneObject.AddComponent<Button>();
        Label caption = parts.Label("Caption", "确定", 36, Vector3.Zero, buttonSprite.Transform, 6, Color.White);
        caption.effectStyle = Effect.Outline;
        caption.effectColor = new Color(0.1f, 0.2f, 0.4f);

        return new SampleScreen
        {
            Root = root, Camera = cam, ClipPanel = clip, LongText = longText, Frame = frame, Button = button, Title = title,
        };
    }
}
