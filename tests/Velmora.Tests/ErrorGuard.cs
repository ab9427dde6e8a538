using System.Reflection;
using Velmora.Platform;
using Xunit.Sdk;

[assembly: Velmora.Tests.ErrorGuard]

namespace Velmora.Tests;

/// <summary>
/// Fails every test in which an engine logged an error (a script exception the engine caught, a
/// failed scene load, a script's own error line) that the test did not declare. Declare one with
/// <see cref="ExpectsErrorAttribute"/> on the test, or with <see cref="ExpectedErrors.Expect"/>
/// where only some cases of a theory log it; a declared error that never comes fails the test too.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class ErrorGuardAttribute : BeforeAfterTestAttribute
{
    internal sealed class Scope(MethodInfo test)
    {
        public readonly List<Engine> Engines = new();
        public readonly List<string> Expected = test.GetCustomAttributes<ExpectsErrorAttribute>().Select(a => a.Text).ToList();
    }

    // Flows into tasks and threads the test starts, and no further: tests in parallel keep their own.
    internal static readonly AsyncLocal<Scope?> Current = new();

    static ErrorGuardAttribute() => Engine.Created = engine =>
    {
        if (Current.Value is { } scope)
            lock (scope) scope.Engines.Add(engine);
    };

    public override void Before(MethodInfo methodUnderTest) => Current.Value = new Scope(methodUnderTest);

    public override void After(MethodInfo methodUnderTest)
    {
        var scope = Current.Value;
        Current.Value = null;
        if (scope is null) return;
        List<string> errors;
        lock (scope) errors = scope.Engines.SelectMany(e => e.Log.Errors).Select(l => l.Text).ToList();
        var unexpected = errors.Where(e => !scope.Expected.Any(x => e.Contains(x, StringComparison.Ordinal))).ToList();
        var missing = scope.Expected.Where(x => !errors.Any(e => e.Contains(x, StringComparison.Ordinal))).ToList();
        if (unexpected.Count > 0)
            throw new XunitException("The engine logged errors this test does not expect (declare them with [ExpectsError] or ExpectedErrors.Expect):\n  "
                + string.Join("\n  ", unexpected.Distinct()));
        if (missing.Count > 0)
            throw new XunitException("Errors this test expects were not logged:\n  " + string.Join("\n  ", missing));
    }
}

/// <summary>An error line (or a part of one) that the test makes the engine log on purpose.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class ExpectsErrorAttribute(string text) : Attribute
{
    public string Text { get; } = text;
}

/// <summary>Declares expected errors from inside a test, for the cases of a theory that log them.</summary>
public static class ExpectedErrors
{
    public static void Expect(string text)
    {
        var scope = ErrorGuardAttribute.Current.Value ?? throw new InvalidOperationException("No test is running on this flow.");
        lock (scope) scope.Expected.Add(text);
    }
}
