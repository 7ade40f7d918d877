/*
 * Validates the published card packs as data: each test walks Packs.All, one language's share of
 * it, or the palette and icons the packs refer to. Many tests collect problem strings and hand
 * them to NoProblems, so one run reports a batch of faults instead of stopping at the first.
 * AllChallenges pairs a card with its pack, and Where turns that pair into a label for messages.
 * No test changes shared state, so order does not matter, but some rely on rules that others
 * check, such as the id scheme used to match authoring lines with published cards.
 */
using System.Text.RegularExpressions;
using Sipwheel.Game.Ui;

namespace Sipwheel.Tests.Content;

/// <summary>Checks every pack of every content language against the rules the game relies on.</summary>
public class ContentCheckTests
{
    /// <summary>
    /// Counts the question as written, so placeholders and word-form markers count at their raw
    /// length and not at the length of what replaces them.
    /// </summary>
    public const int MaxQuestionLength = 180;
    /// <summary>
    /// Limit for a card's own title; category titles have a tighter limit of 28, checked with the
    /// other category fields.
    /// </summary>
    public const int MaxTitleLength = 32;
    /// <summary>Question plus the appended extra-mode line, without rich-text tags.</summary>
    public const int MaxExtraModeLength = 240;

    /// <summary>
    /// Matching is exact and case-sensitive: "{player1}" is not in this list, so its braces are
    /// reported as an unknown placeholder.
    /// </summary>
    private static readonly string[] KnownPlaceholders = ["{Player1}", "{Player2}", "{sips}", "{AtoZ}"];

    /// <summary>Word-form markers by content language name, as the text rendering applies them.</summary>
    public static readonly Dictionary<string, string[]> WordForms = new()
    {
        ["English"] = ["(s)"],
        ["French"] = ["(s)"],
        ["Spanish"] = ["(s)"],
        ["Italian"] = ["i(o)"],
        ["Swedish"] = ["(ar)"],
        ["Danish"] = ["(e)"],
        ["Dutch"] = ["(ken)"],
        ["Finnish"] = ["(a)"],
        ["German"] = ["Schlucke", "schlucke", "(e)"],
        ["Polish"] = ["(-i/-ów)", "łyki(-ów)"],
        ["Russian"] = ["раз(а)", "глотков(ок/ка)"],
        ["Ukrainian"] = ["раз(и/ів)", "ковтків(ок/ки)"],
        ["Romanian"] = ["gumă(e)", "(ă/i)"],
        ["Greek"] = ["(ά/ές)"],
        ["Croatian"] = ["(a)"],
        ["Norwegian"] = ["(er)"],
    };

    /// <summary>
    /// Throws for a code that is not in ExpectedLanguages, so a pack in an unlisted language fails
    /// loudly instead of being skipped.
    /// </summary>
    private static string LanguageName(string code) => Packs.ExpectedLanguages.First(l => l.Code == code).Language;

    /// <summary>
    /// Evaluated afresh at each call; the pack travels with the card because the card alone does
    /// not tell its language or file name.
    /// </summary>
    private static IEnumerable<(PackFile Pack, PackChallenge Ch)> AllChallenges() =>
        Packs.All.SelectMany(p => p.Challenges.Select(c => (p, c)));

    private static string Where(PackFile p, PackChallenge c) => $"{p.Code}/{p.FileName} #{c.Id}";

    /// <summary>
    /// Passes on an empty sequence. The message holds at most the first 40 problems, so a long
    /// failure may need several rounds of correction before all are seen.
    /// </summary>
    private static void NoProblems(IEnumerable<string> problems)
    {
        var list = problems.ToList();
        Assert.True(list.Count == 0, string.Join("\n", list.Take(40)));
    }

    [Fact]
    public void Languages_file_lists_the_four_content_languages()
    {
        // The comparison is ordered: the same code and language pairs in another order fail, as
        // does a missing or extra entry.
        var text = File.ReadAllText(Path.Combine(Packs.PacksDir, "languages.json"));
        using var doc = System.Text.Json.JsonDocument.Parse(text);
        var got = doc.RootElement.EnumerateArray()
            .Select(e => (e.GetProperty("code").GetString()!, e.GetProperty("language").GetString()!)).ToArray();
        Assert.Equal(Packs.ExpectedLanguages, got);
    }

