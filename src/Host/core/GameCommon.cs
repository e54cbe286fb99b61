using Kiln;

/// <summary>Object-tree searches, layers, resource names, rectangle tests and data-folder paths for the scripts.</summary>
public static partial class GameCommon
{
    /// <summary>Depth first below parent: each child by exact name before its own descendants; parent itself is not compared.</summary>
    public static SceneObject? FindObject(SceneObject? parent, string name)
    {
        if (EngineObject.IsNull(parent)) return null;
        foreach (Transform child in parent.Transform.Children)
        {
            if (child.SceneObject.Name == name) return child.SceneObject;
            SceneObject? below = FindObject(child.SceneObject, name);
            if (below is not null) return below;
        }
        return null;
    }

    /// <summary>Follows the names one after another, each searched below the previous result.</summary>
    public static SceneObject? FindObject(SceneObject? parent, string[] names)
    {
        SceneObject? current = parent;
        foreach (string name in names)
        {
            current = FindObject(current, name);
            if (current is null) return null;
        }
        return current;
    }

    public static T? FindComponent<T>(SceneObject? parent, string name) where T : class =>
        FindObject(parent, name)?.GetComponent<T>();

    /// <summary>Sets the layer of the object and of all its descendants.</summary>
    public static void SetLayer(SceneObject? obj, int layer)
    {
        if (EngineObject.IsNull(obj)) return;
        obj.Layer = layer;
        foreach (Transform child in obj.Transform.Children) SetLayer(child.SceneObject, layer);
    }

    /// <summary>A package path as a resource name: the "resources" folder dropped (case kept) or the path lower-cased, without extension.</summary>
    public static string MakeResourceName(string path)
    {
        string lower = path.ToLowerInvariant();
        int firstSlash = lower.IndexOf('/');
        string firstSegment = firstSlash < 0 ? lower : lower[..firstSlash];
        string name = firstSegment == "resources" ? (path.Length > 10 ? path[10..] : "") : lower;
        int slash = name.LastIndexOf('/');
        string directory = slash < 0 ? "" : name[..slash];
        string file = slash < 0 ? name : name[(slash + 1)..];
        int dot = file.LastIndexOf('.');
        if (dot >= 0) file = file[..dot];
        return directory + "/" + file;
    }

    public static bool InBound(float x, float y, float x1, float y1, float x2, float y2) =>
        x1 <= x && x <= x2 && y1 <= y && y <= y2;

    /// <summary>Whether two rectangles overlap; touching edges count.</summary>
    public static bool BoundIntersect(float ax1, float ay1, float ax2, float ay2, float bx1, float by1, float bx2, float by2) =>
        !(ax2 < bx1 || ax1 > bx2 || ay1 > by2 || ay2 < by1);

    public static string MakePathFileNameForWWW(string name) => "file://" + Application.PersistentDataPath + "/" + name;

    public static string MakeGamePathFileName(string name) => Application.PersistentDataPath + "/" + name;

    public static void Swap<T>(ref T a, ref T b) => (a, b) = (b, a);
}
