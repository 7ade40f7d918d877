using System.Collections;
using System.Numerics;
using Sipwheel.Game.Content;
using Sipwheel.Game.Ui;
using Sipwheel.Platform.Audio;
using Sipwheel.Platform.Controllers;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Hosting;
using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Rendering;
using Sipwheel.Platform.Resources;
using Sipwheel.Platform.Routines;

namespace Sipwheel.Game.Screens.Game;

/// <summary>
/// The player draw overlay. The game screen creates it from its template for a turn, sets
/// <see cref="main_player"/>, <see cref="secondary_player"/> and <see cref="action"/>, then starts
/// <see cref="wait"/>: the roster's avatars stand in a row, a highlight runs along them, then stops on the
/// turn's players (or flashes them all for the whole group), and the overlay calls <see cref="action"/> with
/// true and removes itself. At most one draw runs at a time.
/// </summary>
public sealed class PlayerDraw : GameController
{
    public const float Volume = 0.65f;
    public const double StepTime = 0.33;
    public const double SpinTime = 3.5;
    /// <summary>How far a name tag stands above its avatar's top edge.</summary>
    public const float TagAboveHead = 70;
    /// <summary>The smallest avatar a big roster gets; the template's size is the largest.</summary>
    public const float MinAvatarSize = 150;
    /// <summary>Name tags keep this far from the window's sides.</summary>
    public const float TagSideMargin = 20;

    /// <summary>The overlay created last that did not remove itself.</summary>
    /// <summary>The draw this engine shows now (it outlives the screen that made it), or null.</summary>
    public static PlayerDraw? LiveIn(Engine engine) =>
        engine.FindControllers<PlayerDraw>().FirstOrDefault(r => !r.bTemplate && !r.bRemoved && !r.Element.IsDestroying && !r.Element.IsDestroyed);

    /// <summary>The avatar template (a hidden child with a <see cref="DrawAvatar"/>); set in the layout.</summary>
    public Element? objCharacter;
    public Player main_player = null!;
    public Player? secondary_player;
    public Element? allPlayerTag;
    public Color colDisabled = new(0.45f, 0.45f, 0.5f);
    public Action<bool>? action;
    public List<int> id_bottom_screen = new();
    public AudioSource? audio;
    public SoundClip?[] clips = [];
    public Image? imgSound;
    public Picture? sound_on, sound_off;

    /// <summary>Set on the layout's template only: the template never plays a draw.</summary>
    internal bool bTemplate;

    // The roster as it stood when the avatars were placed, so that a change of roster mid-draw changes nothing.
    private List<Player> listPlayers = new();
    private List<(Element Tag, Element? Avatar, float BaseY)> listTags = new();
    private bool bRemoved;
    private bool bOver;
    private bool bStarted;

    /// <summary>The avatar size the row's spacing is worked out for (reference units).</summary>
    private const float AvatarSize = PlayerDrawLayout.AvatarSize;

    /// <summary>The size of this draw's avatars, chosen for the roster when the row is made.</summary>
    public float avatarSize = AvatarSize;

    protected override void OnCloned()
    {
        base.OnCloned();
        bTemplate = false;
        id_bottom_screen = new List<int>();
        listPlayers = new List<Player>();
        listTags = new List<(Element, Element?, float)>();
    }

    protected override void Created()
    {
        if (bTemplate) return;
        audio = Element.Get<AudioSource>();
        Engine.KeepAcrossScreens(Element);
        var live = Engine.FindControllers<PlayerDraw>().Count(r => !r.bTemplate && !r.bRemoved && !r.Element.IsDestroying);
        if (live < 2)
        {
            id_bottom_screen = new List<int> { 1, 6, 9 };
            Element.Find("Safe/SoundButton")?.Get<Button>()?.AddListener(ClickSound);
            // The volume is set before the clip starts, so a silenced draw never makes a sound.
            DisplaySound();
            if (audio != null && clips.Length > 0)
            {
                audio.Clip = clips[State.Random.Range(0, clips.Length)];
                audio.Play();
            }
        }
        else
        {
            // Another draw runs: this one shows nothing and never calls back.
            bRemoved = true;
            Element.Opacity = 0;
            Element.SetActive(false);
            Element.Destroy();
        }
    }

    protected override void Destroyed()
    {
        action = null;
    }

    /// <summary>Same as setting the three fields and starting <see cref="wait"/>.</summary>
    public void AnimateScreen(Player target, Player? p2, Action<bool> action2)
    {
        action = action2;
        main_player = target;
        secondary_player = p2;
        StartRoutine(wait());
    }

    /// <summary>The draw routine.</summary>
    public IEnumerator wait()
    {
        if (bRemoved || bTemplate || bStarted) yield break;
        bStarted = true;
        yield return null;
        if (Element.IsDestroying) yield break;
        ShowPlayers();
        StartRoutine(SelectionProgress());
    }

