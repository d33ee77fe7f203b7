namespace Hearthvale.Desktop;

/// The first argument may name a command; anything else starts the game with those options.
public static class Commands
{
    /// Commands by name; each gets the arguments after its name and returns the exit code.
    public static readonly Dictionary<string, Func<string[], int>> Table = new(StringComparer.Ordinal)
    {
        ["inspect-save"] = a => SavePrinter.Run(a.Length > 0 ? a[0] : "", Console.Out, Console.Error),
        ["check-content"] = a => Quietly(() => GameContentCheck.Run(a.Length > 0 ? a[0] : null, Console.Out, Console.Error)),
        ["check-layout"] = LayoutCheck.Run,
    };

    public const int ExitOk = 0;
    public const int ExitBadArguments = 1;
    public const int ExitNoDisplay = 2;
    public const int ExitScreenshotFailed = 3;
    public const int ExitSaveFailed = 4;
    public const int ExitFileMissing = SavePrinter.ExitNoFile;
    public const int ExitFileDamaged = SavePrinter.ExitDamaged;

    /// The command prints its own findings; the log's copy of each would only repeat them.
    private static int Quietly(Func<int> command)
    {
        Engine.Log.ToConsole = false;
        return command();
    }

    public static int Run(string[] args)
    {
        if (args.Length > 0 && Table.TryGetValue(args[0], out var command)) return command(args[1..]);
        DesktopOptions options;
        try { options = OptionsParser.Parse(args); }
        catch (OptionsException e)
        {
            Console.Error.WriteLine("Hearthvale: " + e.Message);
            Console.Error.WriteLine(OptionsParser.Help());
            return ExitBadArguments;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(OptionsParser.Help());
            return ExitOk;
        }
        return new DesktopApp(options).Run();
    }
}
