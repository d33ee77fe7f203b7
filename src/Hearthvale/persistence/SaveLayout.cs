using System.Linq.Expressions;
using System.Reflection;

namespace Hearthvale;

/// The one description of a saved class: its public fields in declaration order, each with its kind and its range.
/// The writer, the reader and the JSON view all walk it, so a new saved field is only a new field of the class.
/// Field order is the order in the file, as the old formatter has it.
internal abstract class SaveLayout
{
    public readonly Type Type;
    public readonly string ClassName;
    public readonly bool IsValueType;
    public NrbfClassLayout Metadata { get; protected set; } = null!;

    protected SaveLayout(Type type)
    {
        Type = type;
        ClassName = type.FullName!;
        IsValueType = type.IsValueType;
    }

    public abstract IReadOnlyList<SaveMember> MemberList { get; }

    private static readonly Dictionary<Type, SaveLayout> Layouts = new();
    private static readonly object Gate = new();

    /// The layout of a saved type, built once per process: it is derived from the type alone and never changes.
    public static SaveLayout<T> Of<T>() => (SaveLayout<T>)Of(typeof(T));

    public static SaveLayout Of(Type type)
    {
        lock (Gate)
        {
            if (Layouts.TryGetValue(type, out var made)) return made;
            made = (SaveLayout)Activator.CreateInstance(typeof(SaveLayout<>).MakeGenericType(type), nonPublic: true)!;
            // Registered before its members are built, so a layout can name itself through a map.
            Layouts[type] = made;
            made.Build();
            return made;
        }
    }

    protected abstract void Build();

    internal static IEnumerable<FieldInfo> SavedFields(Type type) =>
        type.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => !f.IsInitOnly && !f.IsLiteral)
            .OrderBy(f => f.MetadataToken);
}

internal sealed class SaveLayout<T> : SaveLayout
{
    private SaveMember<T>[] members = Array.Empty<SaveMember<T>>();
    private Dictionary<string, int> byName = new(StringComparer.Ordinal);
    private Func<T> create = null!;

    private SaveLayout() : base(typeof(T)) { }

    public SaveMember<T>[] Members => members;
    public override IReadOnlyList<SaveMember> MemberList => members;

    /// A fresh instance as the game makes one, so a member an older file lacks keeps the game's default.
    public T Create() => create();

    /// An instance with every field zero, for a reader that sets them all.
    public T CreateBlank() => (T)System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(typeof(T));

    public int IndexOf(string name) => byName.TryGetValue(name, out int i) ? i : -1;

    protected override void Build()
    {
        var ctor = typeof(T).GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes);
        create = typeof(T).IsValueType
            ? () => default!
            : ctor != null
                ? Expression.Lambda<Func<T>>(Expression.New(ctor)).Compile()
                : throw new InvalidOperationException(typeof(T) + " is saved but has no constructor without arguments");

        var list = new List<SaveMember<T>>();
        foreach (var field in SavedFields(typeof(T)))
        {
            var kind = SaveKind.Of(field.FieldType);
            var range = field.GetCustomAttribute<SavedRangeAttribute>();
            var member = (SaveMember<T>)Activator.CreateInstance(
                typeof(FieldMember<,>).MakeGenericType(typeof(T), field.FieldType),
                BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, null,
                new object?[] { field, kind, range, list.Count }, null)!;
            list.Add(member);
        }
        members = list.ToArray();
        for (int i = 0; i < members.Length; i++) byName[members[i].Name] = i;
        Metadata = new NrbfClassLayout(ClassName, true, members.Select(m => m.Kind.Declare(m.Name)).ToArray());
    }
}

/// One saved field: its name, its kind and its range.
internal abstract class SaveMember
{
    public readonly string Name;
    public readonly SaveKind Kind;
    public readonly SavedRangeAttribute? Range;
    public readonly int Index;
    /// "Hearthvale.SaveData", the place errors and mends are reported against.
    public readonly string At;

    protected SaveMember(FieldInfo field, SaveKind kind, SavedRangeAttribute? range, int index)
    {
        Name = field.Name;
        Kind = kind;
        Range = range;
        Index = index;
        At = field.DeclaringType!.FullName!;
    }
}

internal abstract class SaveMember<TOwner> : SaveMember
{
    protected SaveMember(FieldInfo field, SaveKind kind, SavedRangeAttribute? range, int index) : base(field, kind, range, index) { }

    public abstract void Write(NrbfSaveWriter w, TOwner owner);
    public abstract void Read(NrbfSaveReader r, ref TOwner owner, in FileMember m);
    public abstract void Json(SaveJsonWriter j, TOwner owner);
    /// Brings the value read into its range, and the records below it into theirs.
    public abstract void Mend(NrbfSaveReader r, ref TOwner owner);
}

internal delegate void RefSetter<TOwner, TValue>(ref TOwner owner, TValue value);

internal sealed class FieldMember<TOwner, TValue> : SaveMember<TOwner>, IReferenceSlot
{
    private readonly SaveKind<TValue> kind;
    private readonly Func<TOwner, TValue> get;
    private readonly RefSetter<TOwner, TValue> set;

    public FieldMember(FieldInfo field, SaveKind kind, SavedRangeAttribute? range, int index) : base(field, kind, range, index)
    {
        this.kind = (SaveKind<TValue>)kind;
        var owner = Expression.Parameter(typeof(TOwner), "o");
        get = Expression.Lambda<Func<TOwner, TValue>>(Expression.Field(owner, field), owner).Compile();
        var byRef = Expression.Parameter(typeof(TOwner).MakeByRefType(), "o");
        var value = Expression.Parameter(typeof(TValue), "v");
        set = Expression.Lambda<RefSetter<TOwner, TValue>>(Expression.Assign(Expression.Field(byRef, field), value), byRef, value).Compile();
    }

    public override void Write(NrbfSaveWriter w, TOwner owner) => kind.Write(w, get(owner), this);

    public override void Read(NrbfSaveReader r, ref TOwner owner, in FileMember m)
    {
        if (kind is IReferenceKind reference)
        {
            // Records and maps stand later in the stream: the place is remembered and filled when they come.
            int id = r.ReadReference(in m, reference.Expected);
            if (id == 0) set(ref owner, default!);
            else r.Expect(id, reference, this, owner!, null, this);
            return;
        }
        set(ref owner, kind.Read(r, in m));
    }

    public void Fill(object owner, object? key, object? value)
    {
        var o = (TOwner)owner;
        set(ref o, (TValue)value!);
    }

    public override void Json(SaveJsonWriter j, TOwner owner)
    {
        j.Name(Name);
        kind.Json(j, get(owner));
    }

    public override void Mend(NrbfSaveReader r, ref TOwner owner)
    {
        var v = get(owner);
        var mended = kind.Mend(r, v, Range, At, Name);
        if (!EqualityComparer<TValue>.Default.Equals(v, mended)) set(ref owner, mended);
    }
}
