/*
 * Delegate type of Basket.done, to which scripts may assign a function.
 */
namespace ZoHost.Scripting.Tests.Binding.Fixtures;

public delegate void BasketDone(Basket basket);