    [Theory]
    [MemberData(nameof(Packs.LanguageCodes), MemberType = typeof(Packs))]
    public void Each_language_has_fifteen_packs_in_three_or_four_groups(string code)
    {
        var packs = Packs.All.Where(p => p.Code == code).ToList();
        // Fifteen is a floor, so a language may gain packs freely; the number of distinct group
        // names is bounded on both sides.
        Assert.True(packs.Count >= 15, $"{code}: {packs.Count} packs");
        var groups = packs.Select(p => p.Category.Group).Distinct().Count();
        Assert.InRange(groups, 3, 4);
    }

    [Fact]
    public void Every_language_has_the_same_packs_with_the_same_id_icon_colour_and_order()
    {
        // English is the reference for the other languages. ToDictionary throws when two packs of
        // one language share a categoryId, so such a duplicate fails here before anything is
        // compared.
        var reference = Packs.All.Where(p => p.Code == "en").ToDictionary(p => p.Category.CategoryId);
        foreach (var (code, _) in Packs.ExpectedLanguages)
        {
            var packs = Packs.All.Where(p => p.Code == code).ToDictionary(p => p.Category.CategoryId);
            // Keys are sorted so load order plays no part. This must come before the loop, which
            // looks up reference[cid] and would throw on a pack that English lacks.
            Assert.Equal(reference.Keys.Order(), packs.Keys.Order());
            foreach (var (cid, p) in packs)
            {
                var r = reference[cid].Category;
                Assert.Equal((r.Icon, r.Colorcode, r.Ordre, r.Free, reference[cid].FileName),
                    (p.Category.Icon, p.Category.Colorcode, p.Category.Ordre, p.Category.Free, p.FileName));
            }
        }
    }

    [Fact]
    public void Special_packs_exist_warm_up_team_fight_extra_modes_and_an_alcohol_free_pack()
    {
        // The ids are pooled over all languages, so one language is enough to satisfy this check;
        // that the others have the same packs is ensured by the comparison with English.
        var ids = Packs.All.Select(p => p.Category.CategoryId).ToHashSet();
        Assert.Superset(new HashSet<int> { 0, 3, 7, 8 }, ids);
        // the alcohol-free pack: no sips anywhere in it, in every language
        var soft = Packs.All.Where(p => p.Category.CategoryId == 9).ToList();
        // Without this count a missing pack 9 would pass, because the search for {sips} below
        // would then have no cards to look at.
        Assert.Equal(Packs.ExpectedLanguages.Length, soft.Count);
        NoProblems(soft.SelectMany(p => p.Challenges.Where(c => c.Question.Contains("{sips}")).Select(c => Where(p, c))));
    }

    [Fact]
    public void File_names_categories_and_fields_are_well_formed()
    {
        var problems = new List<string>();
        foreach (var p in Packs.All)
        {
            var c = p.Category;
            // The pattern is tested first, so int.Parse runs only on a name known to start with
            // two digits. A file named "07-abc.json" must hold categoryId 7.
            if (!Regex.IsMatch(p.FileName, @"^\d\d-[a-z0-9]+\.json$") || int.Parse(p.FileName[..2]) != c.CategoryId)
                problems.Add($"{p.Code}/{p.FileName}: file name does not start with categoryId {c.CategoryId:00}");
            if (!Regex.IsMatch(c.Colorcode, "^[0-9A-F]{6}$")) problems.Add($"{p.FileName}: colorcode {c.Colorcode}");
            if (string.IsNullOrWhiteSpace(c.Title) || c.Title.Length > 28) problems.Add($"{p.Code}/{p.FileName}: title '{c.Title}'");
            if (string.IsNullOrWhiteSpace(c.Description) || c.Description.Length > 80) problems.Add($"{p.Code}/{p.FileName}: description length {c.Description.Length}");
            if (string.IsNullOrWhiteSpace(c.Group)) problems.Add($"{p.Code}/{p.FileName}: no group");
            if (c.Activ != 1) problems.Add($"{p.Code}/{p.FileName}: activ {c.Activ}");
            // Only the form of the name is checked here; that the image and its shadow variant
            // exist is a separate test.
            if (!Regex.IsMatch(c.Icon, @"^[a-z0-9_]+\.png$")) problems.Add($"{p.FileName}: icon name {c.Icon}");
        }
        NoProblems(problems);
    }

