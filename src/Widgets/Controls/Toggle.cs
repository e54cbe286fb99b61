using Kiln;
namespace Widgets;
public sealed class Toggle : Behaviour { }
