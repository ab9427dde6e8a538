/*
 * Supports tests of the preference store with a temporary folder, a collector for store warnings,
 * and a launcher that runs velmora as a child process. The launcher finds a dotnet host, puts the
 * program and its arguments after it, and can wrap the whole command in setpriv to drop root.
 * Start hands back the live process, while Run also closes its input, drains both outputs and
 * waits for the exit.
 */
using System.Diagnostics;
using Velmora.Platform;

namespace Velmora.Tests.Prefs;

/// <summary>A scratch folder for one test, removed afterwards.</summary>
public sealed class ScratchFolder : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("velmora-prefs-").FullName;

    public string File(string name) => System.IO.Path.Combine(Root, name);

    public void Dispose()
    {
        // A folder that cannot be deleted, say because a file in it is still open, is left behind
        // and does not fail the test. Exceptions other than IOException still get through.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Opens stores and keeps every warning they give.</summary>
public sealed class WarningLog
{
    public List<string> Lines { get; } = [];

    /// <summary>
    /// Every store opened through one log adds to the same list, in the order the warnings arrive.
    /// </summary>
    public PreferenceStore Open(string path) => PreferenceStore.Open(path, Lines.Add);
}

/// <summary>The game executable run as a child process: <c>dotnet velmora.dll ARGS</c>.</summary>
public static class VelmoraProcess
{
    static string Dll => System.IO.Path.Combine(AppContext.BaseDirectory, "velmora.dll");

    static string Host
    {
        get
        {
            // Tries the host named by the environment if that file exists, then the current
            // process if it is dotnet itself, and last whatever "dotnet" the PATH gives. A test
            // runner with its own executable name falls through to the last.
            var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            if (!string.IsNullOrEmpty(host) && System.IO.File.Exists(host))
                return host;
            var self = Environment.ProcessPath;
            if (self is not null && System.IO.Path.GetFileNameWithoutExtension(self) == "dotnet")
                return self;
            return "dotnet";
        }
    }

    /// <summary>Root ignores file modes; a test about them runs the child as "nobody" instead.</summary>
    public static bool RunsAsRoot => !OperatingSystem.IsWindows() && Environment.UserName == "root";

    /// <summary>
    /// The caller owns the process and must dispose it and read its redirected outputs. The given
    /// environment is applied last, so it overrides both inherited values and those set here.
    /// </summary>
    public static Process Start(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null, bool unprivileged = false)
    {
        var asNobody = unprivileged && RunsAsRoot;
        var info = new ProcessStartInfo(asNobody ? "setpriv" : Host)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (asNobody)
        {
            // Order matters: setpriv reads its own options first and takes the next word, Host, as
            // the program to run, with the dll and arguments following.
            foreach (var arg in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", Host })
                info.ArgumentList.Add(arg);
            // Root's home directory is normally closed to other users, so the child gets the
            // temporary folder instead.
            info.Environment["HOME"] = System.IO.Path.GetTempPath();
            info.Environment["DOTNET_CLI_HOME"] = System.IO.Path.GetTempPath();
        }
        info.ArgumentList.Add(Dll);
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        if (environment is not null)
        {
            foreach (var (name, value) in environment)
                info.Environment[name] = value;
        }
        return Process.Start(info) ?? throw new InvalidOperationException("could not start velmora");
    }

    /// <summary>Runs to the end; returns the exit code and both outputs.</summary>
    public static (int Code, string Stdout, string Stderr) Run(params string[] args) => Run(args, unprivileged: false);

    public static (int Code, string Stdout, string Stderr) Run(string[] args, bool unprivileged)
    {
        using var process = Start(args, unprivileged: unprivileged);
        // A child that reads its input sees the end at once and does not wait forever.
        process.StandardInput.Close();
        // Stderr is read in the background while stdout is read here. Reading them one after the
        // other could deadlock once the child filled the pipe nobody was reading.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, stdout, stderr.Result);
    }
}
