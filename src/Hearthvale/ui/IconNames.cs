/*
 * Turns definitions and world objects into icon strings for the interface. For looks a definition
 * up by id, falls back to its kind, and appends the colour as hex when the definition carries one.
 * ForObject has only a name to go on and returns a bare shape.
 */
using Hearthvale.Engine;

namespace Hearthvale;

/// The icon of a definition: a shape chosen by its id or its kind, tinted with its authored icon colour.
public static class IconNames
{
    private static readonly Dictionary<string, string> ById = new()
    {
        ["wood"] = "log", ["stone"] = "stone", ["iron_ore"] = "ore", ["iron_bar"] = "bar", ["berries"] = "berries",
        ["fish"] = "fish", ["cooked_meat"] = "meat", ["raw_meat"] = "meat", ["bread"] = "bread", ["water"] = "drop",
        ["medicine"] = "cross", ["wheat"] = "wheat", ["flour"] = "sack", ["herbs"] = "herbs", ["coin"] = "coin",
        ["stone_axe"] = "tool", ["pickaxe"] = "tool", ["spear"] = "blade", ["arrow"] = "blade", ["bow"] = "blade",
        ["leather_armor"] = "shield", ["iron_helmet"] = "shield", ["boots"] = "shield",
        ["headquarters"] = "hall", ["house"] = "house", ["storage"] = "shed", ["campfire"] = "fire",
        ["farm"] = "farm", ["field"] = "farm",
    };

    public static string For(CSData? data)
    {
        if (data == null) return "";
        // The id table wins over the kind: a building with id "storage" gives "shed", while one
        // with id "fish_farm" is not listed and reaches the "farm" test. Both comparisons are
        // case-sensitive.
        string shape = ById.TryGetValue(data.id, out var s) ? s : data switch
        {
            ConstructionData => data.id.Contains("farm") ? "farm" : "workshop",
            TechData => "book",
            ColonistData => "person",
            ItemData => "sack",
            _ => "crate",
        };
        return data is CraftData c ? shape + c.icon.ToHex() : shape;
    }

    /// The icon of a world object without a definition: trees, rocks, bushes, by their name.
    public static string ForObject(string name)
    {
        var n = name.ToLowerInvariant();
        // The first match wins, so order matters: "Oak Tree" must meet the oak test before the
        // tree test, or it would come out as "tree".
        if (n.Contains("oak")) return "leafy_tree";
        if (n.Contains("pine") || n.Contains("tree")) return "tree";
        if (n.Contains("rock") || n.Contains("stone")) return "rock";
        if (n.Contains("bush")) return "bush";
        if (n.Contains("villager") || n.Contains("colonist")) return "person";
        return "crate";
    }
}
