/*
 * Holds the phone client that PhoneRoomServer sends out: an HTML document, its style sheet and the
 * script that drives it. The document is built per request because it carries the room's texts,
 * while the other two are constants. Their links and requests are relative ("app.js", "seat",
 * "events"), so they resolve below the room's own path, which has to end in a slash. The three
 * hang together by element ids, class names and text keys, so a renaming in one has to be made in
 * the others. Once loaded, the script gets a seat, follows the event stream and redraws the page
 * from each view it receives.
 */
using System.Text.Json;

namespace Sipwheel.EmbeddedService.Phones;

/// <summary>
/// The phone page: plain HTML, a style sheet and a small script, all served by the room itself (a party network
/// often has no internet). Every text the page puts on screen goes in as text, never as markup.
/// </summary>
internal static class PhonePage
{
    /// <summary>
    /// The texts reach the page in two ways. Labels that stand in the markup are filled in here
    /// through T, while messages that depend on later events (slow, full, lost, closed, saved,
    /// notSaved, marker, judged) travel in the JSON block for the script to pick. A missing key
    /// shows differently in each: a label falls back to the key itself, whereas the script reads
    /// undefined, which its say function turns into an empty status line.
    /// </summary>
    public static string Html(IReadOnlyDictionary<string, string> texts)
    {
        // The words go in as a data block; the serializer escapes '<', so it cannot end the block.
        var words = JsonSerializer.Serialize(texts);
        // Encoding comes after the lookup, so it covers the fallback key as well as the text; an
        // ampersand or angle bracket in a translation shows up as that character. The JSON block
        // must not go through T: a browser does not decode entities inside a script element, so
        // encoded quotes would reach JSON.parse as they stand and make it fail.
        string T(string key) => System.Net.WebUtility.HtmlEncode(texts.GetValueOrDefault(key, key));
        // With two dollar signs, only double braces are filled in and a single brace would stay
        // literal. The seat, card, waiting and write parts start hidden, and the script's show
        // function reveals them as the room's view calls for it. The script element stands last
        // because its code looks up the words block and the form elements as soon as it runs.
        // Scripts and styles are linked, not inline, since the page's Content-Security-Policy
        // allows them from its own origin only; the words block is data and is not executed.
        return $$"""
            <!doctype html>
            <html>
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>Sipwheel</title>
            <link rel="stylesheet" href="app.css">
            </head>
            <body>
            <main>
            <h1>Sipwheel</h1>
            <p id="status" role="status"></p>
            <form id="join">
            <label for="name">{{T("name")}}</label>
            <input id="name" name="name" autocomplete="off" maxlength="24" autofocus>
            <button type="submit">{{T("join")}}</button>
            </form>
            <section id="seat" hidden>
            <div id="me"><img id="myAvatar" alt=""><strong id="myName"></strong></div>
            <p class="hint">{{T("avatar")}}</p>
            <div id="avatars"></div>
            <button id="notDrinking" type="button" aria-pressed="false">{{T("notDrinking")}}</button>
            <p id="notDrinkingOn" class="hint" hidden>{{T("notDrinkingOn")}}</p>
            </section>
            <section id="card" hidden>
            <p id="category" class="hint"></p>
            <p id="cardText"></p>
            <p id="players" class="hint"></p>
            <p id="yourTurn" hidden>{{T("yourTurn")}}</p>
            <div class="row"><button id="like" type="button">{{T("like")}}</button><button id="dislike" type="button">{{T("dislike")}}</button></div>
            <button id="next" type="button" hidden>{{T("next")}}</button>
            </section>
            <p id="waiting" class="hint" hidden>{{T("waiting")}}</p>
            <form id="write" hidden>
            <label for="challenge">{{T("write")}}</label>
            <textarea id="challenge" maxlength="4000" rows="4"></textarea>
            <p class="hint">{{T("writeHint")}}</p>
            <button type="submit">{{T("send")}}</button>
            </form>
            </main>
            <script id="words" type="application/json">{{words}}</script>
            <script src="app.js"></script>
            </body>
            </html>
            """;
    }

