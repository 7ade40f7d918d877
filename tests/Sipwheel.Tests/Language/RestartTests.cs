using System.Diagnostics;
using Sipwheel.Platform.Services;

namespace Sipwheel.Tests.Language;

/// <summary>The desktop's restart after a language change: a quit first, then the same program with the same command line.</summary>
public class RestartTests
{
    [Fact]
    public void Restart_closes_the_app_and_starts_nothing_until_the_program_has_closed()
    {
        var quits = 0;
        var launched = new List<ProcessStartInfo>();
        var outside = new DesktopOutsideServices(_ => { }, () => quits++, psi => { launched.Add(psi); return true; });

        Assert.False(outside.RestartRequested);
        outside.Restart();

        Assert.Equal(1, quits);
        Assert.True(outside.RestartRequested);
        Assert.Empty(launched);

        Assert.True(outside.StartAgain(["--data-dir", "/home/x/My Party"]));
        var psi = Assert.Single(launched);
        Assert.Equal(Environment.ProcessPath, psi.FileName);
        Assert.Equal("/home/x/My Party", psi.ArgumentList[^1]);
        Assert.False(psi.UseShellExecute);
    }

    public static TheoryData<string, string[], string[]> CommandLines => new()
    {
        // the running program, its arguments, the arguments of the new run
        { "/opt/sipwheel/Sipwheel", [], [] },
        { "/opt/sipwheel/Sipwheel", ["--data-dir", "/home/x/My Party", "--window", "540x960"], ["--data-dir", "/home/x/My Party", "--window", "540x960"] },
        // Text that a shell would read as commands stays one plain argument each.
        { "/opt/sipwheel/Sipwheel", ["--language", "French; rm -rf ~", "--Layout:LevelScreen=flat $(id)"], ["--language", "French; rm -rf ~", "--Layout:LevelScreen=flat $(id)"] },
        { "/usr/share/dotnet/dotnet", ["--fullscreen"], ["/opt/sipwheel/Sipwheel.dll", "--fullscreen"] },
    };

    [Theory]
    [MemberData(nameof(CommandLines))]
    public void The_new_run_is_the_same_program_with_the_same_arguments_in_the_same_folder(string processPath, string[] args, string[] expected)
    {
        var psi = DesktopOutsideServices.BuildRestart(processPath, "/opt/sipwheel/Sipwheel.dll", args, "/home/x");

        Assert.Equal(processPath, psi.FileName);
        Assert.Equal(expected, psi.ArgumentList);
        Assert.Equal("", psi.Arguments);
        Assert.False(psi.UseShellExecute);
        Assert.Equal("/home/x", psi.WorkingDirectory);
    }
}
