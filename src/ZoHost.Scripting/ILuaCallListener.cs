namespace ZoHost.Scripting;

/// <summary>Hears every call from the host into the scripts (see <see cref="LuaState.CallListener"/>).</summary>
public interface ILuaCallListener
{
    /// <summary>A call starts: a beat by its name ("UpdateBeat"), any other function by where it is defined ("Main.lua:12").</summary>
    void Entered(string name);

    /// <summary>The call that started last has returned (or failed).</summary>
    void Left();
}
