/// <summary>The scripts' record of why the game is not (yet) connected.</summary>
public enum ENetworkState
{
    NONE = 0,
    SOCKET_NO_CONNECT = 1,
    LOGIN_NO_CONNECT = 2,
    TOKEN_NO_USE = 3,
    LOGIN_CONNECTING = 4,
}
