using System.Collections;
using System.Numerics;
using Sipwheel.Game.Content;
using Sipwheel.Platform.Controllers;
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

    public RectTransform rect = null!;
    private Image? _backdrop;
    private float _backdropAlpha = 1;

    protected override void Created()
    {
        rect = Find("Image")!.Rect;
        rect.Scale = Vector2.Zero;
        _backdrop = Element.Get<Image>();
        SetBackdrop(false);
    }

    public void _StartAnime(bool bLike) => StartRoutine(_Anim(bLike));

    /// <summary>
    /// Positions are in the usual up-is-positive sense (a rise of 500 from 100); the engine's y grows
    /// downwards, so they are stored negated and the picture goes up from the bottom edge.
    /// </summary>
    public static Vector2 ToEngine(Vector2 upPositive) => new(upPositive.X, -upPositive.Y);

    public IEnumerator _Anim(bool bLike)
    {
        SetBackdrop(true);
        var start = new Vector2(bLike ? StartX : -StartX, StartY);
        var end = start + new Vector2(0, Rise);
        var s0 = bLike ? new Vector2(1, 1) : new Vector2(-1, -1);
        var s1 = bLike ? new Vector2(2, 2) : new Vector2(-2, -2);
        var e = 0f;
        while (e <= RiseSeconds)
        {
            e += Engine.Time.DeltaTime;
            var t = Math.Min(1, e / RiseSeconds);
            rect.AnchoredPosition = ToEngine(Vector2.Lerp(start, end, t));
            rect.Scale = Vector2.Lerp(s0, s1, t);
            yield return null;
        }
        SetBackdrop(false);
        e = 0f;
        while (e <= ShrinkSeconds)
        {
            e += Engine.Time.DeltaTime;
            var t = Math.Min(1, e / ShrinkSeconds);
            rect.Scale = Vector2.Lerp(s1, Vector2.Zero, t);
            yield return null;
        }
    }

    public bool BackdropShown { get; private set; }

    private void SetBackdrop(bool shown)
    {
        BackdropShown = shown;
        if (_backdrop == null) return;
        _backdrop.Color = _backdrop.Color.WithAlpha(shown ? _backdropAlpha : 0);
    }
}
