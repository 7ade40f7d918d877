namespace Sipwheel.Platform.Services;

/// <summary>Operations that leave the game: browser, store, device facts, screen capture, quitting and restarting.</summary>
public interface IOutsideServices
{
    /// <summary>Opens http, https and mailto URLs in the system browser or mail program; anything else is refused (false).</summary>
    bool OpenUrl(string url);

    /// <summary>Asks for a store review; on the desktop this opens the store page given.</summary>
    void RequestStoreReview(string storePageUrl);

    string DeviceModel { get; }
    string OperatingSystem { get; }

    /// <summary>Saves the next presented frame as a PNG file.</summary>
    void CaptureScreenshot(string pngPath);

    /// <summary>Closes the app at the end of the frame.</summary>
    void Quit();

    /// <summary>Closes the app at the end of the frame and starts it again; where it cannot start itself, it only closes.</summary>
    void Restart() => Quit();
}
