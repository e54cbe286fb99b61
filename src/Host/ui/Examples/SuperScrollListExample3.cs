using Kiln;

/// <summary>Sample: a line list over records that can be selected, inserted and deleted; the view keeps its place.</summary>
public class SuperScrollListExample3 : Behaviour
{
    /// <summary>The sample that woke last; its elements' buttons reach it here.</summary>
    public static SuperScrollListExample3? Instance;

    public SuperScrollListWrapper? wrapper;
    public SceneObject? elementPrefab;
    public int dataSize;
    public List<SuperScrollListExample3Data> dataList = [];
    public int selectedIndex = -1;

    public static string randomPatternString = "abcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>Non-zero: the names are drawn from a source seeded with it, so a screen shows the same names every run.</summary>
    public int randomSeed;

    static Random names = new();

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Start()
    {
        if (wrapper is null || elementPrefab is null)
        {
            Log.Error("SuperScrollListExample3 on " + SceneObject.Name + " needs a wrapper and an element prefab.");
            return;
        }
        if (randomSeed != 0) names = new Random(randomSeed);
        dataList = new List<SuperScrollListExample3Data>(2 * Math.Max(dataSize, 0));
        for (int i = 0; i < dataSize; i++) dataList.Add(new SuperScrollListExample3Data());
        wrapper.SetRefreshCallback(Bind);
        wrapper.SetClickCallback((go, i) => SelectElement(i));
        wrapper.SpawnNewList(elementPrefab, dataList.Count, 0);
    }

    void Bind(SceneObject go, int i)
    {
        if (i < 0 || i >= dataList.Count) return;
        go.GetComponent<SuperScrollListExample3Element>()?.SetData(i, dataList[i], i == selectedIndex);
    }

    /// <summary>A new record at <paramref name="index"/> (appended past the end).</summary>
    public void InsertElement(int index)
    {
        if (index >= 0 && index < dataList.Count) dataList.Insert(index, new SuperScrollListExample3Data());
        else dataList.Add(new SuperScrollListExample3Data());
        wrapper?.Resize(dataList.Count);
    }

    /// <summary>Removes the record at <paramref name="index"/>.</summary>
    public void DeleteElement(int index)
    {
        if (index < 0 || index >= dataList.Count) return;
        dataList.RemoveAt(index);
        if (selectedIndex == index) selectedIndex = -1;
        else if (selectedIndex > index) selectedIndex--;
        wrapper?.Resize(dataList.Count);
    }

    /// <summary>Selects entry <paramref name="index"/>, re-binding the entry selected before and the new one.</summary>
    public void SelectElement(int index)
    {
        int previous = selectedIndex;
        selectedIndex = index;
        wrapper?.RefreshSpecifiedItem(previous);
        wrapper?.RefreshSpecifiedItem(index);
    }

    /// <summary><paramref name="length"/> characters drawn at random from <see cref="randomPatternString"/>.</summary>
    public static string GetRandomString(int length)
    {
        if (length <= 0) return "";
        var chars = new char[length];
        for (int i = 0; i < length; i++) chars[i] = randomPatternString[names.Next(randomPatternString.Length)];
        return new string(chars);
    }
}
