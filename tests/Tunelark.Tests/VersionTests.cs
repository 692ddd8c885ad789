/*
 * Reads the version from the game's project file and compares it with what the built game reports,
 * through its constants in one test and its console output in the other.
 */
using System.Text.RegularExpressions;
using Tunelark.Online;

namespace Tunelark.Tests;

/// <summary>The one version in the project file reaches --version, the title screen and the update notice's build number.</summary>
public class VersionTests
{
    private static string ProjectVersion()
    {
        // Climbs from the test's output folder to the one holding the solution, so it needs a
        // source checkout around it.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tunelark.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var project = File.ReadAllText(Path.Combine(dir!.FullName, "src", "game", "Tunelark.csproj"));
        var m = Regex.Match(project, "<Version>([^<]+)</Version>");
        Assert.True(m.Success, "the game's project file has no <Version>");
        return m.Groups[1].Value;
    }

    [Fact]
    public void The_version_is_the_project_files_and_the_build_number_follows_from_it()
    {
        string version = ProjectVersion();
        Assert.Equal(GameVersion.Text, version);
        Assert.Equal(GameHost.Version, version);
        var parts = version.Split('-')[0].Split('.').Select(int.Parse).ToArray();
        Assert.Equal(4, parts.Length);
        Assert.Equal(GameVersion.Build, parts[3]);
        // GetRawConstantValue works only on a compile-time constant, so Build must stay const.
        Assert.Equal(GameVersion.Build, (int)typeof(UpdateNoticeBuilder).GetField(nameof(UpdateNoticeBuilder.Build))!.GetRawConstantValue()!);
    }

    [Fact]
    public void Version_option_prints_the_project_files_version()
    {
        var saved = Console.Out;
        var output = new StringWriter();
        Console.SetOut(output);
        int code;
        // Console.Out is shared by the process, so it is put back even if Run throws.
        try { code = GameHost.Run(new[] { "--version" }); }
        finally { Console.SetOut(saved); }
        Assert.Equal(0, code);
        Assert.Equal("Tunelark " + ProjectVersion(), output.ToString().Trim());
    }
}
