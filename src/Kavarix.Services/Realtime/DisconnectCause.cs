namespace Kavarix.Services.Realtime;

public enum DisconnectCause
{
    None = 0,

    /// <summary>The game asked for it.</summary>
    DisconnectByClient = 1,

    /// <summary>The token was missing, invalid or not the claimed user's.</summary>
    InvalidAuthentication = 2,

    /// <summary>The server could not be reached.</summary>
    ServerUnreachable = 3,

    /// <summary>The connection was lost or the server dropped it (for instance after the keep-alive ran out).</summary>
    ConnectionLost = 4,
}
