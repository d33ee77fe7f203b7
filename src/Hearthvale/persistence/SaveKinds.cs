/*
 * Turns each field type of a saved class into an object that can declare, write, read, print and
 * mend values of that type. SaveLayout asks SaveKind.Of for a kind per field while it builds, and
 * FieldMember then passes the field's value through that kind. Plain values, text, enums and
 * structs are handled in place; records are written as references and decoded when their own
 * record turns up later in the stream. Struct and record kinds hold a SaveLayout themselves, so
 * kinds and layouts call each other down the graph. Mending is a separate walk over the values
 * once they are read.
 */
using System.Globalization;
using static Hearthvale.SaveFormatNames;

namespace Hearthvale;

/// How one kind of saved value is declared in a class record, written, read, shown as JSON and mended.
internal abstract class SaveKind
{
    /// What a file must hold here, in the words of a complaint ("Int32", "text", a class name).
    public abstract string Expected { get; }
    /// The class argument this kind takes in a map's name.
    public abstract string TypeArgument { get; }
    /// <summary>
    /// Called while a layout is still being built, so an implementation may use the layout's class
    /// name but not its Metadata, which is set last.
    /// </summary>
    public abstract NrbfMember Declare(string name);

    private static readonly Dictionary<Type, SaveKind> Kinds = new();
    private static readonly object Gate = new();

    /// <summary>
    /// Gives one shared kind per type, made on first request. Kinds therefore keep no state about a
    /// particular save.
    /// </summary>
    public static SaveKind Of(Type type)
    {
        // The lock is re-entered on the same thread: making a struct or record kind builds its
        // layout, which calls Of again for each field.
        lock (Gate)
        {
            if (Kinds.TryGetValue(type, out var kind)) return kind;
            kind = Make(type);
            // Assigned by index, not with Add: a class that has a field of its own type registers
            // its kind in the nested call, and Add would then throw in the outer one.
            Kinds[type] = kind;
            return kind;
        }
    }

    /// <summary>
    /// Chooses the kind by type. A field type outside these cases, such as long, throws while the
    /// layout is built, before any value is written or read.
    /// </summary>
    private static SaveKind Make(Type t)
    {
        if (t == typeof(int)) return new Int32Kind();
        if (t == typeof(float)) return new SingleKind();
        if (t == typeof(bool)) return new BooleanKind();
        if (t == typeof(DateTime)) return new DateKind();
        if (t == typeof(string)) return new TextKind(SaveReadLimits.MaxTextLength);
        // Tested before the value type case below, because an enum of the game is a value type too
        // and would otherwise be treated as a struct with fields.
        if (t.IsEnum) return (SaveKind)Activator.CreateInstance(typeof(EnumKind<>).MakeGenericType(t))!;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var args = t.GetGenericArguments();
            return (SaveKind)Activator.CreateInstance(typeof(MapKind<,>).MakeGenericType(args))!;
        }
        if (t.IsValueType && t.Assembly == typeof(SaveData).Assembly)
            return (SaveKind)Activator.CreateInstance(typeof(StructKind<>).MakeGenericType(t))!;
        if (t.IsClass && t.Assembly == typeof(SaveData).Assembly)
            return (SaveKind)Activator.CreateInstance(typeof(RecordKind<>).MakeGenericType(t))!;
        throw new InvalidOperationException("no save kind for " + t);
    }
}

internal abstract class SaveKind<T> : SaveKind
{
    /// <summary>
    /// The place serves only to name the member when a value is refused.
    /// </summary>
    public abstract void Write(NrbfSaveWriter w, T value, SaveMember place);
    /// A value written in place; records and maps are read through IReferenceKind instead.
    public virtual T Read(NrbfSaveReader r, in FileMember m) => throw new InvalidOperationException(Expected + " is not read in place");
    /// <summary>
    /// Writes exactly one JSON value; the caller has already written the property name.
    /// </summary>
    public abstract void Json(SaveJsonWriter j, T value);
    /// <summary>
    /// Returns the value to keep; FieldMember stores it only when it differs from the old one. The
    /// range is null for a field without the attribute.
    /// </summary>
    public virtual T Mend(NrbfSaveReader r, T value, SavedRangeAttribute? range, string at, string member) => value;
}

/// A record or map: written as a reference, its content later in the stream.
internal interface IReferenceKind
{
    string Expected { get; }
    object? Decode(NrbfSaveReader r, byte recordType, int objectId, in Pending pending);
}

/// A record kind, for the maps that hold records.
internal interface IRecordKind : IReferenceKind
{
    void MendRecord(NrbfSaveReader r, object value);
}

/// A place waiting for a record further on in the stream.
internal interface IReferenceSlot
{
    /// <summary>
    /// The owner comes as object because the waiting list mixes types; FieldMember casts it back
    /// and needs no key.
    /// </summary>
    void Fill(object owner, object? key, object? value);
}

