using Hearthvale.Engine;

namespace Hearthvale;

/// The persistent identifier of a world object: the key of its records, its removed and hidden marks,
/// and (with "_" and a tag) of each single value it keeps in the save record.
public class UniqueID : Component
{
    public const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
    public const float EmptyWarningWindow = 0.1f;

    /// Put in front of generated identifiers.
    public string uid_prefix = "";
    /// Empty means the object has none.
    public string uid = "";
    /// Sub-identifiers asked for so far, by tag.
    [Runtime] public Dictionary<string, string> sub_dict = new();

    /// Live components of the current world by identifier.
    public static Dictionary<string, UniqueID> dict_id => GameSession.Current.State<LiveIds>();

    private sealed class LiveIds : Dictionary<string, UniqueID> { }

    // Registration goes to the component's own world, whichever world is current.
    private Dictionary<string, UniqueID> MyWorldIds => GameSession.Of(World).State<LiveIds>();

    protected override void OnCreate()
    {
        if (!string.IsNullOrEmpty(uid)) MyWorldIds[uid] = this;
    }

    protected override void OnStart()
    {
        // Only objects of the loaded scene are meant to have authored identifiers; later ones get theirs in code.
        if (string.IsNullOrEmpty(uid) && Time.TimeSinceStart < EmptyWarningWindow)
            Log.Warning("UID is empty on " + Object.Name + ". Make sure to generate UIDs with Hearthvale->Generate UID");
        if (!string.IsNullOrEmpty(uid) && (SaveData.Get()?.IsObjectHidden(uid) ?? false))
            Object.SetActive(false);
    }

    protected override void OnDestroy() => Unregister();

    public bool HasUID() => !string.IsNullOrEmpty(uid);

    /// Changes the identifier and its registration; sub-identifiers of the old one are forgotten.
    public void SetUID(string? value)
    {
        Unregister();
        uid = value ?? "";
        if (!string.IsNullOrEmpty(uid)) MyWorldIds[uid] = this;
        sub_dict.Clear();
    }

    public void GenerateUID() => SetUID(uid_prefix + GenerateUniqueID(11, 17));

    /// For authoring tools: a new identifier without touching the registry.
    public void GenerateUIDEditor() => uid = uid_prefix + GenerateUniqueID(11, 17);

    public string GetSubUID(string? sub_tag)
    {
        sub_tag ??= "";
        if (sub_dict.TryGetValue(sub_tag, out var cached)) return cached;
        if (string.IsNullOrEmpty(uid)) return "";
        var sub = uid + "_" + sub_tag;
        sub_dict[sub_tag] = sub;
        return sub;
    }

    public void SetInt(string tag, int value) => SaveData.Get()?.SetCustomInt(GetSubUID(tag), value);
    public int GetInt(string tag) => SaveData.Get()?.GetCustomInt(GetSubUID(tag)) ?? 0;
    public bool HasInt(string tag) => SaveData.Get()?.HasCustomInt(GetSubUID(tag)) ?? false;

    public void SetFloat(string tag, float value) => SaveData.Get()?.SetCustomFloat(GetSubUID(tag), value);
    public float GetFloat(string tag) => SaveData.Get()?.GetCustomFloat(GetSubUID(tag)) ?? 0f;
    public bool HasFloat(string tag) => SaveData.Get()?.HasCustomFloat(GetSubUID(tag)) ?? false;

    public void SetString(string tag, string value) => SaveData.Get()?.SetCustomString(GetSubUID(tag), value);
    public string GetString(string tag) => SaveData.Get()?.GetCustomString(GetSubUID(tag)) ?? "";
    public bool HasString(string tag) => SaveData.Get()?.HasCustomString(GetSubUID(tag)) ?? false;

    /// Drops the int, float and text value under the tag's sub-identifier.
    public void RemoveSubUID(string tag) => SaveData.Get()?.RemoveAllCustom(GetSubUID(tag));

    /// Drops the values of every tag asked for since this component was created.
    public void RemoveAllSubUIDs()
    {
        var data = SaveData.Get();
        if (data != null)
            foreach (var sub in sub_dict.Values) data.RemoveAllCustom(sub);
        sub_dict.Clear();
    }

    public void Hide()
    {
        SaveData.Get()?.HideObject(uid);
        Object.SetActive(false);
    }

    public void Show()
    {
        SaveData.Get()?.ClearHiddenObject(uid);
        Object.SetActive(true);
    }

    // Another component may have taken the identifier over since; its registration stays.
    private void Unregister()
    {
        if (string.IsNullOrEmpty(uid)) return;
        var ids = MyWorldIds;
        if (ids.TryGetValue(uid, out var registered) && registered == this) ids.Remove(uid);
    }

    // --- static ---

    /// A random identifier of min to max − 1 characters from the shared generator.
    public static string GenerateUniqueID(int min = 11, int max = 17) => GenerateUniqueID(Rand.Shared, min, max);

    /// The same from a given random source (the world generator keeps its own).
    public static string GenerateUniqueID(SeededRandom random, int min = 11, int max = 17)
    {
        int length = Math.Max(0, random.Range(min, max));
        var chars = new char[length];
        for (int i = 0; i < length; i++) chars[i] = Alphabet[random.Range(0, Alphabet.Length)];
        return new string(chars);
    }

    /// A fresh identifier for an object made during play: drawn again while it is registered, marked removed or
    /// keys a saved record, so a new object can never take over the identity of another.
    public static string GenerateFreshID()
    {
        var live = dict_id;
        var save = SaveData.Get();
        string id;
        do id = GenerateUniqueID(11, 17);
        while (id.Length == 0 || live.ContainsKey(id) || (save != null && save.IsIdTaken(id)));
        return id;
    }

    /// Gives every component a distinct identifier: the first holder of a duplicate keeps it, the others
    /// and the empty ones get fresh draws. Seeding the shared generator first makes the result repeatable.
    public static void GenerateAll(IEnumerable<UniqueID?>? objs) => GenerateAll(objs, Rand.Shared);

    /// The same from a given random source. Every identifier given is registered, so GetByID finds the object.
    public static void GenerateAll(IEnumerable<UniqueID?>? objs, SeededRandom random)
    {
        if (objs == null) return;
        var list = objs.Where(o => o != null).Select(o => o!).ToList();
        var taken = new HashSet<string>(StringComparer.Ordinal);
        foreach (var o in list)
        {
            if (string.IsNullOrEmpty(o.uid)) continue;
            if (!taken.Add(o.uid)) o.SetUID("");
        }
        foreach (var o in list)
        {
            if (!string.IsNullOrEmpty(o.uid)) continue;
            var prefix = o.uid_prefix ?? "";
            string draw;
            do draw = GenerateUniqueID(random, 11, 17);
            while (draw.Length == 0 || taken.Contains(prefix + draw));
            o.SetUID(prefix + draw);
            taken.Add(o.uid);
        }
    }

    public static void ClearAll(IEnumerable<UniqueID?>? objs)
    {
        if (objs == null) return;
        foreach (var o in objs)
            if (o != null) o.SetUID("");
    }

    public static bool HasID(string? id) => id != null && dict_id.ContainsKey(id);

    public static SceneObject? GetByID(string? id)
    {
        if (id == null || !dict_id.TryGetValue(id, out var u) || u.IsDestroyed) return null;
        return u.Object;
    }
}
