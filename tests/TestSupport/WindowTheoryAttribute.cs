using Xunit;
using Xunit.Sdk;

namespace TestSupport;

/// <summary>A table of window tests: needs a display exactly as <see cref="WindowFactAttribute"/> does.</summary>
[XunitTestCaseDiscoverer("Xunit.Sdk.TheoryDiscoverer", "xunit.execution.{Platform}")]
[TraitDiscoverer("TestSupport.WindowTraitDiscoverer", "TestSupport")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowTheoryAttribute : TheoryAttribute, ITraitAttribute
{
    public WindowTheoryAttribute()
    {
        if (!WindowFactAttribute.XvfbRunAvailable && !WindowFactAttribute.InCi)
            Skip = "xvfb-run is not installed, so the window test cannot open a display (install Debian's xvfb or run .ci/run).";
    }
}
