using System.Globalization;
using Sipwheel.Game.Content;

namespace Sipwheel.Game.Turns;

/// <summary>Where a turn's card comes from.</summary>
public enum TurnKind
{
    /// <summary>A card of one of the selected packs.</summary>
    Category,
    /// <summary>One of the group's own challenges.</summary>
    Own,
    /// <summary>The card that asks the group to rate the game.</summary>
    Rating,
    /// <summary>The end card of a lasting rule.</summary>
    RuleEnd,
}

/// <summary>
/// One turn as the dealer dealt it: its card, the pack it comes from (none for a card of no pack), the players
/// it names and what its label and log line need.
/// </summary>
/// <param name="Number">The turn's number, from 1.</param>
/// <param name="Challenge">The card; a card of no pack has the id -1.</param>
/// <param name="Category">The pack of a <see cref="TurnKind.Category"/> card, else null.</param>
/// <param name="Main">The player the card names first (the all-players entry for the whole group).</param>
/// <param name="Second">The second player, only when the card names one.</param>
/// <param name="Drawn">The entry this turn's draw served; a rule's end card names the rule's players instead.</param>
/// <param name="LabelTurn">The turn whose team names the label uses: a rule's end card names the rule card's teams.</param>
/// <param name="LogId">The card's id in the log; a rule's end card logs the id of the card that set the rule.</param>
/// <param name="TeamFight">A team-fight card, or the end of a rule one set: dealt without a draw.</param>
/// <param name="Passed">Dealt in place of a card its player passed, on the same turn.</param>
public sealed record DealtTurn(
    int Number,
    TurnKind Kind,
    Challenge Challenge,
    Category? Category,
    Player Main,
    Player? Second,
    Player Drawn,
    int LabelTurn,
    int LogId,
    bool TeamFight,
    bool Passed = false)
{
    /// <summary>The kind as the turn's log line writes it: the pack's number, "own", "rating" or "rule".</summary>
    public string LogKind => Kind switch
    {
        TurnKind.Own => "own",
        TurnKind.Rating => "rating",
        TurnKind.RuleEnd => "rule",
        _ => Category!.CategoryId.ToString(CultureInfo.InvariantCulture),
    };
}
