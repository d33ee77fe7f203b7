namespace Hearthvale;

internal static class NrbfSaveWriter
{
    public static void Write(Stream stream, SaveData data) { }
}
