namespace Hearthvale;

/// The save file's content: one SaveData graph in the binary format of the standard library's old serializer.
internal static class SaveFileFormat
{
    public static void Write(Stream stream, SaveData data) => NrbfSaveWriter.Write(stream, data);

    public static SaveData Read(Stream stream) => NrbfSaveReader.Read(stream);
}
