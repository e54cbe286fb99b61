using Kiln;
namespace Widgets;
public sealed class EventSystem : Behaviour { }
