using System.Globalization;
using Sipwheel.Game.Ui;
using Sipwheel.Platform.Audio;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Hosting;
using Sipwheel.Platform.Rendering;
using Sipwheel.Platform.Text;

namespace Sipwheel.Game.Screens.Game;

/// <summary>
/// The draw overlay's template "Room": a dimmed backdrop that swallows taps, the title, the all-players mark
/// "AllPlayers", the hidden avatar template "Character", the hidden name tag "Loosing" (with "Text") and the
/// sound button "Safe/SoundButton" at the top right of the centred column. The draw places the avatars for
/// the window's shape (see <see cref="PlayerDraw"/>).
/// </summary>
public static class PlayerDrawLayout
{
    public const string Name = "Room";

    /// <summary>
    /// Avatars are square, this many reference units a side, and stand with their bottom-left corner on the
    /// point the draw gives them; the row's spacing is worked out for this size.
    /// </summary>
    public const float AvatarSize = 500;

    public const string AllPlayersBadge = "Room/AllPlayersTag";
    public const int DrawSoundCount = 3;

    public static readonly Color Disabled = new(0.34f, 0.32f, 0.42f);

    /// <summary>Builds the hidden template under <paramref name="parent"/>; copies of it are shown by their maker.</summary>
    public static Element BuildTemplate(Engine engine, Element parent)
    {
        var root = parent.Child(Name);
        root.Rect.Stretch();
        var audio = root.Add(new AudioSource());

        var shade = Widgets.Shade(root, "Shade", 0.82f);
        // A tap anywhere but on the sound button skips the spin.
        var skip = shade.Add(new Button { PressScale = false });

        var title = Widgets.Text(root, "Title", "Game/Draw/Title", "", Theme.TitleSize, FontFace.DisplayBold, shadow: true);
        title.Rect.StretchAcross(Anchor.Top, 150, left: 190, right: 190).MoveDown(210);
        // Landscape: under the game's header, between its corners, above the avatars.
        title.InLandscape(r => r.Place(Anchor.Top, 1100, 130).MoveDown(GameLayout.HeaderTop + GameLayout.HeaderHeight + 20));

        var mark = root.Child("AllPlayers");
        mark.Rect.Place(Anchor.Center, 820, 520).MoveUp(330);
        // Landscape: in front of the whole group, which fills the middle of the screen.
        mark.InLandscape(r => r.Place(Anchor.Center, 820, 520).MoveDown(PlayerDraw.LandscapeTop / 2 - PlayerDraw.LandscapeBottom / 2));
        var badge = mark.Child("Badge");
        badge.Rect.Place(Anchor.Top, 340, 340);
        badge.Add(new Image(engine.Resources.GetPicture(AllPlayersBadge)) { PreserveAspect = true });
        var caption = Widgets.Text(mark, "Text", "Game/Draw/AllPlayers", "", Theme.TitleSize, FontFace.DisplayBold, Theme.Sun, shadow: true);
        caption.Rect.StretchAcross(Anchor.Bottom, 150);
        mark.SetActive(false);

        var avatar = root.Child("Character");
        avatar.Rect.Place(Anchor.BottomLeft, AvatarSize, AvatarSize);
        var avatarImage = avatar.Add(new Image { PreserveAspect = true, HideWithoutPicture = true });
        avatar.Add(new DrawAvatar { Image = avatarImage });
        avatar.SetActive(false);

        var tag = root.Child("Loosing");
        tag.Rect.Place(Anchor.Center, 300, NameTagFit.Height);
        tag.Add(new Image(Theme.Pink, NameTagFit.Height / 2));
        var text = tag.Child("Text");
        text.Rect.Stretch(left: NameTagFit.Margin / 2, right: NameTagFit.Margin / 2);
        // A typed name is shown as typed, never read as markup.
        var name = text.Add(new Label("", 54, FontFace.DisplayBold) { Color = Color.White, Markup = false, Wrap = false, ShrinkToFit = true, MinFontSize = 24, Shadow = true });
        tag.Add(new NameTagFit { Text = name });
        tag.Add(new DrawNameTag { Name = name });
        tag.SetActive(false);

        // In the column with the game's header, a little lower than its buttons, so it never sits over one of
        // them half-hidden by the shade.
        var column = Widgets.Column(root, "Safe");
        var sound = Widgets.IconButton(column, "SoundButton", "sound_on", Theme.Plum, size: 130);
        sound.Rect.Pin(Anchor.TopRight).MoveLeft(Theme.Margin).MoveDown(GameLayout.HeaderTop + GameLayout.HeaderHeight + Theme.Margin);

        var clips = new List<SoundClip?>();
        for (var i = 1; i <= DrawSoundCount; i++)
        {
            var clip = engine.Resources.GetSound("Sounds/draw" + i.ToString(CultureInfo.InvariantCulture));
            if (clip != null) clips.Add(clip);
        }
        root.Add(new PlayerDraw
        {
            IsTemplate = true,
            Dimmed = Disabled,
            AvatarTemplate = avatar,
            NameTagTemplate = tag,
            AllPlayersMark = mark,
            SoundButton = sound.Require<Button>(),
            SkipZone = skip,
            SoundIcon = sound.Find<Image>("Icon") ?? throw new InvalidOperationException("The sound button has no Icon."),
            Audio = audio,
            SoundOnIcon = Icons.Get(engine, "sound_on"),
            SoundOffIcon = Icons.Get(engine, "sound_off"),
            Sounds = clips.ToArray(),
        });
        root.ReadableInLandscape();
        root.SetActive(false);
        return root;
    }
}