    /// <summary>Bound to the sound button: flips the sound switch and applies it at once.</summary>
    public void ClickSound()
    {
        State.Sound = !State.Sound;
        DisplaySound();
    }

    private void DisplaySound()
    {
        var on = State.Sound;
        if (imgSound != null) imgSound.Picture = on ? sound_on : sound_off;
        if (audio != null) audio.Volume = on ? Volume : 0;
    }

    // ---- the row of avatars --------------------------------------------------------------------------

    private void ShowPlayers()
    {
        listPlayers = State.Players.Where(p => p != null && p.Avatar >= 0).ToList();
        var n = listPlayers.Count;
        if (n == 0) return;
        avatarSize = AvatarSizeFor(n);
        if (n == 1)
        {
            // One avatar has no row to spread over: it stands in the middle.
            ShowPlayer(listPlayers[0], 0.5f - avatarSize / 2 / OverlayWidth);
            return;
        }
        var size = avatarSize / OverlayWidth;
        var a = 4f / (7 * n);
        var b = 1 - a - size;
        if (b <= a)
        {
            // Too few avatars for the margins on a narrow window: the formula would put the second left of
            // the first, almost on top of it. They stand side by side instead, centred as the row would be.
            a = Math.Max(0, (1 - n * size) / 2);
            b = 1 - a - size;
        }
        var step = (b - a) / (n - 1);
        for (var i = 0; i < n; i++) ShowPlayer(listPlayers[i], a + step * i);
    }

    /// <summary>
    /// The row's own formula counts with avatars a fixed width; full-size avatars of a big roster would hide
    /// one another, so the avatars shrink with the roster until neighbours overlap by about a third.
    /// </summary>
    private float AvatarSizeFor(int n)
    {
        if (n <= 1) return AvatarSize;
        var row = (1 - 2 * (4f / (7 * n))) * OverlayWidth;
        return Math.Clamp(row / (0.7f * n + 0.3f), MinAvatarSize, AvatarSize);
    }

    /// <summary>The overlay's width in reference units (the canvas grows wider than 1080 on wide windows).</summary>
    private float OverlayWidth
    {
        get
        {
            var w = Element.Rect.Size.X;
            if (w <= 0) w = Engine.CanvasSize.X;
            return w;
        }
    }

    /// <summary>
    /// Puts an avatar with its bottom-left corner at (<paramref name="anchorX"/>, its height) of the overlay,
    /// heights counted up from the bottom edge.
    /// </summary>
    private void ShowPlayer(Player player, float anchorX)
    {
        if (objCharacter == null) return;
        var y = id_bottom_screen.Contains(player.Avatar) ? 0f : State.Random.Range(0.05f, 0.22f);
        var avatar = objCharacter.Instantiate(Element, player.UniqueId);
        avatar.SetActive(true);
        avatar.Get<DrawAvatar>()?.LoadCharacter(player);
        avatar.Rect.PlaceAtFraction(anchorX, 1 - y, avatarSize, avatarSize)
            .MoveRight(avatarSize / 2).MoveUp(avatarSize / 2);
    }

    private Element? AvatarOf(Player? player)
    {
        if (player == null) return null;
        foreach (var c in Element.Children)
            if (c.Name == player.UniqueId && !c.IsDestroyed && c.Has<DrawAvatar>()) return c;
        return null;
    }

    private void Tint(Player? player, Color color)
    {
        var img = AvatarOf(player)?.Get<Image>();
        if (img != null) img.Color = color;
    }

    private void ChangeAll(bool bEnable)
    {
        foreach (var p in listPlayers) Tint(p, bEnable ? Color.White : colDisabled);
    }

    private void StopAnimate(Player player1, Player? player2)
    {
        foreach (var p in listPlayers)
        {
            if (p == player1 || p == player2) continue;
            AvatarOf(p)?.Get<DrawAvatar>()?.Stop();
        }
    }

    // ---- the highlight ------------------------------------------------------------------------------

    private IEnumerator SelectionProgress()
    {
        var fEnd = Engine.Time.Time + SpinTime;
        var k = 0;
        var n = listPlayers.Count;
        while (Engine.Time.Time < fEnd)
        {
            ChangeAll(false);
            if (n > 0) Tint(listPlayers[k % n], Color.White);
            yield return new WaitForSeconds(StepTime);
            k++;
        }

        if (main_player == null || main_player.Avatar < 0)
        {
            allPlayerTag?.SetActive(true);
            allPlayerTag?.SetAsLastSibling();
            for (var i = 0; i < 2; i++)
            {
                ChangeAll(true);
                yield return new WaitForSeconds(0.25);
                ChangeAll(false);
                yield return new WaitForSeconds(0.25);
            }
            ChangeAll(true);
            yield return new WaitForSeconds(1);
            Over();
            yield break;
        }

        ChangeAll(false);
        StopAnimate(main_player, secondary_player);
        // The chosen stand in front of the crowd, so that none of them hides behind another avatar.
        AvatarOf(main_player)?.SetAsLastSibling();
        if (secondary_player != null) AvatarOf(secondary_player)?.SetAsLastSibling();
        HighlightChosen();
        if (secondary_player != null)
            Diagnostic("2 players: " + secondary_player.Name + " (" + secondary_player.UniqueId + ")");
        yield return new WaitForSeconds(0.25);

        ChangeAll(false);
        yield return new WaitForSeconds(0.25);

        HighlightChosen();
        Diagnostic("Show name " + main_player.Name);
        ShowName(main_player);
        if (secondary_player != null) ShowName(secondary_player);
        yield return new WaitForSeconds(0.25);

        ChangeAll(false);
        yield return new WaitForSeconds(0.25);

        HighlightChosen();
        yield return new WaitForSeconds(1);
        Over();
    }