internal sealed class Int32Kind : SaveKind<int>
{
    public override string Expected => "Int32";
    public override string TypeArgument => Int32Arg;
    public override NrbfMember Declare(string name) => NrbfMember.Int32(name);
    public override void Write(NrbfSaveWriter w, int value, SaveMember place) => w.Records.WriteInt32(value);
    public override int Read(NrbfSaveReader r, in FileMember m) => r.ReadInt32(in m);
    public override void Json(SaveJsonWriter j, int value) => j.Writer.WriteNumberValue(value);

    /// <summary>
    /// A value within its range comes back untouched. Otherwise the cast drops any fraction of the
    /// mended number, and a quiet range skips the note.
    /// </summary>
    public override int Mend(NrbfSaveReader r, int value, SavedRangeAttribute? range, string at, string member)
    {
        if (range == null || range.Holds(value)) return value;
        int mended = (int)range.Mend(value);
        return range.Quiet ? mended : r.Noted(at, member, value, mended);
    }
}

internal sealed class SingleKind : SaveKind<float>
{
    public override string Expected => "Single";
    public override string TypeArgument => SingleArg;
    public override NrbfMember Declare(string name) => NrbfMember.Single(name);
    public override void Write(NrbfSaveWriter w, float value, SaveMember place) => w.Records.WriteSingle(value);
    public override float Read(NrbfSaveReader r, in FileMember m) => r.ReadSingle(in m);

    public override void Json(SaveJsonWriter j, float value)
    {
        // JSON has no NaN or infinity and Utf8JsonWriter throws on them, so they become text such
        // as "NaN", the same under every culture.
        if (float.IsFinite(value)) j.Writer.WriteNumberValue(value);
        else j.Writer.WriteStringValue(value.ToString(CultureInfo.InvariantCulture));
    }

    /// A number that is not a number becomes 0 wherever it sits; then the range of the member applies.
    public override float Mend(NrbfSaveReader r, float value, SavedRangeAttribute? range, string at, string member)
    {
        // Comes before the range test so that the range only sees finite numbers. With a range of
        // 1 to 10, NaN first becomes 0, noted even if the range is quiet, and 0 is then mended in
        // turn. Infinity also goes to 0 first, not straight to a limit.
        if (!float.IsFinite(value)) value = r.Noted(at, member, value, 0f);
        if (range == null || range.Holds(value)) return value;
        float mended = range.Mend(value);
        return range.Quiet ? mended : r.Noted(at, member, value, mended);
    }
}

internal sealed class BooleanKind : SaveKind<bool>
{
    public override string Expected => "Boolean";
    public override string TypeArgument => Core("System.Boolean");
    public override NrbfMember Declare(string name) => NrbfMember.Boolean(name);
    public override void Write(NrbfSaveWriter w, bool value, SaveMember place) => w.Records.WriteBoolean(value);
    public override bool Read(NrbfSaveReader r, in FileMember m) => r.ReadBoolean(in m);
    public override void Json(SaveJsonWriter j, bool value) => j.Writer.WriteBooleanValue(value);
}

internal sealed class DateKind : SaveKind<DateTime>
{
    public override string Expected => "DateTime";
    public override string TypeArgument => Core("System.DateTime");
    public override NrbfMember Declare(string name) => NrbfMember.DateTime(name);
    public override void Write(NrbfSaveWriter w, DateTime value, SaveMember place) => w.Records.WriteDateTime(value);
    public override DateTime Read(NrbfSaveReader r, in FileMember m) => r.ReadDateTime(in m);
    public override void Json(SaveJsonWriter j, DateTime value) => j.Writer.WriteStringValue(value);
}

internal sealed class TextKind : SaveKind<string>
{
    private readonly int maxLength;
    public TextKind(int maxLength) => this.maxLength = maxLength;

    public override string Expected => "text";
    public override string TypeArgument => StringArg;
    public override NrbfMember Declare(string name) => NrbfMember.String(name);

    public override void Write(NrbfSaveWriter w, string value, SaveMember place)
    {
        // The same limit is given to ReadText, so text too long to be read back is refused here,
        // before any of it is written. Null passes the test and goes on to WriteString.
        if (value != null && value.Length > maxLength)
            throw w.TooLarge(place, $"is {value.Length} characters long, more than the {maxLength} a save may hold");
        w.Records.WriteString(value);
    }

    public override string Read(NrbfSaveReader r, in FileMember m) => r.ReadText(in m, maxLength)!;

    public override void Json(SaveJsonWriter j, string value)
    {
        if (value == null) j.Writer.WriteNullValue();
        else j.Writer.WriteStringValue(value);
    }
}

/// An enum as a map key: a small class record holding the number, shown by name.
internal sealed class EnumKind<T> : SaveKind<T> where T : struct, Enum
{
    /// <summary>
    /// One Int32 member is enough, whatever the enum's names: only the number is stored, so
    /// renumbering an enum changes what existing saves mean.
    /// </summary>
    private readonly NrbfClassLayout layout = new(typeof(T).FullName!, true, NrbfMember.Int32(EnumValueMember));

    public override string Expected => typeof(T).FullName!;
    public override string TypeArgument => Game(typeof(T).FullName!);
    public override NrbfMember Declare(string name) => NrbfMember.GameClass(name, typeof(T).FullName!);

