/*
 * Hooks two callbacks to a list wrapper, one writing the entry number on an item and one logging a
 * clicked entry, then spawns dataSize items. Both are registered before the spawn; a missing
 * wrapper or prefab logs an error and spawns nothing.
 */
using Kiln;
using Widgets;

/// <summary>Sample: a line list whose items show their entry number; a click is logged.</summary>
public class SuperScrollListExample1 : Behaviour
{
    public SuperScrollListWrapper? wrapper;
    public SceneObject? elementPrefab;
    public int dataSize;
    public float progress;

    protected override void Start()
    {
        if (wrapper is null || elementPrefab is null)
        {
            Log.Error("SuperScrollListExample1 on " + SceneObject.Name + " needs a wrapper and an element prefab.");
            return;
        }
        wrapper.SetRefreshCallback(static (go, i) => ExampleItems.ShowNumber(go, i));
        wrapper.SetClickCallback(static (go, i) => Log.Info("Click item " + i));
        wrapper.SpawnNewList(elementPrefab, dataSize, progress);
    }
}
