/*
 * Small bound class, told apart by identity or by name.
 */
namespace ZoHost.Scripting.Tests.Binding.Fixtures;

public class Fruit
{
    public string name = "";
}