    public override void Write(NrbfSaveWriter w, T value, SaveMember place)
    {
        w.Records.BeginInlineClass(layout);
        // Throws OverflowException for a value that does not fit an Int32, possible only with a
        // wider underlying type such as long.
        w.Records.WriteInt32(Convert.ToInt32(value, CultureInfo.InvariantCulture));
    }

    public override T Read(NrbfSaveReader r, in FileMember m)
    {
        int number = r.ReadEnumBox(in m, Expected);
        var value = (T)Enum.ToObject(typeof(T), number);
        // Enum.ToObject accepts any number, so the test has to follow it: with members 0 to 2, a
        // stored 7 is refused. An unnamed combination of flags is refused as well. The message has
        // no place yet; SaveFormatException.At can put one in front.
        if (!Enum.IsDefined(value)) throw new SaveFormatException($"has the unknown {Expected} {number}");
        return value;
    }

    public override void Json(SaveJsonWriter j, T value) => j.Writer.WriteStringValue(value.ToString());
    /// <summary>
    /// A bare string, since a JSON object's key is a property name and not a value.
    /// </summary>
    public string KeyName(T value) => value.ToString();
}

/// A value type of the game written in place (a position, a rotation).
internal sealed class StructKind<T> : SaveKind<T> where T : struct
{
    private readonly SaveLayout<T> layout = SaveLayout.Of<T>();

    public override string Expected => layout.ClassName;
    public override string TypeArgument => Game(layout.ClassName);
    public override NrbfMember Declare(string name) => NrbfMember.GameClass(name, layout.ClassName);

    public override void Write(NrbfSaveWriter w, T value, SaveMember place)
    {
        w.Records.BeginInlineClass(layout.Metadata);
        // The members must follow in the order Metadata declares them; both come from the same
        // array.
        foreach (var member in layout.Members) member.Write(w, value);
    }

    public override T Read(NrbfSaveReader r, in FileMember m)
    {
        // Starts from zero, so a field that is not read stays zero; a record starts from its
        // constructor's defaults instead.
        var value = default(T);
        var info = r.ReadInlineClass(in m, layout.ClassName);
        r.ReadMembers(info, layout, ref value, sub: true);
        return value;
    }

    public override void Json(SaveJsonWriter j, T value) => j.Record(layout, value);

    public override T Mend(NrbfSaveReader r, T value, SavedRangeAttribute? range, string at, string member)
    {
        // Each field is mended by its own range, not by the one passed in. The changes land in
        // this copy, which the caller must store back.
        foreach (var m in layout.Members) m.Mend(r, ref value);
        return value;
    }
}

/// A record of the game: written as a reference, its members after everything queued before it.
internal sealed class RecordKind<T> : SaveKind<T>, IRecordKind where T : class
{
    private readonly SaveLayout<T> layout = SaveLayout.Of<T>();

    public SaveLayout<T> Layout => layout;
    public override string Expected => layout.ClassName;
    public override string TypeArgument => Game(layout.ClassName);
    public override NrbfMember Declare(string name) => NrbfMember.GameClass(name, layout.ClassName);

    public override void Write(NrbfSaveWriter w, T value, SaveMember place)
    {
        if (value == null) { w.Records.WriteNull(); return; }
        // Only the reference is written now. The callback writes the members later from the live
        // object, so the record must not change until the whole save is written. A record held by
        // two fields is written twice, since the callback hides which object it is.
        w.Records.WriteReference(id => WriteRecord(w, value, id));
    }

    public void WriteRecord(NrbfSaveWriter w, T value, int id)
    {
        w.Records.BeginClass(layout.Metadata, id);
        foreach (var member in layout.Members) member.Write(w, value);
    }

    /// <summary>
    /// The returned object may be incomplete: its record and map fields that point further on are
    /// filled through their slots when those records arrive.
    /// </summary>
    public object? Decode(NrbfSaveReader r, byte recordType, int objectId, in Pending pending)
    {
        var info = r.ReadClassRecord(recordType, objectId, layout.ClassName);
        // A record whose every member the file gives needs no defaults (nor the maps a fresh one starts with).
        var value = r.SetsEveryMember(info, layout) ? layout.CreateBlank() : layout.Create();
        r.ReadMembers(info, layout, ref value, sub: false);
        return value;
    }

    public override void Json(SaveJsonWriter j, T value)
    {
        if (value == null) j.Writer.WriteNullValue();
        else j.Record(layout, value);
    }

    public override T Mend(NrbfSaveReader r, T value, SavedRangeAttribute? range, string at, string member)
    {
        // Goes down into the records below, so it must run after every reference is filled; a
        // field still waiting would be null and skipped.
        if (value != null) MendRecord(r, value);
        return value!;
    }

    /// <summary>
    /// The cast picks the typed overload; without it this method would call itself forever.
    /// </summary>
    public void MendRecord(NrbfSaveReader r, object value) => MendRecord(r, (T)value);

    public void MendRecord(NrbfSaveReader r, T value)
    {
        foreach (var m in layout.Members) m.Mend(r, ref value);
    }
}
