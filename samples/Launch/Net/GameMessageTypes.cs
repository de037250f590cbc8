namespace Launch.Net;

/// <summary>The frame message types of the sample protocol, shared by the game and its server.</summary>
public static class GameMessageTypes
{
    public const int Login = 1001;
    public const int Ping = 1002;

    /// <summary>A notice the server pushes to every connection now and then.</summary>
    public const int Notice = 2001;

    /// <summary>The handle the game sends its calls on.</summary>
    public const int GameHandle = 100;
}
