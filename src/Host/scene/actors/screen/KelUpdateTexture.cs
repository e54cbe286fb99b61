using Kiln;
using Widgets;

/// <summary>Rebuilds its widget on every physics step, for textures whose content changes without the toolkit noticing.</summary>
public sealed class KelUpdateTexture : Behaviour
{
    public Widget? uITexture;

    protected override void Start() => uITexture = GetComponent<Widget>();

    protected override void FixedUpdate()
    {
        if (uITexture is not null && uITexture) uITexture.MarkAsChanged();
    }
}
