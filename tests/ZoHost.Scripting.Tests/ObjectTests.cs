/*
 * Tests how C# objects behave inside a Lua VM: member lookup through registered classes, identity,
 * type errors and the release of object handles. Dog and its base Animal are bound through static
 * callbacks that check the object argument, act on it and return the number of values they pushed.
 * Zoo registers both classes on a new LuaState, and tests that need another registration build
 * their own. Whoever creates a state disposes it, since its handles belong to that VM.
 */
using ZoHost.Engine;

namespace ZoHost.Scripting.Tests;

public unsafe class ObjectTests
{
    public class Animal
    {
        public string name = "";
        public virtual string Speak() => "...";
        public override string ToString() => "Animal " + name;
    }

    public sealed class Dog : Animal
    {
        public int fetched;
        public override string Speak() => "woof";
    }

    /// <summary>
    /// Without an argument the dog is named "rex", which also sets such dogs apart from those named
    /// by a test.
    /// </summary>
    private static int NewDog(IntPtr L)
    {
        Lua.PushObject(L, new Dog { name = Lua.OptString(L, 1, "rex")! });
        return 1;
    }

    private static int GetName(IntPtr L)
    {
        Lua.PushString(L, Lua.CheckObject<Animal>(L, 1).name);
        return 1;
    }

    private static int SetName(IntPtr L)
    {
        Lua.CheckObject<Animal>(L, 1).name = Lua.CheckString(L, 2);
        return 0;
    }

    private static int Speak(IntPtr L)
    {
        Lua.PushString(L, Lua.CheckObject<Animal>(L, 1).Speak());
        return 1;
    }

    /// <summary>
    /// Requires a Dog, so an Animal is refused. The step defaults to 1: Fetch(2) followed by
    /// Fetch() on a new dog gives 2 and then 3.
    /// </summary>
    private static int Fetch(IntPtr L)
    {
        var d = Lua.CheckObject<Dog>(L, 1);
        d.fetched += Lua.OptInteger(L, 2, 1);
        Lua.PushNumber(L, d.fetched);
        return 1;
    }

    /// <summary>
    /// The caller owns the returned state and must dispose it.
    /// </summary>
    private static LuaState Zoo()
    {
        var s = new LuaState();
        // Derived first: the base link is made when the base arrives.
        s.RegisterClass<Dog>("Zoo.Dog").StaticMethod("New", &NewDog).Method("Fetch", &Fetch);
        s.RegisterClass<Animal>("Zoo.Animal").Getter("name", &GetName).Setter("name", &SetName).Method("Speak", &Speak)
            .Constant("Legs", 4);
        return s;
    }

