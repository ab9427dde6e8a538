using System.Reflection;
using Velmora.Platform;
using Xunit.Sdk;

namespace Velmora.Tests.Core;

/// <summary>The guard every test runs under: an engine error the test did not declare fails it.</summary>
public class ErrorGuardTests
{
    sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    // Stand-ins for test methods, for their attributes.
    static void DeclaresNothing() { }
    [ExpectsError("boom")] static void DeclaresBoom() { }
    [ExpectsError("never logged")] static void DeclaresAnother() { }

    public static TheoryData<string, string, string?> Cases => new()
    {
        // (test method, what the engine does, the guard's failure or null)
        { nameof(DeclaresNothing), "nothing", null },
        { nameof(DeclaresNothing), "script throws", "does not expect" },
        { nameof(DeclaresNothing), "logs an error", "does not expect" },
        { nameof(DeclaresNothing), "warns", null },
        { nameof(DeclaresBoom), "script throws", null },
        { nameof(DeclaresBoom), "nothing", "were not logged" },
        { nameof(DeclaresAnother), "script throws", "does not expect" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task The_guard_fails_a_test_on_an_undeclared_error_and_on_a_declared_one_that_never_came(string method, string action, string? failure)
    {
        var test = typeof(ErrorGuardTests).GetMethod(method, BindingFlags.NonPublic | BindingFlags.Static)!;
        // A flow of its own, so the guard of this very test is not the one being tried.
        var outcome = await Task.Run(() =>
        {
            var guard = new ErrorGuardAttribute();
            guard.Before(test);
            using (var host = new TestHost().Scene("S", ctx =>
            {
                if (action == "script throws") ctx.Create("T").AddComponent<Thrower>();
            }).Start())
            {
                if (action == "logs an error") host.Engine.Log.Error("stray", "test");
                if (action == "warns") host.Engine.Log.Warning("only a warning");
                host.Frames(2);
            }
            try { guard.After(test); return null; }
            catch (XunitException e) { return e.Message; }
        });
        if (failure is null) Assert.Null(outcome);
        else Assert.Contains(failure, outcome);
    }
}