    [Fact]
    public void Ids_are_unique_everywhere_and_follow_the_numbering_scheme()
    {
        var problems = new List<string>();
        var categoryIds = Packs.All.Select(p => p.Category.Id).ToList();
        // Checked apart from the formula below, since a duplicate report names the clashing id
        // itself.
        problems.AddRange(categoryIds.GroupBy(i => i).Where(g => g.Count() > 1).Select(g => $"category id {g.Key} used twice"));
        foreach (var p in Packs.All)
        {
            // category id = language index * 100 + categoryId
            if (p.Category.Id != p.LanguageIndex * 100 + p.Category.CategoryId)
                problems.Add($"{p.Code}/{p.FileName}: category id {p.Category.Id}");
            foreach (var c in p.Challenges)
            {
                // challenge id = language index * 1,000,000 + categoryId * 10,000 + running number (1..9999)
                int running = c.Id - p.LanguageIndex * 1_000_000 - p.Category.CategoryId * 10_000;
                if (running is < 1 or > 9999) problems.Add($"{Where(p, c)}: id outside the pack's range");
            }
        }
        // The range check accepts two cards with the same running number in one pack, so
        // duplicates need this pass over all cards.
        var challengeIds = AllChallenges().Select(x => x.Ch.Id).ToList();
        problems.AddRange(challengeIds.GroupBy(i => i).Where(g => g.Count() > 1).Select(g => $"challenge id {g.Key} used twice"));
        NoProblems(problems);
    }

    [Fact]
    public void Texts_use_known_placeholders_only()
    {
        NoProblems(AllChallenges().SelectMany(x =>
        {
            // Removes the known placeholders and looks for any brace left over, which catches both
            // unknown names and a single unclosed brace in the question or title.
            var text = x.Ch.Question + x.Ch.Title;
            var stripped = KnownPlaceholders.Aggregate(text, (t, ph) => t.Replace(ph, ""));
            return stripped.IndexOfAny(['{', '}']) >= 0
                ? [$"{Where(x.Pack, x.Ch)}: unknown placeholder in '{text}'"]
                : Array.Empty<string>();
        }));
    }

    [Fact]
    public void Word_form_markers_belong_to_the_pack_language_and_come_with_sips()
    {
        var problems = new List<string>();
        foreach (var (p, c) in AllChallenges())
        {
            // Throws if the language has no entry in WordForms, so a new content language needs
            // its markers added there first.
            var own = WordForms[LanguageName(p.Code)];
            // Markers shared by languages drop out through Except: "(s)" belongs to English,
            // French and Spanish alike, so it is no foreign marker in any of them. The search is
            // for plain substrings, so the German entry "Schlucke" is also matched as an ordinary
            // word.
            foreach (var marker in WordForms.Values.SelectMany(m => m).Distinct().Except(own))
                if (c.Question.Contains(marker)) problems.Add($"{Where(p, c)}: marker {marker} of another language");
            // without {sips} the markers are left as written, so they must not appear
            if (!c.Question.Contains("{sips}") && own.Any(m => c.Question.Contains(m)))
                problems.Add($"{Where(p, c)}: word-form marker without {{sips}}");
        }
        NoProblems(problems);
    }

    [Theory]
    [MemberData(nameof(Packs.LanguageCodes), MemberType = typeof(Packs))]
    public void Every_pack_keeps_the_rules_for_safe_lasting_play(string code)
    {
        // The rules get one language at a time, so near-duplicate checks compare cards within that
        // language.
        NoProblems(ContentRules.All(Packs.All.Where(p => p.Code == code).ToList()));
    }

    [Theory]
    [MemberData(nameof(Packs.LanguageCodes), MemberType = typeof(Packs))]
    public void No_pack_ends_more_than_a_fifth_of_its_cards_with_a_shared_closing(string code)
    {
        NoProblems(CardRepetition.SharedClosingProblems(Packs.All.Where(p => p.Code == code)));
    }

    [Theory]
    [MemberData(nameof(Packs.LanguageCodes), MemberType = typeof(Packs))]
    public void Each_language_has_at_most_ten_near_duplicate_pairs(string code)
    {
        // Unlike the checks that demand an empty list, this one tolerates pairs up to the limit in
        // CardRepetition; the message shows at most 20 of them.
        var pairs = CardRepetition.NearDuplicates(Packs.All.Where(p => p.Code == code));
        Assert.True(pairs.Count <= CardRepetition.MaxNearDuplicatePairs,
            $"{code}: {pairs.Count} near-duplicate pairs, at most {CardRepetition.MaxNearDuplicatePairs}; the closest:\n"
            + string.Join("\n", pairs.Take(20).Select(CardRepetition.Describe)));
    }

