/*
 * Sends POST bodies through the service's form reading and checks that bad input ends in an
 * InputException with a client-error status. ReadsOrRefuses builds a request in memory, reads the
 * form and then calls the field accessors on whatever was accepted. Its bodies come from the seed
 * corpus or from Body, which mutates seeds or composes fields out of FieldNames and ValueSyntax. A
 * separate property skips the request and compares RequiredInt with a small model of the allowed
 * integers.
 */
using System.Text;
using System.Text.RegularExpressions;
using FsCheck.Fluent;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Primitives;
using Sipwheel.Server.Endpoints;
using Xunit.Abstractions;

namespace Sipwheel.FuzzTests.Fuzz;

/// <summary>The service's form reading: any body under any content type is read or refused with a 4xx, never more.</summary>
public class FormFuzzTests(ITestOutputHelper output)
{
    internal const string Target = "form";
    internal const string FormType = "application/x-www-form-urlencoded";

    internal static readonly string[] FieldNames =
        ["idChalenge", "action", "type", "content", "user", "language", "id", "onn", "query", "rownbr", "app"];

    /// <summary>
    /// Mixes form types in several spellings with other media types, malformed values and null,
    /// which stands for a request without the header.
    /// </summary>
    private static readonly string?[] ContentTypes =
    [
        FormType, FormType + "; charset=utf-8", FormType + "; charset=\"UTF-8\"", FormType + "; charset=ISO-8859-1",
        FormType.ToUpperInvariant() + ";charset=us-ascii", FormType + "; boundary=x", FormType + ";;;=", "multipart/form-data; boundary=x",
        "application/json", "text/plain", "", "garbage", "\u00E9/\u00E9", null,
    ];

    /// <summary>
    /// Holds cut-off and invalid percent escapes beside the separators, so that decoding errors and
    /// field splitting are tried together.
    /// </summary>
    internal static readonly string[] ValueSyntax =
        ["%", "%2", "%G1", "%00", "%ED%A0%80", "%E2%82", "%FF", "+", "&", "=", "-", "1", "9", "like", "ADD", "EDIT", "REMOVE", "'", "\0", "\u00E9"];

    public static TheoryData<string> Seeds => Corpus.Names(Target);

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Every_seed_is_read_or_refused_with_a_4xx(string seed)
    {
        foreach (var type in ContentTypes)
            ReadsOrRefuses(type, Corpus.Bytes(Target, seed));
    }

    [Fact]
    public void Any_body_under_any_content_type_is_read_or_refused_with_a_4xx() =>
        FuzzRun.Check(output, "form/any-body", FuzzRun.FromRandom((r, size) => (ContentTypes[r.Next(ContentTypes.Length)], Body(r, size))),
            c => ReadsOrRefuses(c.Item1, c.Item2));

    [Fact]
    public void An_integer_field_takes_exactly_a_signed_decimal_of_at_most_18_characters() =>
        FuzzRun.Check(output, "form/integers", FuzzRun.FromRandom((r, size) => r.Next(3) == 0
            ? r.NextInt64(long.MinValue, long.MaxValue).ToString(System.Globalization.CultureInfo.InvariantCulture)
            : Inputs.Soup(r, Math.Min(size, 24), ["-", "+", "0", "1", "9", " ", "٣", "e", ".", ","])), value =>
        {
            var form = new Form(new FormCollection(new Dictionary<string, StringValues> { ["id"] = value }));
            // The limit counts the minus sign. Eighteen nines still fit in a long, so the
            // long.Parse below cannot overflow on a valid value. [0-9] shuts out other scripts'
            // digits such as ٣, and \z, unlike $, does not let a final line feed through.
            var valid = value.Length <= 18 && Regex.IsMatch(value, "\\A-?[0-9]+\\z");
            try
            {
                var n = form.RequiredInt("id");
                // A failed assertion throws its own exception type, so the catch for
                // InputException does not swallow it.
                Assert.True(valid, $"{FuzzRun.Show(value)} read as {n}");
                Assert.Equal(long.Parse(value, System.Globalization.CultureInfo.InvariantCulture), n);
            }
            catch (InputException e)
            {
                Assert.False(valid, $"{FuzzRun.Show(value)} refused: {e.Message}");
                Assert.Equal(400, e.Status);
            }
        });

