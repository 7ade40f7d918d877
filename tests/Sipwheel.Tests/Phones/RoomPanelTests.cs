/*
 * Works the room's button and panel inside the game harness and checks what the room does against
 * what the panel shows. The two have separate states: Escape hides the panel and leaves the room
 * open, while the Close button ends both. The other tests look at the same room from the phone's
 * side, for the language of its page and for a join while a game is being played.
 */
using System.Net;
using Sipwheel.Game.Phones;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Input;
using Sipwheel.Tests.Game;
using Sipwheel.Tests.Harness;
using Sipwheel.Tests.Startup;
using static Sipwheel.Tests.Phones.PhoneClient;

namespace Sipwheel.Tests.Phones;

/// <summary>The room's button and panel on the roster, by taps and keys.</summary>
[Collection(GameServiceCollection.Name)]
public class RoomPanelTests(GameService service)
{
    private const string Panel = PhoneRoomLayout.Name + "/Panel";

    [Fact]
    public async Task The_button_opens_the_room_Escape_puts_the_panel_away_and_Close_ends_the_room()
    {
        await using var t = GameTable.Start(service);
        var h = t.H;
        var room = h.App.PhoneRoom;
        Assert.False(room.IsOpen);
        Assert.False(h.Host.Find(PhoneRoomLayout.Name).ActiveSelf);

        h.Host.Tap(h.Engine.FindByName("PhonesButton")!);
        // Opening is not immediate: Address stays null until the room serves. The two frames after
        // it let the panel take the address up.
        h.Host.RunUntil(() => room.Address != null, 30, "the room serves");
        h.Host.RunFrames(2);
        Assert.Equal(room.Address, h.Host.Find(Panel + "/Code").Require<RoomCode>().Text);
        Assert.Equal(room.Address, h.Host.Find(Panel + "/Address").Require<Label>().Text);
        Assert.Equal("Phones in: 0", h.Host.Find(Panel + "/Count").Require<Label>().PlainText);

        // the keys go round the panel's two buttons only
        var reached = new HashSet<string>();
        // Four presses are twice the number of buttons, so the focus has to come round again, and
        // any third element it reached would appear in the set.
        for (var i = 0; i < 4; i++)
        {
            h.Host.PressKey(Key.Tab);
            reached.Add(h.Engine.KeyboardFocus!.Name);
        }
        Assert.Equal(new HashSet<string> { "CloseRoomButton", "BackButton" }, reached);

        var address = room.Address;
        h.Host.PressKey(Key.Escape);
        h.Host.RunFrames(2);
        Assert.False(h.Host.Find(PhoneRoomLayout.Name).ActiveSelf);
        Assert.True(room.IsOpen);
        h.Host.Tap(h.Engine.FindByName("PhonesButton")!);
        h.Host.RunFrames(2);
        // The same address after a second tap means the button showed the running room again and
        // did not open a new one, which would have a new token.
        Assert.Equal(address, room.Address);

        h.Host.Tap(Panel + "/CloseRoomButton");
        h.Host.RunFrames(2);
        Assert.False(room.IsOpen);
        Assert.False(h.Host.Find(PhoneRoomLayout.Name).ActiveSelf);
    }

    [Fact]
    public async Task The_page_speaks_the_games_language()
    {
        await using var h = GameHarness.Against(service.Url, settings: new Dictionary<string, string?> { ["Language"] = "French" });
        LoaderTests.RunToRoster(h);
        var room = OpenRoom(h);
        using var http = new HttpClient();
        using var page = await http.GetAsync(LoopbackRoom(room));
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        // Accented letters may be written as HTML entities, so the page is decoded before the
        // French text is looked for.
        var html = WebUtility.HtmlDecode(await page.Content.ReadAsStringAsync());
        Assert.Contains(">Rejoindre<", html, StringComparison.Ordinal);
        Assert.Contains("Écris un défi en secret", html, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_phone_that_joins_during_a_game_shows_on_the_game_s_roster_card()
    {
        await using var t = GameTable.Start(service);
        var h = t.H;
        t.Open([2], "Ann", "Bob");
        // The game is on its first turn before the room opens, so the phone's join falls in the
        // middle of play.
        t.RunToTurn(1);
        var room = OpenRoom(h);
        var phone = new PhoneClient(new HttpClient(), LoopbackRoom(room));
        Assert.Equal(HttpStatusCode.OK, Pump(h, phone.TakeSeatAsync()));
        Assert.Equal(HttpStatusCode.OK, Pump(h, phone.JoinAsync("Cleo")).Status);
        h.Host.RunFrames(2);
        Assert.Equal(["Ann", "Bob", "Cleo"], h.State.Players.Select(p => p.Name));
        var card = h.Host.Find("InGameRoster/Safe/PanelPlayerList/Scroll View/Viewport/PlayerContainer");
        // Entries on the card are named by the player's UniqueId, and index 2 is Cleo, who was
        // added last. The entry must also be active, so a hidden one does not count.
        Assert.Contains(card.Children, e => e.ActiveSelf && e.Name == h.State.Players[2].UniqueId);
    }
}
