namespace Hearthvale;

/// A colonist kind.
public class ColonistData : CraftData
{
    public static readonly List<ColonistData> colonist_list = new();

    public static new void Load(string folder = "") => Refill(colonist_list, folder);

    public static new ColonistData? Get(string id) => FindById(colonist_list, id);

    public static new List<ColonistData> GetAll() => colonist_list;
}

/// A non-player character kind.
public class NPCData : CraftData
{
    public static readonly List<NPCData> enemy_list = new();

    public static new void Load(string folder = "") => Refill(enemy_list, folder);

    public static new NPCData? Get(string id) => FindById(enemy_list, id);

    public static new List<NPCData> GetAll() => enemy_list;
}
