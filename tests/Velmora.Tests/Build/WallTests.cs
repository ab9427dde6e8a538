/*
 * Guards the boundary around the native libraries in three ways. One theory searches the
 * platform's source text with a pattern for each library and compares the files it finds with
 * NativeHomes and with ARCHITECTURE.md. A fact reads the references of the compiled game assembly.
 * The last test runs a real dotnet build on a copy of the game project with forbidden calls in it,
 * and reads the errors. All but the assembly check need the repository on disk, which RepoRoot
 * finds.
 */
using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Velmora.Platform;

namespace Velmora.Tests.Build;

/// <summary>
/// The wall between the game and the libraries behind the platform, and, inside the platform,
/// which files may touch each native library.
/// </summary>
public partial class WallTests
{
    /// <summary>The repository's root, found from the test's output folder.</summary>
    internal static string RepoRoot()
    {
        // Climbs one folder at a time until the solution file turns up. Parent is null above the
        // drive's root, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Velmora.sln"))) return dir.FullName;
        throw new InvalidOperationException("Velmora.sln not found above " + AppContext.BaseDirectory);
    }

    static string PlatformDir => Path.Combine(RepoRoot(), "src", "Velmora.Platform");

    /// <summary>
    /// Asks for a member after the dot, so Raylib.DrawText counts but a type called RaylibBackend,
    /// or the bare word in a text, does not.
    /// </summary>
    [GeneratedRegex(@"\bRaylib_cs\b|\bRaylib\.\w|\bRlgl\.\w")]
    private static partial Regex RaylibUse();

    [GeneratedRegex(@"\bJitter2\b")]
    private static partial Regex JitterUse();

    [GeneratedRegex(@"\bMicrosoft\.Data\.Sqlite\b|\bSQLitePCL\b")]
    private static partial Regex SqliteUse();

    [GeneratedRegex(@"\bHarfBuzzSharp\b")]
    private static partial Regex HarfBuzzUse();

    // Calls into system libraries of our own (X11, libc, ALSA, GL), outside any package.
    [GeneratedRegex(@"\[DllImport|\[LibraryImport|\bNativeLibrary\.")]
    private static partial Regex SystemLibraryUse();

    // Folders end with a slash; anything else is one file. Keep ARCHITECTURE.md's table in step.
    public static TheoryData<string, string[]> NativeHomes => new()
    {
        { "raylib", ["backends/", "rendering/gpu/", "ui/text/TextRenderer.cs", "audio/AudioDevice.cs"] },
        { "jitter2", ["physics/"] },
        { "sqlite", ["engine/PreferenceStore.cs"] },
        { "harfbuzz", ["ui/text/Shaper.cs"] },
        { "system", ["backends/", "rendering/gpu/", "audio/AudioDevice.cs", "engine/SceneMemory.cs", "engine/NativeEnvironment.cs"] },
    };

    [Theory]
    [MemberData(nameof(NativeHomes))]
    public void Only_the_named_platform_files_touch_a_native_library(string library, string[] homes)
    {
        // The last arm takes every other name, so a library added to NativeHomes needs an arm of
        // its own here, or it would be searched for with the system pattern.
        var use = library switch { "raylib" => RaylibUse(), "jitter2" => JitterUse(), "sqlite" => SqliteUse(), "harfbuzz" => HarfBuzzUse(), _ => SystemLibraryUse() };
        var strays = new List<string>();
        int users = 0;
        foreach (var file in Directory.EnumerateFiles(PlatformDir, "*.cs", SearchOption.AllDirectories))
        {
            // The homes are written with forward slashes, so Windows paths are turned to match.
            var rel = Path.GetRelativePath(PlatformDir, file).Replace('\\', '/');
            // Build output holds generated source, which is not ours to place.
            if (rel.StartsWith("bin/", StringComparison.Ordinal) || rel.StartsWith("obj/", StringComparison.Ordinal)) continue;
            // Lines that begin as comments may name a library freely. A name in a comment after
            // code on the same line still counts.
            if (!File.ReadLines(file).Any(l => !l.TrimStart().StartsWith("//", StringComparison.Ordinal) && use.IsMatch(l))) continue;
            users++;
            // A folder home covers everything beneath it, while a file home must match the whole
            // path: "physics/" admits physics/a/B.cs, "ui/text/Shaper.cs" only itself.
            if (!homes.Any(h => h.EndsWith('/') ? rel.StartsWith(h, StringComparison.Ordinal) : rel == h)) strays.Add(rel);
        }
        Assert.True(strays.Count == 0, $"{library} used outside its homes: {string.Join(", ", strays)}");
        // Without this, a pattern that no longer matches anything would pass for ever.
        Assert.True(users > 0, $"no platform file uses {library}: the pattern is stale");
        // The design document names the same homes.
        var design = File.ReadAllText(Path.Combine(RepoRoot(), "ARCHITECTURE.md"));
        // The backticks are part of the search, so the document must give each home as code, spelt
        // exactly as in NativeHomes.
        Assert.All(homes, h => Assert.Contains($"`{h}`", design));
    }

