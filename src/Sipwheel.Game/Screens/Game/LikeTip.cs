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
    public Element t = null!;
    public Action<bool>? action;
    private bool _done;

    protected override void Created()
    {
        t = Find("Safe")!;
        Find<Button>("Safe/LikeOverlayButton")?.AddListener(() => Like(true));
        Find<Button>("Safe/DisLikeOverlayButton")?.AddListener(() => Like(false));
    }

    public void Show(Color col, Action<bool> action2)
    {
        action = action2;
        var image = Find<Image>("Safe/Color");
        if (image != null) image.Color = col;
    }

    public void Like(bool like)
    {
        if (_done) return;
        _done = true;
        Element.Destroy();
        action?.Invoke(like);
    }

    // Both ways out start the turn, as the two buttons do.
    public bool OnKey(Key key)
    {
        switch (key)
        {
            case Key.Enter:
            case Key.Escape:
            case Key.Up:
                Like(true);
                return true;
            case Key.Down:
                Like(false);
                return true;
        }
        return true;
    }
}
