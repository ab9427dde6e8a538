/*
 * Opens links with a stand-alone handler script and checks what arrives there. The script is named
 * xdg-open and put first on PATH; UrlOpener.Launch starts it for one link at a time, and it writes
 * its arguments to a numbered file in the test's folder. The test waits for that file before it
 * opens the next link, then compares the contents and checks that no command inside a link was
 * run.
 */
using Velmora.Platform;

namespace Velmora.Tests.Runner;

/// <summary>A link reaches the system's handler as one argument, byte for byte, and runs nothing else.</summary>
public sealed class LinkHandlerTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("velmora-opener-").FullName;

    public void Dispose()
    {
        // A folder that cannot be deleted must not make a passing test fail.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_link_with_shell_characters_blanks_and_other_scripts_reaches_the_handler_unchanged()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        // The first link contains commands that create this file, so its existence would show that
        // a shell had interpreted the link.
        string canary = Path.Combine(_dir, "ran");
        string[] links =
        [
            $"https://example.com/a b?q=$(touch {canary})&r=`touch {canary}`;touch {canary}|cat&&x",
            "mailto:support@example.com?subject=Caf%C3%A9 & \"quotes\" 'too'&body=100% <ok> \\ back",
            "https://例え.jp/パス?q=Ünïcödé&emoji=🏹 ~$HOME *",
            "market://details?id=com.example.game --version -h",
        ];
        // A handler of our own on PATH, writing each argument it was given, NUL-terminated.
        string handler = Path.Combine(_dir, "xdg-open");
        // The number is the count of call files so far: 0 for the first link, 1 for the second.
        // Writing to part and then renaming makes the call file appear complete, so the polling
        // loop cannot read half of it.
        File.WriteAllText(handler, $"#!/bin/sh\nn=$(ls \"{_dir}\" | grep -c '^call') \nfor a in \"$@\"; do printf '%s\\0' \"$a\"; done > \"{_dir}/part$n\"\nmv \"{_dir}/part$n\" \"{_dir}/call$n\"\n");
        File.SetUnixFileMode(handler, (UnixFileMode)0x1ED);  // rwxr-xr-x

        string? path = Environment.GetEnvironmentVariable("PATH");
        var received = new List<string[]>();
        try
        {
            // Our folder goes in front so that this handler is found before an installed xdg-open.
            Environment.SetEnvironmentVariable("PATH", _dir + Path.PathSeparator + path);
            for (int i = 0; i < links.Length; i++)
            {
                Assert.NotNull(UrlOpener.AllowedScheme(links[i]));
                Assert.True(UrlOpener.Launch(links[i], out var failure), failure);
                string call = Path.Combine(_dir, $"call{i}");
                // The handler runs on its own; its output file appears when it is done.
                var deadline = DateTime.UtcNow.AddSeconds(20);
                while (!File.Exists(call) && DateTime.UtcNow < deadline) Thread.Sleep(10);
                Assert.True(File.Exists(call), $"the handler was not run for link {i}");
                // The last argument also ends in NUL, so Split yields an empty final piece, which
                // is dropped. A link broken into two arguments would give two entries and fail the
                // comparison below.
                received.Add(File.ReadAllText(call, System.Text.Encoding.UTF8).Split('\0')[..^1]);
            }
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
        }

        for (int i = 0; i < links.Length; i++)
            Assert.Equal([links[i]], received[i]);
        Assert.False(File.Exists(canary), "a part of a link was run as a command");
    }
}
