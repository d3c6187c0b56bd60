using Slashline.Engine;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Slashline.Tests.Rendering;

/// <summary>
/// A test that opens a real window. Without a reachable display it is skipped, except under CI (CI=true),
/// where it fails: a broken virtual display must not pass as green.
/// </summary>
[XunitTestCaseDiscoverer("Slashline.Tests.Rendering.WindowFactDiscoverer", "Slashline.Tests")]
public sealed class WindowFactAttribute : FactAttribute
{
    internal const string Hint = "window tests need a display, e.g. xvfb-run -a -s \"-screen 0 1280x1024x24\" dotnet test";

    public WindowFactAttribute()
    {
        if (!Backends.HasDisplay && !WindowFactDiscoverer.InCi) Skip = "no DISPLAY: " + Hint;
    }
}

/// <summary>A theory that opens a real window, under the same rule as <see cref="WindowFactAttribute"/>.</summary>
[XunitTestCaseDiscoverer("Slashline.Tests.Rendering.WindowTheoryDiscoverer", "Slashline.Tests")]
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!Backends.HasDisplay && !WindowFactDiscoverer.InCi) Skip = "no DISPLAY: " + WindowFactAttribute.Hint;
    }
}

public sealed class WindowFactDiscoverer(IMessageSink diagnosticMessageSink) : FactDiscoverer(diagnosticMessageSink)
{
    internal static bool InCi => Environment.GetEnvironmentVariable("CI")?.Trim().ToLowerInvariant() is "true" or "1";

    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute)
    {
        if (InCi && !Backends.HasDisplay)
            return new[]
            {
                new ExecutionErrorTestCase(DiagnosticMessageSink, discoveryOptions.MethodDisplayOrDefault(),
                    discoveryOptions.MethodDisplayOptionsOrDefault(), testMethod, "no DISPLAY although CI is set: " + WindowFactAttribute.Hint),
            };
        return base.Discover(discoveryOptions, testMethod, factAttribute);
    }
}

/// <summary>Theories that open windows follow the same rule when their attribute names this discoverer.</summary>
public sealed class WindowTheoryDiscoverer(IMessageSink diagnosticMessageSink) : TheoryDiscoverer(diagnosticMessageSink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo theoryAttribute)
    {
        if (WindowFactDiscoverer.InCi && !Backends.HasDisplay)
            return new[]
            {
                new ExecutionErrorTestCase(DiagnosticMessageSink, discoveryOptions.MethodDisplayOrDefault(),
                    discoveryOptions.MethodDisplayOptionsOrDefault(), testMethod, "no DISPLAY although CI is set: " + WindowFactAttribute.Hint),
            };
        return base.Discover(discoveryOptions, testMethod, theoryAttribute);
    }
}

public class DisplayUnderCiTests
{
    // Whatever attribute a window test uses, a CI run without a display fails here.
    [Fact]
    public void A_CI_run_has_a_display_for_its_window_tests()
    {
        if (WindowFactDiscoverer.InCi) Assert.True(Backends.HasDisplay, "no DISPLAY although CI is set: " + WindowFactAttribute.Hint);
    }
}
