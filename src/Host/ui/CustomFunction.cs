using System.Numerics;
using Kiln;
using Tweening;
using Widgets;

namespace Kel;

/// <summary>Tween and widget operations for the scripts: getter-setter and path tweens, batch click binding, and a camera capture to a PNG file.</summary>
public static class CustomFunction
{
    /// <summary>What a click on object number <paramref name="index"/> of a bound batch tells the scripts.</summary>
    public delegate void OnItemClick(SceneObject go, int index);

    const string CaptureFile = "/ShareScreenshot.png";

    /// <summary>A tween of a float of its own from <paramref name="x"/> to <paramref name="z"/>; the scripts read it through the tween's updates.</summary>
    public static Tweener<float> FlowtToForFloat(float x, float z, float time)
    {
        float value = x;
        return Tweens.To(() => value, v => value = v, z, time);
    }

    /// <summary>An instance of the template under the parent, placed at its origin.</summary>
    public static SceneObject? KwidAddChild(SceneObject? parent, SceneObject? template) =>
        EngineObject.IsNull(parent) || EngineObject.IsNull(template) ? null : WidgetMath.AddChild(parent, template);

    /// <summary>Binds a click on each object to <paramref name="onClick"/> with the object and its index; binding again replaces the earlier callbacks.</summary>
    public static void KwidAddClicks(SceneObject?[]? objects, OnItemClick? onClick)
    {
        if (objects is null) return;
        for (int i = 0; i < objects.Length; i++)
        {
            SceneObject? o = objects[i];
            if (EngineObject.IsNull(o)) continue;
            int index = i;
            EventListener.Get(o).onClick = go => onClick?.Invoke(go, index);
        }
    }

    /// <summary>Puts the object as the cell's tile; an object that is no tile clears the cell.</summary>
    public static void SetTileByObject(TileMap? tilemap, EngineObject? obj, Cell cell)
    {
        if (!EngineObject.IsNull(tilemap)) tilemap.SetTile(cell, obj as Tile);
    }

    public static Tween DOLocalMove(Transform transform, Vector3 target, float time, Ease ease) =>
        TweenSettings.SetEase(transform.DOLocalMove(target, time), ease);

    public static Tween DOMove(Transform transform, Vector3 target, float time, Ease ease) =>
        TweenSettings.SetEase(transform.DOMove(target, time), ease);

    /// <summary>
    /// Moves the transform along a Catmull-Rom curve from where it is, through the path parent's
    /// children but the last, to <paramref name="endPoint"/>; the callback runs when it arrives.
    /// </summary>
    public static Tween DOPathByCatmullRom(Transform transform, Vector3 endPoint, Transform? pathParent, float time, Callback? callback)
    {
        var points = new List<Vector3> { transform.Position };
        if (!EngineObject.IsNull(pathParent))
            for (int i = 0; i < pathParent.ChildCount - 1; i++) points.Add(pathParent.GetChild(i).Position);
        points.Add(endPoint);
        PathTween path = transform.DOPath(points, time, PathType.CatmullRom, PathMode.Full3D, 10);
        if (callback is not null) TweenSettings.OnComplete(path, () => callback());
        return path;
    }

    /// <summary>
    /// Renders the camera once into a texture the widget's size and writes the middle rectangle the
    /// size of the rectangle object's widget to "ShareScreenshot.png" in the writable data folder;
    /// answers the file's path.
    /// </summary>
    public static string? CaptureCamera(Camera camera, SceneObject rectObject, Widget widget)
    {
        if (rectObject.GetComponent<Widget>() is not { } rect) return null;
        int rw = rect.width, rh = rect.height, w = widget.width, h = widget.height;
        var rt = new RenderTexture(w, h, 0);
        camera.TargetTexture = rt;
        camera.Render();
        RenderTexture.Active = rt;
        var shot = new Texture2D(rw, rh, TextureFormat.RGB24, false);
        shot.ReadPixels(new Rect((w - rw) / 2, (h - rh) / 2, rw, rh), 0, 0);
        shot.Apply();
        camera.TargetTexture = null;
        RenderTexture.Active = null;
        EngineObject.Destroy(rt);
        byte[] png = shot.EncodeToPNG();
        // Each capture would otherwise leave its read-back texture behind.
        EngineObject.Destroy(shot);
        string path = Application.PersistentDataPath + CaptureFile;
        File.WriteAllBytes(path, png);
        Log.Info(string.Format("截屏了一张照片: {0}", path));
        return path;
    }
}
