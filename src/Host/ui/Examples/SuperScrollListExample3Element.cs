using System.Globalization;
using Kiln;
using Widgets;

/// <summary>An item of the third sample: its index, the record's name, a selection mark and insert and delete buttons.</summary>
public class SuperScrollListExample3Element : Behaviour
{
    public Label? indexLabel;
    public Label? nameLabel;
    public SceneObject? selectedGo;
    public SceneObject? insertButton;
    public SceneObject? deleteButton;
    public int index;

    protected override void Start()
    {
        if (insertButton is not null) EventListener.Get(insertButton).onClick = _ => SuperScrollListExample3.Instance?.InsertElement(index);
        if (deleteButton is not null) EventListener.Get(deleteButton).onClick = _ => SuperScrollListExample3.Instance?.DeleteElement(index);
    }

    /// <summary>Shows entry <paramref name="i"/> of <paramref name="data"/>, marked when <paramref name="selected"/>.</summary>
    public void SetData(int i, SuperScrollListExample3Data data, bool selected)
    {
        index = i;
        if (indexLabel is not null) indexLabel.text = i.ToString(CultureInfo.InvariantCulture);
        if (nameLabel is not null) nameLabel.text = data.name;
        selectedGo?.SetActive(selected);
    }
}
