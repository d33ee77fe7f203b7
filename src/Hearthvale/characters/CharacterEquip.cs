using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// What a character wears and wields: its equipment record (saved like an inventory, under its id and
/// "_equip"), the bonuses of what it has on, the tools its action wants shown, and the item objects
/// shown at the attachment points of its body. One object per slot: a tool the action asks for wins
/// over the worn item of the same slot.
public class CharacterEquip : Component
{
    public const string EquipTag = "_equip";
    public const float AutoEquipPeriod = 0.5f;

    /// Equipped from the character's own inventory the first time it exists in a game.
    public ItemEquipData?[] starting_items = Array.Empty<ItemEquipData?>();
    /// Built-in items that always count (bare hands), shown as tools when nothing equipped has the group.
    public ItemEquipData?[] default_items = Array.Empty<ItemEquipData?>();
    /// Equipment that reaches the character's own inventory is put on when its slot is free (until the
    /// bag panel lets the player choose).
    public bool auto_equip;

    [Runtime] public Character? character;
    [Runtime] public Inventory? inventory;
    [Runtime] public UniqueID? uid;
    [Runtime] public Animator? animator;
    [Runtime] public EquipAttach[] equip_attachments = Array.Empty<EquipAttach>();
    public readonly Dictionary<string, SceneObject> visible_items = new();
    public readonly HashSet<GroupData> active_tools = new();

    private KeptRecord<InventoryData> kept;
    private readonly HashSet<string> shownNow = new();
    private readonly HashSet<EquipSlot> usedSlots = new();
    private float autoTimer;

    public InventoryData? EquipData
    {
        get
        {
            var key = GetEquipUID();
            if (key.Length == 0) return null;
            return KeptRecords.Inventory(ref kept, SaveData.Get(), key);
        }
    }

    protected override void OnCreate()
    {
        character = GetComponent<Character>();
        inventory = GetComponent<Inventory>();
        uid = GetComponent<UniqueID>();
        animator = GetComponentInChildren<Animator>(includeInactive: true);
        equip_attachments = Object.GetComponentsInChildren<EquipAttach>(includeInactive: true).ToArray();
    }

    protected override void OnStart()
    {
        var save = SaveData.Get();
        if (save == null || !HasUID() || save.HasInventory(GetEquipUID())) return;
        save.GetInventory(GetEquipUID());
        foreach (var item in starting_items) EquipItem(item);
    }

    protected override void OnDestroy()
    {
        foreach (var obj in visible_items.Values)
            if (!obj.IsDestroyed) obj.Destroy();
        visible_items.Clear();
    }

    protected override void OnUpdate()
    {
        if (auto_equip && !GameSpeed.IsPaused())
        {
            autoTimer += Time.DeltaTime;
            if (autoTimer > AutoEquipPeriod) { autoTimer = 0f; EquipFromInventory(); }
        }
        RefreshVisibleItems();
    }

    private void EquipFromInventory()
    {
        var own = Inventory;
        if (own == null) return;
        foreach (var set in own.GetItems())
            if (set.item is ItemEquipData e && e.equip_slot != EquipSlot.None && GetEquippedItem(e.equip_slot) == null)
                EquipItem(own, e);
    }

    private Inventory? Inventory => inventory != null && !inventory.IsDestroyed ? inventory : null;

    // ------------------------------------------------------------------ equipping

    /// Puts on an item the inventory holds; the item in that slot goes back into the inventory first.
    public void EquipItem(Inventory? from, ItemEquipData? item)
    {
        if (from == null || item == null || item.equip_slot == EquipSlot.None || !from.HasItem(item)) return;
        var old = GetEquippedItem(item.equip_slot);
        if (old != null) UnequipItem(from, old);
        var data = EquipData;
        if (data == null) return;
        data.AddItem(item.id, 1);
        from.AddItem(item, -1);
    }

    public void UnequipItem(Inventory? to, ItemEquipData? item)
    {
        var data = EquipData;
        if (to == null || item == null || data == null || !data.HasItem(item.id)) return;
        data.AddItem(item.id, -1);
        to.AddItem(item, 1);
    }

    public void UnequipItem(Inventory? to, EquipSlot slot) => UnequipItem(to, GetEquippedItem(slot));

    public void EquipItem(ItemEquipData? item) => EquipItem(Inventory, item);
    public void UnequipItem(ItemEquipData? item) => UnequipItem(Inventory, item);
    public void UnequipItem(EquipSlot slot) => UnequipItem(Inventory, slot);

    // ------------------------------------------------------------------ queries

    public List<ItemEquipData> GetEquippedItems()
    {
        var list = new List<ItemEquipData>();
        var data = EquipData;
        if (data == null) return list;
        foreach (var (id, n) in data.items)
            if (n > 0 && ItemEquipData.Get(id) is { } item) list.Add(item);
        return list;
    }

    public bool HasEquippedItem(ItemData? item) => item != null && (EquipData?.HasItem(item.id) ?? false);

    public ItemEquipData? GetEquippedItem(EquipSlot slot)
    {
        var data = EquipData;
        if (data == null) return null;
        foreach (var (id, n) in data.items)
            if (n > 0 && ItemEquipData.Get(id) is { } item && item.equip_slot == slot) return item;
        return null;
    }

    public ItemEquipData? GetEquippedItem(GroupData? group)
    {
        var data = EquipData;
        if (data == null) return null;
        foreach (var (id, n) in data.items)
            if (n > 0 && ItemEquipData.Get(id) is { } item && item.HasGroup(group)) return item;
        return null;
    }

