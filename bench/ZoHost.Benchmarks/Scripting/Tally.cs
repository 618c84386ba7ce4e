namespace ZoHost.Benchmarks.Scripting;

/// <summary>
/// A bound class whose <see cref="Put(double)"/> has three overloads of one argument (number,
/// string, object) beside <see cref="Add"/> and <see cref="Merge"/>, which do the same work
/// without overloads: the difference between the calls is the choice alone.
/// </summary>
public sealed class Tally
{
    public double total;

    public void Add(double value) => total += value;

    public void Merge(Tally other) => total += other.total;

    public void Put(double value) => total += value;

    public void Put(string text) => total += text.Length;

    public void Put(Tally other) => total += other.total;
}
