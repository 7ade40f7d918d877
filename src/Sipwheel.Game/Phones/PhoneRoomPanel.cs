using System.Globalization;
using Sipwheel.Game.Content;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Input;

namespace Sipwheel.Game.Phones;

/// <summary>
/// The room's button and panel: the button opens the room and shows the panel; "Close the room" ends every
/// phone's session; "Back" (or Escape) puts the panel away and leaves the room open.
/// </summary>
public sealed class PhoneRoomPanel : GameController, IKeyHandler
{
    public required Button Opener;
    public required RoomCode Code;
    public required Label Address, Count;
    public required Button CloseRoom, Back, Shade;

    private PhoneRoom? Room => Engine.Services.TryGet<PhoneRoom>();
    private int _shownCount = -1;
    private string? _shownAddress;

    protected override void Created()
    {
        Opener.AddListener(OpenRoom);
        CloseRoom.AddListener(() =>
        {
            Room?.Close();
            Element.SetActive(false);
        });
        Back.AddListener(() => Element.SetActive(false));
        Shade.AddListener(() => Element.SetActive(false));
        // Hidden without a room server; with --phones the group finds the code at once, the first time only.
        Opener.Element.SetActive(Room is { CanOpen: true });
        var first = Room is { IsOpen: true, CodeShown: false };
        if (first) Room!.CodeShown = true;
        Element.SetActive(first);
    }

    public void OpenRoom()
    {
        if (Room is not { CanOpen: true } room) return;
        room.Open();
        room.CodeShown = true;
        Element.SetActive(true);
        Refresh();
    }

    public bool OnKey(Key key)
    {
        if (!Element.ActiveSelf) return false;
        if (key == Key.Escape) Element.SetActive(false);
        return true;
    }

    protected override void Frame() => Refresh();

    private void Refresh()
    {
        if (!Element.ActiveSelf || Room is not { } room) return;
        var address = room.Address;
        if (address != _shownAddress)
        {
            _shownAddress = address;
            Code.Text = address;
            Address.Text = address ?? Engine.Services.Localization.GetTranslation(PhoneTexts.Opening);
        }
        var n = room.PhonesIn;
        if (n != _shownCount)
        {
            _shownCount = n;
            Count.Text = Engine.Services.Localization.GetTranslation(PhoneTexts.Count).Replace(PhoneTexts.CountMarker, n.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        }
    }
}
