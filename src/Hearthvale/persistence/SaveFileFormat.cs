namespace Hearthvale;

/// The save file's content: one SaveData graph in the binary object stream format of the standard library's old serializer.
/// Write never changes the record; Read throws on anything that is not a save record.
public static class SaveFileFormat
{
    public static void Write(Stream stream, SaveData data) => NrbfSaveWriter.Write(stream, data);

    /// Reads one record; values out of their range are mended and, when notes is given, described there.
    public static SaveData Read(Stream stream, List<string>? notes = null) => NrbfSaveReader.Read(stream, notes);
}
