using Strikeline.Platform;

namespace Strikeline.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var logger = new Logger();
        logger.AddSink(new ConsoleLogSink());
        using var bound = Log.Bind(logger);
        var options = HostOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"Strikeline: {error}");
            Console.Error.WriteLine();
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }
        if (options.Validate) return ContentValidator.Run(DesktopHost.DefaultContentRoot, Console.Out, Console.Error);

        try
        {
            using var host = new DesktopHost(options);
            return host.Run();
        }
        catch (Exception e)
        {
            Log.Error($"The game stopped on an error: {e}");
            return 1;
        }
    }
}
