namespace ZoClient;

/// <summary>Sizes, counts and limits of the networking code, fixed at build time.</summary>
internal static class TNetConfig
{
    public const int DEFAULT_SOCKET_OUTPUT_BUFFERSIZE = 8192;
    public const int DEFAULT_SOCKET_INPUT_BUFFERSIZE = 65536;
    public const int DISCONNECT_SOCKET_OUTPUT_BUFFERSIZE = 102400;
    public const int DEFAULT_SOCKET_CONNECT_RETRY_CNT = 2;
    public const int DEFAULT_SOCKET_CONNECT_OVERTIME_MILLSEC = 10000;
    public const int DEFAULT_SOCKET_SEND_ASYNC_WAITING_TIME = 100000;
    public const int DEFAULT_SOCKET_RECEIVE_ASYNC_WAITING_TIME = 10000;
    public const int DEFAULT_SOCKET_SEND_QUEUE_SIZE = 1;
    public const int DEFAULT_SOCKET_RECV_QUEUE_SIZE = 1;
    public const int DEFAULT_LOGIC_RECV_QUEUE_SIZE = 10;
    public const int DEFAULT_SOCKET_SEND_BUFFERSIZE = 8192;
    public const int DEFAULT_SOCKET_RECV_BUFFERSIZE = 65536;

    /// <summary>
    /// Bytes handed to the platform and not yet sent, beyond which the server counts as gone: a
    /// server that accepts but never reads would otherwise make the send buffers grow without end.
    /// Far above what a reading server ever leaves waiting, also under a flood of messages.
    /// </summary>
    public const int MAX_SOCKET_SEND_WAITING_BYTES = 16 * 1024 * 1024;

    /// <summary>
    /// The most bytes the answer to one of the scripts' HTTP requests may have; a larger one is
    /// an error (the error callback, or what <c>SendPost</c> throws) instead of being held whole
    /// in memory on its way to a script.
    /// </summary>
    public const int MAX_HTTP_ANSWER_BYTES = 64 * 1024 * 1024;

    /// <summary>
    /// Redirects followed for one of the scripts' HTTP requests; one more is an error, so a
    /// redirect loop ends there instead of passing off a redirect's body as the answer.
    /// </summary>
    public const int MAX_HTTP_REDIRECTS = 10;
    public const int MAX_LENGTH_ACCOUNT_NAME = 30;
    public const int MAX_LENGTH_PASSWORD = 30;
    public const int MAX_LENGTH_ENTERWORLD_REASON = 100;
    public const int MAX_LENGTH_GM_COMMAND = 100;
    public const int BYTE_LENGTH = 8;
}
