using System.Globalization;
using Sipwheel.Game.Content;
using Sipwheel.Game.Engagement;
using Sipwheel.Game.HowToPlay;
using Sipwheel.Game.Language;
using Sipwheel.Game.Notices;
using Sipwheel.Game.Ui;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Hosting;
using Sipwheel.Platform.Input;
using Sipwheel.Platform.Logging;

namespace Sipwheel.Game.Settings.Overlay;

/// <summary>
/// The settings over any screen: each row's button steps its setting on and shows the new value; a change is
/// stored at once and put into effect at once (the sound, the text size and full screen now, the draw and the
/// timers from the next card).
/// </summary>
public sealed class SettingsOverlay : GameController, IKeyHandler
{
    // Handed over by SettingsOverlayLayout.
    public Dictionary<string, Button> Rows = null!;
    public Dictionary<string, Label> Captions = null!;
    public Button Close = null!;

    /// <summary>Opens "How to play" over the settings (set by whoever opens them; the roster's own button does the same).</summary>
    public Action? OnHowToPlay;

    /// <summary>The settings on screen, if any.</summary>
    public static SettingsOverlay? LiveIn(Engine engine) =>
        engine.FindControllers<SettingsOverlay>().FirstOrDefault(o => !o.Element.IsDestroying);

    /// <summary>Opens the settings in front of the current screen (once: a second call finds the open ones).</summary>
    public static SettingsOverlay Open(Engine engine, Action? howToPlay = null)
    {
        if (LiveIn(engine) is { } open) return open;
        // Over everything, the draw (which outlives screens) included, and through a change of screen.
        var overlay = SettingsOverlayLayout.Build(engine.Root);
        overlay.OnHowToPlay = howToPlay;
        engine.KeepAcrossScreens(overlay.Element);
        overlay.Element.SetAsLastSibling();
        return overlay;
    }

    private PlayerSettings Settings => PlayerSettings.Of(Engine);

    protected override void Created()
    {
        Bind("SoundButton", () => Settings.Sound = !Settings.Sound);
        Bind("VolumeButton", () => Settings.Volume = Next(PlayerSettings.Volumes, Settings.Volume));
        Bind("FullScreenButton", () => FullScreen?.Set(!FullScreen.IsOn));
        Bind("TextSizeButton", () => Settings.TextSize = (Settings.TextSize + 1) % PlayerSettings.TextScales.Length);
        Bind("ReducedMotionButton", () => Settings.ReducedMotion = !Settings.ReducedMotion);
        Bind("DrawButton", () => Settings.Draw = (DrawLength)(((int)Settings.Draw + 1) % 3));
        Bind("TimersButton", () => Settings.Timers = (TimerPace)(((int)Settings.Timers + 1) % 3));
        Bind("KeyHintsButton", () => Settings.KeyHints = !Settings.KeyHints);
        Bind("NotificationsButton", () => PushClient.SetPermission(Engine.Services.Prefs, PushClient.StoredPermission(Engine.Services.Prefs) != true));
        Rows["LanguageButton"].AddListener(ChooseLanguage);
        Rows["HowToPlayButton"].AddListener(() => OnHowToPlay?.Invoke());
        Rows["NoticeButton"].AddListener(ShowNotice);
        Close.AddListener(Hide);
        Show();
    }

    private FullScreenSwitch? FullScreen => Engine.Services.TryGet<FullScreenSwitch>();

    private void Bind(string row, Action change) => Rows[row].AddListener(() =>
    {
        change();
        Settings.Apply(Engine);
        Show();
    });

    private static int Next(int[] steps, int current) => steps[(Array.IndexOf(steps, current) + 1) % steps.Length];

    private string T(string term) => Engine.Services.Localization.GetTranslation(term);

    private string OnOff(bool on) => T(on ? "Settings/On" : "Settings/Off");

