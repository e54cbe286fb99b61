using BenchmarkDotNet.Attributes;
using Kel;

namespace Bench.Core;

/// <summary>
/// The front end's per-frame group completion over many pending models, against a raw loop over the
/// same lists. Every group's last model is still loading, so each frame looks at every model.
/// </summary>
[MemoryDiagnoser]
public class GroupCompletionBench
{
    readonly ResourceManager front = new();

    /// <summary>Pending models in all groups together.</summary>
    [Params(1000)]
    public int Models;

    /// <summary>Models per group.</summary>
    [Params(1, 10, 100)]
    public int PerGroup;

    [GlobalSetup]
    public void Setup()
    {
        for (int g = 0; g < Models / PerGroup; g++)
        {
            var group = new ResourceGroupModel();
            for (int m = 0; m < PerGroup; m++)
            {
                var model = new ResourceModel { Path = "Assets/AssetsBundle/UI/" + g + "_" + m + ".prefab" };
                model.State = m == PerGroup - 1 ? ResourceLoadState.start : ResourceLoadState.scuess;
                group.LoadList.Add(model);
                group.LoadQueue.AddLast(model);
            }
            front.mResourceGroupModels.Add(group);
        }
    }

    [Benchmark]
    public void Update() => front.Update();

    [Benchmark(Baseline = true)]
    public int RawLoop()
    {
        int finished = 0;
        List<ResourceGroupModel> groups = front.mResourceGroupModels;
        for (int i = groups.Count - 1; i >= 0; i--)
        {
            List<ResourceModel> list = groups[i].LoadList;
            for (int j = 0; j < list.Count; j++)
                if (list[j].State is ResourceLoadState.scuess or ResourceLoadState.fail) finished++;
        }
        return finished;
    }
}
