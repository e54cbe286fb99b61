using Kiln;

namespace Bench.Rendering;

/// <summary>A draw source handing the same draw calls to every camera, as the widget toolkit's panels do once built.</summary>
internal sealed class FixedPanels(DrawCall[] calls) : IDrawSource
{
    public void CollectDrawCalls(Camera camera, DrawList list)
    {
        foreach (DrawCall c in calls) list.Add(c);
    }
}
