namespace Velmora.Platform;

/// <summary>What the analytics dependency check found.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdateRequired,
    UnavailableUpdating,
    UnavailableOther,
}

/// <summary>
/// The analytics layer's dependency check. The desktop game sends nothing anywhere, so every
/// dependency it needs is in the process: the check completes at once with Available. Tests
/// swap <see cref="Checker"/> to see how the game takes a failing check.
/// </summary>
public static class AnalyticsDependencies
{
    [ThreadStatic] static Func<Task<DependencyStatus>>? t_checker;

    /// <summary>The check this thread's engine runs (null: the built-in one).</summary>
    public static Func<Task<DependencyStatus>>? Checker { get => t_checker; set => t_checker = value; }

    /// <summary>Starts the check; the task completes with its status, possibly on another thread.</summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync()
        => Checker is { } check ? check() : Task.FromResult(DependencyStatus.Available);
}
