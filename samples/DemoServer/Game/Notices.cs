namespace ZoHost.DemoServer.Game;

/// <summary>The notices the HTTP side lists and the periodic push cycles through.</summary>
public static class Notices
{
    public sealed record Notice(int Id, string Title, string Body);

    public static readonly IReadOnlyList<Notice> All =
    [
        new(1, "Welcome", "Welcome to the ZoHost demo server. 欢迎来到演示服务器。"),
        new(2, "Rooms", "Pick any of the rooms and say hello; everyone in the room hears you."),
        new(3, "Maintenance", "No maintenance is planned. 暂无维护计划。"),
    ];
}
