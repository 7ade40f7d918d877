/*
 * Drives the phone room over real HTTP on loopback while a game harness runs in the same process.
 * Each test builds a game, opens its room, and then plays the part of one or more phones through
 * PhoneClient, comparing the status codes with what the game's own state and roster show. Calls
 * that need the game to act go through Pump with the harness, while some plain answers are awaited
 * directly. A phone is known by two secrets: the token in the room's path, and the seat it takes
 * before it joins. Most checks rest on telling 404, 403, 409, 429 and 503 apart.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Sipwheel.Game.Content;
using Sipwheel.Game.Phones;
using Sipwheel.Game.Screens;
using Sipwheel.Platform.Controls;
using Sipwheel.Tests.Game;
using Sipwheel.Tests.Harness;
using Sipwheel.Tests.Roster;
using Sipwheel.Tests.Startup;
using static Sipwheel.Tests.Phones.PhoneClient;

namespace Sipwheel.Tests.Phones;

/// <summary>The phone room served for real on loopback, against a game on the roster and in play.</summary>
[Collection(GameServiceCollection.Name)]
public class PhoneRoomTests(GameService service)
{
    private const string Container = "Player/Safe/PanelPlayerList/Scroll View/Viewport/PlayerContainer";
    private const string Liking = "/2020/Tiplark/liking.php";

    /// <summary>
    /// One client plays all the phones here, so it keeps no cookies: a cookie jar would be common
    /// to them and could tie their requests together. A phone's identity then travels solely in the
    /// seat it sends.
    /// </summary>
    private static readonly HttpClient Http = new(new SocketsHttpHandler { UseCookies = false }) { Timeout = TimeSpan.FromSeconds(20) };

    /// <summary>
    /// Reads the names as the roster draws them, not from State.Players, so a test can compare the
    /// two. The query is lazy and looks at the roster when it is enumerated.
    /// </summary>
    private static IEnumerable<string> RosterNames(GameHarness h) =>
        RosterTests.Entries(h, Container).Select(e => e.Find("Text")!.Get<Label>()!.PlainText);

    [Fact]
    public async Task The_room_answers_its_own_paths_under_its_token_only_and_sets_no_cookie()
    {
        await using var t = GameTable.Start(service);
        var room = OpenRoom(t.H);
        var url = LoopbackRoom(room);
        // The same address with just the token swapped for a fresh one, so that a 404 here can
        // come from nothing but the token.
        var other = url.Replace(room.RoomPath, PhoneRoom.PathPrefix + PhoneRoom.NewToken() + "/", StringComparison.Ordinal);
        var port = $"http://127.0.0.1:{room.Port}";

        using var page = await Http.GetAsync(url);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.False(page.Headers.Contains("Set-Cookie"));
        // The attribute name http-equiv is taken out first because it holds "http" without being
        // an address. Any other "http", in either case, fails the check.
        var html = await page.Content.ReadAsStringAsync();
        // self-contained: nothing from another address
        Assert.DoesNotContain("http", html.Replace("http-equiv", "", StringComparison.Ordinal), StringComparison.OrdinalIgnoreCase);
        Assert.Contains("default-src 'none'", page.Headers.GetValues("Content-Security-Policy").Single(), StringComparison.Ordinal);

        // A wrong path or token gets 404, while the right token with no seat, or an unknown one,
        // gets 403. The client itself folds "../../" away before sending, so that row asks for the
        // listener's root; the "..%2F" row keeps its escaped slashes and reaches the avatar path
        // as written. Dropping the last character of the address tests the room's path without its
        // closing slash.
        foreach (var (method, address, status) in new[]
        {
            ("GET", other, HttpStatusCode.NotFound),
            ("POST", other + "seat", HttpStatusCode.NotFound),
            ("GET", url[..^1], HttpStatusCode.NotFound),
            ("GET", port + "/", HttpStatusCode.NotFound),
            // nothing of the game's service is reachable through the room's listener
            ("POST", port + Liking, HttpStatusCode.NotFound),
            ("POST", port + "/2020/Tiplark/content_loader.php", HttpStatusCode.NotFound),
            ("GET", url + "../../", HttpStatusCode.NotFound),
            ("GET", url + "avatar/12", HttpStatusCode.NotFound),
            ("GET", url + "avatar/..%2F..%2Fx", HttpStatusCode.NotFound),
            ("POST", url + "join", HttpStatusCode.Forbidden),
            ("GET", url + "events?seat=" + PhoneRoom.NewToken(), HttpStatusCode.Forbidden),
        })
        {
            using var r = await Http.SendAsync(new HttpRequestMessage(new HttpMethod(method), address));
            Assert.True(status == r.StatusCode, $"{method} {address}: {r.StatusCode}");
            // A 404 must carry no body, so that it tells a caller nothing about why the path was
            // refused.
            if (status == HttpStatusCode.NotFound) Assert.Empty(await r.Content.ReadAsStringAsync());
        }
    }

    [Fact]
    public async Task A_phone_joins_at_once_keeps_its_seat_through_a_reload_and_its_name_stays_plain_text()
    {
        await using var t = GameTable.Start(service);
        var room = OpenRoom(t.H);
        var phone = new PhoneClient(Http, LoopbackRoom(room));
        Assert.Equal(HttpStatusCode.OK, await phone.TakeSeatAsync());

        // The name mixes markup, a placeholder in braces, a control character and too much length.
        // Only the control character is to vanish before the cut: the expected text below has
        // everything else as typed, shortened by the same RosterRules.CutToLimit the roster uses.
        const string typed = "<b>Zoë</b> {Player1}\u0007 and a name far too long for the roster";
        var (status, view) = Pump(t.H, phone.JoinAsync(typed));
        Assert.Equal(HttpStatusCode.OK, status);
        var expected = RosterRules.CutToLimit("<b>Zoë</b> {Player1} and a name far too long for the roster")!;
        Assert.Equal(expected, view.GetProperty("you").GetProperty("name").GetString());
        Assert.Equal([expected], RosterNames(t.H));
        Assert.Equal([expected], t.H.State.Players.Select(p => p.Name));
        Assert.Contains(expected, File.ReadAllText(Path.Combine(t.H.DataDir, "PlayersList.json")).Replace("\\u003C", "<", StringComparison.Ordinal).Replace("\\u003E", ">", StringComparison.Ordinal), StringComparison.Ordinal);

        // a reload joins again with the same seat: still one player
        var (again, _) = Pump(t.H, phone.JoinAsync("Zoë"));
        Assert.Equal(HttpStatusCode.OK, again);
        Assert.Single(t.H.State.Players);

        // another free avatar; a taken one is refused
        t.H.State.Players.Add(new Player { Name = "Window", Avatar = view.GetProperty("you").GetProperty("avatar").GetInt32() % 11 + 1, UniqueId = "1111111111111111111" });
        var taken = t.H.State.Players[1].Avatar;
        Assert.Equal(HttpStatusCode.Conflict, Pump(t.H, phone.PostAsync("avatar", new { avatar = taken })).Status);
        // Two players hold at most two of the eleven avatars, so First finds one.
        var free = Enumerable.Range(1, 11).First(n => t.H.State.Players.All(p => p.Avatar != n));
        Assert.Equal(HttpStatusCode.OK, Pump(t.H, phone.PostAsync("avatar", new { avatar = free })).Status);
        Assert.Equal(free, t.H.State.Players[0].Avatar);

        // a seat is the phone's secret: another phone's token cannot act for it
        var stranger = new PhoneClient(Http, phone.Room) { Seat = PhoneRoom.NewToken() };
        // The stranger has the right room address and a well-formed seat that was never given out.
        // It gets 403, not the 409 of a taken avatar, so the seat is judged before the request.
        Assert.Equal(HttpStatusCode.Forbidden, (await stranger.PostAsync("avatar", new { avatar = 1 })).Status);
    }

    [Fact]
    public async Task A_flood_from_one_phone_gets_429_while_the_others_and_the_window_go_on()
    {
        await using var t = GameTable.Start(service);
        var room = OpenRoom(t.H);
        var flooder = new PhoneClient(Http, LoopbackRoom(room));
        var calm = new PhoneClient(Http, LoopbackRoom(room));
        await flooder.TakeSeatAsync();
        await calm.TakeSeatAsync();

        // A hundred state requests start together from one seat, so they draw on a single
        // allowance before it can recover much.
        var burst = Task.WhenAll(Enumerable.Range(0, 100).Select(_ => flooder.StateAsync()));
        var answers = Pump(t.H, burst);
        Assert.Contains(answers, a => a.Status == HttpStatusCode.TooManyRequests);
        // At least one request must pass, and at most the burst allowance with 5 to spare. The
        // exact number depends on timing, so it is not fixed here.
        Assert.InRange(answers.Count(a => a.Status == HttpStatusCode.OK), 1, (int)PhoneRoom.Burst + 5);
        Assert.Equal(HttpStatusCode.OK, Pump(t.H, calm.JoinAsync("Calm")).Status);

        // a body over the cap is refused unread
        var huge = new string('x', PhoneRoom.MaxBodyBytes * 2);
        // The JSON is well formed and the seat is valid, which leaves the size as the ground for
        // refusal. The request is built by hand, so the X-Seat header has to be added here too.
        using var request = new HttpRequestMessage(HttpMethod.Post, calm.Room + "write") { Content = new StringContent("{\"text\":\"" + huge + "\"}", Encoding.UTF8, "application/json") };
        request.Headers.Add("X-Seat", calm.Seat);
        using var r = await Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, r.StatusCode);
        // The one player is Calm. The flooder took a seat but never joined, and a seat alone puts
        // nobody on the roster.
        Assert.Single(t.H.State.Players);
    }

    [Fact]
    public async Task A_closed_room_refuses_everything_and_its_streams_say_so()
    {
        await using var t = GameTable.Start(service);
        var room = OpenRoom(t.H);
        var url = LoopbackRoom(room);
        var phone = new PhoneClient(Http, url);
        await phone.TakeSeatAsync();
        Pump(t.H, phone.JoinAsync("Ann"));

        // The event stream has no end while the room is open, so the call must return once the
        // headers are in; waiting for the whole body would run into the client's timeout.
        using var stream = await Http.GetAsync(url + "events?seat=" + phone.Seat, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal("text/event-stream", stream.Content.Headers.ContentType?.MediaType);
        var reader = new StreamReader(await stream.Content.ReadAsStreamAsync());
        var first = Pump(t.H, reader.ReadLineAsync());
        // The stream opens with the current state, before anything changes. Each event is a line
        // of "data: " followed by JSON, so the prefix is cut off before parsing.
        Assert.True(JsonDocument.Parse(first!["data: ".Length..]).RootElement.GetProperty("open").GetBoolean());

        room.Close();
        // The read finishes only when the server ends the stream, so this checks both the closing
        // message and that the stream is let go.
        var last = Pump(t.H, ReadToEnd(reader));
        Assert.False(JsonDocument.Parse(last["data: ".Length..]).RootElement.GetProperty("open").GetBoolean());
        Assert.Null(room.Address);

        foreach (var (method, address) in new[] { ("GET", url), ("POST", url + "seat"), ("POST", url + "join") })
        {
            // A closed room may answer 404 or not accept the connection at all. Both count as
            // refusal, so the second is mapped to the first.
            HttpStatusCode status;
            try
            {
                using var r = await Http.SendAsync(new HttpRequestMessage(new HttpMethod(method), address));
                status = r.StatusCode;
            }
            catch (HttpRequestException)
            {
                // the listener is gone: nothing answers at all
                status = HttpStatusCode.NotFound;
            }
            Assert.Equal(HttpStatusCode.NotFound, status);
        }
        // the player stays in the roster; a new opening has a new token and no seats
        Assert.Single(t.H.State.Players);
        room.Open();
        // Address is null from closing until the room serves again, which makes it the signal to
        // wait for.
        t.H.Host.RunUntil(() => room.Address != null, 30, "the room serves again");
        Assert.NotEqual(url, LoopbackRoom(room));
        // The old seat is tried at the new address, so the 403 shows that seats do not outlive a
        // closing.
        Assert.Equal(HttpStatusCode.Forbidden, (await new PhoneClient(Http, LoopbackRoom(room)) { Seat = phone.Seat }.StateAsync()).Status);

        static async Task<string> ReadToEnd(StreamReader reader)
        {
            // Blank lines between events and lines of other kinds are passed over. With no event
            // at all the result is empty, and cutting off the prefix in the caller then throws,
            // which fails the test.
            var last = "";
            while (await reader.ReadLineAsync() is { } line)
                if (line.StartsWith("data: ", StringComparison.Ordinal)) last = line;
            return last;
        }
    }

    [Fact]
    public async Task Twenty_phones_join_write_and_like_at_once_with_nothing_lost_or_doubled()
    {
        // The game talks to the service through a recording proxy, so the like exchanges it really
        // sends can be counted by path. That is why the harness is put together here and not by
        // GameTable.Start.
        using var proxy = new RecordingProxy(service.Url);
        await using var h = GameHarness.Against(proxy.Url);
        h.Prefs.SetInt(Sipwheel.Game.Screens.Game.GameScreen.TipsLikeKey, 1);
        LoaderTests.RunToRoster(h);
        var t = new GameTable(h);
        var room = OpenRoom(h);
        var phones = Enumerable.Range(0, PhoneRoom.MaxPhones).Select(_ => new PhoneClient(Http, LoopbackRoom(room))).ToArray();
        Assert.All(Pump(h, Task.WhenAll(phones.Select(p => p.TakeSeatAsync()))), s => Assert.Equal(HttpStatusCode.OK, s));
        // With MaxPhones seats taken, one more phone is told 503.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, Pump(h, new PhoneClient(Http, LoopbackRoom(room)).TakeSeatAsync()));

        // everyone joins twice (a reload) and writes at once
        var joins = Pump(h, Task.WhenAll(phones.Select((p, i) => p.JoinAsync($"Phone {i}")).Concat(phones.Select((p, i) => p.JoinAsync($"Phone {i}")))));
        Assert.All(joins, j => Assert.Equal(HttpStatusCode.OK, j.Status));
        // The doubled braces give a literal {player1} in the text sent.
        var writes = Pump(h, Task.WhenAll(phones.Select((p, i) => p.PostAsync("write", new { text = $"Phone {i} dares {{player1}} to a toast" }))), 60);
        Assert.All(writes, w => Assert.Equal(HttpStatusCode.OK, w.Status));
        // The joins race, so the order of the players is open and both sides are sorted before
        // comparing.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => $"Phone {i}").Order(), h.State.Players.Select(p => p.Name).Order());
        Assert.Equal(20, h.State.Players.Select(p => p.UniqueId).Distinct().Count());
        Assert.Equal(20, RosterNames(h).Count());
        Assert.Equal(20, room.PhonesIn);

        t.SelectPacks(2);
        t.EnterRoster();
        t.EnterGame(ownChallenges: 20);
        t.RunToTurn(1);
        // a category card for one player (not for everyone, which no phone deals on from): every phone likes or
        // dislikes it, twice; one verdict each counts
        for (var n = 1; t.Game.CurrentCategory == null || t.Game.CurrentChallenge!.Timer > 0 || t.Game.SecondPlayer != null || t.Game.MainPlayer!.Avatar < 0; n++)
        {
            Assert.True(n < 100, "a pack card for one player comes up");
            t.MoveOn();
            t.RunToTurn(n + 1);
        }
        // Verdicts and the call for the next card name the turn they are meant for, so it is kept
        // from here on.
        var turn = t.Game.Turn;
        var before = proxy.Paths.Count(p => p == Liking);
        var verdicts = Pump(h, Task.WhenAll(phones.Select((p, i) => p.PostAsync("verdict", new { turn, verdict = i % 2 == 0 ? "like" : "dislike" }))
            .Concat(phones.Select(p => p.PostAsync("verdict", new { turn, verdict = "like" })))));
        // Of the two verdicts from each phone one is accepted and the other gets 409, whichever
        // arrives first.
        Assert.Equal(20, verdicts.Count(v => v.Status == HttpStatusCode.OK));
        Assert.Equal(20, verdicts.Count(v => v.Status == HttpStatusCode.Conflict));
        h.Host.RunUntil(() => proxy.Paths.Count(p => p == Liking) == before + 20, GameTable.Limit, "twenty like exchanges");
        // A further second of play gives a surplus exchange time to show up before the count is
        // checked again.
        h.Host.RunSeconds(1);
        Assert.Equal(before + 20, proxy.Paths.Count(p => p == Liking));
        // each phone's first verdict to arrive counts, as one tap on the window's buttons does
        var (likes, dislikes) = t.Game.VerdictsOf(t.Game.CurrentChallenge!.Id);
        // Only the sum is certain. An odd-numbered phone sends dislike and then like in the same
        // batch, and either may win.
        Assert.Equal(20, likes + dislikes);

        // only the player of the card deals the next one
        var main = t.Game.MainPlayer!;
        // Phones joined under their index, so "Phone 7" is phones[7].
        var mine = phones[int.Parse(main.Name["Phone ".Length..], System.Globalization.CultureInfo.InvariantCulture)];
        var someoneElse = phones.First(p => p != mine);
        Assert.Equal(HttpStatusCode.Conflict, Pump(h, someoneElse.PostAsync("next", new { turn })).Status);
        Assert.Equal(HttpStatusCode.OK, Pump(h, mine.PostAsync("next", new { turn })).Status);
        t.RunToTurn(turn + 1);
        Assert.Equal(20, h.State.Players.Count);
    }
}