    [Fact]
    public void MembersResolveThroughTheClassAndItsBase()
    {
        using var s = Zoo();
        var r = s.DoString(@"
            local d = Zoo.Dog.New('fido')
            d.name = d.name .. '!'
            return d.name, d:Speak(), d:Fetch(2), d:Fetch(), tostring(d), Zoo.Animal.Legs, d.nothing", "zoo.lua");
        Assert.Equal(new object?[] { "fido!", "woof", 2.0, 3.0, "Animal fido!", 4.0, null }, r);
    }

    [Fact]
    public void MembersRegisteredAfterScriptsRanAreFoundAndOwnMembersHideTheBases()
    {
        using var s = new LuaState();
        s.RegisterClass<Dog>("Zoo.Dog").StaticMethod("New", &NewDog);
        // Dog's base is not registered yet, so its inherited members read as nil instead of
        // raising an error.
        Assert.Equal(new object?[] { null, null }, s.DoString("d = Zoo.Dog.New('fido') return d.name, d.Fetch", "zoo.lua"));
        // Animal's Fetch is bound to Speak on purpose: "woof" proves that the call reached the
        // base's member.
        s.RegisterClass<Animal>("Zoo.Animal").Getter("name", &GetName).Method("Speak", &Speak).Method("Fetch", &Speak);
        Assert.Equal(new object?[] { "fido", "woof", "woof" }, s.DoString("return d.name, d:Speak(), d:Fetch()", "zoo.lua"));
        // Dog's own Fetch now takes over for an object that already exists, and its first call
        // returns 1.
        s.FindClass(typeof(Dog))!.Method("Fetch", &Fetch);
        Assert.Equal(new object?[] { 1.0, null }, s.DoString("return d:Fetch(), Zoo.Dog.Legs", "zoo.lua"));
        // The lookup of Legs above gave nil; that miss must not be remembered once the base gains
        // the constant.
        s.FindClass(typeof(Animal))!.Constant("Legs", 4);
        Assert.Equal(4.0, s.DoString("return Zoo.Dog.Legs", "zoo.lua")[0]);
    }

    [Fact]
    public void SameObjectIsTheSameUserdataAndComparesEqual()
    {
        using var s = Zoo();
        var dog = new Dog();
        s["a"] = dog;
        s["b"] = dog;
        s["other"] = new Dog();
        // Table keys are matched without the __eq metamethod, so t[b] finds the entry only if both
        // globals hold the very same userdata.
        var r = s.DoString("local t = {[a] = 1} return rawequal(a, b), a == b, t[b], a == other");
        Assert.Equal(new object?[] { true, true, 1.0, false }, r);
        Assert.Same(dog, s["a"]);
    }

    [Fact]
    public void EngineObjectsCompareEqualAndShowTheirName()
    {
        using var world = new World();
        using var s = new LuaState();
        s.RegisterClass<GameObject>("GameObject");
        var go = new GameObject("Hero");
        s["x"] = go;
        s["y"] = go;
        var r = s.DoString("return x == y, tostring(x)");
        Assert.Equal(new object?[] { true, "Hero (GameObject)" }, r);
    }

    [Fact]
    public void WrongObjectTypeAndReadOnlyMembersAreLuaErrors()
    {
        using var s = Zoo();
        s["animal"] = new Animal();
        var r = s.DoString(@"
            local ok1, e1 = pcall(function() local _ = Zoo.Dog.Fetch(animal) end)
            local ok2, e2 = pcall(function() animal.legs = 3 end)
            local ok3, e3 = pcall(function() local _ = Zoo.Dog.Fetch('x') end)
            return e1, e2, e3", "checks.lua");
        Assert.Equal("checks.lua:2: bad argument #1 to 'Fetch' (Zoo.Dog expected, got Zoo.Animal)", r[0]);
        Assert.Equal("checks.lua:3: field or property 'legs' of Zoo.Animal cannot be set", r[1]);
        Assert.Equal("checks.lua:4: bad argument #1 to 'Fetch' (Zoo.Dog expected, got string)", r[2]);
    }

    [Fact]
    public void HandlesAreReleasedWhenLuaCollectsTheUserdata()
    {
        using var s = Zoo();
        // The loop's 100 dogs become unreachable, so after a full collection only the one in keep
        // still has a handle.
        s.DoString("keep = Zoo.Dog.New('a'); for i = 1, 100 do local d = Zoo.Dog.New('t' .. i) end");
        s.Collect();
        Assert.Equal(1, s.ObjectHandleCount);
        s.DoString("keep = nil");
        s.Collect();
        Assert.Equal(0, s.ObjectHandleCount);
    }

    [Fact]
    public void ObjectPushedAgainAfterCollectionGetsAWorkingHandle()
    {
        using var s = Zoo();
        var dog = new Dog { name = "again" };
        s["d"] = dog;
        // This drops only Lua's reference. C# still holds the dog, so the next assignment has to
        // give the same object a new handle.
        s["d"] = null;
        s.Collect();
        s["d"] = dog;
        // Fifty further dogs stir the handle table; if d pointed at a reused slot, its name would
        // read "rex" or fail instead of "again".
        s.DoString("for i = 1, 50 do local x = Zoo.Dog.New() end");
        s.Collect();
        Assert.Equal("again", s.DoString("return d.name")[0]);
    }

    [Fact]
    public void UnregisteredTypesStillTravelAsObjects()
    {
        using var s = new LuaState();
        var list = new List<int> { 1 };
        // With no registered class, tostring shows the object's .NET ToString text.
        s["l"] = list;
        Assert.Same(list, s.DoString("return l")[0]);
        Assert.Equal("System.Collections.Generic.List`1[System.Int32]", s.DoString("return tostring(l)")[0]);
    }
}
