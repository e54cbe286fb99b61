/*
 * Checks SpriteMask and KelLineEffect in small scenes built inside a UiHostFixture. MakeSprite and
 * MakeLine set up the objects; the tests then call RefreshSpt or DrawLine, or let frames run, and
 * compare atlases, materials, line points and particles with computed values. Inputs are set
 * before the call or frame that reads them, so the order of the setup lines matters. The inner
 * points of a line are random, so the tests check their count, the fixed ends and a bound on the
 * offset instead of exact places.
 */
using System.Numerics;
using Kel;
using Kiln;
using Widgets;

namespace Host.Tests.Ui;

public sealed class SpriteMaskLineEffectTests
{
    /// <summary>A sprite on a 512 x 256 atlas holding "icon" (64 x 32 at 128, 0) and "wide" (256 x 64 at 0, 192).</summary>
    static (Sprite sprite, Atlas atlas) MakeSprite(UiHostFixture ui)
    {
        var atlasObject = new SceneObject("Atlas");
        Atlas atlas = atlasObject.AddComponent<Atlas>();
        // The 512 x 256 texture gives the divisors for the mask's fractions. Both sides are powers
        // of two, so the fractions are exact in a float and are compared without a tolerance.
        atlas.spriteMaterial = new Material(Shader.Find("Unlit/Transparent")!) { Name = "Atlas", MainTexture = new Texture2D(512, 256) };
        atlas.AddSprite(new SpriteData { name = "icon", x = 128, y = 0, width = 64, height = 32 });
        atlas.AddSprite(new SpriteData { name = "wide", x = 0, y = 192, width = 256, height = 64 });
        var o = new SceneObject("Avatar");
        o.Transform.SetParent(ui.Panel.Transform, false);
        Sprite sprite = o.AddComponent<Sprite>();
        sprite.atlas = atlas;
        sprite.spriteName = "icon";
        return (sprite, atlas);
    }

    [Fact]
    public void TheMaskCopiesTheAtlasOnceAndWritesTheSpritesRectangleAsFractions()
    {
        using var ui = new UiHostFixture();
        var (sprite, atlas) = MakeSprite(ui);
        var shape = new Texture2D(8, 8) { Name = "round" };
        // Given after wake, as the scripts do.
        SpriteMask mask = sprite.SceneObject.AddComponent<SpriteMask>();
        mask.mask = shape;
        mask.RefreshSpt();

        Atlas copy = mask.newAs!;
        Material material = mask.mat!;
        Assert.Same(copy, sprite.atlas);
        Assert.NotSame(atlas, copy);
        Assert.Equal("Avatar", copy.Name);
        Assert.Equal("Salvik/SpriteMask", material.Shader.Name);
        Assert.Same(shape, material.GetTexture("_Mask"));
        Assert.Same(atlas.texture, copy.texture);
        // For icon: 64/512 = 0.125, 32/256 = 0.125 and 128/512 = 0.25. offY measures to the far
        // edge of the rectangle, (0 + 32)/256 = 0.125; y/256 alone would give 0.
        Assert.Equal((0.125f, 0.125f, 0.25f, 0.125f), (mask.width, mask.height, mask.offX, mask.offY));
        Assert.Equal((0.125f, 0.125f, 0.25f, 0.125f),
            (material.GetFloat("_mainTexWidth"), material.GetFloat("_mainTexHeight"), material.GetFloat("_mainTexOffX"), material.GetFloat("_mainTexOffY")));

        // Another sprite of the same atlas: the copy stays, only the four values change.
        sprite.spriteName = "wide";
        mask.RefreshSpt();
        Assert.Same(copy, mask.newAs);
        Assert.Same(material, mask.mat);
        // For wide: 256/512 = 0.5, 64/256 = 0.25, 0/512 = 0 and (192 + 64)/256 = 1.
        Assert.Equal((0.5f, 0.25f, 0f, 1f), (material.GetFloat("_mainTexWidth"), material.GetFloat("_mainTexHeight"), material.GetFloat("_mainTexOffX"), material.GetFloat("_mainTexOffY")));

        // Gone with its component: the material is freed and the sprite gets its atlas back.
        EngineObject.Destroy(mask);
        // The frame lets the destruction take effect before the checks. The local variable still
        // refers to the material, so IsNull is what tells that the engine object is gone.
        ui.Frame();
        Assert.True(EngineObject.IsNull(material));
        Assert.Same(atlas, sprite.atlas);
    }

    [Fact]
    public void WithoutAMaskTheSpriteKeepsItsAtlas()
    {
        using var ui = new UiHostFixture();
        var (sprite, atlas) = MakeSprite(ui);
        SpriteMask mask = sprite.SceneObject.AddComponent<SpriteMask>();
        // With mask left null the refresh makes no copy, so there is nothing to swap in for the
        // sprite's atlas.
        mask.RefreshSpt();
        Assert.Same(atlas, sprite.atlas);
        Assert.Null(mask.newAs);
    }

    static (UiHostFixture ui, KelLineEffect line, Transform start, Transform end) MakeLine(float factor, Action<KelLineEffect>? setup = null)
    {
        var ui = new UiHostFixture();
        var start = new SceneObject("Start").Transform;
        var end = new SceneObject("End").Transform;
        end.Position = new Vector3(10, 0, 0);
        var o = new SceneObject("Lightning");
        o.AddComponent<LineRenderer>();
        KelLineEffect line = o.AddComponent<KelLineEffect>();
        line.startPos = start;
        line.endPos = end;
        line.oscillatePointNum = factor;
        setup?.Invoke(line);
        ui.Frame();
        return (ui, line, start, end);
    }

