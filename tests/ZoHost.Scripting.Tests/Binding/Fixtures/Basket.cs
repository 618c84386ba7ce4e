namespace ZoHost.Scripting.Tests.Binding.Fixtures;

/// <summary>A bound class with a list field and a delegate field, for the conversions of generated units.</summary>
public class Basket
{
    public List<Fruit> fruits = new();

    public BasketDone? done;

    public int count => fruits.Count;

    public Fruit? Get(int i) => i < fruits.Count ? fruits[i] : null;

    public void Finish() => done?.Invoke(this);
}
