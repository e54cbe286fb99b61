using System.Numerics;
using Kiln;
using Widgets;

namespace TestSupport;

/// <summary>
/// A pointer for tests: queues moves, presses, releases, wheel and keys into the engine's input
/// pipeline, as a mouse would, and steps frames so that hit testing and the event order are
/// exactly those of a user's input. Needs an engine on a manual clock.
/// </summary>
public sealed class SyntheticPointer
{
    readonly Engine engine;
    readonly InputSystem input;

    public SyntheticPointer(Engine engine, Camera camera)
    {
        this.engine = engine;
        Camera = camera;
        input = InputSystem.For(engine);
    }

    public Camera Camera { get; }

    /// <summary>Seconds each stepped frame lasts.</summary>
    public double FrameTime { get; set; } = 1.0 / 60;

    /// <summary>The screen pixel of a world point through the camera.</summary>
    public Vector2 ScreenOf(Vector3 world)
    {
        Vector3 s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The screen pixel at the centre of a widget.</summary>
    public Vector2 ScreenOf(Widget w)
    {
        Vector3[] c = w.worldCorners;
        return ScreenOf((c[0] + c[2]) / 2);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) engine.Step(FrameTime);
    }

    public void MoveTo(Vector2 screen)
    {
        input.MoveTo(screen);
        Step();
    }

    public void Press(int button = 0)
    {
        input.Press(button);
        Step();
    }

    public void Release(int button = 0)
    {
        input.Release(button);
        Step();
    }

    /// <summary>Moves to a point, presses and releases there, one frame each.</summary>
    public void Tap(Vector2 screen, int button = 0)
    {
        MoveTo(screen);
        Press(button);
        Release(button);
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in equal steps (one frame each) and releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5, int button = 0)
    {
        MoveTo(from);
        Press(button);
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        Release(button);
    }

    /// <summary>Turns the wheel by notches (positive away from the user).</summary>
    public void Scroll(float notches)
    {
        input.Scroll(notches);
        Step();
    }

    public void Key(KeyCode key)
    {
        input.KeyDown(key);
        Step();
        input.KeyUp(key);
        Step();
    }
}
