using System.Numerics;
using Widgets;

namespace Kiln.WindowProbes;

/// <summary>
/// Particles inside a soft-clipped scroll view: the host's particle clipper on the view writes the
/// view's rectangle into the particles' material, and the particle shader cuts them there.
/// </summary>
public static class ScrollViewParticles
{
    /// <summary>The view's rectangle in screen pixels (x, y, width, height from the bottom left).</summary>
    public static readonly Rect ViewPixels = new(32, 24, 64, 48);

    public static void Build(Engine engine)
    {
        SceneObject rootObject = TestSupport.UiScreen.Build(Screen.Width, Screen.Height, new Color(0.05f, 0.05f, 0.1f, 1)).Root.SceneObject;

        var view = new SceneObject("view");
        view.Transform.SetParent(rootObject.Transform, false);
        Panel panel = view.AddComponent<Panel>();
        panel.depth = 1;
        panel.clipping = Clipping.SoftClip;
        panel.clipSoftness = new Vector2(4, 4);
        panel.baseClipRegion = new Vector4(0, 0, ViewPixels.Width, ViewPixels.Height);
        view.AddComponent<ScrollView>().movement = Movement.Vertical;
        view.AddComponent<ParticleSystemClipper>();

        // One design pixel is 2 / height world units under the root.
        float unit = 2f / Screen.Height;
        var fountain = new SceneObject("fountain");
        fountain.Transform.SetParent(view.Transform, false);
        fountain.Transform.LocalPosition = new Vector3(0, -40, 0);
        ParticleSystem system = fountain.AddComponent<ParticleSystem>();
        system.RandomSeed = 11;
        system.StartSpeed = 70 * unit;
        system.StartSize = 7 * unit;
        system.StartLifetime = 1.4f;
        system.SpreadAngle = 45;
        system.EmissionRate = 50;
        system.Bursts.Add(new ParticleBurst(0, 10));
        system.StartColor = new Color(0.3f, 0.8f, 1f, 1);
        system.EndColorMultiplier = new Color(1, 0.5f, 1, 0.3f);
        fountain.AddComponent<ParticleSystemRenderer>();
    }
}
