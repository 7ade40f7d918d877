using System.Buffers.Binary;

namespace Sipwheel.Tests.Content;

/// <summary>Finds the repository (the folder holding Sipwheel.sln) and reads small facts from its files.</summary>
internal static class RepoFiles
{
    private static readonly Lazy<string> LazyRoot = new(() =>
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Sipwheel.sln")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Sipwheel.sln not found above " + AppContext.BaseDirectory);
    });

    public static string Root => LazyRoot.Value;

    public static string PathOf(params string[] parts) => Path.Combine([Root, .. parts]);

    public static string Resources => PathOf("src", "Sipwheel.Game", "Resources");

    /// <summary>Width, height and colour type of a PNG file, read from its header chunk.</summary>
    public static (int Width, int Height, int ColorType) PngInfo(string path)
    {
        var head = new byte[26];
        using (var f = File.OpenRead(path))
            f.ReadExactly(head);
        byte[] signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (!head.AsSpan(0, 8).SequenceEqual(signature) || head[12] != (byte)'I' || head[15] != (byte)'R')
            throw new InvalidDataException(path + " is not a PNG file");
        return (BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20)), head[25]);
    }
}
