/*
 * Tests camera shake: a source emits an impulse, and listeners add its fading sine to their
 * camera's position for as long as it lasts. The helpers build a source with easy numbers and a
 * listener at a given place, then step whole frames of 1/64 s. With a frequency of 4 a period is
 * 16 frames, so 4 frames after an impulse the sine is at its top and the fade is 0.875, the figure
 * most expectations use.
 */
using System.Numerics;

namespace Kiln.Tests;

public sealed class ImpulseTests : IDisposable
{
    // Powers of two keep the stepped times exact.
    const double Frame = 1.0 / 64;

    readonly TestEngine t = new();

    public void Dispose() => t.Dispose();

    /// <summary>
    /// The set callback runs after the defaults, so a test states only what differs from an impulse
    /// of strength 1 along X lasting half a second.
    /// </summary>
    static ImpulseSource Source(Vector3 at, Action<ImpulseSource>? set = null)
    {
        var o = new SceneObject("source");
        o.Transform.Position = at;
        ImpulseSource s = o.AddComponent<ImpulseSource>();
        s.Amplitude = 1;
        s.Frequency = 4;
        s.Duration = 0.5f;
        s.Direction = Vector3.UnitX;
        set?.Invoke(s);
        return s;
    }

    /// <summary>
    /// A mask of -1 has every bit set, so by default the listener hears every channel.
    /// </summary>
    static ImpulseListener Camera(Vector3 at, int mask = -1)
    {
        var o = new SceneObject("camera");
        o.Transform.Position = at;
        ImpulseListener l = o.AddComponent<ImpulseListener>();
        l.ChannelMask = mask;
        return l;
    }

    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) t.Frame(Frame);
    }

    [Fact]
    public void An_impulse_shakes_the_camera_along_a_fading_sine_and_leaves_it_where_it_was()
    {
        ImpulseSource source = Source(Vector3.Zero);
        ImpulseListener cam = Camera(new(0, 2, -10));
        t.Frame(Frame);
        source.GenerateImpulse();
        Assert.Equal(1, source.ImpulseCount);

        // A quarter period (1/16 s) later: sine at its top, fade 1 - (1/16)/0.5.
        Frames(4);
        Assert.Equal(1 - 0.125f, cam.Transform.Position.X, 4);
        Assert.Equal(2f, cam.Transform.Position.Y, 5);
        Assert.Equal(-10f, cam.Transform.Position.Z, 5);
        // Three quarters: the other way, weaker.
        Frames(8);
        // Twelve frames are 0.1875 s, which leaves a fade of 1 - 0.1875/0.5 = 0.625, with the sine
        // at -1.
        Assert.Equal(-(1 - 0.375f), cam.Transform.Position.X, 4);

        Frames(32);
        // After 44 frames, 0.6875 s, the impulse is over. The comparison is exact, so adding and
        // removing the offset may leave no rounding residue.
        Assert.Equal(new Vector3(0, 2, -10), cam.Transform.Position);
        Assert.Equal(Vector3.Zero, cam.Offset);
        Assert.Equal(0, ImpulseChannel.For(t.Engine).ActiveCount);
    }

    [Fact]
    public void Impulses_add_up_and_reach_only_listeners_in_range_and_on_their_channel()
    {
        ImpulseSource near = Source(Vector3.Zero, s => s.Radius = 10);
        ImpulseSource other = Source(Vector3.Zero, s => { s.Channel = 2; s.Direction = Vector3.UnitY; });
        ImpulseListener half = Camera(new(0, 0, 5));
        ImpulseListener far = Camera(new(0, 0, 20));
        ImpulseListener deaf = Camera(new(5, 0, 0), mask: 2);
        t.Frame(Frame);
        near.GenerateImpulse();
        near.GenerateImpulse(0.5f);
        other.GenerateImpulse();
        Frames(4);
        float top = 1 - 0.125f;
        // Half way to the edge of the radius: half strength, of 1.5 impulses.
        Near(new Vector3(0.75f * top, top, 5), half.Transform.Position);
        // At distance 20 the listener is beyond the first source's radius of 10 and feels only the
        // second, which pushes along Y.
        Near(new Vector3(0, top, 20), far.Transform.Position);
        // This listener is within the radius at distance 5, so its mask alone keeps the X impulses
        // out.
        Near(new Vector3(5, top, 0), deaf.Transform.Position);
    }

    [Fact]
    public void A_camera_moved_by_its_owner_mid_shake_keeps_the_new_place_and_disabling_restores_it()
    {
        ImpulseSource source = Source(Vector3.Zero);
        ImpulseListener cam = Camera(Vector3.Zero);
        t.Frame(Frame);
        source.GenerateImpulse();
        Frames(2);
        Assert.NotEqual(0f, cam.Transform.Position.X);

        cam.Transform.Position = new(3, 0, 0);
        Frames(2);
        // The new place becomes the rest position while the shake runs on: four frames after the
        // impulse the offset is 0.875, giving 3.875.
        Assert.Equal(3 + (1 - 0.125f), cam.Transform.Position.X, 4);

        cam.Enabled = false;
        // The offset goes at once on disabling, with no frame in between.
        Assert.Equal(new Vector3(3, 0, 0), cam.Transform.Position);
    }

    [Fact]
    public void A_camera_under_a_turned_and_scaled_rig_shakes_along_the_world_direction()
    {
        ImpulseSource source = Source(Vector3.Zero);
        var rig = new SceneObject("rig");
        rig.Transform.Position = new(1, 0, 0);
        rig.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        rig.Transform.LocalScale = new(2, 2, 2);
        ImpulseListener cam = Camera(Vector3.Zero);
        cam.Transform.SetParent(rig.Transform, worldPositionStays: false);
        cam.Transform.LocalPosition = new(0, 1, 0);
        Vector3 rest = cam.Transform.Position;
        t.Frame(Frame);
        source.GenerateImpulse();
        Frames(4);
        // The world offset has to be taken back through the rig's turn and its scale of 2: 0.875
        // along world X is 0.4375 along the camera's local Z. Adding it to the local position
        // unconverted would shake the wrong way and twice as far.
        Near(rest + new Vector3(1 - 0.125f, 0, 0), cam.Transform.Position);
    }

    public static TheoryData<float, float, float> BadSettings => new()
    {
        { 0, 1, 1 }, { -1, 1, 1 }, { float.NaN, 1, 1 }, { 0.5f, float.PositiveInfinity, 1 }, { 0.5f, 1, float.NaN },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void A_shake_without_length_or_with_non_finite_settings_counts_but_never_moves_the_camera(
        float duration, float amplitude, float strength)
    {
        ImpulseSource source = Source(Vector3.Zero, s => { s.Duration = duration; s.Amplitude = amplitude; });
        ImpulseListener cam = Camera(new(1, 1, 1));
        t.Frame(Frame);
        source.GenerateImpulse(strength);
        Frames(4);
        // The impulse is counted even when its settings rule out any movement, so the count does
        // not tell whether a shake took place.
        Assert.Equal(1, source.ImpulseCount);
        Assert.Equal(new Vector3(1, 1, 1), cam.Transform.Position);
    }
}
