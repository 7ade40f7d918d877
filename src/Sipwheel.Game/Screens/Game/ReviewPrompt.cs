using Sipwheel.Game.Content;
using Sipwheel.Game.Engagement;
using Sipwheel.Platform.Controllers;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Input;

namespace Sipwheel.Game.Screens.Game;

/// <summary>The desktop's store review request: the store page, or "Not now". Then it removes itself.</summary>
public sealed class ReviewPrompt : GameController, IKeyHandler
{
    // Handed over by ReviewPromptLayout.
    public Button Rate = null!, NotNow = null!;

    private bool _done;

    protected override void Created()
    {
        Rate.AddListener(() => Answer(true));
        NotNow.AddListener(() => Answer(false));
    }

    public void Answer(bool rate)
    {
        if (_done) return;
        _done = true;
        Element.Destroy();
        if (rate) Special.RateUs(Engine.Services);
    }

    public bool OnKey(Key key)
    {
        if (key is Key.Enter or Key.Space) Answer(true);
        else if (key == Key.Escape) Answer(false);
        return true;
    }
}
