using Hearthvale.Engine;

namespace Hearthvale;

/// A colonist's needs: their values live in its saved record, drain per game hour, hurt it while empty,
/// and hunger is fed from the colony stock by itself. Its hit points are its Health need.
public class ColonistAttribute : Component, INeeds
{
    /// Below this a value counts as empty.
    public const float Empty = 0.01f;

    public AttributeData?[] attributes = Array.Empty<AttributeData?>();
    public bool auto_eat = true;
    /// Items that count as food for eating by itself.
    public GroupData? food_group;

    [Runtime] public Character? character;
    [Runtime] public Colonist? colonist;
    [Runtime] public Destructible? destruct;

    /// The colonist's record; null once it is dead and its record gone.
    public SaveColonistData? CharacterData => colonist != null && !colonist.IsDestroyed ? colonist.SData : null;
    public Character? Character => character;
    public Colonist? Colonist => colonist;

    protected override void OnCreate()
    {
        character = GetComponent<Character>();
        colonist = GetComponent<Colonist>();
        destruct = GetComponent<Destructible>();
    }

    protected override void OnStart()
    {
        // A colonist removed from this game destroys itself as it starts; it must not leave a fresh record.
        var rec = colonist != null && !colonist.IsGone() ? CharacterData : null;
        if (rec != null)
        {
            foreach (var a in attributes)
                if (a != null && !rec.HasAttribute(a.type)) rec.SetAttributeValue(a.type, a.start_value, a.max_value);
        }
        lowNeedsStale = true;
        if (destruct != null) destruct.onDeath += OnDeath;
        else Log.Warning($"{Object.Name}: needs without a Destructible cannot die of them");
    }

    protected override void OnDestroy()
    {
        if (destruct != null) destruct.onDeath -= OnDeath;
    }

    private void OnDeath()
    {
        var rec = CharacterData;
        if (rec != null && rec.HasAttribute(AttributeType.Health)) rec.SetAttributeValue(AttributeType.Health, 0f, 0f);
        lowNeedsStale = true;
    }

    protected override void OnUpdate()
    {
        if (GameSpeed.IsPaused() || !IsAlive()) return;
        // The record once for the whole update: finding it checks that it is still filed, and every
        // value below is read from it.
        var rec = CharacterData;
        if (rec == null) return;
        float hours = GameSpeed.GameTimeSpeed() * Time.DeltaTime;

        foreach (var a in attributes)
            if (a != null) rec.AddAttributeValue(a.type, hours * a.value_per_hour, a.max_value);

        foreach (var a in attributes)
            if (a != null && rec.HasAttribute(a.type) && rec.GetAttributeValue(a.type) < Empty)
                AddAttribute(AttributeType.Health, hours * a.deplete_hp_loss);

        AutoEat(rec);
        // The values have moved: which needs are low is taken here once, not by every reader of the label.
        RefreshLowNeeds(rec);

        // Without a Health need there is nothing to show as hit points and nothing to die of.
        if (!HasAttribute(rec, AttributeType.Health)) return;
        float health = rec.GetAttributeValue(AttributeType.Health);
        if (destruct != null) destruct.hp = MathUtil.RoundToInt(health);
        if (health < Empty) character?.Kill();
    }

    /// Eats one item per frame from the colony stock while hungry, until the need is above its low mark.
    /// Only food that fills the need is eaten, and never at the maximum. A need whose maximum is not above
    /// its low mark never gets there, so it eats only once the whole item fits or the need is empty;
    /// otherwise it would empty the stock one item a frame.
    private void AutoEat(SaveColonistData rec)
    {
        var c = character;
        if (!auto_eat || colonist == null || c == null || c.IsWaiting() || c.IsSleeping()) return;
        var need = GetAttribute(AttributeType.Hunger);
        if (need == null || !HasAttribute(rec, AttributeType.Hunger) || !IsLow(rec, AttributeType.Hunger)) return;
        float value = rec.GetAttributeValue(AttributeType.Hunger);
        if (value >= need.max_value) return;
        var stock = Inventory.GetGlobal();
        var food = stock?.GetItem(ItemType.Consumable, food_group, AttributeType.Hunger);
        if (food?.item is not ItemUseData use) return;
        int gain = use.GetUseValue(AttributeType.Hunger);
        if (gain <= 0) return;
        if (need.max_value <= need.low_threshold && value + gain > need.max_value && value >= Empty) return;
        colonist.UseItem(stock, use);
    }

