using System.Collections.Concurrent;

namespace Sipwheel.Tests.Harness;

/// <summary>
/// The data folders the tests make, removed when the test process ends. A folder may outlive its harness
/// (a restart test opens it again), so it goes at the end rather than on dispose; a full run made about
/// 1,400 of 9 MB each and kept them all before.
/// </summary>
internal static class TestFolders
{
    private static readonly ConcurrentBag<string> Made = [];

    static TestFolders() => AppDomain.CurrentDomain.ProcessExit += (_, _) => RemoveAll();

    public static string Track(string path)
    {
        Made.Add(path);
        return path;
    }

    private static void RemoveAll()
    {
        foreach (var path in Made)
        {
            try { Directory.Delete(path, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
