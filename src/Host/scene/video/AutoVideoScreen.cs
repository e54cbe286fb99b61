using System.Numerics;
using Kiln;

/// <summary>Scales a video node to the screen's width or height (screen pixels over design units) when enabled.</summary>
public sealed class AutoVideoScreen : Behaviour
{
    public enum AutoMode
    {
        Heght = 0,
        Width = 1,
    }

    /// <summary>Design height.</summary>
    public float Height;

    /// <summary>Design width.</summary>
    public float Width;

    public SceneObject? ScaleNode;

    public AutoMode mode;

    protected override void OnEnable()
    {
        if (EngineObject.IsNull(ScaleNode)) return;
        float design = mode == AutoMode.Width ? Width : Height;
        // An unset design size would scale the node to infinity.
        if (!(design > 0))
        {
            Log.Error($"AutoVideoScreen '{Name}': the design {(mode == AutoMode.Width ? "width" : "height")} is {design}; the scale is left as it is.");
            return;
        }
        float s = (mode == AutoMode.Width ? Screen.Width : Screen.Height) / design;
        ScaleNode.Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
