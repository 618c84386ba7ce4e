namespace ZoHost.DemoServer.Wire;

/// <summary>
/// The message ids of the demo's TCP protocol. A request and its reply share an id; the ids
/// only the server sends start at 6. README.md gives every body's layout.
/// </summary>
public static class MessageId
{
    public const short Login = 1;
    public const short RoomList = 2;
    public const short Join = 3;
    public const short Leave = 4;
    public const short Chat = 5;
    public const short ChatMessage = 6;
    public const short Time = 7;
    public const short Push = 8;
    public const short Error = 9;
    public const short RoomEvent = 10;
}
