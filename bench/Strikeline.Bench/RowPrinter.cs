namespace Strikeline.Bench;

/// <summary>One figure: what it is now, what it was before this work, its goal, and whether the goal holds.</summary>
internal readonly record struct Row(string Name, string Now, string Before, string Goal, bool Met);

/// <summary>Prints the figures as a table under one heading.</summary>
internal sealed class RowPrinter
{
    private readonly TextWriter _output;

    public RowPrinter(TextWriter output)
    {
        _output = output;
        output.WriteLine($"{"figure",-84} {"now",-18} {"before",-16} {"goal",-14}");
    }

    public void Add(Row r) => _output.WriteLine($"{r.Name,-84} {r.Now,-18} {r.Before,-16} {r.Goal,-14} {(r.Met ? "met" : "NOT MET")}");
}
