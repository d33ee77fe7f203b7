using Hearthvale.Engine;

namespace Hearthvale;

// The one current record of the world and the operations that replace, read, write and delete it.
public partial class SaveData
{
    // The record of one world's game and the name it belongs to.
    private sealed class CurrentRecord
    {
        public SaveData? data;
        public string file = "";
        // The record's play time when it was last read from or written to its file; -1 while it never was.
        public float playTimeOnDisk = -1;
    }

    private static CurrentRecord Record => GameSession.Current.State<CurrentRecord>();

    /// The current record; null before a game is started or loaded and after Unload.
    public static SaveData? player_data { get => Record.data; set => Record.data = value; }

    /// The save name the current record was read from or last written to; "" when none.
    public static string file_loaded { get => Record.file; set => Record.file = value ?? ""; }

    public static SaveData? Get() => Record.data;

    public static bool IsLoaded() => player_data != null && !string.IsNullOrEmpty(file_loaded);

    /// Seconds of play the current record holds beyond its file: 0 right after it was read or saved, all of
    /// its play time while it was never saved.
    public static float UnsavedSeconds() =>
        player_data == null ? 0 : MathF.Max(0, player_data.play_time - MathF.Max(0, Record.playTimeOnDisk));

    public static string GetLastSave()
    {
        var name = SaveSystem.GetLastSave();
        return string.IsNullOrEmpty(name) ? DefaultSaveName : name;
    }

    /// The name the player's own save of this game goes under: a game continued from an autosave is saved as
    /// the game it belongs to, never into an autosave's place, which the next autosaves write over.
    public static string OwnSaveName() => Autosave.BaseName(player_data?.filename ?? GetLastSave());

    public static bool HasLastSave() => SaveSystem.DoesFileExist(GetLastSave());
    public static bool HasSave(string name) => SaveSystem.DoesFileExist(name);

    public static SaveData NewGame() => NewGame(GetLastSave());

    /// A fresh record under the name becomes current. Nothing is written.
    public static SaveData NewGame(string name)
    {
        file_loaded = name;
        player_data = new SaveData(name);
        player_data.FixData();
        Record.playTimeOnDisk = -1;
        return player_data;
    }

    /// The record of the name becomes current; a record already current under that name is kept without touching the file.
    public static SaveData? Load(string name)
    {
        if (player_data != null && file_loaded == name) return player_data;
        player_data = SaveSystem.LoadFile(name);
        if (player_data != null) TakeAs(name, player_data);
        return player_data;
    }

    // A record read from a file belongs to that file's name, whatever name it was written under: a save the
    // player copied or renamed would otherwise be saved (and autosaved) over the file it came from.
    private static void TakeAs(string name, SaveData data)
    {
        file_loaded = name;
        data.filename = name;
        data.FixData();
        Record.playTimeOnDisk = data.play_time;
    }

    public static SaveData LoadLast() => AutoLoad(GetLastSave());

    /// The current record, read from the file of the name, else from its backup, else from its newest autosave,
    /// else fresh under the name.
    public static SaveData AutoLoad(string name)
    {
        if (player_data == null) Load(name);
        if (player_data == null && SaveSystem.LoadBackup(name) is { } backup)
        {
            player_data = backup;
            TakeAs(name, backup);
        }
        if (player_data == null) LoadNewestAutosave(name);
        if (player_data == null) NewGame(name);
        return player_data!;
    }

    // A game only ever autosaved (its player never saved it, and the program was killed or quit without saving)
    // goes on from its last autosave: a fresh game under its name would autosave over all three in turn.
    private static void LoadNewestAutosave(string name)
    {
        if (!SaveSystem.IsValidFilename(name) || Autosave.IsAutosaveName(name)) return;
        foreach (var auto in Autosave.NewestFirst(AppPaths.DataFolder, name))
            if (Load(auto) != null)
            {
                Log.Info($"No save named \"{name}\": going on from its autosave \"{auto}\".");
                return;
            }
    }

    public bool Save() => Save(file_loaded, this);

    /// Writes the record as the save of the name and makes it current; false when the file was not written.
    public static bool Save(string name, SaveData data)
    {
        if (data == null || string.IsNullOrEmpty(name)) return false;
        data.filename = name;
        data.last_save = Engine.WallClock.Now;
        data.version = GameInfo.Version;
        player_data = data;
        file_loaded = name;
        if (!SaveSystem.SaveFile(name, data)) return false;
        Record.playTimeOnDisk = data.play_time;
        SaveSystem.SetLastSave(name);
        return true;
    }

    public static void Unload()
    {
        player_data = null;
        file_loaded = "";
    }

    /// Deletes the save of the name; when it is the current game, a fresh record under the same name takes its place first.
    public static void Delete(string name)
    {
        if (file_loaded == name)
        {
            player_data = new SaveData(name);
            player_data.FixData();
            Record.playTimeOnDisk = -1;
        }
        SaveSystem.DeleteFile(name);
    }
}
