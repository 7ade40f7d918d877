using Sipwheel.Game.Phones;
using Sipwheel.Game.Turns;

namespace Sipwheel.Game.Screens.Game;

// What the phones in the room see of a turn and do in it.
public sealed partial class GameScreen : IPhoneTurnView
{
    private PhoneRoom? Room => Engine.Services.TryGet<PhoneRoom>();

    private void TellPhones(DealtTurn? turn)
    {
        if (Room is not { IsOpen: true } room) return;
        if (turn == null) { room.CardShown(null); return; }
        // A team fight and a card for everyone name nobody (the latter's stand-in has no avatar), and nobody's Next.
        var named = !turn.TeamFight && turn.Main.Avatar >= 0;
        var names = named ? new[] { turn.Main.Name, turn.Second?.Name }.Where(n => !string.IsNullOrEmpty(n)).Select(n => n!).ToArray() : [];
        room.CardShown(new CardView(turn.Number, PhoneRoom.PlainLabel(ChallengeLabel.Text), turn.Category?.Title ?? "", names,
            named ? turn.Main.UniqueId : "", turn.Category != null));
    }

    /// <summary>As the window's buttons count it, without closing the window's panel or moving on: the group may still judge.</summary>
    bool IPhoneTurnView.PhoneVerdict(int turn, bool liked)
    {
        if (_shown is not { } shown || shown.Number != turn || shown.Category == null || _turnPending) return false;
        var challenge = shown.Challenge;
        Backend.BackendAccess.Backend(Engine).LikeDislike(challenge.Id, liked);
        var verdict = _verdicts.GetValueOrDefault(challenge.Id, (Text: ChallengeLabel.Text, Likes: 0, Dislikes: 0));
        _verdicts[challenge.Id] = liked ? verdict with { Likes = verdict.Likes + 1 } : verdict with { Dislikes = verdict.Dislikes + 1 };
        if (liked) Events?.IncreaseTrigger("ChallengeLiked", true, true, true);
        else
        {
            Events?.IncreaseTrigger("ChallengeDislike", true, true, true);
            _dealer.Disliked(shown);
        }
        LikeFeedback.Play(liked);
        return true;
    }

    bool IPhoneTurnView.PhoneNext(int turn, string playerId)
    {
        if (_shown is not { } shown || shown.Number != turn || _turnPending || shown.TeamFight || shown.Main.Avatar < 0 || shown.Main.UniqueId != playerId) return false;
        DealNext();
        return _turnPending;
    }

    void IPhoneTurnView.PhoneOwnChallengeAdded() => RefreshOwnQuestion();

    /// <summary>The likes and dislikes this game has counted for a card (the recap's numbers).</summary>
    internal (int Likes, int Dislikes) VerdictsOf(int challengeId) =>
        _verdicts.TryGetValue(challengeId, out var v) ? (v.Likes, v.Dislikes) : (0, 0);
}
