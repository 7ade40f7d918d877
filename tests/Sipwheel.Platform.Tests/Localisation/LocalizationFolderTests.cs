/*
 * Checks how LocalizationTable.LoadFolder merges a folder of CSV files into one table. Columns are
 * matched by header name, not position, and a folder that holds no table raises
 * FileNotFoundException.
 */
using Sipwheel.Platform.Localisation;

namespace Sipwheel.Platform.Tests.Localisation;

public class LocalizationFolderTests
{
    [Fact]
    public void Tables_of_a_folder_merge_by_language_name_and_later_files_win()
    {
        var dir = Directory.CreateTempSubdirectory("sipwheel-loc-").FullName;
        File.WriteAllText(Path.Combine(dir, "a.csv"), "Term,English,French\nMenu/Play,Play,Jouer\nMenu/Back,Back,Retour\n");
        // Another file with its columns in another order, redefining one term.
        File.WriteAllText(Path.Combine(dir, "b.csv"), "Term,French,English\nMenu/Back,Arrière,Go back\nGame/Go,Partez,Go\n");
        // A header without a language column is a FormatException elsewhere in these tests, so a
        // load that succeeds shows this file was skipped.
        File.WriteAllText(Path.Combine(dir, "notes.txt"), "not a table");
        var t = LocalizationTable.LoadFolder(dir);
        Assert.Equal(["English", "French"], t.Languages);
        Assert.True(t.TryGet("Menu/Play", "French", out var play) && play == "Jouer");
        // Both files define Menu/Back; b.csv comes after a.csv, so "Go back" replaces "Back".
        Assert.True(t.TryGet("Menu/Back", "English", out var back) && back == "Go back");
        Assert.True(t.TryGet("Game/Go", "French", out var go) && go == "Partez");
    }

    [Fact]
    public void A_folder_without_tables_is_an_error()
    {
        var dir = Directory.CreateTempSubdirectory("sipwheel-loc-").FullName;
        Assert.Throws<FileNotFoundException>(() => LocalizationTable.LoadFolder(dir));
    }
}
