using System.Text.RegularExpressions;

namespace Sipwheel.Tests.Content;

internal static partial class GroupCards
{
    /// <summary>
    /// More ways to say a vote, by language code: "the most pointed-at player", "the smaller team", "on a tie", "le camp
    /// le moins nombreux", "la parte più piccola". They count as <see cref="Vote"/> does.
    /// </summary>
    public static readonly Dictionary<string, Regex> VoteWording = new()
    {
        ["en"] = new(@"(losing side|(side|camp) that loses|least popular (answer|choice|option|side)|(bigger|larger) (side|camp|group)|\boutnumbered\b|by cheer\b|pointed at by|smaller (crowd|team)|whichever (group|side|camp) is smaller|(side|group|camp|team) with (the )?fewer|fewer (thumbs|hands|people)|most[- ]pointed|pointed at (the )?most|(most|more) pointing fingers|the most fingers|whoever the (group|table|others) (names?|picks?|chooses?)|\b(on|in|if it's|if there's) a tie\b|\ba tie,|(?<!-)\btied (players|vote|votes)\b)", Opts),
        ["fr"] = new(@"(moins nombreu(x|ses?)|(le |la )?plus petit(e)? (camp|groupe|équipe|clan)|plus (désigné|pointé)e?s?\b|qu'on désigne le plus|par le plus de monde|le plus de (mains|pouces)|doigts pointés|moins de (mains|pouces|doigts|voix)|à main levée|égalité|ex[- ]?æquo|voix isolées|les? moins choisie?s?|la petite équipe|qui compte le moins|le moins suivi|clairsemé|(camp|côté) (battu|perdant|qui perd)|sous-nombre|les voix minoritaires|le groupe désigne|la tablée désigne|élue? à la majorité)", Opts),
        ["it"] = new(@"((squadra|fazione|schieramento|parte) (più piccola|meno numerosa)|(campo|lato|gruppo) più piccolo|meno numeros\w*|in minoranza|più votat\w*|dita puntate|meno dita|più dita|\bindicate\b|\bvotate\b|a parità|\bparità\b|pari merito|(più|meno) (pollici|mani)|pochi ma buoni|(lato|campo|gruppo|squadra) (perdente|minore|che perde|più numeroso)|per applauso|(più|meno) applausi)", Opts),
    };

    /// <summary>
    /// In a card that names nobody, someone is still chosen ("the chosen one", "la personne élue", "il gruppo
    /// sceglie"): only the group can choose, so it is a vote.
    /// </summary>
    public static readonly Dictionary<string, Regex> WholeGroupChoice = new()
    {
        ["en"] = new(@"\b(the (group|table|room) (picks?|chooses?|crowns?)|the chosen one|whoever (is|gets) (picked|named|chosen|the nod)|your (pick|choice)|the one (picked|named|chosen)|the player (picked|named|chosen))\b", Opts),
        ["fr"] = new(@"((la tablée|le groupe) (élit|choisit|désigne|couronne)|la personne (élue|désignée|choisie)|l'heureuse élue|l'heureux élu|(la personne )?(que tu désignes|qu'on désigne)|ton choix\b)", Opts),
        ["it"] = new(@"((il gruppo|il tavolo) (sceglie|premia|incorona|elegge)|la persona (indicata|scelta)|chi viene (indicat|scelt|nominat)\w*|il prescelto|la prescelta|la tua scelta|alla persona indicata|per la persona indicata)", Opts),
    };

    /// <summary>The vote wording a card shows, or an unsuccessful match.</summary>
    private static Match VoteIn(string code, PackChallenge c, Regex vote)
    {
        var text = c.Title + " " + c.Question;
        var m = vote.Match(text);
        if (!m.Success && VoteWording.TryGetValue(code, out var more)) m = more.Match(text);
        if (!m.Success && ContentRules.IsWholeGroup(c) && WholeGroupChoice.TryGetValue(code, out var choice)) m = choice.Match(text);
        return m;
    }
}