    /// <summary>
    /// A display rule here beats the browser's own rule for the hidden attribute, so the elements
    /// that the script hides (such as #card, #waiting, #yourTurn and #next) have none; giving one
    /// to them would keep them on screen. #notDrinking does have one, but it is hidden together
    /// with the #seat section around it. Its tick box is drawn by ::before and follows
    /// aria-pressed, so the look and the state told to screen readers change together. In
    /// #cardText, pre-wrap keeps the line breaks of the card's text.
    /// </summary>
    public const string Style = """
        *{box-sizing:border-box}
        body{margin:0;background:#1d1433;color:#fff;font:18px/1.4 system-ui,sans-serif}
        main{max-width:390px;margin:0 auto;padding:16px}
        h1{font-size:26px;margin:4px 0 12px;color:#ffd35c}
        label{display:block;font-weight:bold;margin:12px 0 6px}
        input,textarea{width:100%;font:inherit;padding:12px;border-radius:12px;border:0;background:#fff;color:#1d1433}
        button{font:inherit;font-weight:bold;padding:12px 18px;margin-top:10px;border:0;border-radius:24px;background:#ff4f8b;color:#fff;min-height:48px}
        button:disabled{opacity:.5}
        .row{display:flex;gap:10px}.row button{flex:1}
        .hint{color:#cbbde8;font-size:15px;margin:6px 0}
        #status{min-height:1.4em;color:#ffd35c;margin:0}
        #me{display:flex;align-items:center;gap:12px}
        #me img{width:72px;height:72px;border-radius:36px;background:#ffd35c}
        #avatars{display:flex;flex-wrap:wrap;gap:8px}
        #avatars button{padding:4px;margin:0;min-height:0;background:#3a2a5e;border-radius:28px}
        #avatars img{width:48px;height:48px;display:block}
        #card{background:#3a2a5e;border-radius:16px;padding:12px 16px;margin-top:16px}
        #cardText{font-size:22px;white-space:pre-wrap;overflow-wrap:anywhere}
        #yourTurn{color:#ffd35c;font-weight:bold}
        #myName{overflow-wrap:anywhere}
        #notDrinking{display:block;width:100%;margin-top:16px;background:#3a2a5e;border:2px solid #5fd3a5;text-align:left}
        #notDrinking::before{content:"";display:inline-block;width:18px;height:18px;margin-right:10px;vertical-align:-3px;border:2px solid #5fd3a5;border-radius:5px}
        #notDrinking[aria-pressed="true"]{background:#5fd3a5;color:#1d1433}
        #notDrinking[aria-pressed="true"]::before{background:#1d1433;box-shadow:inset 0 0 0 3px #5fd3a5}
        """;

