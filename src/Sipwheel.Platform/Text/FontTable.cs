namespace Sipwheel.Platform.Text;

/// <summary>Which font file draws each face. The game owns its table; a host draws with whatever it is given.</summary>
public sealed record FontTable
{
    private readonly string[] _files = new string[Enum.GetValues<FontFace>().Length];

    /// <summary>No files: every face falls back to the host's built-in font.</summary>
    public static FontTable None { get; } = new();

    /// <param name="directory">Folder of the files; relative file names are taken from it.</param>
    public FontTable(string directory, string body, string bodyBold, string display, string displayBold)
    {
        Directory = directory;
        _files[(int)FontFace.Body] = body;
        _files[(int)FontFace.BodyBold] = bodyBold;
        _files[(int)FontFace.Display] = display;
        _files[(int)FontFace.DisplayBold] = displayBold;
    }

    private FontTable()
    {
        Directory = "";
        Array.Fill(_files, "");
    }

    public string Directory { get; }

    /// <summary>The file name of a face as given (empty when the table has none).</summary>
    public string FileOf(FontFace face) => _files[(int)face];

    /// <summary>The full path of a face's file, or empty when the table has none.</summary>
    public string PathOf(FontFace face) => FileOf(face) is { Length: > 0 } f ? Path.Combine(Directory, f) : "";
}
