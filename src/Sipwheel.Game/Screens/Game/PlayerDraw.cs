using System.Collections;
using System.Numerics;
using Sipwheel.Game.Content;
using Sipwheel.Game.Settings;
using Sipwheel.Game.Ui;
using Sipwheel.Platform.Audio;
using Sipwheel.Platform.Controllers;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Hosting;
using Sipwheel.Platform.Input;
using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Rendering;
using Sipwheel.Platform.Resources;
using Sipwheel.Platform.Routines;

namespace Sipwheel.Game.Screens.Game;

/// <summary>
/// The player draw overlay. The game screen creates it from its template for a turn and calls
/// <see cref="Play"/>: the roster's avatars stand in a row, a highlight runs along them, then stops on the
/// turn's players (or flashes them all for the whole group), and the overlay calls <see cref="OnEnd"/> with
/// true and removes itself. At most one draw runs at a time. A tap, Space or Enter skips to the ending:
/// the turn's players shown as the spin leaves them; another one ends the draw at once.
/// </summary>
public sealed class PlayerDraw : GameController, IKeyHandler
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
    /// <summary>The dimmed backdrop: a tap on it skips the spin.</summary>
    public Button SkipZone = null!;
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

    /// <summary>How long this draw plays (the settings' choice for its turn); set before <see cref="Play"/>.</summary>
    public DrawLength Length = DrawLength.Full;

    /// <summary>The light went round the row at least once (a draw of no length never spins).</summary>
    public bool Spun { get; private set; }

    // Avatars that stand on the bottom edge rather than a little above it; the others a share of the window's
    // height above it, drawn for each.
    private static readonly int[] OnBottomEdge = [1, 6, 9];
    private const float MinLift = 0.05f, MaxLift = 0.22f;

    // The roster as it stood when the avatars were placed, so that a change of roster mid-draw changes nothing.
    private List<Player> _roster = new();
    private List<float> _lifts = new();
    private List<(Element Tag, Element? Avatar)> _tags = new();
    // The overlay size and shape the avatars were placed for.
    private Vector2 _placedFor;
    private WindowShape _placedShape;
    private bool _chosenInFront;
    private bool _removed;
    private bool _over;
    private bool _started;
    private bool _skipped;
    // The avatars stand in their row: what a skip shows is there to show.
    private bool _rowStands;
    private Routine? _highlight;

    /// <summary>The avatar size the row's spacing is worked out for (reference units).</summary>
    private const float LargestAvatar = PlayerDrawLayout.AvatarSize;

    /// <summary>The size of this draw's avatars, chosen for the roster when the row is made.</summary>
    public float AvatarSize { get; private set; } = LargestAvatar;

    protected override void OnCloned()
    {
        base.OnCloned();
        IsTemplate = false;
        _roster = new List<Player>();
        _lifts = new List<float>();
        _tags = new List<(Element, Element?)>();
    }

    protected override void Created()
    {
        if (IsTemplate) return;
        Engine.KeepAcrossScreens(Element);
        var live = Engine.FindControllers<PlayerDraw>().Count(r => r.Shows);
        if (live < 2)
        {
            SoundButton.AddListener(ToggleSound);
            SkipZone.AddListener(Skip);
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
        if (_skipped)
        {
            // Skipped before the row stood: straight to the ending.
            _skipped = false;
            Skip();
        }
        else if (Length == DrawLength.None)
        {
            // No spin: the chosen players as the draw would leave them, at once.
            _skipped = true;
            _highlight = StartRoutine(Ending());
        }
        else _highlight = StartRoutine(Highlight());
    }

    /// <summary>
    /// Skips to the draw's ending: the turn's players are shown as the spin leaves them, for the ending's last
    /// moment. Skipping again (or during that moment) ends the draw.
    /// </summary>
    public void Skip()
    {
        if (_removed || IsTemplate || _over || Element.IsDestroying) return;
        if (!_rowStands)
        {
            _skipped = true;
            return;
        }
        if (_skipped)
        {
            End();
            return;
        }
        _skipped = true;
        StopRoutine(_highlight);
        _highlight = StartRoutine(Ending());
    }

    private IEnumerator Ending(double hold = 1)
    {
        if (MainPlayer == null || MainPlayer.Avatar < 0)
        {
            ShowAllPlayersMark();
            TintAll(true);
        }
        else
        {
            ShowChosen();
            LightChosen();
        }
        yield return new WaitForSeconds(hold);
        End();
    }

    public bool OnKey(Key key)
    {
        // "End the game?" over the draw answers these keys itself.
        if (key is not (Key.Space or Key.Enter) || !Shows || _over || EndGame.Asks(Engine)) return false;
        Skip();
        return true;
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
        // Each avatar's own height above its row, drawn once: it keeps it through a change of window shape.
        _lifts = _roster.Select(p => OnBottomEdge.Contains(p.Avatar) ? 0f : State.Random.Range(MinLift, MaxLift)).ToList();
        foreach (var player in _roster)
        {
            var avatar = AvatarTemplate.Instantiate(Element, player.UniqueId);
            avatar.SetActive(true);
            avatar.Require<DrawAvatar>().LoadCharacter(player);
        }
        PlaceAvatars();
        _rowStands = true;
    }

    /// <summary>
    /// Places the avatars for the overlay's size and the window's shape: in portrait a row along the bottom,
    /// in landscape across the middle of the screen, in two staggered rows for a big roster.
    /// </summary>
    private void PlaceAvatars()
    {
        _placedFor = new Vector2(OverlayWidth, OverlayHeight);
        _placedShape = Engine.Shape;
        var n = _roster.Count;
        if (n == 0) return;
        if (Engine.Shape == WindowShape.Landscape) PlaceAcross(n);
        else PlaceInRow(n);
    }

    private void PlaceInRow(int n)
    {
        AvatarSize = AvatarSizeFor(n);
        if (n == 1)
        {
            // One avatar has no row to spread over: it stands in the middle.
            PlaceInRow(0, 0.5f - AvatarSize / 2 / OverlayWidth);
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
        for (var i = 0; i < n; i++) PlaceInRow(i, a + step * i);
        InDrawingOrder(Enumerable.Range(0, n));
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

    /// <summary>
    /// Puts avatar <paramref name="i"/> with its bottom-left corner at (<paramref name="anchorX"/>, its height)
    /// of the overlay, heights counted up from the bottom edge.
    /// </summary>
    private void PlaceInRow(int i, float anchorX)
    {
        if (AvatarOf(_roster[i]) is not { } avatar) return;
        avatar.Rect.PlaceAtFraction(anchorX, 1 - _lifts[i], AvatarSize, AvatarSize)
            .MoveRight(AvatarSize / 2).MoveUp(AvatarSize / 2);
    }

    // Landscape: the avatars stand across the content's width (1920, centred on wider windows) between the
    // title and the bottom edge, their tags' room above them. A roster too big for one row of good-sized
    // avatars stands in two staggered rows, every other avatar a little higher and behind.
    public const float LandscapeTop = 360, LandscapeBottom = 50, LandscapeSide = 80;
    /// <summary>How far the front row stands below the back one, in avatar heights.</summary>
    public const float RowDrop = 0.5f;
    /// <summary>
    /// A lift counts in avatar heights here, times this: the window's height is the group's, not each avatar's.
    /// </summary>
    private const float LiftShare = 0.5f;
    /// <summary>Room above the highest head for a name tag.</summary>
    private const float TagRoom = TagAboveHead + NameTagFit.Height / 2 + 10;

    private void PlaceAcross(int n)
    {
        var width = OverlayWidth;
        var content = Math.Min(width, Engine.LandscapeReferenceSize.X);
        var left = (width - content) / 2 + LandscapeSide;
        var span = content - 2 * LandscapeSide;
        var band = OverlayHeight - LandscapeTop - LandscapeBottom;
        var highestLift = MaxLift * LiftShare;

        // One row: neighbours overlap by a little (the pictures have a margin); two rows: neighbours in the same
        // row, two steps apart, do.
        float Fit(float byWidth, float byHeight) => Math.Clamp(Math.Min(byWidth, byHeight), MinAvatarSize, LargestAvatar);
        var oneRow = Fit(span / (0.78f * n + 0.22f), (band - TagRoom) / (1 + highestLift));
        var twoRows = Fit(2 * span / (0.78f * (n - 1) + 2), (band - TagRoom) / (1 + RowDrop + highestLift));
        var rows = n > 1 && twoRows > oneRow * 1.1f ? 2 : 1;
        var size = AvatarSize = rows == 2 ? twoRows : oneRow;

        // A small roster keeps together in the middle rather than spreading to the corners.
        var step = n > 1 ? Math.Min((span - size) / (n - 1), size * (rows == 2 ? 0.75f : 1.15f)) : 0;
        var rowWidth = size + step * (n - 1);
        var x0 = left + (span - rowWidth) / 2;
        var height = size * (1 + highestLift + (rows == 2 ? RowDrop : 0)) + TagRoom;
        var backBottom = LandscapeTop + (band - height) / 2 + TagRoom + size * (1 + highestLift);

        for (var i = 0; i < n; i++)
        {
            if (AvatarOf(_roster[i]) is not { } avatar) continue;
            var front = rows == 2 && i % 2 == 1;
            var bottom = backBottom + (front ? size * RowDrop : 0) - _lifts[i] * LiftShare * size;
            var centre = new Vector2(x0 + step * i + size / 2, bottom - size / 2);
            avatar.Rect.PlaceAtFraction(centre.X / width, centre.Y / OverlayHeight, size, size);
        }
        // The front row is drawn over the back one.
        var order = Enumerable.Range(0, n);
        InDrawingOrder(rows == 2 ? order.Where(i => i % 2 == 0).Concat(order.Where(i => i % 2 == 1)) : order);
    }

    /// <summary>
    /// Draws the avatars in the given order of the roster, then, in front of them, what the draw has put there:
    /// the chosen, their tags and the all-players mark.
    /// </summary>
    private void InDrawingOrder(IEnumerable<int> order)
    {
        foreach (var i in order) AvatarOf(_roster[i])?.SetAsLastSibling();
        if (_chosenInFront)
        {
            AvatarOf(MainPlayer)?.SetAsLastSibling();
            if (SecondPlayer != null) AvatarOf(SecondPlayer)?.SetAsLastSibling();
        }
        foreach (var (tag, _) in _tags)
            if (!tag.IsDestroyed) tag.SetAsLastSibling();
        if (AllPlayersMark.ActiveSelf) AllPlayersMark.SetAsLastSibling();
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

    private float OverlayHeight => Element.Rect.Size.Y > 0 ? Element.Rect.Size.Y : Engine.CanvasSize.Y;

    // The window changed shape under a running draw: the avatars (and with them their tags) take the new one.
    protected override void ShapeChanged(WindowShape shape)
    {
        if (IsTemplate || _roster.Count == 0) return;
        Engine.LayoutAll();
        PlaceAvatars();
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
        var spinEnd = Engine.Time.Time + (Length == DrawLength.Short ? PlayerSettings.ShortSpinSeconds : SpinTime);
        var step = 0;
        var n = _roster.Count;
        while (Engine.Time.Time < spinEnd)
        {
            TintAll(false);
            if (n > 0) Tint(_roster[step % n], Color.White);
            Spun = true;
            yield return new WaitForSeconds(StepTime);
            step++;
        }

        if (Length == DrawLength.Short)
        {
            // The short draw goes from its spin straight to the ending's picture.
            _skipped = true;
            _highlight = StartRoutine(Ending(PlayerSettings.ShortHoldSeconds));
            yield break;
        }

        if (MainPlayer == null || MainPlayer.Avatar < 0)
        {
            ShowAllPlayersMark();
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
        PutChosenInFront();
        LightChosen();
        yield return new WaitForSeconds(0.25);

        TintAll(false);
        yield return new WaitForSeconds(0.25);

        LightChosen();
        ShowNames();
        yield return new WaitForSeconds(0.25);

        TintAll(false);
        yield return new WaitForSeconds(0.25);

        LightChosen();
        yield return new WaitForSeconds(1);
        End();
    }

    private void ShowAllPlayersMark()
    {
        AllPlayersMark.SetActive(true);
        AllPlayersMark.SetAsLastSibling();
    }

    private void PutChosenInFront()
    {
        if (_chosenInFront) return;
        FreezeAllBut(MainPlayer, SecondPlayer);
        // The chosen stand in front of the crowd, so that none of them hides behind another avatar.
        _chosenInFront = true;
        AvatarOf(MainPlayer)?.SetAsLastSibling();
        if (SecondPlayer != null) AvatarOf(SecondPlayer)?.SetAsLastSibling();
        if (SecondPlayer != null)
            Diagnostic("2 players: " + SecondPlayer.Name + " (" + SecondPlayer.UniqueId + ")");
    }

    private void ShowNames()
    {
        if (_tags.Count > 0) return;
        Diagnostic("Show name " + MainPlayer.Name);
        ShowName(MainPlayer);
        if (SecondPlayer != null) ShowName(SecondPlayer);
    }

    /// <summary>The ending's picture: the chosen lit in front of the dimmed crowd, their names over them.</summary>
    private void ShowChosen()
    {
        TintAll(false);
        PutChosenInFront();
        ShowNames();
    }

    private void LightChosen()
    {
        Tint(MainPlayer, Color.White);
        if (SecondPlayer != null) Tint(SecondPlayer, Color.White);
    }

    // The log's only: the support mail's last lines are for the start-up and push lines, which a long evening's
    // draws would push out.
    private static void Diagnostic(string line) => Log.Write(line);

    // ---- name tags ----------------------------------------------------------------------------------

    private void ShowName(Player player)
    {
        var tag = NameTagTemplate.Instantiate(Element);
        tag.SetActive(true);
        tag.Rect.Scale = Vector2.One;
        tag.SetAsLastSibling();
        tag.Require<DrawNameTag>().Name.Text = player.Name;

        // Its place over the avatar's head (or the middle, for a player no longer in the row) is kept each frame.
        tag.Rect.Pin(Anchor.Center);
        _tags.Add((tag, AvatarOf(player)));
        tag.Get<NameTagFit>()?.Fit();
        KeepTagsInside();
    }

    protected override void Frame()
    {
        // A window resized within its shape changes the overlay's size: the avatars are placed for the new one.
        if (_roster.Count > 0 && (Engine.Shape != _placedShape || (Element.Rect.Size.X > 0 && Element.Rect.Size != _placedFor))) PlaceAvatars();
        if (_tags.Count > 0) KeepTagsInside();
    }

    /// <summary>Space kept between two tags when one has to stand over the other.</summary>
    public const float TagGap = 12;

    /// <summary>
    /// Puts each tag over its avatar's head, sliding it sideways as little as needed so that it stays inside the
    /// window; a tag that would then cover an earlier one (the two chosen stand side by side) stands above it
    /// instead.
    /// </summary>
    private void KeepTagsInside()
    {
        var width = OverlayWidth;
        var height = OverlayHeight;
        var placed = new List<(float X, float Y, Vector2 Size)>();
        foreach (var (tag, avatar) in _tags)
        {
            if (tag.IsDestroyed) continue;
            // Tags take their avatars' anchors (the middle for a player not in the row), and stand above the head.
            var standsOn = avatar is { IsDestroyed: false };
            tag.Rect.AnchorMin = tag.Rect.AnchorMax = standsOn ? avatar!.Rect.AnchorMin : new Vector2(0.5f, 0.5f);
            var baseY = (standsOn ? avatar!.Rect.AnchoredPosition.Y : 0) - (AvatarSize / 2 + TagAboveHead);
            // The tag's width follows its name from this frame on.
            tag.Get<NameTagFit>()?.Fit();
            // Where the tag would stand: over its avatar's middle.
            var centreX = standsOn ? avatar!.Rect.AnchorMin.X * width + avatar.Rect.AnchoredPosition.X : width / 2;
            var half = tag.Rect.SizeDelta.X / 2;
            var lo = half + TagSideMargin;
            var hi = width - half - TagSideMargin;
            var x = lo > hi ? width / 2 : Math.Clamp(centreX, lo, hi);
            var size = tag.Rect.SizeDelta;
            // Both in the overlay's own units: the avatars' anchors differ in height.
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
