/*
 * Guards the per-frame cost of the tween manager: it sets up endless tweens of several kinds, lets
 * them run in, then requires that hundreds of further updates allocate no managed memory on the
 * calling thread.
 */
using System.Numerics;
using Kiln;

namespace Tweening.Tests;

public class AllocationTests
{
    [Fact]
    public void Running_tweens_allocate_nothing_per_frame()
    {
        using var f = new TweenFixture();
        var values = new float[200];
        for (int i = 0; i < values.Length; i++)
        {
            // The lambdas run long after the loop has ended, so each needs its own copy of the
            // index; the shared i would by then be 200, past the array's end.
            int k = i;
            f.Tweens.To(() => values[k], v => values[k] = v, 1f, 0.5f + i * 0.01f).SetLoops(-1, (LoopType)(i % 3))
                .SetEase((Ease)(1 + i % 31)).OnUpdate(() => { });
        }
        var t = new SceneObject("t").Transform;
        t.DOLocalMove(new Vector3(5, 5, 5), 1f).SetLoops(-1, LoopType.Yoyo);
        t.DOLocalRotate(new Vector3(0, 90, 0), 1f).SetLoops(-1, LoopType.Yoyo);
        t.DOPath([new Vector3(1, 2, 3), new Vector3(4, 0, 1)], 1f, PathType.CatmullRom).SetLoops(-1, LoopType.Yoyo);
        f.Tweens.Sequence().Append(f.Tweens.To(() => values[0], v => values[0] = v, 2f, 0.3f))
            .AppendCallback(() => { }).AppendInterval(0.2f).SetLoops(-1, LoopType.Yoyo);
        for (int i = 0; i < 10; i++) f.Tweens.Update(0.016f, 0.016f); // warm up: start values, path tables

        long before = GC.GetAllocatedBytesForCurrentThread();
        // 300 frames of 0.016 s make 4.8 s, more than the longest duration above (0.5 + 199 * 0.01
        // = 2.49 s), so loop ends are measured too.
        for (int i = 0; i < 300; i++) f.Tweens.Update(0.016f, 0.016f);
        long after = GC.GetAllocatedBytesForCurrentThread();

        Assert.Equal(0, after - before);
    }
}
