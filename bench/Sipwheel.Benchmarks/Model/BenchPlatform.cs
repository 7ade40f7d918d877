using Sipwheel.Platform.Localisation;
using Sipwheel.Platform.Services;
using Sipwheel.Platform.Storage;
using Sipwheel.Platform.Web;

namespace Sipwheel.Benchmarks.Model;

/// <summary>A live platform of in-memory pieces for the model benchmarks.</summary>
internal static class BenchPlatform
{
    public static MemoryPreferenceStore Install()
    {
        var prefs = new MemoryPreferenceStore();
        PlatformServices.Current = new PlatformServices
        {
            Prefs = prefs,
            Files = new DataFolder(Path.Combine(Path.GetTempPath(), "sipwheel-bench")),
            Localization = new OneLanguage(),
            Web = new NoWeb(),
            Outside = new NoOutside(),
        };
        return prefs;
    }

    private sealed class OneLanguage : ILocalization
    {
        public IReadOnlyList<string> Languages => ["English"];
        public string CurrentLanguage { get; set; } = "English";
        public string GetTranslation(string term) => term;
        public string GetTranslation(string term, string language) => term;
        public bool HasTerm(string term) => false;
        public event Action? LanguageChanged { add { } remove { } }
    }

    private sealed class NoWeb : IWebClient
    {
        public WebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields, TimeSpan? timeout = null) => throw new NotSupportedException();
        public WebRequest GetImage(string url, TimeSpan? timeout = null) => throw new NotSupportedException();
    }

    private sealed class NoOutside : IOutsideServices
    {
        public bool OpenUrl(string url) => false;
        public void RequestStoreReview(string storePageUrl) { }
        public string DeviceModel => "bench";
        public string OperatingSystem => "bench";
        public void CaptureScreenshot(string pngPath) { }
        public void Quit() { }
    }
}
