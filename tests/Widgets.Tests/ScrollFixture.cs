using System.Numerics;
using Kiln;
using Widgets;

namespace Widgets.Tests;

/// <summary>
/// A vertical scroll view 400 x 300 at the screen centre (no soft edge, so 1 unit = 1 pixel and the
/// clip window spans y -150..150), with <c>count</c> items 400 x 100 stacked down from its top.
/// </summary>
public sealed class ScrollFixture : IDisposable
{
    public UiFixture Ui { get; } = new();
    public Panel Panel { get; }
    public ScrollView View { get; }
    public SceneObject Content { get; }
    public List<QuadWidget> Items { get; } = [];

    public SyntheticPointer Pointer { get; }

    public ScrollFixture(int count = 10, Movement movement = Movement.Vertical, int itemHeight = 100)
    {
        var viewObject = new SceneObject("Scroll View");
        viewObject.Transform.SetParent(Ui.Root.Transform, false);
        Panel = viewObject.AddComponent<Panel>();
        Panel.clipping = Clipping.SoftClip;
        Panel.baseClipRegion = new Vector4(0, 0, 400, 300);
        Panel.clipSoftness = Vector2.Zero;
        View = viewObject.AddComponent<ScrollView>();
        View.movement = movement;
        Content = new SceneObject("Content");
        Content.Transform.SetParent(viewObject.Transform, false);
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject($"Item {i}");
            o.Transform.SetParent(Content.Transform, false);
            var w = o.AddComponent<QuadWidget>();
            w.pivot = Pivot.Top;
            w.SetDimensions(400, itemHeight);
            o.Transform.LocalPosition = new Vector3(0, 150 - i * itemHeight, 0);
            var box = o.AddComponent<BoxCollider>();
            box.center = new Vector3(0, -itemHeight / 2f, 0);
            box.size = new Vector3(400, itemHeight, 0);
            o.AddComponent<DragScrollView>();
            Items.Add(w);
        }
        Pointer = new SyntheticPointer(Ui.Engine, Ui.Camera);
        Ui.Frame();
    }

    /// <summary>The view's local y: how far the content has been scrolled up.</summary>
    public float Y => View.Transform.LocalPosition.Y;

    /// <summary>Presses, drags by <paramref name="perFrame"/> pixels for <paramref name="frames"/> frames, holds still for <paramref name="holdFrames"/> frames, releases.</summary>
    public void Flick(Vector2 perFrame, int frames, int holdFrames = 0)
    {
        View.Press(true);
        Ui.Frame();
        for (int i = 0; i < frames; i++)
        {
            View.Drag(perFrame);
            Ui.Frame();
        }
        Ui.Frames(holdFrames);
        View.Press(false);
    }

    /// <summary>Steps frames until nothing moves any more (bounded), returning the highest y seen.</summary>
    public float SettleTrackingMaxY(int maxFrames = 600)
    {
        float max = Y;
        Vector3 last = new(float.NaN);
        int still = 0;
        for (int i = 0; i < maxFrames && still < 5; i++)
        {
            Ui.Frame();
            max = MathF.Max(max, Y);
            Vector3 now = View.Transform.LocalPosition;
            still = now == last ? still + 1 : 0;
            last = now;
        }
        return max;
    }

    /// <summary>The invariant of a scroll view: position + clip offset stays where it started (0).</summary>
    public float ClipWindowDrift => View.Transform.LocalPosition.Y + Panel.clipOffset.Y;

    public void Dispose() => Ui.Dispose();
}