    /// <summary>
    /// The rule cards of the authoring files (an option rN and the end text as a fifth field) are the rule cards of
    /// the published packs, so the build script was run on them and carried both values.
    /// </summary>
    [Fact]
    public void Lasting_rules_of_the_authoring_files_are_the_ones_in_the_packs()
    {
        // Both sides are brought to the same (id, turns, end text) form, one read from the
        // authoring lines and one from the packs, and then compared as sorted lists.
        var authored = new List<(int Id, int Turns, string End)>();
        foreach (var pack in Packs.All)
        {
            // The authoring file has the pack's name with .txt in place of .json. Reading throws
            // if it is absent, so a pack without one fails this test.
            var source = RepoFiles.PathOf("tools", "content", "text", pack.Code, Path.ChangeExtension(pack.FileName, ".txt"));
            // A comment line needs its # in the very first column; with a space before it, the
            // line would be read as a card.
            foreach (var line in File.ReadAllLines(source).Where(l => l.Trim().Length > 0 && !l.StartsWith('#')))
            {
                var parts = line.Split('|').Select(x => x.Trim()).ToArray();
                // The option must stand alone between spaces or at an end of the field: "r5" gives
                // 5, while "r5x" and "xr5" give no match.
                var rule = parts.Length > 3 ? Regex.Match(parts[3], @"(?<!\S)r(\d+)(?!\S)") : Match.Empty;
                // A line with neither the option nor a fifth field is an ordinary card. Having
                // just one of the two falls through to the assertion below, which also rejects a
                // sixth field, so an end text cannot contain "|".
                if (!rule.Success && parts.Length < 5) continue;
                Assert.True(rule.Success && parts.Length == 5, $"{source}: a rule line needs both rN and the end text: {line}");
                // Integer division recovers the language index from the category id: 207 / 100 is
                // 2, so line number 15 of category 7 becomes 2,070,015. This rests on the
                // numbering scheme tested above.
                var id = pack.Category.Id / 100 * 1_000_000 + pack.Category.CategoryId * 10_000 + int.Parse(parts[0]);
                authored.Add((id, int.Parse(rule.Groups[1].Value), parts[4]));
            }
        }
        // Uses "or", so a published card with just one of the two values is included and then
        // fails the comparison instead of slipping by.
        var published = AllChallenges().Where(x => x.Ch.RuleTurns != 0 || x.Ch.RuleEnd != null)
            .Select(x => (x.Ch.Id, x.Ch.RuleTurns, x.Ch.RuleEnd ?? "")).ToList();
        // Sorted on both sides because the authoring and published orders need not agree.
        Assert.Equal(authored.Order(), published.Order());
        foreach (var (code, _) in Packs.ExpectedLanguages)
            Assert.InRange(published.Count(r => r.Id / 1_000_000 == Packs.All.First(p => p.Code == code).Category.Id / 100), 3, 5);
    }

    [Fact]
    public void Every_pack_has_challenges_for_a_named_player_and_for_the_whole_group()
    {
        NoProblems(Packs.All.SelectMany(p =>
        {
            // A card without {Player1} counts as a group card here, even if it named {Player2};
            // that combination is refused by its own test.
            int named = p.Challenges.Count(c => c.Question.Contains("{Player1}"));
            int group = p.Challenges.Count - named;
            return named == 0 || group == 0 ? [$"{p.Code}/{p.FileName}: {named} named, {group} group"] : Array.Empty<string>();
        }));
    }

    [Fact]
    public void Numbers_are_in_range_colour_and_players()
    {
        // Taken from the palette, so valid values are 0 to Length - 1 and shortening the palette
        // can make existing cards fail.
        int colours = BackgroundColors.Hex.Length;
        NoProblems(AllChallenges().SelectMany(x =>
        {
            var c = x.Ch;
            var list = new List<string>();
            if (c.Colortemp < 0 || c.Colortemp >= colours) list.Add($"{Where(x.Pack, c)}: colortemp {c.Colortemp}");
            if (c.PlayerMin is < 0 or > 6) list.Add($"{Where(x.Pack, c)}: player_min {c.PlayerMin}");
            return list;
        }));
    }

