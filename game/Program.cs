/*
 * Runs the game from the command line: bad options end in a usage message and code 64, a help
 * request in 0, and otherwise Host.Run supplies the exit code.
 */
using Slashline.Engine;

namespace Slashline;

public static class Program
{
    public static int Main(string[] args)
    {
        HostOptions options;
        try { options = HostOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("Slashline: " + e.Message);
            Console.Error.WriteLine(HostOptions.Usage);
            return 64;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }
        // Stays null when headless; a display problem is reported and the run goes on without a
        // window.
        HostBackend? backend = null;
        if (!options.Headless)
        {
            var problem = Backends.DisplayProblem;
            if (problem == null) backend = Backends.CreateWindowed();
            else Console.Error.WriteLine("Slashline: " + problem + "; running headless");
        }
        return Host.Run(options, backend);
    }
}
