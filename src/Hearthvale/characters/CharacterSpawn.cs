using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

public partial class Character
{
    /// A new character from a spawn definition, with a fresh identifier and a saved record.
    public static Character? Create(SpawnData? data, Vector3 pos, Quaternion rot)
    {
        var world = World.Current;
        if (data?.prefab == null || world == null) return null;
        var obj = world.Instantiate(data.prefab, pos, rot);
        var character = obj.GetComponent<Character>();
        if (character == null)
        {
            Log.Warning($"{data.prefab.AssetPath}: template of '{data.id}' has no Character");
            return null;
        }
        var id = obj.GetComponent<UniqueID>();
        if (id != null) id.SetUID(UniqueID.GenerateFreshID());
        var record = character.SData;
        if (record != null)
        {
            record.id = data.id;
            record.scene = world.SceneName;
            record.pos = pos;
            record.rot = rot;
            record.spawned = true;
        }
        return character;
    }

    public static Character? Create(SpawnGroupData? data, Vector3 pos, Quaternion rot) =>
        data == null ? null : Create(data.GetRandomData(), pos, rot);

    /// Re-creates a saved character; null when its kind is gone or it lies in another scene.
    public static Character? Spawn(string uid, SaveCharacterData? data)
    {
        var world = World.Current;
        var save = SaveData.Get();
        if (data == null || world == null || save == null) return null;
        var kind = ColonistData.Get(data.id);
        if (kind?.prefab == null || data.scene != world.SceneName) return null;
        var record = save.GetCharacter(uid);
        var obj = world.Instantiate(kind.prefab, record.pos, record.rot);
        var id = obj.GetComponent<UniqueID>();
        if (id != null) id.SetUID(uid);
        return obj.GetComponent<Character>();
    }

    /// Loading a game: every live character with a record, made during play or placed in the scene,
    /// goes back to its saved pose and stands still.
    public static void PoseAll(SaveData? data)
    {
        if (data?.characters == null) return;
        foreach (var (uid, record) in data.characters)
        {
            if (record == null || string.IsNullOrEmpty(uid)) continue;
            var character = Get(uid);
            if (character == null) continue;
            character.Transform.SetPositionAndRotation(record.pos, record.rot);
            character.facing = character.Transform.Forward;
            character.StopMove();
        }
    }
}
