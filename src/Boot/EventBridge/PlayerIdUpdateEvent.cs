namespace Boot;

/// <summary>Published by the game whenever the player id changes; no id means no player.</summary>
public readonly struct PlayerIdUpdateEvent
{
    public readonly long? PlayerId;

    public PlayerIdUpdateEvent(long? playerId)
    {
        PlayerId = playerId;
    }
}
