using System.Diagnostics;

namespace Contrail.Server.Tests;

public sealed class RepositoryTests
{
    [SkippableFact]
    public void NoDatabaseFileIsCommitted()
    {
        // Regression: a development database with a live session hash was committed beside the server's sources.
        var root = FindRepositoryRoot();
        Skip.If(root is null, "not run from a checkout of the repository");
        var git = new ProcessStartInfo("git", ["-C", root!, "ls-files", "--", "*.db", "*.db-*"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        Process? process;
        try
        {
            process = Process.Start(git);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            process = null;
        }
        Skip.If(process is null, "git is not installed");
        using (process)
        {
            var tracked = process!.StandardOutput.ReadToEnd();
            Assert.True(process.WaitForExit(30_000), "git did not answer in time");
            Skip.If(process.ExitCode != 0, "the folder is not a git work tree");
            Assert.Equal("", tracked.Trim());
        }
    }

    private static string? FindRepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            // A work tree made by "git worktree add" has a .git file rather than a folder.
            if (File.Exists(Path.Combine(folder.FullName, "Contrail.sln")) && Path.Exists(Path.Combine(folder.FullName, ".git")))
            {
                return folder.FullName;
            }
        }
        return null;
    }
}
