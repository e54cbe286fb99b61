using System.Reflection;
using Xunit.Sdk;

namespace TestSupport;

/// <summary>
/// Gives every test a log flow of its own before it runs (set on each test assembly by
/// tests/Directory.Build.targets), so that what a test logs is never heard by a log capture of a
/// test running beside it, captured or not.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class LogFlowAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest) => LogCapture.EnterFlow();
}