    private void HighlightChosen()
    {
        Tint(main_player, Color.White);
        if (secondary_player != null) Tint(secondary_player, Color.White);
    }

    private void Diagnostic(string line)
    {
        State.Debugs.Add(line);
        Log.Write(line);
    }

    // ---- name tags ----------------------------------------------------------------------------------

    private void ShowName(Player player)
    {
        var template = Element.Find("Loosing");
        if (template == null) return;
        var tag = template.Instantiate(Element);
        tag.SetActive(true);
        tag.Rect.Scale = Vector2.One;
        tag.SetAsLastSibling();
        var label = tag.Find<Label>("Text");
        if (label != null) label.Text = player.Name;

        var avatar = AvatarOf(player);
        if (avatar != null)
        {
            tag.Rect.AnchorMin = avatar.Rect.AnchorMin;
            tag.Rect.AnchorMax = avatar.Rect.AnchorMax;
            tag.Rect.AnchoredPosition = avatar.Rect.AnchoredPosition;
        }
        else
        {
            // A player no longer in the roster still gets a name, in the middle.
            tag.Rect.Pin(Anchor.Center);
        }
        tag.Rect.MoveUp(avatarSize / 2 + TagAboveHead);
        listTags.Add((tag, avatar, tag.Rect.AnchoredPosition.Y));
        tag.Get<NameTagFit>()?.Fit();
        KeepTagsInside();
    }

    protected override void Frame()
    {
        if (listTags.Count > 0) KeepTagsInside();
    }

    /// <summary>Space kept between two tags when one has to stand over the other.</summary>
    public const float TagGap = 12;

    /// <summary>
    /// Slides each tag sideways, as little as needed, so that it stays inside the window; a tag that would then
    /// cover an earlier one (the two chosen stand side by side) stands above it instead.
    /// </summary>
    private void KeepTagsInside()
    {
        var width = OverlayWidth;
        var height = Element.Rect.Size.Y > 0 ? Element.Rect.Size.Y : Engine.CanvasSize.Y;
        var placed = new List<(float X, float Y, Vector2 Size)>();
        foreach (var (tag, avatar, baseY) in listTags)
        {
            if (tag.IsDestroyed) continue;
            // The tag's width follows its name from this frame on.
            tag.Get<NameTagFit>()?.Fit();
            // Where the tag would stand: over its avatar's middle.
            var centreX = avatar is { IsDestroyed: false } ? avatar.Rect.AnchorMin.X * width + avatar.Rect.AnchoredPosition.X : width / 2;
            var half = tag.Rect.SizeDelta.X / 2;
            var lo = half + TagSideMargin;
            var hi = width - half - TagSideMargin;
            var x = lo > hi ? width / 2 : Math.Clamp(centreX, lo, hi);
            var size = tag.Rect.SizeDelta;
            // Both in the overlay's own units: tags take their avatars' anchors, which differ in height.
            var y = tag.Rect.AnchorMin.Y * height + baseY;
            foreach (var other in placed)
                if (MathF.Abs(x - other.X) < (size.X + other.Size.X) / 2 + TagGap && MathF.Abs(y - other.Y) < (size.Y + other.Size.Y) / 2 + TagGap)
                    y = Math.Min(y, other.Y - (size.Y + other.Size.Y) / 2 - TagGap); // y grows downwards
            placed.Add((x, y, size));
            tag.Rect.AnchoredPosition = new Vector2(x - tag.Rect.AnchorMin.X * width, y - tag.Rect.AnchorMin.Y * height);
        }
    }

    // ---- the end ------------------------------------------------------------------------------------

    private void Over()
    {
        if (bOver || bRemoved || Element.IsDestroying) return;
        bOver = true;
        var callback = action;
        action = null;
        try
        {
            callback?.Invoke(true);
        }
        finally
        {
            // The overlay drops its frames; the platform frees pictures once nothing holds them.
            foreach (var c in Element.Children)
                c.Get<DrawAvatar>()?.Release();
            listPlayers = new List<Player>();
            Element.Destroy();
        }
    }
}
