/*
 * Lays the permission overlay over the engine's root and turns the first click or answering key
 * into one call of the callback given to Show, through which PushClient stores the answer and
 * releases its waiting callers.
 */
using Sipwheel.Game.Content;
using Sipwheel.Platform.Controllers;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Hosting;
using Sipwheel.Platform.Input;

namespace Sipwheel.Game.Engagement;

/// <summary>The game's own permission prompt: Allow answers true, Later false; then it removes itself.</summary>
public sealed class PushPrompt : GameController, IKeyHandler
{
    public required Button Allow;
    public required Button Later;

    private Action<bool> _answered = null!;
    private bool _done;

    public static PushPrompt Show(Engine engine, Action<bool> answered)
    {
        var prompt = engine.Services.Get<EngagementLayouts>().PushPrompt();
        // Set before the element joins the tree, because Answer calls it without a null check.
        prompt._answered = answered;
        var e = prompt.Element;
        engine.Root.AddChild(e);
        engine.KeepAcrossScreens(e);
        e.SetAsLastSibling();
        return prompt;
    }

    protected override void Created()
    {
        Allow.AddListener(() => Answer(true));
        Later.AddListener(() => Answer(false));
    }

    public bool OnKey(Key key)
    {
        if (key is Key.Enter or Key.Space) Answer(true);
        else if (key == Key.Escape) Answer(false);
        // Keys that give no answer return true as well.
        return true;
    }

    private void Answer(bool accepted)
    {
        // A second answer would make PushClient's callback overwrite the stored permission.
        if (_done) return;
        _done = true;
        Element.Destroy();
        _answered(accepted);
    }
}
