using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kiln;
using Tweening;

namespace Bench.Tweening;

/// <summary>
/// One frame of 10,000 running tweens: floats through getters and setters, transform moves and a
/// share of sequences, all looping so the set never changes. Also the kill-by-target lookup that
/// a staggered list entry makes for each of its rows.
/// </summary>
[MemoryDiagnoser]
public class TweenBench
{
    const int TweenCount = 10_000;

    Engine engine = null!;
    TweenManager tweens = null!;
    float[] values = null!;
    Transform[] movers = null!;
    Tweener<Vector3>[] targetTweens = null!;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new EngineOptions { Clock = new ManualClock() });
        tweens = TweenManager.Of(engine);
        values = new float[TweenCount];
        movers = new Transform[1000];
        for (int i = 0; i < movers.Length; i++) movers[i] = new SceneObject($"m{i}").Transform;

        int made = 0;
        // 8,000 float tweens with mixed eases and loop types.
        for (; made < 8000; made++)
        {
            int k = made;
            tweens.To(() => values[k], v => values[k] = v, 1f, 0.5f + k % 7 * 0.1f)
                .SetEase((Ease)(1 + k % 31)).SetLoops(-1, (LoopType)(k % 3));
        }
        // 1,000 transform moves.
        targetTweens = new Tweener<Vector3>[movers.Length];
        for (int i = 0; i < movers.Length; i++, made++)
            targetTweens[i] = movers[i].DOLocalMove(new Vector3(i, 1, 2), 1f).SetLoops(-1, LoopType.Yoyo);
        // 1,000 tweens inside 500 looping sequences.
        for (int s = 0; s < 500; s++, made += 2)
        {
            int a = s * 2, b = s * 2 + 1;
            tweens.Sequence()
                .Append(tweens.To(() => values[a], v => values[a] = v, 2f, 0.4f))
                .AppendInterval(-0.2f)
                .Append(tweens.To(() => values[b], v => values[b] = v, 2f, 0.4f))
                .AppendCallback(() => { })
                .SetLoops(-1, LoopType.Yoyo);
        }
        for (int i = 0; i < 10; i++) engine.Step(1.0 / 60);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    /// <summary>The library's update alone, as the frame hook runs it.</summary>
    [Benchmark]
    public void UpdateTenThousand() => tweens.Update(1f / 60, 1f / 60);

    /// <summary>A whole headless engine frame with the tweens in it.</summary>
    [Benchmark]
    public void EngineFrame() => engine.Step(1.0 / 60);

    /// <summary>Looks up one target among 1,000 targets and 10,000 tweens (nothing to complete: the index lookup itself).</summary>
    [Benchmark]
    public int IsTweeningByTarget() => tweens.IsTweening(movers[500]) ? 1 : 0;

    /// <summary>
    /// A staggered list entry of 50 rows among the 10,000 running tweens: each row completes the
    /// tweens of its transform, gets a move inserted into a paused sequence 0.1 s after the row
    /// above, and the sequence is killed again (then swept by one update).
    /// </summary>
    [Benchmark]
    public void StaggeredEntryOfFiftyRows()
    {
        Sequence s = tweens.Sequence().Pause();
        for (int k = 0; k < 50; k++)
        {
            Transform row = movers[k];
            tweens.Complete(row);
            s.Insert(0.1f * k, row.DOLocalMove(new Vector3(0, -50, 0), 0.3f).SetTarget(row));
        }
        s.Kill();
        tweens.Update(0f, 0f);
    }
}
