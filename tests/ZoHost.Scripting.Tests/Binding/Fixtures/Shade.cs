/*
 * Enum with a gap, its values 0 and 5 crossing as numbers.
 */
namespace ZoHost.Scripting.Tests.Binding.Fixtures;

public enum Shade { Dim, Bright = 5 }
