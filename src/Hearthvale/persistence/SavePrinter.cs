namespace Hearthvale;

/// Prints a save file as indented JSON; a file that cannot be read gets the reason and a non-zero exit code.
public static class SavePrinter
{
    // One exit code per meaning, shared with the desktop program's own.
    public const int ExitUsage = 1;
    public const int ExitNoFile = 5;
    public const int ExitDamaged = 6;

    public static int Run(string file, TextWriter output, TextWriter error)
    {
        if (string.IsNullOrWhiteSpace(file))
        {
            error.WriteLine("inspect-save: give the path of a save file");
            return ExitUsage;
        }
        if (!File.Exists(file))
        {
            error.WriteLine("inspect-save: no file " + file);
            return ExitNoFile;
        }
        var data = SaveSystem.ReadPath(file, out string? reason);
        if (data == null)
        {
            error.WriteLine("Error Loading Data " + reason);
            return ExitDamaged;
        }
        output.WriteLine(SaveJson.Serialize(data));
        return 0;
    }
}
