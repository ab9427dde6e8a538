namespace Velmora.Tests.Runner;

/// <summary>
/// How a velmora child process ended. Assertions on it say everything a failure needs to be
/// understood from the CI log alone: the exit code (139 is a crash), standard error and the
/// end of standard output.
/// </summary>
internal sealed record ChildRun(int Code, string Out, string Err)
{
    const int OutTail = 2000;

    public void Deconstruct(out int code, out string stdout, out string stderr) => (code, stdout, stderr) = (Code, Out, Err);

    public override string ToString() => Describe(Code, Out, Err);

    public static string Describe(int code, string stdout, string stderr)
    {
        string what = code switch
        {
            < 0 => "no exit (killed after the time limit)",
            139 => "exit 139 (segmentation fault)",
            134 => "exit 134 (aborted)",
            > 128 => $"exit {code} (signal {code - 128})",
            _ => $"exit {code}",
        };
        string tail = stdout.Length > OutTail ? "..." + stdout[^OutTail..] : stdout;
        return $"velmora ended with {what}\n--- stderr ---\n{stderr.TrimEnd()}\n--- stdout (tail) ---\n{tail.TrimEnd()}";
    }

    /// <summary>A window run met no display even after its retries: a missing screen, not a crash of the game.</summary>
    public bool MetNoDisplay => Code == 1 && (Err.StartsWith("No display:", StringComparison.Ordinal) || Err.StartsWith("No window:", StringComparison.Ordinal));

    /// <summary>Fails unless the run ended with <paramref name="expected"/>.</summary>
    public ChildRun Expect(int expected)
    {
        if (Code == expected) return this;
        if (expected == 0 && MetNoDisplay)
            Assert.Fail($"no display after retries: {Err.Trim()}\n{this}");
        Assert.Fail($"expected exit {expected}; {this}");
        return this;
    }
}
