using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kel;
using Kiln;
using Widgets;

namespace Bench.Ui;

/// <summary>
/// One frame of scrolling under momentum through the recycling chat list in a 300 x 400 view, with
/// 100 and with 10,000 messages of three heights. The view glides up and down over the same band
/// of the history (1,000 to 3,500 units above the newest message), kept moving by renewing its
/// momentum, so the two differ only in the number of messages: the frame should cost the same and
/// allocate nothing. The fill callback sets the item's height and tint by its message.
/// </summary>
[MemoryDiagnoser]
public class ChatListBench
{
    [Params(100, 10_000)]
    public int Messages;

    const float Low = 1_000, High = 3_500, Speed = 1_800;

    Engine engine = null!;
    KelScrollView view = null!;
    readonly Color[] palette = [Color.White, Color.Red, Color.Green];
    int lastFilled;
    float direction = 1f;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new EngineOptions { Clock = new ManualClock() });
        RenderSystem.Current.SetScreenSize(1280, 720);
        if (RenderSystem.Current.Recording is { } rec) rec.Rasterize = false;
        UiScreen screen = UiScreen.Build();
        screen.Events.Enabled = false;

        SceneObject viewObject = screen.Child("Chat View");
        Panel panel = viewObject.AddComponent<Panel>();
        panel.clipping = Clipping.SoftClip;
        panel.baseClipRegion = new Vector4(0, 0, 300, 400);
        view = viewObject.AddComponent<KelScrollView>();
        view.movement = Movement.Vertical;
        view.dampenStrength = 0.5f;

        var material = new Material(Shader.Register("Widgets/Bench")) { Name = "messages" };
        SceneObject sample = screen.Child("Message");
        var w = sample.AddComponent<QuadWidget>();
        w.material = material;
        w.pivot = Pivot.Top;
        w.SetDimensions(300, 40);
        sample.SetActive(false);

        var content = new SceneObject("Content");
        content.SetActive(false);
        content.Transform.SetParent(viewObject.Transform, false);
        content.Transform.LocalPosition = new Vector3(0, -200, 0);
        KelChatContent chat = content.AddComponent<KelChatContent>();
        chat.Sample = sample;
        content.SetActive(true);
        chat.InitContent(9, (item, index) =>
        {
            lastFilled = index;
            Widget widget = item.GetComponent<Widget>()!;
            widget.height = 40 + index % 3 * 20;
            widget.color = palette[index % 3];
        }, null);
        chat.ResetContent(Messages, true);
        for (int i = 0; i < 600; i++) ScrollFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    /// <summary>One engine frame with the view gliding on its momentum (up the history is down the view's y).</summary>
    [Benchmark]
    public int ScrollFrame()
    {
        float up = -view.Transform.LocalPosition.Y;
        if (up > High) direction = -1f;
        else if (up < Low) direction = 1f;
        Vector3 m = view.currentMomentum;
        if (MathF.Abs(m.Y) < Speed / 2 || MathF.Sign(m.Y) != -MathF.Sign(direction)) view.currentMomentum = new Vector3(0, -direction * Speed, 0);
        engine.Step(1.0 / 60);
        return lastFilled;
    }
}
