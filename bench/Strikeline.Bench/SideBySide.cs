using System.Diagnostics;

namespace Strikeline.Bench;

/// <summary>
/// Timing that a busy machine cannot skew much: the things compared run in alternating turns, each
/// turn returning its own figure (nanoseconds per call, per frame), so a slow patch of the machine
/// falls on all of them alike; a figure is the median over the rounds of its per-round value.
/// </summary>
internal sealed class SideBySide
{
    private readonly List<Func<double>> _turns = new();
    private double[][] _values = [];

    /// <summary>Adds a turn; returns its index into each round's values.</summary>
    public int Add(Func<double> turn)
    {
        _turns.Add(turn);
        return _turns.Count - 1;
    }

    public int Rounds => _values.Length;

    /// <summary>One warm-up round, then <paramref name="rounds"/> rounds of every turn in order.</summary>
    public void Run(int rounds)
    {
        foreach (var t in _turns) t();
        _values = new double[rounds][];
        for (int r = 0; r < rounds; r++)
        {
            var row = new double[_turns.Count];
            for (int i = 0; i < _turns.Count; i++) row[i] = _turns[i]();
            _values[r] = row;
        }
    }

    /// <summary>The median over the rounds of a figure worked out from one round's values.</summary>
    public double Median(Func<double[], double> figure) => MedianOf(_values.Select(figure));

    /// <summary>The least over the rounds of a figure worked out from one round's values.</summary>
    public double Quickest(Func<double[], double> figure) => _values.Min(figure);

    public static double MedianOf(IEnumerable<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        if (sorted.Length == 0) return double.NaN;
        int m = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[m] : 0.5 * (sorted[m - 1] + sorted[m]);
    }

    /// <summary>Nanoseconds per call of <paramref name="calls"/> calls of <paramref name="body"/>.</summary>
    public static double Time(int calls, Action<int> body)
    {
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < calls; i++) body(i);
        return Stopwatch.GetElapsedTime(start).TotalNanoseconds / calls;
    }
}
