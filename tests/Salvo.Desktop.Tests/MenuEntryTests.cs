/*
 * Tests the menu entry with the project's own source files: one test gives the desktop file to the
 * validator, the other runs the install script from a scratch build folder against a scratch home
 * and reads back what it wrote there. Both take their files from Source and start programs through
 * Run, which returns the exit code with the printed text so that a failed assert can show what the
 * tool said. A machine without the validator skips the first test, and Windows skips the second.
 */
using System.Diagnostics;

namespace Salvo.Desktop.Tests;

/// <summary>The Linux build's menu entry: it validates, and one command puts it and its icon in place for a new user.</summary>
public class MenuEntryTests
{
    /// <summary>
    /// Climbs from the test binaries' folder to the first one holding Salvo.slnx, then goes down
    /// into src/Desktop, so the tests work from any build output folder inside the repository. The
    /// name may hold a subfolder, as in assets/icon.png.
    /// </summary>
    private static string Source(string name)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Salvo.slnx")))
        {
            dir = dir.Parent;
        }
        // The climb ends with null once it passes the root of the drive, and that becomes an
        // exception here instead of a wrong path.
        return Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("no Salvo.slnx above the tests"), "src", "Desktop", name);
    }

    private static (int Exit, string Output) Run(string program, string[] args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            start.Environment[key] = value;
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output);
    }

    [SkippableFact]
    public void The_entry_passes_the_desktop_file_validator()
    {
        var validate = GameProcess.FindOnPath("desktop-file-validate");
        Skip.If(validate is null, "desktop-file-validate is not installed (.ci/run installs it)");

        var (exit, output) = Run(validate!, [Source("salvo.desktop")]);

        // Silence is required too: a warning printed with exit code 0 still fails the test.
        Assert.True(exit == 0 && output.Trim().Length == 0, output);
    }

    [SkippableFact]
    public void One_command_installs_the_entry_and_its_icon_for_a_user_with_an_empty_home()
    {
        Skip.If(OperatingSystem.IsWindows(), "the menu entry is the Linux build's");
        var build = Directory.CreateTempSubdirectory("salvo-build-");
        var home = Directory.CreateTempSubdirectory("salvo-home-");
        try
        {
            // The unpacked build, as far as the entry needs it.
            File.Copy(Source("install-menu-entry.sh"), Path.Combine(build.FullName, "install-menu-entry.sh"));
            File.Copy(Source("salvo.desktop"), Path.Combine(build.FullName, "salvo.desktop"));
            Directory.CreateDirectory(Path.Combine(build.FullName, "assets"));
            File.Copy(Source("assets/icon.png"), Path.Combine(build.FullName, "assets", "icon.png"));

            // The asserts look under .local/share in the scratch home, so an XDG_DATA_HOME set for
            // whoever runs the tests must not steer the script elsewhere.
            var (exit, output) = Run("sh", [Path.Combine(build.FullName, "install-menu-entry.sh")], new Dictionary<string, string?> { ["HOME"] = home.FullName, ["XDG_DATA_HOME"] = null });

            Assert.True(exit == 0, output);
            var entry = File.ReadAllLines(Path.Combine(home.FullName, ".local", "share", "applications", "salvo.desktop"));
            // The program itself was not copied into the build folder, so this compares only the
            // text of the path. The quotes belong to the expected line.
            Assert.Contains($"Exec=\"{Path.Combine(build.FullName, "Salvo")}\"", entry);
            Assert.Contains("Icon=salvo", entry);
            Assert.Equal(File.ReadAllBytes(Source("assets/icon.png")), File.ReadAllBytes(Path.Combine(home.FullName, ".local", "share", "icons", "hicolor", "256x256", "apps", "salvo.png")));
        }
        finally
        {
            build.Delete(recursive: true);
            home.Delete(recursive: true);
        }
    }
}
