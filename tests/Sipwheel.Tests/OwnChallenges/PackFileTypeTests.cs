/*
 * Checks both ends of opening a shared pack from the desktop. One test reads the published desktop
 * entry, type definition and scripts as plain files and matches them with the program's own
 * extension; the others hand arguments to GameSettings.Load and look at OpenFile or the exception.
 * No installer runs and no game starts.
 */
using System.Xml.Linq;
using Sipwheel.Game.OwnChallenges;
using Sipwheel.Game.Settings;
using Sipwheel.Tests.Content;

namespace Sipwheel.Tests.OwnChallenges;

/// <summary>The desktop knows a shared pack's type and opens it with the program, which takes it as its one bare argument.</summary>
public class PackFileTypeTests
{
    [Fact]
    public void The_desktop_entry_and_the_type_declare_the_pack_files_the_program_reads()
    {
        var entry = File.ReadAllLines(RepoFiles.PathOf("tools", "publish", "sipwheel.desktop"));
        Assert.Contains("MimeType=application/x-sipwheel-pack;", entry);
        // In a desktop entry %f stands for one file path, which fits the single bare argument the
        // program takes.
        Assert.Contains(entry, l => l.StartsWith("Exec=", StringComparison.Ordinal) && l.EndsWith(" %f", StringComparison.Ordinal));

        XNamespace ns = "http://www.freedesktop.org/standards/shared-mime-info";
        var type = XDocument.Load(RepoFiles.PathOf("tools", "publish", "sipwheel-mime.xml")).Root!.Element(ns + "mime-type")!;
        Assert.Equal("application/x-sipwheel-pack", type.Attribute("type")!.Value);
        // Built from the constant, so changing the extension in code but not in the XML fails
        // here.
        Assert.Equal("*" + SharedPack.Extension, type.Element(ns + "glob")!.Attribute("pattern")!.Value);
        Assert.Contains("sipwheel-mime.xml", File.ReadAllText(RepoFiles.PathOf("tools", "publish", "install-linux.sh")));
        Assert.Contains("sipwheel-mime.xml", File.ReadAllText(RepoFiles.PathOf("tools", "publish", "publish.sh")));
    }

    /// <summary>
    /// An upper-case extension counts as a pack too, the 540x960 after --window is that option's
    /// value and not a file, and no pack gives null.
    /// </summary>
    public static TheoryData<string[], string?> Arguments => new()
    {
        { ["/home/ann/Downloads/friends.sipwheel"], "/home/ann/Downloads/friends.sipwheel" },
        { ["--window", "540x960", "Our Pack.SIPWHEEL"], "Our Pack.SIPWHEEL" },
        { ["--window", "540x960"], null },
    };

    [Theory]
    [MemberData(nameof(Arguments))]
    public void A_bare_pack_path_is_the_file_to_open(string[] args, string? expected)
    {
        var dir = Directory.CreateTempSubdirectory("sipwheel-args-").FullName;
        try
        {
            // The new folder and the empty dictionary leave the arguments as the input that
            // decides.
            Assert.Equal(expected, GameSettings.Load(args, baseDirectory: dir, environment: new Dictionary<string, string>()).OpenFile);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Any_other_bare_argument_is_still_refused()
    {
        var dir = Directory.CreateTempSubdirectory("sipwheel-args-").FullName;
        try
        {
            Assert.Throws<SettingsException>(() => GameSettings.Load(["notes.txt"], baseDirectory: dir, environment: new Dictionary<string, string>()));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
