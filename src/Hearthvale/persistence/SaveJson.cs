using System.Text;
using System.Text.Json;

namespace Hearthvale;

/// A save record as readable JSON, for people looking into a save: fields by their names, maps as objects,
/// enum keys by name. It walks the same layouts as the file.
public static class SaveJson
{
    public static string Serialize(SaveData data)
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            var j = new SaveJsonWriter(writer);
            if (data == null) writer.WriteNullValue();
            else j.Record(SaveLayout.Of<SaveData>(), data);
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}

internal sealed class SaveJsonWriter
{
    public readonly Utf8JsonWriter Writer;
    public SaveJsonWriter(Utf8JsonWriter writer) => Writer = writer;

    public void Name(string name) => Writer.WritePropertyName(name);

    public void Record<T>(SaveLayout<T> layout, T value)
    {
        Writer.WriteStartObject();
        foreach (var member in layout.Members) member.Json(this, value);
        Writer.WriteEndObject();
    }
}
