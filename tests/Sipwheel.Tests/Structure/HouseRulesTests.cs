/*
 * Guards the layout of the game library from two sides: two tests read its source text out of the
 * repository, the third reflects over the compiled assembly. NamespaceOf turns a folder into the
 * namespace expected there, which also names the feature in the cycle search. Findings are
 * gathered in a list before the assert, so one run reports them together.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Sipwheel.Game.Content;
using Sipwheel.Tests.Content;

namespace Sipwheel.Tests.Structure;

/// <summary>
/// How the game library is laid out: feature folders named like their namespaces, no cycle between them, and
/// no state kept in statics (each game's state belongs to its engine, which is what lets tests run side by side).
/// </summary>
public partial class HouseRulesTests
{
    private static string GameSource => RepoFiles.PathOf("src", "Sipwheel.Game");

    /// <summary>
    /// Reads the disk again on each enumeration. Backslashes become slashes first so the prefix
    /// checks hold on Windows too; a file directly in the library's root gets an empty folder.
    /// </summary>
    private static IEnumerable<(string Folder, string Text)> SourceFiles() =>
        Directory.EnumerateFiles(GameSource, "*.cs", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(GameSource, f).Replace('\\', '/'))
            .Where(f => !f.StartsWith("bin/", StringComparison.Ordinal) && !f.StartsWith("obj/", StringComparison.Ordinal))
            .Select(f => (Path.GetDirectoryName(f)!.Replace('\\', '/'), File.ReadAllText(Path.Combine(GameSource, f))));

    /// <summary>
    /// The semicolon is part of the pattern, so a file with a braced namespace is reported as
    /// "(none)".
    /// </summary>
    [GeneratedRegex(@"^namespace ([\w.]+);", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    [GeneratedRegex(@"\bSipwheel\.Game\.([A-Z][\w]*(?:\.[A-Z][\w]*)*)")]
    private static partial Regex GameNamespaceReference();

    private static string NamespaceOf(string folder) => folder.Length == 0 ? "Sipwheel.Game" : "Sipwheel.Game." + folder.Replace('/', '.');

    [Fact]
    public void Every_file_sits_in_a_PascalCase_folder_named_like_its_namespace()
    {
        var faults = new List<string>();
        foreach (var (folder, text) in SourceFiles())
        {
            // Splitting the root's empty folder gives one empty part, which has no first character
            // to test.
            if (folder.Split('/').Any(part => part.Length > 0 && !char.IsUpper(part[0])))
                faults.Add($"{folder}: a folder name starts in lower case");
            var ns = NamespaceLine().Match(text);
            if (!ns.Success || ns.Groups[1].Value != NamespaceOf(folder))
                faults.Add($"{folder}: namespace {(ns.Success ? ns.Groups[1].Value : "(none)")} instead of {NamespaceOf(folder)}");
        }
        Assert.Empty(faults);
    }

    [Fact]
    public void No_two_features_depend_on_each_other_even_through_others()
    {
        var features = SourceFiles().Select(f => NamespaceOf(f.Folder)).ToHashSet();
        var uses = features.ToDictionary(f => f, _ => new HashSet<string>());
        foreach (var (folder, text) in SourceFiles())
        {
            var from = NamespaceOf(folder);
            // The prefix test below adds a dot to both sides so that it ends at a whole name:
            // Content does not claim a reference to ContentModel.
            foreach (Match m in GameNamespaceReference().Matches(text))
            {
                // the longest feature namespace the reference starts with (a type's name may follow it)
                var target = features.Where(f => ("Sipwheel.Game." + m.Groups[1].Value + ".").StartsWith(f + ".", StringComparison.Ordinal))
                    .OrderByDescending(f => f.Length).FirstOrDefault();
                if (target != null && target != from) uses[from].Add(target);
            }
        }

        var cycles = new List<string>();
        foreach (var start in features.Order())
        {
            // a path back to the start through what it uses
            var seen = new HashSet<string>();
            var path = new Stack<string>();
            // A cycle of A and B is listed from both ends, as "A -> B -> A" and "B -> A -> B". A
            // stack enumerates its newest entry first, hence the Reverse.
            if (Reaches(start, start)) cycles.Add(string.Join(" -> ", path.Reverse().Prepend(start)));

            // Depth-first search that leaves the route on path when it succeeds and pops dead
            // ends. Because seen stops a second visit, it also ends when it runs into a cycle that
            // start is not part of.
            bool Reaches(string at, string goal)
            {
                foreach (var next in uses[at].Order())
                {
                    path.Push(next);
                    if (next == goal || (seen.Add(next) && Reaches(next, goal))) return true;
                    path.Pop();
                }
                return false;
            }
        }
        Assert.Empty(cycles);
    }

    [Fact]
    public void The_game_library_keeps_no_state_in_statics()
    {
        var faults = new List<string>();
        foreach (var type in typeof(GameState).Assembly.GetTypes())
        {
            if (type.IsDefined(typeof(CompilerGeneratedAttribute), false) || type.Name.StartsWith('<')) continue;
            const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var field in type.GetFields(Statics))
            {
                // Constants and readonly fields pass. An auto-property's backing field is
                // compiler-generated and skipped here; the setter check below catches it, private
                // setters included.
                if (field.IsLiteral || field.IsInitOnly || field.IsDefined(typeof(CompilerGeneratedAttribute), false)) continue;
                faults.Add($"{type.FullName}.{field.Name} is a static field that can change");
            }
            foreach (var property in type.GetProperties(Statics))
                if (property.SetMethod != null)
                    faults.Add($"{type.FullName}.{property.Name} is a static property with a setter");
        }
        Assert.Empty(faults);
    }
}
