using System.Diagnostics;
using System.Runtime.InteropServices;
using Sipwheel.Platform.Logging;

namespace Sipwheel.Platform.Services;

/// <summary>
/// Outside services on a desktop: links go to the system opener as one program argument (never through a
/// shell); screen capture and quitting are done by the host, which hands them in. A restart is a quit that the
/// program follows, once the window is closed and the preferences are written, with <see cref="StartAgain"/>.
/// </summary>
public sealed class DesktopOutsideServices : IOutsideServices
{
    private const string DmiProductName = "/sys/devices/virtual/dmi/id/product_name";

    private readonly Action<string> _captureScreenshot;
    private readonly Action _quit;
    private readonly Func<ProcessStartInfo, bool> _launch;
    private readonly OSPlatform _platform;
    private readonly Lazy<string> _deviceModel;

    /// <param name="captureScreenshot">Saves the next presented frame to the given PNG path (host).</param>
    /// <param name="quit">Closes the app at the end of the frame (host).</param>
    /// <param name="launcher">Starts a prepared process and says whether it started; tests pass a recorder.</param>
    /// <param name="platform">Which system's opener to use; the running one when null.</param>
    public DesktopOutsideServices(Action<string> captureScreenshot, Action quit,
        Func<ProcessStartInfo, bool>? launcher = null, OSPlatform? platform = null)
    {
        _captureScreenshot = captureScreenshot ?? throw new ArgumentNullException(nameof(captureScreenshot));
        _quit = quit ?? throw new ArgumentNullException(nameof(quit));
        _launch = launcher ?? StartProcess;
        _platform = platform ?? CurrentPlatform();
        _deviceModel = new Lazy<string>(() => ReadDeviceModel(DmiProductName));
        OperatingSystem = RuntimeInformation.OSDescription.Trim();
    }

    public string DeviceModel => _deviceModel.Value;

    public string OperatingSystem { get; }

    public bool OpenUrl(string url)
    {
        var refusal = CheckUrl(url, out var uri);
        if (refusal != null)
        {
            Log.Write($"Not opening link: {refusal}");
            return false;
        }
        var psi = BuildOpener(uri!, _platform);
        Log.Write($"Opening {uri!.Scheme} link: {Shorten(uri.AbsoluteUri)}");
        try
        {
            if (_launch(psi)) return true;
            Log.Write($"The system opener ({psi.FileName}) did not start");
            return false;
        }
        catch (Exception e)
        {
            Log.Write($"The system opener ({psi.FileName}) failed: {e.Message}");
            return false;
        }
    }

    public void RequestStoreReview(string storePageUrl)
    {
        if (string.IsNullOrWhiteSpace(storePageUrl))
        {
            Log.Write("No store page URL is configured; no review prompt");
            return;
        }
        OpenUrl(storePageUrl);
    }

    public void CaptureScreenshot(string pngPath) => _captureScreenshot(pngPath);

    public void Quit() => _quit();

    /// <summary>Set by <see cref="Restart"/>: the program is to start itself again once it has closed.</summary>
    public bool RestartRequested { get; private set; }

    public void Restart()
    {
        Log.Write("Closing to start again");
        RestartRequested = true;
        _quit();
    }

    /// <summary>Starts this program again with <paramref name="args"/> (its own command line); false when it did not start.</summary>
    public bool StartAgain(IReadOnlyList<string> args)
    {
        var path = Environment.ProcessPath;
        if (string.IsNullOrEmpty(path))
        {
            Log.Write("Cannot start again: the program's path is unknown");
            return false;
        }
        var psi = BuildRestart(path, System.Reflection.Assembly.GetEntryAssembly()?.Location, args, Environment.CurrentDirectory);
        try
        {
            if (_launch(psi)) return true;
            Log.Write($"The program ({psi.FileName}) did not start again");
            return false;
        }
        catch (Exception e)
        {
            Log.Write($"The program ({psi.FileName}) could not start again: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// The same program with the same arguments, each one argument, in the same folder; no shell is involved. Run
    /// through the dotnet host, the program's assembly comes first, as it did.
    /// </summary>
    public static ProcessStartInfo BuildRestart(string processPath, string? entryAssembly, IReadOnlyList<string> args, string workingDirectory)
    {
        var psi = new ProcessStartInfo(processPath) { UseShellExecute = false, WorkingDirectory = workingDirectory };
        if (Path.GetFileNameWithoutExtension(processPath).Equals("dotnet", StringComparison.OrdinalIgnoreCase) && !string.IsNullOrEmpty(entryAssembly))
            psi.ArgumentList.Add(entryAssembly);
        foreach (var arg in args) psi.ArgumentList.Add(arg);
        return psi;
    }

    /// <summary>Null when the text is an absolute http, https or mailto URL; otherwise why it is refused.</summary>
    public static string? CheckUrl(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url)) return "empty URL";
        if (url.Any(char.IsControl)) return "the URL holds control characters";
        if (url.Trim() != url) return "the URL has surrounding blanks";
        // Only text that names its scheme counts: a bare path would otherwise be taken as a file URL.
        var colon = url.IndexOf(':');
        if (colon <= 0 || !Uri.TryCreate(url, UriKind.Absolute, out var parsed)
            || !url[..colon].Equals(parsed.Scheme, StringComparison.OrdinalIgnoreCase))
            return $"not an absolute URL: \"{Shorten(url)}\"";
        if (parsed.Scheme is not ("http" or "https" or "mailto"))
            return $"scheme \"{parsed.Scheme}\" is not allowed (only http, https and mailto)";
        if (parsed.Scheme != "mailto" && string.IsNullOrEmpty(parsed.Host))
            return $"no host in \"{Shorten(url)}\"";
        uri = parsed;
        return null;
    }

    /// <summary>The system opener for a checked URL: the URL is a single argument, no shell is involved.</summary>
    public static ProcessStartInfo BuildOpener(Uri uri, OSPlatform platform)
    {
        ProcessStartInfo psi;
        if (platform == OSPlatform.Windows)
        {
            psi = new ProcessStartInfo("rundll32.exe");
            psi.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else if (platform == OSPlatform.OSX)
        {
            psi = new ProcessStartInfo("open");
        }
        else
        {
            psi = new ProcessStartInfo("xdg-open");
        }
        psi.ArgumentList.Add(uri.AbsoluteUri);
        psi.UseShellExecute = false;
        psi.CreateNoWindow = true;
        return psi;
    }

    /// <summary>The machine's product name where the firmware tells it, else a generic desktop name.</summary>
    internal static string ReadDeviceModel(string dmiProductNamePath)
    {
        try
        {
            if (File.Exists(dmiProductNamePath))
            {
                var name = new string(File.ReadAllText(dmiProductNamePath).Where(c => !char.IsControl(c)).ToArray()).Trim();
                if (name.Length > 0) return name.Length > 100 ? name[..100] : name;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return "Desktop " + RuntimeInformation.OSArchitecture;
    }

    private static OSPlatform CurrentPlatform() =>
        RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? OSPlatform.Windows
        : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? OSPlatform.OSX
        : OSPlatform.Linux;

    private static bool StartProcess(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi);
        return p != null;
    }

    private static string Shorten(string s) => s.Length > 300 ? s[..300] + "…" : s;
}