    [Fact]
    public void The_game_assembly_references_the_platform_and_no_native_library()
    {
        // The compiler records only the assemblies the code really uses, so this list shows use
        // and not just what the project file offers. Finding the platform in it proves the list
        // was read from the right assembly.
        var refs = typeof(GamePrefs).Assembly.GetReferencedAssemblies().Select(a => a.Name!).ToList();
        Assert.Contains("Velmora.Platform", refs);
        Assert.DoesNotContain(refs, r => r.StartsWith("Raylib", StringComparison.Ordinal) || r.StartsWith("Jitter2", StringComparison.Ordinal)
            || r.Contains("Sqlite", StringComparison.OrdinalIgnoreCase));
        // A friend assembly may use the platform's internal members, which would open a way round
        // the wall.
        var friends = typeof(Engine).Assembly.GetCustomAttributes<InternalsVisibleToAttribute>().Select(a => a.AssemblyName);
        Assert.DoesNotContain("velmora", friends);
    }

    /// <summary>
    /// Builds a copy of the game project (its project file, its ban list, the repository's build
    /// settings, the built platform) with one file that calls raylib, Jitter2 and SQLite: the
    /// build fails on those calls alone, each error giving the ban's reason.
    /// </summary>
    [Fact]
    public void A_game_file_calling_a_native_library_fails_the_build_with_the_bans_reason()
    {
        var root = RepoRoot();
        var dir = Directory.CreateTempSubdirectory("velmora-wall-").FullName;
        try
        {
            // MSBuild looks for this file from the project's folder upwards, and the temporary
            // folder lies outside the repository, so it needs its own copy.
            File.Copy(Path.Combine(root, "Directory.Build.props"), Path.Combine(dir, "Directory.Build.props"));
            File.Copy(Path.Combine(root, "src", "Velmora", "BannedSymbols.txt"), Path.Combine(dir, "BannedSymbols.txt"));
            var project = File.ReadAllText(Path.Combine(root, "src", "Velmora", "Velmora.csproj"));
            var platformRef = "<ProjectReference Include=\"../Velmora.Platform/Velmora.Platform.csproj\" />";
            // Replace does nothing when the text is absent, so a reworded reference in the project
            // file is caught here and not as a puzzling build error later.
            Assert.Contains(platformRef, project);
            // The relative project path leads nowhere from the temporary folder. The platform
            // already built beside the tests takes its place.
            project = project.Replace(platformRef,
                $"<Reference Include=\"Velmora.Platform\" HintPath=\"{Path.Combine(AppContext.BaseDirectory, "Velmora.Platform.dll")}\" />");
            File.WriteAllText(Path.Combine(dir, "Probe.csproj"), project);
            // One forbidden call for each library, and one permitted platform call, Allowed, which
            // must bring no error.
            File.WriteAllText(Path.Combine(dir, "Probe.cs"), """
                using Velmora.Platform;
                namespace Velmora;
                public static class Probe
                {
                    public static void Main() { }
                    static void Draw() => Raylib_cs.Raylib.DrawText("hello", 10, 10, 20, Raylib_cs.Color.White);
                    static object Shape() => new Jitter2.Collision.Shapes.BoxShape(1f);
                    static object Store() => new Microsoft.Data.Sqlite.SqliteConnection("Data Source=:memory:");
                    static object Shaping() => new HarfBuzzSharp.Buffer();
                    static Vector3 Allowed() => Vec3.Up;
                }
                """);

            var (code, output) = Build(dir);
            // Takes the code and the text up to the project path in brackets: "error RS0030:
            // reason [Probe.csproj]" gives RS0030 and the reason. Distinct drops errors printed
            // more than once.
            var errors = Regex.Matches(output, @"error (\w+): (.*?) \[").Select(m => (Code: m.Groups[1].Value, Text: m.Groups[2].Value)).Distinct().ToList();
            Assert.True(code != 0, output);
            // RS0030 is the banned-symbol rule. Any other code, such as a type that cannot be
            // found, means the probe failed for the wrong reason.
            Assert.True(errors.Count > 0 && errors.All(e => e.Code == "RS0030"), output);
            Assert.Contains(errors, e => e.Text.Contains("'Raylib_cs'") && e.Text.Contains("belong to the platform"));
            Assert.Contains(errors, e => e.Text.Contains("'Jitter2'") && e.Text.Contains("Physics belongs to the platform"));
            Assert.Contains(errors, e => e.Text.Contains("'Microsoft.Data.Sqlite'") && e.Text.Contains("GamePrefs"));
            Assert.Contains(errors, e => e.Text.Contains("'HarfBuzzSharp'") && e.Text.Contains("shaping belongs to the platform"));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    static (int Code, string Output) Build(string dir)
    {
        // The dotnet command sets this variable to its own path, so the child build uses the same
        // one; otherwise dotnet is looked up on the PATH.
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            WorkingDirectory = dir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Without node reuse no build process stays behind to hold the folder open when the test
        // deletes it.
        foreach (var a in new[] { "build", "-nologo", "-v:q", "-clp:NoSummary", "/nodeReuse:false" }) info.ArgumentList.Add(a);
        // The test host's own build settings must not leak into the child build.
        foreach (var name in info.Environment.Keys.Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase) || k == "VSTEST_HOST_DEBUG").ToList())
            info.Environment.Remove(name);
        using var process = Process.Start(info)!;
        // Both streams are read while the build runs. If one were left alone, its pipe could fill
        // and the build would wait on it until the timeout.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(180_000))
        {
            // The build starts processes of its own, so the whole tree has to go.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("dotnet build did not finish");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
