using Kiln;

namespace Widgets;

/// <summary>On a click, centres its object in the scroll view through the centring component above it.</summary>
public class CenterOnClick : Behaviour, IClickHandler
{
    /// <summary>The click notification of the event system.</summary>
    public void OnClick()
    {
        CenterOnChild? center = SceneObject.GetComponentInParent<CenterOnChild>();
        if (center is not null && center.IsActiveAndEnabled) center.CenterOn(Transform);
    }
}
