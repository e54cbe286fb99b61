using Kiln;
using Widgets;

/// <summary>Sample: an item ring whose items grow and shrink with their entry (width 60 + 20 × (i mod 5)).</summary>
public class SuperScrollListExample5 : Behaviour
{
    public SuperScrollTableWrapper? wrapper;
    public SceneObject? elementPrefab;
    public int dataSize;

    protected override void Start()
    {
        if (wrapper is null || elementPrefab is null)
        {
            Log.Error("SuperScrollListExample5 on " + SceneObject.Name + " needs a wrapper and an element prefab.");
            return;
        }
        wrapper.SetRefreshCallback(static (go, i) =>
        {
            if (go.GetComponent<Widget>() is { } w) w.width = 20 * i - 100 * (i / 5) + 60;
            ExampleItems.ShowNumber(go, i);
        });
        wrapper.SetClickCallback(static (go, i) => Log.Info("Click item " + i));
        wrapper.SpawnNewList(elementPrefab, dataSize, 0);
    }

    /// <summary>Lays the ring out from the first entry.</summary>
    public void OnClick_GoToLeft()
    {
        if (wrapper is { DataSize: > 0 }) wrapper.Refresh(0);
    }

    /// <summary>Lays the ring out so that it ends at the last entry.</summary>
    public void OnClick_GoToRight()
    {
        if (wrapper is { DataSize: > 0 }) wrapper.Refresh(1);
    }
}
