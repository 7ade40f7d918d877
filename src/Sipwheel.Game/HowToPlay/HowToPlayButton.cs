using Sipwheel.Game.Content;
using Sipwheel.Game.Settings;
using Sipwheel.Game.Ui;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Rendering;

namespace Sipwheel.Game.HowToPlay;

/// <summary>The roster's "How to play" button: it stands out in the sun colour until the page has been opened once.</summary>
public sealed class HowToPlayButton : GameController
{
    public const string Name = "HowToPlayButton";

    public Button Button = null!;
    public Image Back = null!, Glyph = null!;

    public static Element Build(Element parent, float size)
    {
        var e = Widgets.IconButton(parent, Name, "help", Theme.Sun, size, Theme.Ink);
        e.Add(new HowToPlayButton { Button = e.Require<Button>(), Back = e.Require<Image>(), Glyph = e.Find("Icon")!.Require<Image>() });
        return e;
    }

    /// <summary>Whether the button stands out now.</summary>
    public bool Highlighted => !PlayerSettings.Of(Engine).HowToPlaySeen;

    protected override void Created()
    {
        Button.AddListener(() => HowToPlayPage.Open(Engine));
        Paint();
    }

    protected override void Frame() => Paint();

    private void Paint()
    {
        var on = Highlighted;
        Back.Color = on ? Theme.Sun : Theme.Plum;
        Glyph.Color = on ? Theme.Ink : Color.White;
    }
}
