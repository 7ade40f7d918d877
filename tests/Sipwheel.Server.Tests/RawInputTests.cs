/*
 * Sends requests as hand-made bytes over a raw connection, because an ordinary HTTP client would
 * not send most of them in this form. The small builders put a request together, Cases pairs each
 * request with the status it must get, and one theory runs through the table by name. Besides the
 * status, it checks that the answer is short plain text, that stored data is unchanged and that
 * the server still answers afterwards.
 */
using System.Text;

namespace Sipwheel.Server.Tests;

/// <summary>Requests sent byte for byte: broken text, odd encodings and framing the web server itself refuses.</summary>
public class RawInputTests
{
    private static byte[] Json(string path, string json) => Post(path, "application/json", Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// Joins the parts without looking at them, so bytes that no string could yield as UTF-8 can
    /// sit between two pieces of valid JSON.
    /// </summary>
    private static byte[] JsonBytes(string path, params byte[][] parts) => Post(path, "application/json", parts.SelectMany(p => p).ToArray());

    private static byte[] U(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Content-Length counts the bytes of the body and is therefore right even for broken text,
    /// which leaves the body or its type as the reason for refusal. Connection: close makes the
    /// server end the connection after its answer.
    /// </summary>
    private static byte[] Post(string path, string type, byte[] body) =>
        [.. Encoding.ASCII.GetBytes($"POST {path} HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: {type}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"), .. body];

    /// <summary>
    /// For requests written out whole, where the request line, a header or the chunk framing is
    /// itself the broken part.
    /// </summary>
    private static byte[] Ascii(string s) => Encoding.ASCII.GetBytes(s);

    /// <summary>
    /// Broken text or framing expects 400; a form in a type or charset the endpoint does not read
    /// expects 415. The chunk size case has 20 hex digits, which is 80 bits and more than a 64-bit
    /// length can hold.
    /// </summary>
    public static readonly Dictionary<string, (byte[] Request, int Status)> Cases = new()
    {
        ["lone surrogate in outcome name"] = (Json("/push/outcomes", """{"device":"d","name":"\ud800"}"""), 400),
        ["lone low surrogate in event param"] = (Json("/analytics/events", """{"device":"d","events":[{"name":"a","params":{"k":"\udc00"}}]}"""), 400),
        ["lone surrogate in batch id"] = (Json("/analytics/events", """{"device":"d","batchId":"\ud83d","events":[]}"""), 400),
        ["invalid UTF-8 in outcome name"] = (JsonBytes("/push/outcomes", U("{\"device\":\"d\",\"name\":\""), [0xff, 0xfe], U("\"}")), 400),
        ["invalid UTF-8 in a tag name"] = (JsonBytes("/push/tags", U("{\"device\":\"d\",\"set\":{\""), [0xc3, 0x28], U("\":\"x\"}}")), 400),
        ["invalid UTF-8 in a tag value"] = (JsonBytes("/push/tags", U("{\"device\":\"d\",\"set\":{\"k\":\""), [0xed, 0xa0, 0x80], U("\"}}")), 400),
        ["invalid UTF-8 in a deleted tag"] = (JsonBytes("/push/tags", U("{\"device\":\"d\",\"delete\":[\""), [0x80], U("\"]}")), 400),
        ["invalid UTF-8 in an event name"] = (JsonBytes("/analytics/events", U("{\"device\":\"d\",\"events\":[{\"name\":\""), [0xf8, 0x88], U("\"}]}")), 400),
        ["invalid UTF-8 in the device"] = (JsonBytes("/push/fetch", U("{\"device\":\""), [0xff], U("\"}")), 400),
        ["duplicate key in a JSON body"] = (Json("/push/outcomes", """{"device":"d","name":"a","name":"b"}"""), 400),
        ["duplicate key inside an event"] = (Json("/analytics/events", """{"device":"d","events":[{"name":"a","params":{"k":"1","k":"2"}}]}"""), 400),
        ["form in UTF-7"] = (Post("/2020/Tiplark/content_loader.php", "application/x-www-form-urlencoded; charset=utf-7", U("app=Sipwheel&language=English")), 415),
        ["form in an unknown charset"] = (Post("/2020/Tiplark/liking.php", "application/x-www-form-urlencoded; charset=x-none", U("idChalenge=1&action=like")), 415),
        ["multipart form"] = (Post("/2020/Tiplark/liking.php", "multipart/form-data; boundary=XX",
            U("--XX\r\nContent-Disposition: form-data; name=\"idChalenge\"\r\n\r\n1\r\n--XX\r\nContent-Disposition: form-data; name=\"action\"\r\n\r\nlike\r\n--XX--\r\n")), 415),
        ["chunk size too large"] = (Ascii("POST /2020/Tiplark/liking.php HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/x-www-form-urlencoded\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\nFFFFFFFFFFFFFFFFFFFF\r\nidChalenge=1\r\n0\r\n\r\n"), 400),
        ["NUL in the path"] = (Ascii("GET /hea\0lth HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"), 400),
        ["bad request line"] = (Ascii("NOT A REQUEST LINE\r\n\r\n"), 400),
        ["bad header line"] = (Ascii("GET /health HTTP/1.1\r\nHost 127.0.0.1\r\n\r\n"), 400),
    };

    /// <summary>
    /// Passes names and not byte arrays to the theory, so a failing case shows up by its name; the
    /// test looks the request up again in Cases.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public async Task Broken_input_gets_a_short_plain_4xx_and_changes_nothing(string name)
    {
        var (request, expected) = Cases[name];
        await using var s = await TestServer.StartAsync();
        await OwnChallengeTests.AddAsync(s, "keep me");
        var before = s.Snapshot();

        var (status, head, body) = await s.RawSendAsync(request);

        Assert.Equal(expected, status);
        Assert.Contains("content-type: text/plain", head, StringComparison.OrdinalIgnoreCase);
        // There must be some text, and the limit of 200 characters rules out an error page or a
        // stack trace.
        Assert.InRange(body.Trim().Length, 1, 200);
        Assert.Equal(before, s.Snapshot());
        // A bad request must not take the server down, so a normal one has to succeed after it.
        Assert.Equal(200, await s.RawGetStatusAsync("/health"));
    }

    /// <summary>
    /// The counterpart to the UTF-7 case: the same form body is read when the charset named is
    /// UTF-8, so a charset parameter as such is no reason for refusal.
    /// </summary>
    [Fact]
    public async Task A_form_in_UTF_8_named_so_is_read()
    {
        await using var s = await TestServer.StartAsync();
        var (status, _, body) = await s.RawPostAsync("/2020/Tiplark/content_loader.php",
            "application/x-www-form-urlencoded; charset=UTF-8", U("app=Sipwheel&language=English"));
        Assert.Equal(200, status);
        Assert.StartsWith("[", body);
    }
}