    /// <summary>Writes each row's caption: the setting and its value now.</summary>
    public void Show()
    {
        var s = Settings;
        Caption("SoundButton", "Settings/Sound", OnOff(s.Sound));
        Caption("VolumeButton", "Settings/Volume", s.Volume.ToString(CultureInfo.InvariantCulture) + " %");
        Caption("FullScreenButton", "Settings/FullScreen", OnOff(FullScreen?.IsOn == true));
        Caption("TextSizeButton", "Settings/TextSize", T("Settings/TextSize/" + s.TextSize.ToString(CultureInfo.InvariantCulture)));
        Caption("ReducedMotionButton", "Settings/ReducedMotion", OnOff(s.ReducedMotion));
        Caption("DrawButton", "Settings/Draw", T("Settings/Draw/" + s.Draw));
        Caption("TimersButton", "Settings/Timers", T("Settings/Timers/" + s.Timers));
        Caption("KeyHintsButton", "Settings/KeyHints", OnOff(s.KeyHints));
        Caption("LanguageButton", "Settings/Language", T("Language/" + Engine.Services.Localization.CurrentLanguage));
        Caption("NotificationsButton", "Settings/Notifications", OnOff(PushClient.StoredPermission(Engine.Services.Prefs) == true));
        Captions["HowToPlayButton"].Text = T("Settings/HowToPlay");
        Captions["NoticeButton"].Text = T("Settings/Notice");
    }

    private void Caption(string row, string term, string value) =>
        Captions[row].Text = string.Format(CultureInfo.CurrentCulture, T(term), value);

    /// <summary>What a row shows now (tests and the tour read it).</summary>
    public string CaptionOf(string row) => Captions[row].PlainText;

    /// <summary>Steps a row on, as a tap does.</summary>
    public void Press(string row) => Rows[row].Click();

    private readonly HeldFieldFocus _fieldFocus = new();

    protected override void Frame()
    {
        // A draw that starts under the settings stays under them; How to play opened from them goes on top.
        if (!Element.IsDestroying && HowToPlayPage.LiveIn(Engine) == null && Element.Parent?.Children[^1] != Element) Element.SetAsLastSibling();
        // Closing, it hands the keyboard back in this frame.
        if (!Element.IsDestroying) _fieldFocus.Hold(Engine);
    }

    public void Hide()
    {
        if (Element.IsDestroying) return;
        Element.Destroy();
        _fieldFocus.GiveBack(Engine);
    }

    /// <summary>The chooser; a new language is set and, as from the flag, the app starts again in it.</summary>
    public void ChooseLanguage()
    {
        var chooser = Front(LanguageLayout.Chooser(Engine)).Require<LanguageChooser>();
        chooser.OnChosen = language =>
        {
            var localization = Engine.Services.Localization;
            if (language == localization.CurrentLanguage) return;
            try
            {
                localization.CurrentLanguage = language;
            }
            catch (ArgumentException e)
            {
                Log.Write($"Language not changed: {e.Message}");
                return;
            }
            Show();
            var confirm = Front(LanguageLayout.Confirmation()).Require<LanguageConfirm>();
            confirm.OnConfirmed = _ => Engine.Services.Outside.Restart();
        };
    }

    /// <summary>The responsible-play notice, to read again whatever day it last showed.</summary>
    public void ShowNotice()
    {
        // Built apart, so that the notice knows it is asked for before it starts.
        var holder = new Element("NoticeAgain");
        holder.Rect.Stretch();
        NoticeLayout.Build(holder).Require<DailyNotice>().Again = true;
        Front(holder);
    }

    private Element Front(Element e)
    {
        e.SetActive(true);
        Element.AddChild(e);
        e.SetAsLastSibling();
        return e;
    }

    // Escape and F2 close; the screen under the settings sees no key but the arrows, which move the focus here.
    public bool OnKey(Key key)
    {
        if (key is Key.Escape or Key.F2) Hide();
        return key is not (Key.Up or Key.Down or Key.Left or Key.Right);
    }
}
