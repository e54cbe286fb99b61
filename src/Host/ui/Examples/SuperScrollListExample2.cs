/*
 * Shows a list whose order a toggle reverses without touching the list itself: both callbacks pass
 * the entry through Shown, which reads the current flag, so a change needs only a rebind of the
 * items.
 */
using Kiln;
using Widgets;

/// <summary>Sample: a line list that a toggle shows in reverse order (entry i shows and reports dataSize − 1 − i).</summary>
public class SuperScrollListExample2 : Behaviour
{
    public SuperScrollListWrapper? wrapper;
    public SceneObject? elementPrefab;
    public Toggle? reverseToggle;
    public int dataSize;
    public bool reversed;

    /// <summary>
    /// Reversed with dataSize 10, entry 0 gives 9 and entry 9 gives 0.
    /// </summary>
    int Shown(int i) => reversed ? dataSize - 1 - i : i;

    protected override void Start()
    {
        if (wrapper is null || elementPrefab is null)
        {
            Log.Error("SuperScrollListExample2 on " + SceneObject.Name + " needs a wrapper and an element prefab.");
            return;
        }
        wrapper.SetRefreshCallback((go, i) => ExampleItems.ShowNumber(go, Shown(i)));
        wrapper.SetClickCallback((go, i) => Log.Info("Click item " + Shown(i)));
        reverseToggle?.onChange.Add(OnToggle);
        wrapper.SpawnNewList(elementPrefab, dataSize, 0);
    }

    void OnToggle()
    {
        // An unchanged value returns early, sparing a needless refresh.
        if (reverseToggle is null || reverseToggle.value == reversed) return;
        reversed = reverseToggle.value;
        wrapper?.RefreshAllItems();
    }
}
