using System.Collections;
using System.Globalization;
using System.Numerics;
using Sipwheel.Game.Content;
using Sipwheel.Platform.Controllers;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Resources;

namespace Sipwheel.Game.Screens.Game;

/// <summary>
/// One avatar of the draw: loads the player's five frames, one per frame, then plays them back and forth
/// (0, 1, 2, 3, 4, 3, 2, 1, 0, ...) every <see cref="FrameSeconds"/> seconds.
/// </summary>
public sealed class DrawAvatar : GameController
{
    public const int FrameCount = 5;
    public const float FrameSeconds = 0.14f;

    // Handed over by PlayerDrawLayout.
    public Image Image = null!;

    /// <summary>The player's frames, in order, once loaded.</summary>
    public List<Picture> Frames = new();
    public Player? Player;

    private bool _rising;
    private int _frame;
    // Clock time of the next frame change.
    private float _nextChange;

    public static string FramePath(int avatar, int frame) =>
        "Room/Characters/" + avatar.ToString(CultureInfo.InvariantCulture) + "/sprite0" + frame.ToString(CultureInfo.InvariantCulture);

    private float Now => (float)Engine.Time.Time;

    protected override void OnCloned()
    {
        base.OnCloned();
        Frames = new List<Picture>();
    }

    protected override void Created()
    {
        // No frame change before the pictures are in.
        _nextChange = Now + 999;
        Element.Rect.Scale = Vector2.Zero;
    }

    public void LoadCharacter(Player player)
    {
        Player = player;
        Frames = new List<Picture>();
        StartRoutine(Load());
    }

    /// <summary>Freezes the animation on the frame it shows.</summary>
    public void Stop() => _nextChange += 99999;

    private IEnumerator Load()
    {
        for (var i = 0; i < FrameCount; i++)
        {
            Frames.Add(Engine.Resources.GetPicture(FramePath(Player!.Avatar, i)));
            yield return null;
        }
        _frame = 0;
        Image.Picture = Frames[0];
        Element.Rect.Scale = Vector2.One;
        _nextChange = Now + FrameSeconds;
    }

    protected override void Frame()
    {
        if (_nextChange <= Now) NextFrame();
    }

    private void NextFrame()
    {
        if (Frames.Count == 0) return;
        if (_rising)
        {
            _frame++;
            if (_frame >= Frames.Count)
            {
                _rising = false;
                _frame = Frames.Count - 2;
            }
        }
        else
        {
            _frame--;
            if (_frame < 0)
            {
                _rising = true;
                _frame = 1;
            }
        }
        _frame = Math.Clamp(_frame, 0, Frames.Count - 1);
        Image.Picture = Frames[_frame];
        _nextChange = Now + FrameSeconds;
    }

    /// <summary>Lets go of the frames it does not show; the pictures are freed once nothing holds them.</summary>
    internal void Release() => Frames = new List<Picture>();
}
