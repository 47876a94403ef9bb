/*
 * Turns the command line into one run and its exit code. Parsing comes first, then help, version,
 * content check and sound export are tried in that order, and the first one asked for ends the
 * program. Otherwise a logger is bound and the game host runs, its result becoming the exit code.
 * Bad arguments give 2, and a caught failure gives 1.
 */
using Strikeline.Platform;

namespace Strikeline.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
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
        if (options.Version)
        {
            Console.WriteLine(HostOptions.VersionText);
            return 0;
        }
        // The check prints its report and nothing else; the game's log goes to the console only when it runs.
        if (options.Validate) return ContentValidator.Run(DesktopHost.DefaultContentRoot, Console.Out, Console.Error);
        if (options.ExportSounds != null) return ExportSounds(options.ExportSounds);
        var logger = new Logger();
        logger.AddSink(new ConsoleLogSink());
        using var bound = Log.Bind(logger);

        try
        {
            // Disposed before the catch body runs, while the log binding, declared outside the
            // try, still stands, so the error below can be logged.
            using var host = new DesktopHost(options);
            return host.Run();
        }
        catch (Exception e)
        {
            Log.Error($"The game stopped on an error: {e}");
            return 1;
        }
    }

    /// <summary>Every clip as a WAV file, to listen to or to measure outside the game.</summary>
    private static int ExportSounds(string dir)
    {
        try
        {
            // The first failed write ends the export with 1; files already written stay in place.
            foreach (string name in Strikeline.Platform.Audio.SoundLibrary.Names)
            {
                Strikeline.Platform.Audio.SoundLibrary.WriteWav(Strikeline.Platform.Audio.SoundLibrary.Get(name), Path.Combine(dir, name + ".wav"));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Strikeline: the sounds could not be written to '{dir}': {e.Message}");
            return 1;
        }
        Console.WriteLine($"{Strikeline.Platform.Audio.SoundLibrary.Names.Count} sounds written to '{dir}'.");
        return 0;
    }
}
