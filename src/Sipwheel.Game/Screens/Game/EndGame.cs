using Sipwheel.Game.Content;
using Sipwheel.Platform.Controllers;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Input;

namespace Sipwheel.Game.Screens.Game;

/// <summary>
/// "End the game?", then the recap of the game: turns, each player's turns, the favourite and the most disliked
/// card. It counts no drinks.
/// </summary>
public sealed class EndGame : GameController, IKeyHandler
{
    // Handed over by EndGameLayout.
    public Element Prompt = null!, Recap = null!;
    public Button End = null!, KeepPlaying = null!, PlayAgain = null!, Done = null!;
    public Label RecapText = null!;

    /// <summary>What the screen does on each answer.</summary>
    public Action? OnKeepPlaying, OnPlayAgain, OnDone;
    /// <summary>Builds the recap's text when the group ends.</summary>
    public Func<string>? RecapOf;

    protected override void Created()
    {
        End.AddListener(ShowRecap);
        KeepPlaying.AddListener(Keep);
        PlayAgain.AddListener(() => OnPlayAgain?.Invoke());
        Done.AddListener(() => OnDone?.Invoke());
    }

    /// <summary>An ending is on screen.</summary>
    public static bool Asks(Sipwheel.Platform.Hosting.Engine engine) =>
        engine.FindControllers<EndGame>().Any(e => !e.Element.IsDestroyed && e.Element.ActiveInHierarchy);

    /// <summary>The recap is on screen (the group has ended the game).</summary>
    public bool ShowsRecap => Recap.ActiveSelf;

    public string RecapShown => RecapText.Text;

    public void ShowRecap()
    {
        RecapText.Text = RecapOf?.Invoke() ?? "";
        Prompt.SetActive(false);
        Recap.SetActive(true);
    }

    public void Keep()
    {
        Element.Destroy();
        OnKeepPlaying?.Invoke();
    }

    public bool OnKey(Key key)
    {
        if (Recap.ActiveSelf)
        {
            if (key is Key.Enter or Key.Space) PlayAgain.Click();
            else if (key == Key.Escape) Done.Click();
            return true;
        }
        if (key is Key.Enter or Key.Space) End.Click();
        else if (key == Key.Escape) Keep();
        return true;
    }
}