    [Fact]
    public void Texts_fit_the_challenge_label()
    {
        // Loaded once, outside the lambda, since the same table serves all cards.
        var terms = TermTable.Load(TermTable.DefaultPath);
        NoProblems(AllChallenges().SelectMany(x =>
        {
            var (p, c) = x;
            var list = new List<string>();
            if (string.IsNullOrWhiteSpace(c.Question) || c.Question != c.Question.Trim()) list.Add($"{Where(p, c)}: empty or padded question");
            if (c.Question.Length > MaxQuestionLength) list.Add($"{Where(p, c)}: question {c.Question.Length} chars");
            if (c.Title.Length > MaxTitleLength) list.Add($"{Where(p, c)}: title {c.Title.Length} chars");
            // Packs 7 and 8 get an extra line with the question, so the two lengths are also
            // limited together. A question at the full 180 characters leaves 60 for that line.
            if (p.Category.CategoryId is 7 or 8)
            {
                // A question without {Player1} takes the group variant: in category 8 the key
                // becomes "Game/Extra/Mode8/Allplayers".
                string term = "Game/Extra/Mode" + p.Category.CategoryId + (c.Question.Contains("{Player1}") ? "" : "/Allplayers");
                string extra = Regex.Replace(terms.Text(term, LanguageName(p.Code)), "<[^>]+>", "");
                if (c.Question.Length + extra.Length > MaxExtraModeLength) list.Add($"{Where(p, c)}: too long with {term}");
            }
            return list;
        }));
    }

    [Fact]
    public void A_challenge_that_names_a_second_player_also_names_the_first()
    {
        // in a team-fight game both are team names; elsewhere the second player is picked beside the first
        NoProblems(AllChallenges().Where(x => x.Ch.Question.Contains("{Player2}") && !x.Ch.Question.Contains("{Player1}"))
            .Select(x => Where(x.Pack, x.Ch)));
    }

    [Fact]
    public void Background_colours_are_saturated_and_keep_white_text_readable()
    {
        Assert.InRange(BackgroundColors.Hex.Length, 8, 12);
        Assert.Equal(BackgroundColors.Hex.Length, BackgroundColors.Hex.Distinct().Count());
        foreach (var hex in BackgroundColors.Hex)
        {
            // Guards the parsing below, which needs six hex digits to cut into three pairs.
            Assert.Matches("^[0-9A-F]{6}$", hex);
            // Scales the red, green and blue bytes to 0..1; "FF8000" becomes 1.0, about 0.502 and
            // 0.
            double[] rgb = [.. Enumerable.Range(0, 3).Select(i => Convert.ToInt32(hex.Substring(i * 2, 2), 16) / 255.0)];
            // Undoes the sRGB curve, because the luminance weights apply to linear light and not
            // to the stored values.
            double Lin(double v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
            double luminance = 0.2126 * Lin(rgb[0]) + 0.7152 * Lin(rgb[1]) + 0.0722 * Lin(rgb[2]);
            // White has luminance 1, so the numerator is 1 + 0.05. A ratio of at least 3 means the
            // colour's luminance may be at most 0.30.
            double contrast = 1.05 / (luminance + 0.05);
            Assert.True(contrast >= 3.0, $"{hex}: contrast with white {contrast:F2}");
            // "CC3333" gives (204 - 51) / 204 = 0.75, and a grey gives 0. Black divides zero by
            // zero, and the resulting NaN fails the comparison below.
            double saturation = (rgb.Max() - rgb.Min()) / rgb.Max();
            Assert.True(saturation >= 0.5, $"{hex}: saturation {saturation:F2}");
        }
    }

    [Fact]
    public void Every_category_icon_exists_in_both_variants()
    {
        var problems = new List<string>();
        foreach (var icon in Packs.All.Select(p => p.Category.Icon).Distinct())
            foreach (var name in new[] { icon, "shadow_" + icon })
            {
                var path = RepoFiles.PathOf("content", "icons", name);
                // Skips to the next name because PngInfo needs a file to read.
                if (!File.Exists(path)) { problems.Add("missing " + name); continue; }
                var (w, h, type) = RepoFiles.PngInfo(path);
                // In PNG, colour type 6 is truecolour with an alpha channel, so an icon saved
                // without transparency data is refused even at the right size.
                if (w != 256 || h != 256 || type != 6) problems.Add($"{name}: {w}x{h} colour type {type}");
            }
        NoProblems(problems);
    }
}
