namespace Hearthvale;

internal static class NrbfSaveReader
{
    public static SaveData Read(Stream stream) => throw new InvalidDataException("save files are not readable yet");
}