    internal static void ReadsOrRefuses(string? contentType, byte[] body)
    {
        var ctx = new DefaultHttpContext();
        ctx.Request.Method = "POST";
        ctx.Request.ContentType = contentType;
        ctx.Request.ContentLength = body.Length;
        ctx.Request.Body = new MemoryStream(body);
        Form form;
        try
        {
            // GetResult rethrows the InputException itself, where Wait or Result would wrap it in
            // an AggregateException and miss the catch below.
            form = Http.ReadFormAsync(ctx).GetAwaiter().GetResult();
        }
        catch (InputException e)
        {
            Assert.InRange(e.Status, 400, 499);
            return;
        }
        // The empty name and k0 are not in FieldNames, so the accessors are also asked for fields
        // that the service does not list.
        foreach (var name in FieldNames.Append("").Append("k0"))
        {
            Refusable(() => form.Optional(name));
            Refusable(() => form.Required(name));
            Refusable(() => form.RequiredNonEmpty(name, 19));
            Refusable(() => form.RequiredInt(name));
            Refusable(() => form.OptionalInt(name));
        }
    }

    private static void Refusable(Func<object?> read)
    {
        // Once the form has been read, a bad field must give exactly 400, which is narrower than
        // the 4xx range allowed for the body.
        try { read(); }
        catch (InputException e) { Assert.Equal(400, e.Status); }
    }

    /// <summary>
    /// The seed files are read once, on first use. Body hands out these same arrays, so callers
    /// must not write to them.
    /// </summary>
    private static readonly Lazy<byte[][]> SeedBodies =
        new(() => Corpus.Files(Target).Select(f => Corpus.Bytes(Target, Path.GetFileName(f))).ToArray());

    /// <summary>A form body: a seed as it stands or mutated, or fields built from the names the service reads.</summary>
    internal static byte[] Body(System.Random r, int size)
    {
        var seeds = SeedBodies.Value;
        switch (r.Next(5))
        {
            case 0:
                return seeds[r.Next(seeds.Length)];
            case 1:
                // Latin-1 maps each byte to one character and back, so the edits work on raw bytes
                // even where the seed is not valid UTF-8. Inserted characters above 0xFF have no
                // such byte and become a question mark.
                var text = Encoding.Latin1.GetString(seeds[r.Next(seeds.Length)]);
                return Encoding.Latin1.GetBytes(Inputs.Mutate(r, text, ValueSyntax).Select(c => c > 0xFF ? '?' : c).ToArray());
            default:
                var sb = new StringBuilder();
                // Up to seven fields. One name in six is free soup, and one field in eight has no
                // equals sign.
                for (var n = r.Next(0, 8); n > 0; n--)
                {
                    if (sb.Length > 0) sb.Append('&');
                    sb.Append(r.Next(6) == 0 ? Inputs.Soup(r, 6, ValueSyntax) : FieldNames[r.Next(FieldNames.Length)]);
                    if (r.Next(8) > 0) sb.Append('=').Append(Encode(r, Inputs.Soup(r, Math.Min(size, 40), ValueSyntax)));
                }
                return Inputs.Utf8WithDamage(r, sb.ToString());
        }
    }

    /// <summary>Percent-encodes the text's UTF-8 bytes, or leaves it raw (the damaged escapes stay as they are).</summary>
    internal static string Encode(System.Random r, string value)
    {
        // A third of the values stay raw, so a & or = inside them splits the field, and pieces
        // like %G1 reach the decoder unescaped.
        if (r.Next(3) == 0) return value;
        var sb = new StringBuilder();
        foreach (var b in Encoding.UTF8.GetBytes(value))
            sb.Append(char.IsAsciiLetterOrDigit((char)b) ? ((char)b).ToString() : b == ' ' ? "+" : $"%{b:X2}");
        return sb.ToString();
    }
}
