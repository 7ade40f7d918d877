namespace Sipwheel.Game.OwnChallenges;

/// <summary>A screen that opens the own-challenge list and must hear when it is closed (its challenges may have changed).</summary>
public interface IOwnChallengeOpener
{
    void OwnChallengesClosed();
}
