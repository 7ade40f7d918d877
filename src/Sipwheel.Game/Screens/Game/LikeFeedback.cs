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
    /// <summary>A landscape window is lower: the picture starts lower and rises less, so that it stays inside.</summary>
    public const float LandscapeStartY = 60, LandscapeRise = 340;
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

    /// <summary>Where the picture starts and how far it rises in <paramref name="shape"/> (up-is-positive).</summary>
    public static (Vector2 Start, Vector2 End) PathFor(WindowShape shape, bool liked)
    {
        var (y, rise) = shape == WindowShape.Landscape ? (LandscapeStartY, LandscapeRise) : (StartY, Rise);
        var start = new Vector2(liked ? StartX : -StartX, y);
        return (start, start + new Vector2(0, rise));
    }

    private IEnumerator RiseAndShrink(bool liked)
    {
        SetBackdrop(true);
        var fromScale = liked ? new Vector2(1, 1) : new Vector2(-1, -1);
        var toScale = liked ? new Vector2(2, 2) : new Vector2(-2, -2);
        var elapsed = 0f;
        while (elapsed <= RiseSeconds)
        {
            elapsed += Engine.Time.DeltaTime;
            var t = Math.Min(1, elapsed / RiseSeconds);
            // Read each frame: the window may change shape while the picture rises.
            var (start, end) = PathFor(Engine.Shape, liked);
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
