/*
 * Gives colonists and non-player characters a catalogue each. Neither adds fields to CraftData,
 * and their static members hide the inherited ones, so a call written on CraftData reads
 * CraftData's own catalogue instead.
 */
namespace Hearthvale;

/// A colonist kind.
public class ColonistData : CraftData
{
    public static new void Load(string folder = "") => Catalogues.Load<ColonistData>(folder);

    public static new ColonistData? Get(string id) => Catalogue<ColonistData>.Current.Get(id);

    public static new List<ColonistData> GetAll() => Catalogue<ColonistData>.Current.GetAll();
}

/// A non-player character kind.
public class NPCData : CraftData
{
    public static new void Load(string folder = "") => Catalogues.Load<NPCData>(folder);

    public static new NPCData? Get(string id) => Catalogue<NPCData>.Current.Get(id);

    public static new List<NPCData> GetAll() => Catalogue<NPCData>.Current.GetAll();
}
