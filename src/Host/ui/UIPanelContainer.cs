using Kiln;
using Widgets;

namespace Kel;

/// <summary>Holds a screen's panels for the scripts, which reach them through <see cref="panels"/>.</summary>
public class UIPanelContainer : Behaviour
{
    public Panel[] panels = [];
}
