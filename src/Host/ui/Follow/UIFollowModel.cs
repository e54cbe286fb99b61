using System.Numerics;
using Kiln;

/// <summary>Keeps its object where a model is seen: the model's screen point through one camera, turned back into the world through another.</summary>
public class UIFollowModel : Behaviour
{
    /// <summary>The object carrying the camera that sees the model.</summary>
    public SceneObject? camMain;
    /// <summary>The object carrying the camera the follower is seen through.</summary>
    public SceneObject? camUI;
    public SceneObject? follow;
    /// <summary>The model's last screen point.</summary>
    public Vector3 tempPos;
    /// <summary>The last world point given to the object.</summary>
    public Vector3 tempPos2;

    protected override void LateUpdate()
    {
        if (EngineObject.IsNull(follow) || camMain?.GetComponent<Camera>() is not { } main || camUI?.GetComponent<Camera>() is not { } ui) return;
        tempPos = main.WorldToScreenPoint(follow.Transform.Position);
        tempPos2 = ui.ScreenToWorldPoint(tempPos);
        Transform.Position = tempPos2;
    }
}
