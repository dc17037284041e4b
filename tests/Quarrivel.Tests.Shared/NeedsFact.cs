using Xunit;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Quarrivel.Tests.Shared;

/// <summary>
/// A fact that needs something of the machine (an X display, a program, a font file). Where that is
/// missing the test fails with <see cref="Missing"/> as its message, naming what to install; it is never
/// skipped, so a machine without it cannot pass quietly. ./test provides all of it (tools/setup).
/// </summary>
[XunitTestCaseDiscoverer("Quarrivel.Tests.Shared.NeedsFactDiscoverer", "Quarrivel.Tests.Shared")]
public abstract class NeedsFactAttribute : FactAttribute
{
    /// <summary>What this machine lacks for the test, or null when it has everything.</summary>
    public abstract string? Missing();
}

/// <summary>Finds a <see cref="NeedsFactAttribute"/>'s test, or an error in its place when the machine lacks what it needs.</summary>
public sealed class NeedsFactDiscoverer : FactDiscoverer
{
    public NeedsFactDiscoverer(IMessageSink diagnosticMessageSink) : base(diagnosticMessageSink) { }

    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod testMethod, IAttributeInfo factAttribute)
    {
        if ((factAttribute as IReflectionAttributeInfo)?.Attribute is NeedsFactAttribute needs && needs.Missing() is { } missing)
            return new[]
            {
                new ExecutionErrorTestCase(DiagnosticMessageSink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(),
                    testMethod, $"this machine lacks what the test needs: {missing}"),
            };
        return base.Discover(options, testMethod, factAttribute);
    }
}

/// <summary>What the tests look for on the machine, with the Debian package that brings each.</summary>
public static class Machine
{
    public const string Installer = "./test installs it (tools/setup test)";

    public static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && System.IO.File.Exists(Path.Combine(dir, program)));

    /// <summary>Null when <paramref name="program"/> is on PATH, else what to install.</summary>
    public static string? Program(string program, string package) =>
        OnPath(program) ? null : $"{program} is not on PATH (Debian package {package}); {Installer}";

    /// <summary>Null when the file exists, else what to install.</summary>
    public static string? File(string path, string package) =>
        System.IO.File.Exists(path) ? null : $"{path} is not installed (Debian package {package}); {Installer}";

    /// <summary>Null when there is an X display to open windows on.</summary>
    public static string? Display() =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? "no X display: run the tests through ./test, which starts a virtual screen (xvfb-run, Debian package xvfb)"
            : null;
}
