using System.Globalization;
using Kiln;
using Widgets;

/// <summary>What the sample lists do with an item: the label on its first child shows a number.</summary>
internal static class ExampleItems
{
    public static void ShowNumber(SceneObject go, int number)
    {
        if (go.Transform.ChildCount == 0 || go.Transform.GetChild(0).SceneObject.GetComponent<Label>() is not { } label) return;
        label.text = number.ToString(CultureInfo.InvariantCulture);
    }
}
