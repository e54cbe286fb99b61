/*
 * Checks when the static EventSystem.onSelectionChanged event fires and in what order relative to
 * the handlers on the selected object. Target and Global write into one shared journal, so a test
 * can compare the exact interleaving of both. Selection changes come from pointer taps or from
 * assigning EventSystem.selectedObject, and the listeners belong to the engine that is current at
 * that moment.
 */
using System.Numerics;
using Kiln;
using Widgets;

namespace Widgets.Tests;

public sealed class SelectionNotificationTests : IDisposable
{
    readonly UiFixture ui = new();
    readonly SyntheticPointer pointer;
    readonly List<string> journal = [];

    public SelectionNotificationTests() => pointer = new SyntheticPointer(ui.Engine, ui.Camera);

    public void Dispose() => ui.Dispose();

    EventRecorder Target(string name, Vector3 at)
    {
        var r = ui.AddClickable(name, at).SceneObject.AddComponent<EventRecorder>();
        r.Journal = journal;
        return r;
    }

    Vector2 Screen(Vector3 designPoint) => pointer.ScreenOf(ui.Root.Transform.TransformPoint(designPoint));

    void Global(SceneObject go, bool selected) => journal.Add($"global:{go.Name}.{(selected ? "on" : "off")}");

    [Fact]
    public void EveryChangeIsAnnouncedAfterTheObjectsOwnHandlers()
    {
        Target("a", new Vector3(-200, 0, 0));
        Target("b", new Vector3(200, 0, 0));
        ui.Frame();
        EventSystem.onSelectionChanged += Global;

        pointer.Tap(Screen(new Vector3(-200, 0, 0)));
        pointer.Tap(Screen(new Vector3(200, 0, 0)));
        // Nothing lies under this point, so the tap clears the selection and produces the closing
        // b.deselect pair.
        pointer.Tap(Screen(new Vector3(0, 300, 0)));

        Assert.Equal(["a.select", "global:a.on", "a.deselect", "global:a.off", "b.select", "global:b.on", "b.deselect", "global:b.off"],
            journal.Where(e => e.Contains("select") || e.StartsWith("global")));
    }

    [Fact]
    public void SettingTheSelectionAnnouncesItAndARemovedOrFailingHandlerHearsNothingFurther()
    {
        var a = Target("a", Vector3.Zero);
        var heard = new List<bool>();
        // Registered first on purpose: the two later listeners must still be called after this one
        // throws.
        EventSystem.SelectionDelegate failing = (_, _) => throw new InvalidOperationException("listener fault");
        EventSystem.SelectionDelegate counting = (_, s) => heard.Add(s);
        EventSystem.onSelectionChanged += failing;
        EventSystem.onSelectionChanged += counting;
        EventSystem.onSelectionChanged += Global;

        EventSystem.selectedObject = a.SceneObject;
        // Selecting the object that is already selected announces nothing, so heard holds a single
        // true.
        EventSystem.selectedObject = a.SceneObject;
        // Global leaves before the selection is cleared, so the journal ends with a.deselect and
        // has no global:a.off.
        EventSystem.onSelectionChanged -= Global;
        EventSystem.selectedObject = null;

        Assert.Equal([true, false], heard);
        Assert.Equal(["a.select", "global:a.on", "a.deselect"], journal);
    }

    [Fact]
    public void RemovingByMatchTakesOffTheLatestMatchingHandlerOnly()
    {
        var a = Target("a", Vector3.Zero);
        var heard = new List<string>();
        EventSystem.SelectionDelegate first = (_, _) => heard.Add("first");
        EventSystem.SelectionDelegate second = (_, _) => heard.Add("second");
        EventSystem.onSelectionChanged += first;
        EventSystem.onSelectionChanged += second;
        EventSystem.onSelectionChanged += first;

        // The list is first, second, first. Dropping the last match leaves first, second; dropping
        // the earliest would leave second, first and fail the final assertion.
        Assert.True(EventSystem.RemoveSelectionListener(h => h == first));
        Assert.False(EventSystem.RemoveSelectionListener(_ => false));
        EventSystem.selectedObject = a.SceneObject;

        Assert.Equal(["first", "second"], heard);
    }

    [Fact]
    public void EachEngineHasItsOwnListeners()
    {
        var a = Target("a", Vector3.Zero);
        EventSystem.onSelectionChanged += Global;
        using (var other = new UiFixture())
        {
            var b = other.Add<QuadWidget>("b");
            EventSystem.selectedObject = b.SceneObject;
        }
        // Building the other fixture switched the current engine, so the static members must be
        // pointed back at this one before its listeners can be reached.
        ui.Engine.MakeCurrent();
        EventSystem.selectedObject = a.SceneObject;

        Assert.Equal(["a.select", "global:a.on"], journal);
    }
}
