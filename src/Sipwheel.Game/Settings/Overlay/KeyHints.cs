using Sipwheel.Game.Content;
using Sipwheel.Game.Ui;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Text;

namespace Sipwheel.Game.Settings.Overlay;

/// <summary>
/// The game screen's small line of keys along the bottom edge ("Space Next · Backspace Pass · F2 Settings"), in
/// the pad's words once a pad was last used; the settings turn it off.
/// </summary>
public sealed class KeyHints : GameController
{
    public const string Name = "KeyHints";
    public const string KeyboardTerm = "Game/Keys/Keyboard", PadTerm = "Game/Keys/Pad";

    private const float Height = 46, AboveBottom = 8, Side = 40, Size = 30;

    public Label Text = null!;

    /// <summary>The last input came from a pad.</summary>
    public bool PadLastUsed { get; private set; }

    public static Element Build(Element safe)
    {
        var e = safe.Child(Name);
        e.Rect.StretchAcross(Anchor.Bottom, Height, left: Side, right: Side).MoveUp(AboveBottom);
        var label = e.Add(new Label("", Size, FontFace.Body) { Color = Theme.Cloud.WithAlpha(0.9f), Shadow = true, ShrinkToFit = true, MinFontSize = Size * 0.6f, Wrap = false });
        e.ReadableInLandscape();
        e.Add(new KeyHints { Text = label });
        return e;
    }

    protected override void Created() => Show();

    protected override void Frame()
    {
        var input = Engine.Input;
        if (input.AnyPadPressed) PadLastUsed = true;
        else if (input.AnyKeyPressed || input.PointerPressed) PadLastUsed = false;
        Show();
    }

    // What the line shows now: the words are looked up only when the setting or the last input's kind changes.
    private (bool On, bool Pad)? _shown;

    private void Show()
    {
        var now = (PlayerSettings.Of(Engine).KeyHints, PadLastUsed);
        if (_shown == now) return;
        _shown = now;
        Text.Text = now.KeyHints ? Engine.Services.Localization.GetTranslation(PadLastUsed ? PadTerm : KeyboardTerm) : "";
    }
}
