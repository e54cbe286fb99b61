using Kiln;

/// <summary>Marks a widget that the screens' masks may cut; it holds nothing and does nothing.</summary>
public class UIMaskableWidget : Behaviour
{
}