    /// <summary>
    /// The factor is halved level by level while it is at least 1, and n levels give 2^n + 1
    /// points. 6 passes as 6, 3 and 1.5 and stops at 0.75, so 2^3 + 1 = 9; 1.9 stops at 0.95 after
    /// one level. NaN is not at least 1, which leaves just the two ends.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2)]
    [InlineData(1f, 3)]
    [InlineData(1.9f, 3)]
    [InlineData(2f, 5)]
    [InlineData(6f, 9)]
    // A factor that never falls below 1 stops at the deepest halving instead of recursing forever.
    [InlineData(float.NaN, 2)]
    [InlineData(float.PositiveInfinity, (1 << KelLineEffect.MaxSubdivisionDepth) + 1)]
    public void TheFactorFixesHowManyTimesTheLineIsHalved(float factor, int points)
    {
        var (ui, line, _, end) = MakeLine(factor);
        using (ui)
        {
            line.DrawLine();
            LineRenderer renderer = line.mLineRender!;
            Assert.Equal(points, renderer.PositionCount);
            // The two ends carry no noise, so they must match exactly.
            Assert.Equal(Vector3.Zero, renderer.GetPosition(0));
            Assert.Equal(end.Position, renderer.GetPosition(points - 1));
        }
    }

    /// <summary>
    /// With factor 6 and range 0.5 the offsets add up to at most 10.5 * 0.5 = 5.25 on one axis.
    /// Over three axes that is a length of 5.25 * sqrt(3), about 9.09; the 1e-4 takes up rounding.
    /// </summary>
    [Fact]
    public void EveryPointStaysWithinTheSumOfTheOffsetsOfItsHalvings()
    {
        var (ui, line, _, _) = MakeLine(6f, l => l.oscillateRange = 0.5f);
        using (ui)
        {
            for (int run = 0; run < 20; run++)
            {
                line.DrawLine();
                for (int i = 0; i < 9; i++)
                {
                    // Without noise the nine points would stand 10/8 = 1.25 apart, and p is
                    // measured from that place.
                    Vector3 p = line.mLineRender!.GetPosition(i), straight = new(10 * i / 8f, 0, 0);
                    // Offsets of at most 6, 3 and 1.5 times the range at the three levels.
                    Assert.InRange(Vector3.Abs(p - straight).Length(), 0f, (6 + 3 + 1.5f) * 0.5f * MathF.Sqrt(3) + 1e-4f);
                }
            }
            Assert.InRange(line.GetRandomNoise(), -0.5f, 0.5f);
        }
    }

    [Fact]
    public void TheParticlesRunAlongTheLineAndASwitchOfDirectionClearsTheFirstOnce()
    {
        var ui = new UiHostFixture();
        using (ui)
        {
            var start = new SceneObject("Start").Transform;
            var end = new SceneObject("End").Transform;
            end.Position = new Vector3(0, 8, 0);
            var o = new SceneObject("Lightning");
            o.AddComponent<LineRenderer>();
            // With EmissionRate 0 particles come only from Emit, so counts can be compared
            // exactly. Speed 7 differs from the 2 the line computes, which shows whether an
            // emitter was touched.
            ParticleSystem Add(string name, Transform parent)
            {
                var p = new SceneObject(name);
                p.Transform.SetParent(parent, false);
                ParticleSystem ps = p.AddComponent<ParticleSystem>();
                ps.EmissionRate = 0;
                ps.StartLifetime = 4;
                ps.StartSpeed = 7;
                return ps;
            }
            ParticleSystem first = Add("Sparks", o.Transform), second = Add("Glow", o.Transform), atEnd = Add("Hit", o.Transform);
            var stretched = new SceneObject("Beam").Transform;
            var unrated = new SceneObject("Unrated").Transform;
            KelLineEffect line = o.AddComponent<KelLineEffect>();
            line.startPos = start;
            line.endPos = end;
            // Hit is a child of the line like the others, but being listed here moves it to the
            // end and keeps it out of mPs, so its speed stays 7.
            line.endPosObjs = [atEnd.Transform];
            line.scaleObjs = [stretched, unrated];
            // One rate serves two objects: Beam is scaled to 8 * 0.5 = 4, and Unrated, with no
            // rate at its index, keeps 1.
            line.scaleRates = [0.5f];
            line.RenderQueue = 3100;
            ui.Frames(10);

            Assert.Equal([first, second], line.mPs);
            // The speed is length over lifetime, 8 / 4 = 2, so a particle covers the line in one
            // life.
            Assert.Equal((2f, 2f, 7f), (first.StartSpeed, second.StartSpeed, atEnd.StartSpeed));
            Assert.Equal((Vector3.Zero, end.Position), (first.Transform.Position, atEnd.Transform.Position));
            Assert.Equal(4f, stretched.LocalScale.Y);
            Assert.Equal(1f, unrated.LocalScale.Y);
            // The start is turned so that its Z axis points at the end, which lies along Y.
            Assert.Equal(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, start.Rotation), new Vec3Tolerance(1e-5f));
            Assert.Equal(3100, line.mLineRender!.Material!.RenderQueue);

            first.Emit(3);
            second.Emit(3);
            line.oppositeDirection = true;
            ui.Frames(10);
            Assert.Equal((0, 3), (first.ParticleCount, second.ParticleCount));
            Assert.Equal((-2f, -2f), (first.StartSpeed, second.StartSpeed));
            Assert.Equal(end.Position, second.Transform.Position);
            first.Emit(3);
            ui.Frames(10);
            // These particles survive although oppositeDirection is still true: the clearing
            // belongs to the change, not to the state.
            Assert.Equal(3, first.ParticleCount);

            line.drawLine = false;
            ui.Frames(10);
            Assert.Equal(0, line.mLineRender.PositionCount);
        }
    }

    sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that compare equal must share a hash, and closeness gives no finer value that
        /// would guarantee it, so the hash is constant.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
