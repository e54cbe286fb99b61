using Xunit;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace TestSupport;

/// <summary>
/// A test that needs a display: it carries the trait Category=Window, runs where xvfb-run exists,
/// is skipped (with the reason) where it does not, and in CI (CI=true) always runs, so that a
/// missing X server fails the build instead of hiding it.
/// </summary>
[XunitTestCaseDiscoverer("Xunit.Sdk.FactDiscoverer", "xunit.execution.{Platform}")]
[TraitDiscoverer("TestSupport.WindowTraitDiscoverer", "TestSupport")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowFactAttribute : FactAttribute, ITraitAttribute
{
    public const string Category = "Window";

    public WindowFactAttribute()
    {
        if (!XvfbRunAvailable && !InCi)
            Skip = "xvfb-run is not installed, so the window test cannot open a display (install Debian's xvfb or run .ci/run).";
    }

    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static bool XvfbRunAvailable =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, "xvfb-run")));
}

/// <summary>Gives every <see cref="WindowFactAttribute"/> test the trait Category=Window.</summary>
public sealed class WindowTraitDiscoverer : ITraitDiscoverer
{
    public IEnumerable<KeyValuePair<string, string>> GetTraits(IAttributeInfo traitAttribute) =>
        [new("Category", WindowFactAttribute.Category)];
}
