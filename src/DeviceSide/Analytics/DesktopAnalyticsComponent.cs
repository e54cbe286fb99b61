using Kiln;

namespace DeviceSide;

/// <summary>The analytics SDK's component on its object; on the desktop the SDK is the device side's, so it holds nothing.</summary>
public sealed class DesktopAnalyticsComponent : Behaviour
{
}
