using System.Numerics;
using Kiln;
using Widgets;

namespace Widgets.Tests;

/// <summary>
/// A screen with a recycled list of 1,000 rows scrolled to row 38 (eight row objects under a
/// wrap content in a soft-clipped scroll view) and, beside it, a popup list opened with its third
/// item highlighted. Built from the sample atlas and the CJK font of content/.
/// </summary>
public sealed class ScrollScreen
{
    public static readonly Color Background = new(0.08f, 0.10f, 0.14f, 1f);

    /// <summary>How far the list is scrolled: 37 rows of 60 and a bit, so the rows at both edges are cut.</summary>
    public const float Scrolled = 37 * 60 + 25;

    public required Camera Camera { get; init; }
    public required ScrollView View { get; init; }
    public required WrapContentBase Wrap { get; init; }
    public required PopupList Popup { get; init; }
    public required Dictionary<SceneObject, int> Bound { get; init; }

    /// <summary>Builds the screen in the current engine and opens the popup list.</summary>
    public static ScrollScreen Build(string content)
    {
        ScreenParts parts = ScreenParts.Load(content);
        (Root root, Camera cam, _, _) = UiScreen.Build(background: Background);
        Transform rt = root.Transform;

        parts.Label("List Title", "列表 · 1000 行", 28, new Vector3(-250, 250, 0), rt, 2, Color.White);
        parts.Sprite("List Frame", "panel_bg", SpriteType.Sliced, 440, 400, new Vector3(-250, 0, 0), rt, 0);

        var viewObject = new SceneObject("Scroll View");
        viewObject.Transform.SetParent(rt, false);
        viewObject.Transform.LocalPosition = new Vector3(-250, 0, 0);
        Panel panel = viewObject.AddComponent<Panel>();
        panel.depth = 1;
        panel.clipping = Clipping.SoftClip;
        panel.baseClipRegion = new Vector4(0, 0, 400, 360);
        panel.clipSoftness = new Vector2(6, 6);
        ScrollView view = viewObject.AddComponent<ScrollView>();
        view.movement = Movement.Vertical;

        var contentObject = new SceneObject("Content");
        contentObject.Transform.SetParent(viewObject.Transform, false);
        contentObject.Transform.LocalPosition = new Vector3(0, 150, 0);
        var rows = new Dictionary<SceneObject, Label>();
        for (int i = 0; i < 8; i++)
        {
            Sprite row = parts.Sprite($"Row {i}", "button", SpriteType.Sliced, 380, 54, new Vector3(0, -i * 60, 0), contentObject.Transform, 2);
            rows[row.SceneObject] = parts.Label("Text", "", 24, new Vector3(-170, 0, 0), row.Transform, 3, Color.White, Pivot.Left);
            row.SceneObject.AddComponent<BoxCollider>().size = new Vector3(380, 54, 0);
            row.SceneObject.AddComponent<DragScrollView>();
        }
        WrapContentBase wrap = contentObject.AddComponent<WrapContentBase>();
        wrap.itemSize = 60;
        wrap.minIndex = 0;
        wrap.maxIndex = 999;
        var bound = new Dictionary<SceneObject, int>();
        wrap.onInitializeItem = (go, _, realIndex) =>
        {
            bound[go] = realIndex;
            rows[go].text = $"第 {realIndex + 1} 行 · Row {realIndex + 1}";
        };

        Sprite button = parts.Sprite("Colour Button", "button", SpriteType.Sliced, 280, 56, new Vector3(250, 150, 0), rt, 2);
        button.SceneObject.AddComponent<BoxCollider>().size = new Vector3(280, 56, 0);
        parts.Label("Caption", "选择颜色 Colour", 26, Vector3.Zero, button.Transform, 3, Color.White);
        PopupList popup = button.SceneObject.AddComponent<PopupList>();
        popup.atlas = parts.Atlas;
        popup.backgroundSprite = "panel_bg";
        popup.highlightSprite = "white";
        popup.highlightColor = new Color(0.35f, 0.55f, 0.85f, 1f);
        popup.font = DynamicFont.For(parts.Font);
        popup.fontSize = 24;
        popup.padding = new Vector2(14, 10);
        popup.keepValue = true;
        foreach (string item in new[] { "红色 Red", "绿色 Green", "蓝色 Blue", "黄色 Yellow", "紫色 Purple" }) popup.AddItem(item);

        // Two frames so that everything has started, then scroll and open.
        Engine.Current.Step(1 / 60.0);
        Engine.Current.Step(1 / 60.0);
        view.MoveRelative(new Vector3(0, Scrolled, 0));
        popup.Show();
        popup.OnKey(KeyCode.DownArrow);
        popup.OnKey(KeyCode.DownArrow);
        return new ScrollScreen { Camera = cam, View = view, Wrap = wrap, Popup = popup, Bound = bound };
    }
}
