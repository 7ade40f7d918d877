using System.Globalization;
using System.Numerics;
using Sipwheel.Game.Content;
using Sipwheel.Platform.Controllers;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Input;

namespace Sipwheel.Game.Screens.Roster;

/// <summary>The avatar picker overlay: eleven avatar buttons; a choice goes to the callback of the last opener.</summary>
public sealed class AvatarPicker : GameController, IKeyHandler
{
    /// <summary>The grid the avatar buttons go into, and its hidden button template (with <see cref="AvatarChoiceParts"/>).</summary>
    public required Element Grid;
    public required Element AvatarTemplate;
    public required Button Close;
    /// <summary>What the last opener does with the chosen avatar; cleared when the picker hides.</summary>
    public Action<int>? OnChosen;

    /// <summary>How faint an avatar another player has looks; it can still be chosen.</summary>
    public const float TakenOpacity = 0.4f;

    private Dictionary<int, AvatarChoiceParts> _choices = new();

    // A copy of the picker fills its own table with its own buttons.
    protected override void OnCloned() => _choices = new();

    protected override void Created()
    {
        AvatarTemplate.SetActive(false);
        for (var n = 1; n <= RosterScreen.AvatarCount; n++) ShowAvatar(n);
        Close.AddListener(Hide);
        Hide();
    }

    // Escape works as the close button; while shown the picker takes every key (it gets keys only then).
    public bool OnKey(Key key)
    {
        if (key == Key.Escape) Hide();
        return true;
    }

    public bool IsShown => Element.ActiveSelf;

    /// <summary>
    /// Opens the picker for a player: <paramref name="current"/> is marked, the avatars in
    /// <paramref name="taken"/> (held by the others) are dimmed but stay choosable, as friends may share one
    /// and a group larger than the avatars must.
    /// </summary>
    public void ShowSelection(Action<int> callback, int current = 0, IReadOnlyCollection<int>? taken = null)
    {
        foreach (var (n, choice) in _choices)
        {
            choice.Current.SetActive(n == current);
            choice.Element.Opacity = n != current && taken?.Contains(n) == true ? TakenOpacity : 1f;
        }
        OnChosen = callback;
        Element.SetActive(true);
        Element.SetAsLastSibling();
    }

    public void SelectAvatar(int n)
    {
        OnChosen?.Invoke(n);
        Hide();
    }

    public void ShowAvatar(int n)
    {
        var choice = AvatarTemplate.Instantiate(Grid, "Avatar" + n.ToString(CultureInfo.InvariantCulture));
        choice.SetActive(true);
        choice.Rect.Scale = Vector2.One;
        var parts = choice.Require<AvatarChoiceParts>();
        _choices[n] = parts;
        parts.Avatar.Picture = Engine.Resources.GetPicture(RosterScreen.AvatarPath(n));
        parts.Button.AddListener(() => SelectAvatar(n));
    }

    private void Hide()
    {
        OnChosen = null;
        Element.SetActive(false);
    }
}
