namespace ZoHost.DemoServer.Game;

/// <summary>The server's rooms, numbered from 1, made at start and kept while it runs.</summary>
public sealed class RoomDirectory
{
    private readonly Room[] _rooms;

    public RoomDirectory(int count, int capacity)
    {
        _rooms = new Room[count];
        for (int i = 0; i < count; i++) _rooms[i] = new Room(i + 1, $"Room {i + 1}", capacity);
    }

    public int Count => _rooms.Length;

    public Room? Find(int id) => id >= 1 && id <= _rooms.Length ? _rooms[id - 1] : null;

    /// <summary>Up to <paramref name="count"/> rooms starting at the 0-based <paramref name="first"/>.</summary>
    public ReadOnlySpan<Room> Page(int first, int count)
    {
        if (first < 0 || first >= _rooms.Length || count <= 0) return ReadOnlySpan<Room>.Empty;
        return _rooms.AsSpan(first, Math.Min(count, _rooms.Length - first));
    }
}