    private bool IsAlive() => character == null || (!character.IsDestroyed && !character.IsDead());

    // ------------------------------------------------------------------ values

    public bool HasAttribute(AttributeType type) => HasAttribute(CharacterData, type);

    private bool HasAttribute(SaveColonistData? rec, AttributeType type) => GetAttribute(type) != null && (rec?.HasAttribute(type) ?? false);

    public AttributeData? GetAttribute(AttributeType type)
    {
        foreach (var a in attributes)
            if (a != null && a.type == type) return a;
        return null;
    }

    public float GetAttributeValue(AttributeType type) => CharacterData?.GetAttributeValue(type) ?? 0f;

    public float GetAttributeMax(AttributeType type) => GetAttribute(type)?.max_value ?? 100f;

    public void AddAttribute(AttributeType type, float value)
    {
        if (!HasAttribute(type) || !IsAlive()) return;
        CharacterData!.AddAttributeValue(type, value, GetAttributeMax(type));
        lowNeedsStale = true;
    }

    public void SetAttribute(AttributeType type, float value)
    {
        if (!HasAttribute(type) || !IsAlive()) return;
        CharacterData!.SetAttributeValue(type, value, GetAttributeMax(type));
        lowNeedsStale = true;
    }

    /// A need this colonist has no asset for is never low.
    public bool IsLow(AttributeType type) => IsLow(CharacterData, type);

    private bool IsLow(SaveColonistData? rec, AttributeType type)
    {
        var a = GetAttribute(type);
        return a != null && (rec?.GetAttributeValue(type) ?? 0f) <= a.low_threshold;
    }

    public bool IsDepleted(AttributeType type) => GetAttributeValue(type) <= 0f;

    public bool IsAnyDepleted()
    {
        foreach (var a in attributes)
            if (a != null && IsDepleted(a.type)) return true;
        return false;
    }

    /// The words of the low needs in display order, joined by ", ". Which needs are low is taken when a
    /// value moves and the words are joined only when a need crosses its low mark, so the label over every
    /// head reads a kept string each frame.
    public string GetStatusText()
    {
        if (lowNeedsStale || !ReferenceEquals(lowNeedsRecord, CharacterData)) RefreshLowNeeds();
        if (lowNeeds == statusMask) return statusText;
        statusMask = lowNeeds;
        var words = new List<string>();
        for (int i = 0; i < attributes.Length && i < 63; i++)
            if ((lowNeeds & (1L << i)) != 0) words.Add(attributes[i]!.low_status);
        statusText = string.Join(", ", words);
        return statusText;
    }

    private void RefreshLowNeeds() => RefreshLowNeeds(CharacterData);

    private void RefreshLowNeeds(SaveColonistData? rec)
    {
        long mask = 0;
        for (int i = 0; i < attributes.Length && i < 63; i++)
            if (attributes[i] is { } a && IsLow(rec, a.type) && !string.IsNullOrEmpty(a.low_status)) mask |= 1L << i;
        lowNeeds = mask;
        lowNeedsRecord = rec;
        lowNeedsStale = false;
    }

    // One bit per need whose words show; stale once a value was set or added from outside the update.
    private long lowNeeds, statusMask;
    private bool lowNeedsStale = true;
    private SaveColonistData? lowNeedsRecord;
    private string statusText = "";
}
