/*
 * Checks the floating labels of UIFloatingLabel against a label model loaded from a bundle that
 * the constructor writes itself. The cached model and the label list are static and outlive a
 * test, so the constructor and Dispose both reset them; otherwise a test could meet labels from
 * another test's engine. Frames steps the engine by 0.05 s, and the tests read alpha, position and
 * lifetime after a known number of steps, so the expected values depend on that step length.
 */
using System.IO.Compression;
using System.Numerics;
using Host.Tests.Core;
using Kel;
using Kiln;
using Widgets;

namespace Host.Tests.Ui.Feedback;

/// <summary>Floating labels made from the label model that the resource front end loads from a real bundle.</summary>
[Collection(HostStatics.Name)]
public sealed class FloatingLabelTests : IDisposable
{
    const string Model = "Assets/AssetsBundle/UI/Tips/UPgradeLabel.prefab";
    readonly FrontEndFixture f;

    public FloatingLabelTests()
    {
        f = new FrontEndFixture(("ui/tips", [Model]));
        // The label model: the phrase label on the root, the value label below it.
        string bundle = Path.Combine(f.ReadOnly, "ui/tips.dat");
        // ZipFile.Open in Create mode fails when the file exists, so a bundle already at this path
        // has to go first.
        File.Delete(bundle);
        // The writer is disposed before the archive, so the entry is complete when the archive is
        // closed.
        using (ZipArchive zip = ZipFile.Open(bundle, ZipArchiveMode.Create))
        using (var w = new StreamWriter(zip.CreateEntry(Model).Open()))
            w.Write("""{"format":1,"objects":[{"id":1,"name":"UPgradeLabel","components":[{"id":2,"type":"Widgets.Label"}],"children":[{"id":3,"name":"Value","components":[{"id":4,"type":"Widgets.Label"}]}]}]}""");
        f.Engine.ComponentTypes.Register(typeof(Label).Assembly);
        UIFloatingLabel.mLabelModel = null;
        UIFloatingLabel.FloatingLabels.Clear();
    }

    public void Dispose()
    {
        UIFloatingLabel.mLabelModel = null;
        UIFloatingLabel.FloatingLabels.Clear();
        f.Dispose();
    }

    static List<ValueWithPhrase> Three() => [new("攻击", 15), new("防御", -3), new("暴击", 250, 100)];

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) f.Engine.Step(0.05);
    }

    /// <summary>
    /// The labels start at 0, 0.1 and 0.2 s. After 3 frames (0.15 s) two are visible; after 13
    /// (0.65 s) the three are opaque and 60 units higher; after 27 (1.35 s) the root still lives,
    /// and after 29 (1.45 s) it is gone.
    /// </summary>
    [Fact]
    public void Three_labels_fade_in_a_tenth_apart_rise_into_their_rows_and_go_with_their_root_at_1_4_s()
    {
        var parent = new SceneObject("Stage");
        UIFloatingLabel.CreateLabels(Three(), new Vector3(5, 6, 0), parent.Transform);
        Transform root = Assert.Single(parent.Transform.Children);
        Assert.Equal(new Vector3(5, 6, 0), root.Position);
        Transform[] items = [.. root.Children];
        Label[] main = [.. items.Select(i => i.SceneObject.GetComponent<Label>()!)];
        Assert.Equal(["攻击", "防御", "暴击"], main.Select(l => l.text));
        // 250 with 100 is expected as +200%: what exceeds a whole multiple of 100 does not show.
        Assert.Equal(["+15", "-3", "+200%"], items.Select(i => i.GetChild(0).SceneObject.GetComponent<Label>()!.text));
        Assert.Equal([-180f, -240f, -300f], items.Select(i => i.LocalPosition.Y));
        Assert.All(main, l => Assert.Equal(0f, l.alpha));

        Frames(3);
        Assert.Equal([true, true, false], main.Select(l => l.alpha > 0));
        Frames(10);
        Assert.Equal([-120f, -180f, -240f], items.Select(i => i.LocalPosition.Y));
        Assert.All(items, i => Assert.Equal(-80f, i.LocalPosition.X));
        Assert.All(main, l => Assert.Equal(1f, l.alpha));
        Assert.Equal(6f + 120f, root.Position.Y, 3);
        Frames(14);
        Assert.True(root.IsAlive);
        Frames(2);
        Assert.False(root.IsAlive);
    }

    [Fact]
    public void Destroying_the_root_early_stops_its_tweens()
    {
        UIFloatingLabel.CreateLabels(Three(), Vector3.Zero, null);
        Frames(2);
        SceneObject root = SceneObject.Find("FloatingLabels")!;
        Label first = root.Transform.GetChild(0).SceneObject.GetComponent<Label>()!;
        EngineObject.Destroy(root);
        Frames(1);
        // The count covers the whole tween manager, so zero also rules out tweens left by the
        // second and third label.
        Assert.Equal(0, Tweening.TweenManager.Current.ActiveCount);
        Assert.False(first.IsAlive);
    }

    [Fact]
    public void A_plain_floating_label_fades_in_and_out_in_half_a_second_and_is_kept()
    {
        // The call returns null even though it makes a label, so the test takes the label from the
        // static list.
        Assert.Null(UIFloatingLabel.CreateFloatingLabel(new ValueWithPhrase("金币", 300, 100)));
        Label label = Assert.Single(UIFloatingLabel.FloatingLabels);
        Assert.Equal("金币", label.text);
        Assert.Equal("+300%", label.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<Label>()!.text);
        Frames(5);
        Assert.Equal(1f, label.alpha, 3);
        Frames(5);
        Assert.Equal(0f, label.alpha, 3);
        Assert.True(label.IsAlive);
        Assert.Same(UIFloatingLabel.mLabelModel, UIFloatingLabel.LabelModel);
    }
}
