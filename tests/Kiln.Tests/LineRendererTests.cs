using System.Numerics;
using Kiln;

namespace Kiln.Tests;

public class LineRendererTests : IDisposable
{
    readonly TestEngine t = new();

    public void Dispose() => t.Dispose();

    static void NewCamera()
    {
        var o = new SceneObject("cam");
        o.Transform.Position = new Vector3(0, 0, -10);
        o.AddComponent<Camera>().Orthographic = true;
    }

    [Fact]
    public void A_line_is_a_strip_as_wide_as_asked_across_each_point_and_draws_nothing_below_two_points()
    {
        NewCamera();
        var o = new SceneObject("bolt");
        LineRenderer line = o.AddComponent<LineRenderer>();
        line.StartWidth = 2f;
        line.EndWidth = 4f;
        line.PositionCount = 1;
        t.Frame();
        Assert.Empty(RenderSystem.Current.Recording!.LastFrame[0].Items);

        line.PositionCount = 3;
        line.SetPositions([new Vector3(0, 0, 0), new Vector3(5, 0, 0), new Vector3(10, 0, 0)]);
        t.Frame();
        Mesh mesh = RenderSystem.Current.Recording!.LastFrame[0].Items.Single().Mesh!;
        // Along x the sides are straight up and down: half the width each way, 2 at the start, 4 at the end.
        Assert.Equal([new(0, 1, 0), new(0, -1, 0), new(5, 1.5f, 0), new(5, -1.5f, 0), new(10, 2, 0), new(10, -2, 0)], mesh.Vertices);
        Assert.Equal(12, mesh.Triangles.Length);
        // Growing keeps the points set; the new ones start at the origin.
        line.PositionCount = 4;
        Assert.Equal((new Vector3(10, 0, 0), Vector3.Zero), (line.GetPosition(2), line.GetPosition(3)));
    }
}
