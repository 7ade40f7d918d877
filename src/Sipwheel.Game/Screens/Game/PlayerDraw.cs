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
/// The player draw overlay. The game screen creates it from its template for a turn and calls
/// <see cref="Play"/>: the roster's avatars stand in a row, a highlight runs along them, then stops on the
/// turn's players (or flashes them all for the whole group), and the overlay calls <see cref="OnEnd"/> with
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

    /// <summary>The draw this engine shows now (it outlives the screen that made it), or null.</summary>
    public static PlayerDraw? LiveIn(Engine engine) =>
        engine.FindControllers<PlayerDraw>().FirstOrDefault(r => r.Shows);

    // A copy that plays (or is about to): not the template, not one that gave way to another, not on its way out.
    private bool Shows => !IsTemplate && !_removed && !Element.IsDestroying;

    // Handed over by PlayerDrawLayout.
    /// <summary>The avatar template: a hidden child with a <see cref="DrawAvatar"/>.</summary>
    public Element AvatarTemplate = null!;
    /// <summary>The name tag template: a hidden child with a <see cref="DrawNameTag"/>.</summary>
    public Element NameTagTemplate = null!;
    /// <summary>The mark shown when the turn is for the whole group.</summary>
    public Element AllPlayersMark = null!;
    public Button SoundButton = null!;
    public Image SoundIcon = null!;
    public AudioSource Audio = null!;
    public Picture? SoundOnIcon, SoundOffIcon;
    public SoundClip?[] Sounds = [];
    /// <summary>The tint of the avatars the highlight is not on.</summary>
    public Color Dimmed = new(0.45f, 0.45f, 0.5f);
    /// <summary>Set on the layout's template only: the template never plays a draw.</summary>
    internal bool IsTemplate;

    /// <summary>The turn's players: the main one (the all-players entry for the whole group) and the second, if any.</summary>
    public Player MainPlayer = null!;
    public Player? SecondPlayer;
    /// <summary>Called with true once the draw has shown the turn's players, just before the overlay goes.</summary>
    public Action<bool>? OnEnd;

    // Avatars that stand on the bottom edge rather than a little above it.
    private static readonly int[] OnBottomEdge = [1, 6, 9];

    // The roster as it stood when the avatars were placed, so that a change of roster mid-draw changes nothing.
    private List<Player> _roster = new();
    private List<(Element Tag, Element? Avatar, float BaseY)> _tags = new();
    private bool _removed;
    private bool _over;
    private bool _started;

    /// <summary>The avatar size the row's spacing is worked out for (reference units).</summary>
    private const float LargestAvatar = PlayerDrawLayout.AvatarSize;

    /// <summary>The size of this draw's avatars, chosen for the roster when the row is made.</summary>
    public float AvatarSize { get; private set; } = LargestAvatar;

    protected override void OnCloned()
    {
        base.OnCloned();
        IsTemplate = false;
        _roster = new List<Player>();
        _tags = new List<(Element, Element?, float)>();
    }

    protected override void Created()
    {
        if (IsTemplate) return;
        Engine.KeepAcrossScreens(Element);
        var live = Engine.FindControllers<PlayerDraw>().Count(r => r.Shows);
        if (live < 2)
        {
            SoundButton.AddListener(ToggleSound);
            // The volume is set before the clip starts, so a silenced draw never makes a sound.
            ShowSoundSwitch();
            if (Sounds.Length > 0)
            {
                Audio.Clip = Sounds[State.Random.Range(0, Sounds.Length)];
                Audio.Play();
            }
        }
        else
        {
            // Another draw runs: this one shows nothing and never calls back.
            _removed = true;
            Element.Opacity = 0;
            Element.SetActive(false);
            Element.Destroy();
        }
    }

    protected override void Destroyed()
    {
        OnEnd = null;
    }

    /// <summary>Plays the draw for <paramref name="main"/> and <paramref name="second"/>, then calls <paramref name="onEnd"/>.</summary>
    public void Play(Player main, Player? second, Action<bool> onEnd)
    {
        MainPlayer = main;
        SecondPlayer = second;
        OnEnd = onEnd;
        StartRoutine(Run());
    }

    /// <summary>The draw routine: the row of avatars, then the highlight.</summary>
    public IEnumerator Run()
    {
        if (_removed || IsTemplate || _started) yield break;
        _started = true;
        yield return null;
        if (Element.IsDestroying) yield break;
        ShowPlayers();
        StartRoutine(Highlight());
    }

    /// <summary>Bound to the sound button: flips the sound switch and applies it at once.</summary>
    public void ToggleSound()
    {
        State.Sound = !State.Sound;
        ShowSoundSwitch();
    }

    private void ShowSoundSwitch()
    {
        var on = State.Sound;
        SoundIcon.Picture = on ? SoundOnIcon : SoundOffIcon;
        Audio.Volume = on ? Volume : 0;
    }

    // ---- the row of avatars --------------------------------------------------------------------------

    private void ShowPlayers()
    {
        _roster = State.Players.Where(p => p != null && p.Avatar >= 0).ToList();
        var n = _roster.Count;
        if (n == 0) return;
        AvatarSize = AvatarSizeFor(n);
        if (n == 1)
        {
            // One avatar has no row to spread over: it stands in the middle.
            ShowPlayer(_roster[0], 0.5f - AvatarSize / 2 / OverlayWidth);
            return;
        }
        var size = AvatarSize / OverlayWidth;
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
        for (var i = 0; i < n; i++) ShowPlayer(_roster[i], a + step * i);
    }

    /// <summary>
    /// The row's own formula counts with avatars a fixed width; full-size avatars of a big roster would hide
    /// one another, so the avatars shrink with the roster until neighbours overlap by about a third.
    /// </summary>
    private float AvatarSizeFor(int n)
    {
        if (n <= 1) return LargestAvatar;
        var row = (1 - 2 * (4f / (7 * n))) * OverlayWidth;
        return Math.Clamp(row / (0.7f * n + 0.3f), MinAvatarSize, LargestAvatar);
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
        var y = OnBottomEdge.Contains(player.Avatar) ? 0f : State.Random.Range(0.05f, 0.22f);
        var avatar = AvatarTemplate.Instantiate(Element, player.UniqueId);
        avatar.SetActive(true);
        avatar.Require<DrawAvatar>().LoadCharacter(player);
        avatar.Rect.PlaceAtFraction(anchorX, 1 - y, AvatarSize, AvatarSize)
            .MoveRight(AvatarSize / 2).MoveUp(AvatarSize / 2);
    }

    /// <summary>The avatar standing for <paramref name="player"/>: the copy named by its id; none for a player not in the row.</summary>
    private Element? AvatarOf(Player? player)
    {
        if (player == null) return null;
        foreach (var c in Element.Children)
            if (c.Name == player.UniqueId && !c.IsDestroyed && c.Has<DrawAvatar>()) return c;
        return null;
    }

    private void Tint(Player? player, Color color)
    {
        if (AvatarOf(player)?.Get<DrawAvatar>() is { } avatar) avatar.Image.Color = color;
    }

    private void TintAll(bool lit)
    {
        foreach (var p in _roster) Tint(p, lit ? Color.White : Dimmed);
    }

    /// <summary>Every avatar but the chosen ones stops on the frame it shows.</summary>
    private void FreezeAllBut(Player main, Player? second)
    {
        foreach (var p in _roster)
        {
            if (p == main || p == second) continue;
            AvatarOf(p)?.Get<DrawAvatar>()?.Stop();
        }
    }

    // ---- the highlight ------------------------------------------------------------------------------

    private IEnumerator Highlight()
    {
        var spinEnd = Engine.Time.Time + SpinTime;
        var step = 0;
        var n = _roster.Count;
        while (Engine.Time.Time < spinEnd)
        {
            TintAll(false);
            if (n > 0) Tint(_roster[step % n], Color.White);
            yield return new WaitForSeconds(StepTime);
            step++;
        }

        if (MainPlayer == null || MainPlayer.Avatar < 0)
        {
            AllPlayersMark.SetActive(true);
            AllPlayersMark.SetAsLastSibling();
            for (var i = 0; i < 2; i++)
            {
                TintAll(true);
                yield return new WaitForSeconds(0.25);
                TintAll(false);
                yield return new WaitForSeconds(0.25);
            }
            TintAll(true);
            yield return new WaitForSeconds(1);
            End();
            yield break;
        }

        TintAll(false);
        FreezeAllBut(MainPlayer, SecondPlayer);
        // The chosen stand in front of the crowd, so that none of them hides behind another avatar.
        AvatarOf(MainPlayer)?.SetAsLastSibling();
        if (SecondPlayer != null) AvatarOf(SecondPlayer)?.SetAsLastSibling();
        LightChosen();
        if (SecondPlayer != null)
            Diagnostic("2 players: " + SecondPlayer.Name + " (" + SecondPlayer.UniqueId + ")");
        yield return new WaitForSeconds(0.25);

        TintAll(false);
        yield return new WaitForSeconds(0.25);

        LightChosen();
        Diagnostic("Show name " + MainPlayer.Name);
        ShowName(MainPlayer);
        if (SecondPlayer != null) ShowName(SecondPlayer);
        yield return new WaitForSeconds(0.25);

        TintAll(false);
        yield return new WaitForSeconds(0.25);

        LightChosen();
        yield return new WaitForSeconds(1);
        End();
    }

    private void LightChosen()
    {
        Tint(MainPlayer, Color.White);
        if (SecondPlayer != null) Tint(SecondPlayer, Color.White);
    }

    private void Diagnostic(string line)
    {
        State.Debugs.Add(line);
        Log.Write(line);
    }

    // ---- name tags ----------------------------------------------------------------------------------

    private void ShowName(Player player)
    {
        var tag = NameTagTemplate.Instantiate(Element);
        tag.SetActive(true);
        tag.Rect.Scale = Vector2.One;
        tag.SetAsLastSibling();
        tag.Require<DrawNameTag>().Name.Text = player.Name;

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
        tag.Rect.MoveUp(AvatarSize / 2 + TagAboveHead);
        _tags.Add((tag, avatar, tag.Rect.AnchoredPosition.Y));
        tag.Get<NameTagFit>()?.Fit();
        KeepTagsInside();
    }

    protected override void Frame()
    {
        if (_tags.Count > 0) KeepTagsInside();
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
        foreach (var (tag, avatar, baseY) in _tags)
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

    private void End()
    {
        if (_over || _removed || Element.IsDestroying) return;
        _over = true;
        var callback = OnEnd;
        OnEnd = null;
        try
        {
            callback?.Invoke(true);
        }
        finally
        {
            // The overlay drops its frames; the platform frees pictures once nothing holds them.
            foreach (var c in Element.Children)
                c.Get<DrawAvatar>()?.Release();
            _roster = new List<Player>();
            Element.Destroy();
        }
    }
}

/// <summary>The parts of a draw's name tag, set by the layout on the template; a copy's point at the copy.</summary>
public sealed class DrawNameTag : Component
{
    public Label Name = null!;
}
