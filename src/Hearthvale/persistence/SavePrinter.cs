namespace Hearthvale;

/// Prints a save file as indented JSON; a file that cannot be read gets the reason and a non-zero exit code.
public static class SavePrinter
{
    public static int Run(string file, TextWriter output, TextWriter error)
    {
        if (string.IsNullOrWhiteSpace(file))
        {
            error.WriteLine("inspect-save: give the path of a save file");
            return 2;
        }
        if (!File.Exists(file))
        {
            error.WriteLine("inspect-save: no file " + file);
            return 2;
        }
        var data = SaveSystem.ReadPath(file, out string? reason);
        if (data == null)
        {
            error.WriteLine("Error Loading Data " + reason);
            return 1;
        }
        output.WriteLine(SaveJson.Serialize(data));
        return 0;
    }
}
