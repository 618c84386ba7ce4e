namespace ZoHost.Scripting.Tests.Binding.Fixtures;

/// <summary>A bound class whose members hand values back through out parameters.</summary>
public class Ruler
{
    public float unit = 10;

    public void Span(out int first, out int last) { first = 2; last = 5; }

    public bool Measure(int index, out float start, out string label)
    {
        start = index * unit;
        label = "mark " + index;
        return index >= 0;
    }

    // Out values sit between passed ones; the optional one may be left out.
    public int Split(int total, out int half, int parts = 2)
    {
        half = total / 2;
        return total / parts;
    }

    public void Nudge(ref int value) => value++;
}
