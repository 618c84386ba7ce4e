/*
 * Lists the fixture classes in attributes for the build-time generator, which supplies the body of
 * Bind; DirectSetters and DirectMethods name members by string, so renaming one of those members
 * means changing its entry here as well.
 */
namespace ZoHost.Scripting.Tests.Binding.Fixtures;

/// <summary>Registration generated at build time, as the host's binder is.</summary>
[LuaBind(typeof(Basket))]
[LuaBind(typeof(Blob))]
[LuaBind(typeof(Dial), DirectSetters = ["angle", "level", "steps", "lit", "offset", "place", "turn", "tint", "limit", "told"])]
[LuaBind(typeof(Knob), DirectSetters = ["angle", "offset"])]
[LuaBind(typeof(PlainDial))]
[LuaBind(typeof(DirectGears), DirectMethods = ["Scale", "Teeth", "Engage", "IsEngaged", "Shift", "Half", "Double", "Flip", "Dim", "Guard", "Ask"])]
[LuaBind(typeof(PlainGears))]
[LuaBind(typeof(Fruit))]
[LuaBind(typeof(Gauge))]
[LuaBind(typeof(Ruler))]
[LuaBind(typeof(Shade))]
[LuaBind(typeof(Slot))]
public static partial class FixtureBinder
{
    public static partial void Bind(LuaState L);
}
