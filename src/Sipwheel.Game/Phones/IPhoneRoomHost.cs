namespace Sipwheel.Game.Phones;

/// <summary>
/// Serves the phone room on the local network. The game knows only this; the program hands in the service's
/// own implementation, as it does for the backend.
/// </summary>
public interface IPhoneRoomHost
{
    /// <summary>Starts listening on every address of the machine at <paramref name="port"/> (0: a free one) and serves the room's paths only.</summary>
    Task<IRunningRoom> StartAsync(PhoneRoom room, int port, CancellationToken ct = default);
}

/// <summary>A room being served; stopping it ends every phone's connection.</summary>
public interface IRunningRoom
{
    int Port { get; }
    Task StopAsync();
}

/// <summary>The watchers of the room on the game's side: the roster and the game screen, told on the main thread.</summary>
public interface IPhoneRosterView
{
    /// <summary>A phone added a player or changed one's avatar.</summary>
    void PhonePlayerChanged(Content.Player player, bool added);
}

/// <summary>The game screen, for what a phone does during a turn.</summary>
public interface IPhoneTurnView
{
    /// <summary>A like or dislike of the card shown as turn <paramref name="turn"/>; false when that card is no longer on screen.</summary>
    bool PhoneVerdict(int turn, bool liked);

    /// <summary>The player of the card on screen asks for the next turn; false when it is not theirs or not now.</summary>
    bool PhoneNext(int turn, string playerId);

    /// <summary>A phone stored an own challenge: the next own turns may deal it.</summary>
    void PhoneOwnChallengeAdded();
}
