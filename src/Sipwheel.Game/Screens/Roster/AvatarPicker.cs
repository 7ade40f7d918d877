using System.Globalization;
using System.Numerics;
using Sipwheel.Platform.Controllers;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Input;
using Sipwheel.Platform.Logging;

namespace Sipwheel.Game.Screens.Roster;

/// <summary>The avatar picker overlay: eleven avatar buttons; a choice goes to the callback of the last opener.</summary>
public sealed class AvatarPicker : Controller, IKeyHandler
{
    /// <summary>The picker created last; the static operations act on it.</summary>
    public static AvatarPicker? instance;

    public Element? parent;
    public Element? child;
    public Action<int>? action;

    protected override void Created()
    {
        instance = this;
        parent = Find("Background/Scroll View/Viewport/Content");
        child = parent?.Find("Avatar");
        child?.SetActive(false);
        for (var n = 1; n <= RosterScreen.AvatarCount; n++) ShowAvatar(n);
        var close = Find("CloseButton")?.Get<Button>();
        if (close != null) close.AddListener(Hide);
        else Log.Write("The avatar picker has no CloseButton");
        Hide();
    }

    protected override void Destroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    // Escape works as the close button; while shown the picker takes every key (it gets keys only then).
    public bool OnKey(Key key)
    {
        if (key == Key.Escape) Hide();
        return true;
    }

    public bool IsShown => Element.ActiveSelf;

    public static void ShowSelection(Action<int> callback)
    {
        if (instance == null)
        {
            Log.Write("No avatar picker on this screen");
            return;
        }
        instance.action = callback;
        instance.Element.SetActive(true);
        instance.Element.SetAsLastSibling();
    }

    public void SelectAvatar(int n)
    {
        action?.Invoke(n);
        Hide();
    }

    public void ShowAvatar(int n)
    {
        if (child == null || parent == null) return;
        var button = child.Instantiate(parent, "Avatar" + n.ToString(CultureInfo.InvariantCulture));
        button.SetActive(true);
        button.Rect.Scale = Vector2.One;
        var image = button.Get<Image>();
        if (image != null) image.Picture = Engine.Resources.GetPicture(RosterScreen.AvatarPath(n));
        button.Get<Button>()?.AddListener(() => SelectAvatar(n));
    }

    private void Hide()
    {
        action = null;
        Element.SetActive(false);
    }
}
