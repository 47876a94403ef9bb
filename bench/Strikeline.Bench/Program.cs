using Strikeline.Bench;

// Each benchmark prints its own figures. Add one with one line here; name some on the command line
// (`dotnet run -c Release --project bench/Strikeline.Bench -- physics`) to run only those.
// The window bench runs the game and the raw cube scene as child processes of this program.
if (args.Length > 0 && args[0] == WindowBench.ChildFlag) return WindowBench.Child(args[1..]);

var benchmarks = new List<(string Name, Action<TextWriter> Run)>
{
    ("physics", PhysicsBench.Run),
    ("navigation", NavigationBench.Run),
    ("figures", FiguresBench.Run),
    ("npcs", NpcBench.Run),
    ("soak", SoakBench.Run),
    ("window", WindowBench.Run),
};

var chosen = args.Length == 0 ? benchmarks : benchmarks.Where(b => args.Contains(b.Name, StringComparer.OrdinalIgnoreCase)).ToList();
if (chosen.Count == 0)
{
    Console.Error.WriteLine($"No benchmark named {string.Join(", ", args)}; there are: {string.Join(", ", benchmarks.Select(b => b.Name))}.");
    return 1;
}
foreach (var (name, run) in chosen)
{
    Console.WriteLine($"== {name}");
    run(Console.Out);
    Console.WriteLine();
}
return 0;
