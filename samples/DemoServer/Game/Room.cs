using ZoHost.DemoServer.Tcp;

namespace ZoHost.DemoServer.Game;

/// <summary>A chat room: its members, each one a way to send them a packet.</summary>
public sealed class Room(int id, string name, int capacity)
{
    private readonly List<ClientSession> _members = new();

    public int Id { get; } = id;
    public string Name { get; } = name;
    public int Capacity { get; } = capacity;

    public int Count
    {
        get { lock (_members) return _members.Count; }
    }

    /// <summary>Adds the member; false when the room is full. Joining twice is a no-op.</summary>
    public bool TryAdd(ClientSession member, out int count)
    {
        lock (_members)
        {
            if (!_members.Contains(member))
            {
                if (_members.Count >= Capacity)
                {
                    count = _members.Count;
                    return false;
                }
                _members.Add(member);
            }
            count = _members.Count;
            return true;
        }
    }

    public bool Remove(ClientSession member)
    {
        lock (_members) return _members.Remove(member);
    }

    /// <summary>Hands one packet to every member (the packet's bytes are shared, never changed).</summary>
    public void Broadcast(byte[] packet)
    {
        ClientSession[] members;
        lock (_members) members = _members.ToArray();
        foreach (var m in members) m.Send(packet);
    }
}
