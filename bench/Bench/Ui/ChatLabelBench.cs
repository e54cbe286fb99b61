/*
 * Compares the layout time of an emoticon label with that of a plain one. Setup builds a screen, a
 * small emoticon atlas, a sprite pool, two labels with the same font and size, and two messages.
 * Both benchmarks flip the shared turn index before setting the text, so consecutive calls
 * alternate between the messages.
 */
using BenchmarkDotNet.Attributes;
using Kel;
using Kiln;
using Widgets;

namespace Bench.Ui;

/// <summary>
/// Laying out a chat message of 200 characters (Chinese with 20 emoticon codes) on the emoticon
/// label, against a plain label given the same text. Two messages alternate so that the label's
/// same-text shortcut never applies.
/// </summary>
[MemoryDiagnoser]
public class ChatLabelBench
{
    KelLabel emotion = null!;
    Label plain = null!;
    string[] messages = null!;
    int turn;

    [GlobalSetup]
    public void Setup()
    {
        _ = new Engine(new EngineOptions { Clock = new ManualClock() });
        RenderSystem.Current.SetScreenSize(1280, 720);
        if (RenderSystem.Current.Recording is { } rec) rec.Rasterize = false;
        UiScreen screen = UiScreen.Build();
        Font face = Font.FromFile(Path.Combine(Repository.Content, "Fonts", "DroidSansFallbackFull.ttf"))!;
        Atlas atlas = new SceneObject("Emotions").AddComponent<Atlas>();
        // Names run from #00 to #09, the same codes the messages below contain.
        for (int i = 0; i < 10; i++) atlas.AddSprite(new SpriteData { name = $"#{i:00}", width = 32, height = 32 });
        var prefab = new SceneObject("Sprite");
        prefab.AddComponent<Sprite>();
        var poolObject = screen.Child("Pool");
        ChatEmotionPool pool = poolObject.AddComponent<ChatEmotionPool>();
        pool.prefab = prefab;
        pool.Init();

        emotion = screen.Child("Emotion").AddComponent<KelLabel>();
        emotion.trueTypeFont = face;
        emotion.fontSize = 24;
        emotion.InitPool(pool);
        emotion.Init(24, atlas);
        plain = screen.Child("Plain").AddComponent<Label>();
        plain.trueTypeFont = face;
        plain.fontSize = 24;
        plain.overflowMethod = Overflow.ResizeHeight;
        plain.width = 400;

        const string words = "今天的副本大家一起去打吧我已经准备好了装备都修理完毕等你们集合";
        messages = new string[2];
        for (int m = 0; m < 2; m++)
        {
            var sb = new System.Text.StringBuilder();
            // Eight steps add seven words characters and one three-character code, so 160 steps
            // give exactly 200 characters with 20 codes. Adding m shifts both choices: the first
            // code is #07 in message 0 and #08 in message 1.
            for (int i = 0; sb.Length < 200; i++)
            {
                if (i % 8 == 7) sb.Append('#').Append(((i + m) % 10).ToString("00"));
                else sb.Append(words[(i + m) % words.Length]);
            }
            messages[m] = sb.ToString(0, 200);
        }
        // Lays out both labels once, which keeps first-layout costs out of the timings.
        emotion.ShowEmotionLabel(messages[1], 400);
        plain.text = messages[1];
        plain.ProcessText();
    }

    [Benchmark(Baseline = true)]
    public int PlainLabel()
    {
        plain.text = messages[turn ^= 1];
        // Called explicitly so that the layout happens within the timed call; returning the height
        // keeps the result in use.
        plain.ProcessText();
        return plain.height;
    }

    [Benchmark]
    public int EmotionLabel()
    {
        // The width of 400 matches the plain label's, so both wrap to the same limit.
        emotion.ShowEmotionLabel(messages[turn ^= 1], 400);
        return emotion.height;
    }
}