    /// <summary>
    /// Stream messages and successful posts both end in show, which redraws from the whole view, so
    /// either may arrive first. The seat is stored under the page's path, so each room's token has
    /// its own. A 403 drops the seat and starts over; a 404 for the seat or the page means that the
    /// room is closed. The browser reopens a dropped EventSource by itself, so only the CLOSED
    /// state needs handling. Verdicts and "next" send the turn of the card on screen, so a late tap
    /// still names the card it was meant for.
    /// </summary>
    public const string Script = """
        (function () {
          'use strict';
          var words = JSON.parse(document.getElementById('words').textContent);
          var key = 'sipwheel-seat:' + location.pathname;
          var seat = null, view = null, source = null;
          function $(id) { return document.getElementById(id); }
          function say(text) { $('status').textContent = text || ''; }
          function post(what, body) {
            return fetch(what, { method: 'POST', headers: { 'Content-Type': 'application/json', 'X-Seat': seat || '' },
              body: JSON.stringify(body || {}), credentials: 'omit', cache: 'no-store' }).then(function (r) {
              if (r.status === 429) say(words.slow);
              if (r.status === 403) { forget(); }
              return r.ok ? r.json().then(show) : r.json().then(function (e) { return Promise.reject(e.error || r.status); }, function () { return Promise.reject(r.status); });
            });
          }
          function forget() { localStorage.removeItem(key); seat = null; if (source) source.close(); source = null; start(); }
          function start() {
            seat = localStorage.getItem(key);
            if (seat) { listen(); return; }
            fetch('seat', { method: 'POST', credentials: 'omit', cache: 'no-store' }).then(function (r) {
              if (r.status === 404) { closed(); return; }
              if (!r.ok) { say(words.full); return; }
              return r.json().then(function (j) { seat = j.seat; localStorage.setItem(key, seat); listen(); });
            }, function () { say(words.lost); setTimeout(start, 2000); });
          }
          function listen() {
            source = new EventSource('events?seat=' + encodeURIComponent(seat));
            source.onmessage = function (e) { show(JSON.parse(e.data)); };
            source.onerror = function () {
              if (source.readyState === EventSource.CLOSED) {
                // refused: the seat or the room is gone
                fetch('', { cache: 'no-store', credentials: 'omit' }).then(function (r) { if (r.status === 404) closed(); else forget(); }, function () { say(words.lost); });
              } else say(words.lost);
            };
          }
          function closed() { if (source) source.close(); source = null; localStorage.removeItem(key); say(words.closed);
            ['join', 'seat', 'card', 'write', 'waiting'].forEach(function (id) { $(id).hidden = true; }); }
          function show(v) {
            view = v;
            if (!v.open) { closed(); return; }
            if ($('status').textContent === words.lost) say('');
            var you = v.you;
            $('join').hidden = !!you;
            $('seat').hidden = !you;
            $('write').hidden = !you;
            if (you) {
              $('myName').textContent = you.name;
              $('myAvatar').src = 'avatar/' + you.avatar;
              $('notDrinking').setAttribute('aria-pressed', you.notDrinking ? 'true' : 'false');
              $('notDrinkingOn').hidden = !you.notDrinking;
              var box = $('avatars');
              box.textContent = '';
              v.free.forEach(function (n) {
                if (n === you.avatar) return;
                var b = document.createElement('button');
                b.type = 'button';
                var img = document.createElement('img');
                img.src = 'avatar/' + n; img.alt = String(n);
                b.appendChild(img);
                b.addEventListener('click', function () { post('avatar', { avatar: n }).catch(function () {}); });
                box.appendChild(b);
              });
            }
            var c = v.card;
            $('card').hidden = !c || !you;
            $('waiting').hidden = !!c || !you;
            if (c) {
              $('category').textContent = c.category;
              $('cardText').textContent = c.text;
              $('players').textContent = c.players.join(' · ');
              $('yourTurn').hidden = !c.yourTurn;
              $('next').hidden = !c.yourTurn;
              $('like').disabled = $('dislike').disabled = c.judged || !c.rate;
            }
          }
          $('join').addEventListener('submit', function (e) {
            e.preventDefault();
            var name = $('name').value.trim();
            if (!name) return;
            post('join', { name: name }).catch(function () {});
          });
          $('write').addEventListener('submit', function (e) {
            e.preventDefault();
            var text = $('challenge').value;
            if (!text.trim()) return;
            post('write', { text: text }).then(function () { $('challenge').value = ''; say(words.saved); },
              function (err) { if (err !== 429) say(err === 'marker' ? words.marker : words.notSaved); });
          });
          function judge(verdict) { if (view && view.card) post('verdict', { turn: view.card.turn, verdict: verdict }).then(function () { say(words.judged); }, function () {}); }
          $('like').addEventListener('click', function () { judge('like'); });
          $('dislike').addEventListener('click', function () { judge('dislike'); });
          $('notDrinking').addEventListener('click', function () {
            if (view && view.you) post('drinking', { notDrinking: !view.you.notDrinking }).catch(function () {});
          });
          $('next').addEventListener('click', function () { if (view && view.card) post('next', { turn: view.card.turn }).catch(function () {}); });
          start();
        })();
        """;
}
