/*
 * Feeds KelDragObject.GetYScale a series of pointer heights and checks the scale it gives the
 * object and the height it notes in notScaley on reaching a limit. The steps form one chain,
 * because scale and last height carry over.
 */
using System.Numerics;
using Kel;
using Kiln;
using Widgets;

namespace Host.Tests.Ui.Follow;

/// <summary>The scale that follows the pointer's vertical moves while dragging.</summary>
public sealed class DragScaleTests : IDisposable
{
    readonly UiHostFixture ui = new();

    public void Dispose() => ui.Dispose();

    [Fact]
    public void Moving_up_shrinks_to_the_lower_limit_and_moving_down_grows_again()
    {
        KelDragObject drag = new SceneObject("Drag").AddComponent<KelDragObject>();
        drag.dragScale = 0.1f;
        ui.Frame();
        var hero = new SceneObject("Hero");
        var pointer = new SyntheticPointer(ui.Engine, ui.Camera);
        pointer.MoveTo(new Vector2(500, 100));
        drag.inputY = 100;
        // pointer y, scale after the step, the y at which a limit was reached (0: none)
        (float Y, float Scale, float Limit)[] steps = [(110, 0.9f, 0), (120, 0.7f, 120), (130, 0.7f, 120), (115, 0.8f, 0), (60, 0.9f, 0), (65, 0.8f, 0),
            (64, 0.9f, 0), (63, 1f, 0), (62, 1.1f, 0), (61, 1.2f, 0), (60, 1.3f, 0), (59, 1.4f, 0), (58, 1.4f, 58), (50, 1.4f, 58)];
        // Only the direction counts, not the distance: from 115 down to 60 the scale gains just
        // 0.1, from 0.8 to 0.9. The limits are 0.7 and 1.4, and leaving one resets the noted
        // height to 0.
        foreach ((float y, float scale, float limit) in steps)
        {
            pointer.MoveTo(new Vector2(500, y));
            drag.GetYScale(hero);
            Assert.Equal(scale, hero.Transform.LocalScale.X, 4);
            Assert.Equal(limit, drag.notScaley);
        }
    }
}