    public ItemEquipData? GetDefaultItem(GroupData? group)
    {
        foreach (var item in default_items)
            if (item != null && item.HasGroup(group)) return item;
        return null;
    }

    /// The built-in items, then the equipped ones.
    public List<ItemEquipData> GetItems()
    {
        var list = new List<ItemEquipData>();
        foreach (var item in default_items)
            if (item != null) list.Add(item);
        list.AddRange(GetEquippedItems());
        return list;
    }

    /// Sum of the bonus over the items whose bonus is of that type and applies to the target (an item
    /// without a bonus target applies to every target).
    public float GetEquipBonus(BonusType bonus, CraftData? target = null)
    {
        // Asked every frame for the walking speed: the same order as GetItems, without its lists.
        float sum = 0f;
        foreach (var item in default_items)
            if (item != null) sum += BonusOf(item, bonus, target);
        var data = EquipData;
        if (data == null) return sum;
        foreach (var (id, n) in data.items)
            if (n > 0 && ItemEquipData.Get(id) is { } item) sum += BonusOf(item, bonus, target);
        return sum;
    }

    private static float BonusOf(ItemEquipData item, BonusType bonus, CraftData? target)
    {
        if (item.bonus != bonus) return 0f;
        if (target != null && item.bonus_target != null && !target.HasGroup(item.bonus_target)) return 0f;
        return item.bonus_value;
    }

    public int GetEquipAttackBonus() => GetItems().Sum(i => i.attack_damage);
    public int GetEquipArmorBonus() => GetItems().Sum(i => i.armor);

    public EquipAttach? GetEquipAttachment(EquipSlot slot) => GetEquipAttachment(slot, 0);

    /// The slot's attachment points in the order the body lists them: a pair's second half goes on the second.
    public EquipAttach? GetEquipAttachment(EquipSlot slot, int index)
    {
        if (slot == EquipSlot.None) return null;
        foreach (var a in equip_attachments)
            if (a != null && !a.IsDestroyed && a.slot == slot && index-- == 0) return a;
        return null;
    }

    public EquipItem? GetEquipItemObject(EquipSlot slot)
    {
        if (slot == EquipSlot.None) return null;
        foreach (var obj in visible_items.Values)
        {
            var e = obj.IsDestroyed ? null : obj.GetComponent<EquipItem>();
            if (e != null && e.slot == slot) return e;
        }
        return null;
    }

    public void ShowTool(GroupData? tool) { if (tool != null) active_tools.Add(tool); }
    public void HideTool(GroupData? tool) { if (tool != null) active_tools.Remove(tool); }
    public void HideTools() => active_tools.Clear();
    public bool HasTool(GroupData? tool) => tool != null && active_tools.Contains(tool);
    public HashSet<GroupData> GetActiveTools() => active_tools;

    public string GetEquipUID()
    {
        if (!HasUID()) return "";
        // Asked several times a frame; the key is built again only when the identifier changes.
        var id = uid!.uid;
        if (!ReferenceEquals(id, equipKeyOf)) { equipKeyOf = id; equipKey = id + EquipTag; }
        return equipKey;
    }

    private string? equipKeyOf;
    private string equipKey = "";
    public bool HasUID() => uid != null && !uid.IsDestroyed && uid.HasUID();
    public Character? GetCharacter() => character;

    // ------------------------------------------------------------------ shown items

    private void RefreshVisibleItems()
    {
        if (character == null || Inventory == null) return;
        shownNow.Clear();
        usedSlots.Clear();
        foreach (var tool in active_tools)
        {
            var e = GetEquippedItem(tool);
            var d = GetDefaultItem(tool);
            if (e != null && usedSlots.Add(e.equip_slot)) Show(e);
            else if (d != null && usedSlots.Add(d.equip_slot)) Show(d);
        }
        var data = EquipData;
        if (data != null)
            foreach (var (id, n) in data.items)
                if (n > 0 && ItemEquipData.Get(id) is { } item && usedSlots.Add(item.equip_slot)) Show(item);
        if (HasStaleVisibleItem())
            foreach (var id in visible_items.Keys.ToArray())
                if (!shownNow.Contains(id)) RemoveVisibleItem(id);

        bool carrying = Inventory.CountItems() > 0 && !character.IsCustomAnim() && !character.IsFighting();
        animator?.SetBool("carry", carrying);
    }

    private bool HasStaleVisibleItem()
    {
        foreach (var id in visible_items.Keys)
            if (!shownNow.Contains(id)) return true;
        return false;
    }

    private void Show(ItemEquipData item)
    {
        shownNow.Add(item.id);
        AddVisibleItem(item);
    }

    private void AddVisibleItem(ItemEquipData item)
    {
        if (visible_items.ContainsKey(item.id) || item.equip_prefab == null) return;
        var obj = World.Instantiate(item.equip_prefab, Transform.Position, Quaternion.Identity);
        var shown = obj.GetComponent<EquipItem>();
        if (shown != null)
        {
            shown.data = item;
            shown.target = GetEquipAttachment(shown.slot);
            shown.pair_target = GetEquipAttachment(shown.slot, 1);
        }
        visible_items[item.id] = obj;
    }

    private void RemoveVisibleItem(string id)
    {
        if (!visible_items.Remove(id, out var obj)) return;
        if (!obj.IsDestroyed) obj.Destroy();
    }
}
