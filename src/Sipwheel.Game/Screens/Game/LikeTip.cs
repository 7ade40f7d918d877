using Sipwheel.Game.Content;
using Sipwheel.Platform.Controllers;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Input;
using Sipwheel.Platform.Rendering;

namespace Sipwheel.Game.Screens.Game;

/// <summary>The once-per-installation tip that explains the like and dislike buttons.</summary>
public sealed class LikeTip : GameController, IKeyHandler
{
    // Handed over by LikeTipLayout.
    /// <summary>The card, in the colour of the challenge under it.</summary>
    public Image Card = null!;
    public Button Like = null!, Dislike = null!;

    private Action<bool>? _onAnswer;
    private bool _done;

    protected override void Created()
    {
        Like.AddListener(() => Answer(true));
        Dislike.AddListener(() => Answer(false));
    }

    /// <summary>Takes <paramref name="colour"/>; <paramref name="onAnswer"/> hears the answer once the tip is gone.</summary>
    public void Show(Color colour, Action<bool> onAnswer)
    {
        _onAnswer = onAnswer;
        Card.Color = colour;
    }

    public void Answer(bool like)
    {
        if (_done) return;
        _done = true;
        Element.Destroy();
        _onAnswer?.Invoke(like);
    }

    // Both ways out start the turn, as the two buttons do; Space too, since Space is what deals a turn and so
    // what brought the tip up. It comes a frame after that Space, which it therefore never takes.
    public bool OnKey(Key key)
    {
        if (EndGame.Asks(Engine)) return false;
        switch (key)
        {
            case Key.Space:
            case Key.Enter:
            case Key.Escape:
            case Key.Up:
                Answer(true);
                return true;
            case Key.Down:
                Answer(false);
                return true;
        }
        return true;
    }
}
