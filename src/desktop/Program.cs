/*
 * Main parses the arguments, answers --help, checks the scene name, empties the data folder when
 * asked, and then hands the options to DesktopHost, whose Run result becomes the exit code. Each
 * refusal here goes to standard error and returns 1 before the host is created.
 */
namespace Vorn.Desktop;

/// <summary>Entry point of the desktop host.</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        var options = HostOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine("Vorn.Desktop: " + error);
            Console.Error.WriteLine(HostOptions.Usage);
            return 1;
        }
        if (options.help)
        {
            Console.Out.WriteLine(HostOptions.Usage);
            Console.Out.WriteLine("demo scenes: " + string.Join(", ", DemoScenes.Names));
            return 0;
        }
        if (options.scene != null && !DemoScenes.Has(options.scene))
        {
            Console.Error.WriteLine("Vorn.Desktop: unknown scene " + options.scene + "; the scenes are: " + string.Join(", ", DemoScenes.Names));
            return 1;
        }
        if (options.resetData)
        {
            var data = options.dataFolder ?? Vorn.Engine.Application.persistentDataPath;
            // Must come before Empty: a non-null reason ends the program with the folder left as
            // it was.
            var refusal = DataFolderReset.Refusal(data);
            if (refusal != null)
            {
                Console.Error.WriteLine("Vorn.Desktop: " + refusal);
                return 1;
            }
            DataFolderReset.Empty(data);
            Console.Out.WriteLine("data: emptied " + data);
        }
        return new DesktopHost(options).Run();
    }
}
