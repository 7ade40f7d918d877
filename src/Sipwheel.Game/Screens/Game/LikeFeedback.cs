using System.Collections;
using System.Numerics;
using Sipwheel.Game.Content;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;

namespace Sipwheel.Game.Screens.Game;

/// <summary>
/// The like feedback: the thumb picture rises and grows (mirrored on both axes for a dislike) over its
/// backdrop, then shrinks away.
/// </summary>
public sealed class LikeFeedback : GameController
{
    public const float RiseSeconds = 1f, ShrinkSeconds = 0.25f;
    public const float StartX = 70, StartY = 100, Rise = 500;
    private const float BackdropAlpha = 1;

    // Handed over by GameLayout.
    public Image Backdrop = null!;
    public Image Thumb = null!;

    private RectTransform ThumbRect => Thumb.Element.Rect;

    protected override void Created()
    {
        ThumbRect.Scale = Vector2.Zero;
        SetBackdrop(false);
    }

    public void Play(bool liked) => StartRoutine(RiseAndShrink(liked));

    /// <summary>
    /// Positions are in the usual up-is-positive sense (a rise of 500 from 100); the engine's y grows
    /// downwards, so they are stored negated and the picture goes up from the bottom edge.
    /// </summary>
    public static Vector2 ToEngine(Vector2 upPositive) => new(upPositive.X, -upPositive.Y);

    private IEnumerator RiseAndShrink(bool liked)
    {
        SetBackdrop(true);
        var start = new Vector2(liked ? StartX : -StartX, StartY);
        var end = start + new Vector2(0, Rise);
        var fromScale = liked ? new Vector2(1, 1) : new Vector2(-1, -1);
        var toScale = liked ? new Vector2(2, 2) : new Vector2(-2, -2);
        var elapsed = 0f;
        while (elapsed <= RiseSeconds)
        {
            elapsed += Engine.Time.DeltaTime;
            var t = Math.Min(1, elapsed / RiseSeconds);
            ThumbRect.AnchoredPosition = ToEngine(Vector2.Lerp(start, end, t));
            ThumbRect.Scale = Vector2.Lerp(fromScale, toScale, t);
            yield return null;
        }
        SetBackdrop(false);
        elapsed = 0f;
        while (elapsed <= ShrinkSeconds)
        {
            elapsed += Engine.Time.DeltaTime;
            var t = Math.Min(1, elapsed / ShrinkSeconds);
            ThumbRect.Scale = Vector2.Lerp(toScale, Vector2.Zero, t);
            yield return null;
        }
    }

    public bool BackdropShown { get; private set; }

    private void SetBackdrop(bool shown)
    {
        BackdropShown = shown;
        Backdrop.Color = Backdrop.Color.WithAlpha(shown ? BackdropAlpha : 0);
    }
}
