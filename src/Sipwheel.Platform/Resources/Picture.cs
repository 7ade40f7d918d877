namespace Sipwheel.Platform.Resources;

/// <summary>
/// A picture known by its pixel size. Its pixels come from a file or from encoded bytes; the host decodes
/// them into a texture the first time the picture is drawn and keeps it in <see cref="HostHandle"/>.
/// </summary>
public sealed class Picture
{
    public Picture(string name, int width, int height, string? filePath = null, byte[]? encoded = null)
    {
        Name = name;
        Width = width;
        Height = height;
        FilePath = filePath;
        Encoded = encoded;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public string? FilePath { get; }
    public byte[]? Encoded { get; }

    /// <summary>A placeholder stands for a missing resource and is drawn as a visible checker.</summary>
    public bool IsPlaceholder { get; init; }

    public object? HostHandle { get; set; }
}
