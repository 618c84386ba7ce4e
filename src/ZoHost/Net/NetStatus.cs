namespace ZoClient;

/// <summary>Progress of the one game connection; written by the connect completion, polled each tick.</summary>
public enum NetStatus
{
    SOCKET_TYEP_INIT = 0,
    SOCKET_TYEP_CONNECTING = 1,
    SOCKET_TYEP_CONNECT_SUCCESSED = 2,
    SOCKET_TYEP_CONNECT_FAILED = 3,
    SOCKET_TYEP_GAMING = 4,
}
