using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Events;

/// The fixed list of named hooks that custom conditions and effects may call. Content names a hook; an
/// unknown name does nothing at run time and is a content error, so no text in a file ever picks code to run.
public static class EventHooks
{
    private static readonly Dictionary<string, Action> effects = new(StringComparer.Ordinal)
    {
        ["focus_headquarters"] = FocusHeadquarters,
        ["raid"] = SendRaid,
        ["wanderer_joins"] = WandererJoins,
        ["harsh_night"] = HarshNight,
        ["cheer_all"] = CheerAll,
        ["merchant_arrives"] = MerchantArrives,
        ["merchant_trade"] = MerchantTrade,
        ["merchant_leaves"] = MerchantLeaves,
    };

    private static readonly Dictionary<string, Func<bool>> conditions = new(StringComparer.Ordinal)
    {
        ["housing_free"] = () => Colonist.CountPopulation() < House.CountMaxPopulation(),
        ["howl_wolves_gone"] = () => HowlWolvesGone(),
        ["merchant_stayed_a_day"] = MerchantStayedADay,
    };

    public static IEnumerable<string> EffectNames => effects.Keys;
    public static IEnumerable<string> ConditionNames => conditions.Keys;
    public static bool HasEffect(string? name) => name != null && effects.ContainsKey(name);
    public static bool HasCondition(string? name) => name != null && conditions.ContainsKey(name);

    public static void RunEffect(string? name)
    {
        if (name != null && effects.TryGetValue(name, out var run)) run();
        else Log.Warning($"Unknown event hook '{name}': nothing done");
    }

    /// Null (false whatever the operator) for an unknown hook.
    public static bool? TestCondition(string? name) =>
        name != null && conditions.TryGetValue(name, out var test) ? test() : null;

    private static void FocusHeadquarters()
    {
        if (Headquarter.GetMain() is { } hq) TheCamera.Get()?.MoveToTarget(hq.Transform.Position);
    }

    /// The wolves of the howling night are kept as named targets "wolf_1" and "wolf_2".
    private static bool HowlWolvesGone()
    {
        var m = EventManager.Get();
        if (m == null) return false;
        return IsGone(m.GetCustomTarget("wolf_1")) && IsGone(m.GetCustomTarget("wolf_2"));
    }

    private static bool IsGone(SceneObject? o) =>
        o == null || o.IsDestroyed || (o.GetComponent<Destructible>() is { } d && d.IsDead());

    /// One raider per four settlers (at least one), from the forest edge towards the headquarters.
    private static void SendRaid()
    {
        var raider = SpawnData.Get("raider");
        var edge = Region.Get("forest_edge");
        if (raider == null || edge == null) return;
        int count = Math.Max(1, Colonist.CountPopulation() / 4);
        for (int i = 0; i < count; i++) CSObject.Create(raider, edge.PickRandomPosition());
    }

    private static void WandererJoins()
    {
        if (Colonist.CountPopulation() >= House.CountMaxPopulation()) return;
        var settler = ColonistData.Get("settler");
        var at = (Headquarter.GetMain()?.Transform.Position ?? Vector3.Zero) + new Vector3(3, 0, -4);
        EventManager.Get()?.SetLastCreated(Colonist.Create(settler, at)?.Object);
    }

    public const string MerchantEvent = "merchant";
    public const float MerchantStayHours = 24f;

    /// The merchant of the valley, while its cart is here.
    public static NPC? Merchant()
    {
        var n = NPC.Get(NPCData.Get("merchant"));
        return n != null && !n.IsDestroyed && n.Character is { } c && !c.IsDead() ? n : null;
    }

    /// The cart stops by the headquarters; a game saved while its dialogue was open brings no second cart.
    private static void MerchantArrives()
    {
        if (Merchant() != null) return;
        var at = (Headquarter.GetMain()?.Transform.Position ?? Vector3.Zero) + new Vector3(-4, 0, -5);
        EventManager.Get()?.SetLastCreated(NPC.Create(NPCData.Get("merchant"), at)?.Object);
    }

    /// The player chose to trade.
    private static void MerchantTrade() => Merchant()?.GetComponent<Trader>()?.OpenTradeWithNearest();

    /// The cart moves on: the merchant, its stock and its records go.
    private static void MerchantLeaves()
    {
        var merchant = Merchant();
        if (merchant == null) return;
        merchant.GetComponent<Trader>()?.CloseTrade();
        var save = SaveData.Get();
        if (save != null && merchant.UID.Length > 0)
        {
            save.RemoveNPC(merchant.UID);
            save.RemoveCharacter(merchant.UID);
        }
        merchant.Object.Destroy();
    }

    /// A day has passed since the merchant's arrival ended (the arrival event's last run is saved).
    private static bool MerchantStayedADay()
    {
        if (Merchant() == null) return false;
        float arrived = SaveEventData.Get()?.GetLastInterval(MerchantEvent) ?? float.MinValue;
        float now = TheGame.Get()?.GetTimestamp() ?? 0f;
        return arrived != float.MinValue && now >= arrived + MerchantStayHours;
    }

    /// The reward of a full storehouse: every settler's happiness rises by 10.
    private static void CheerAll()
    {
        foreach (var c in Colonist.GetAll().ToArray())
            c.GetComponent<ColonistAttribute>()?.AddAttribute(AttributeType.Happiness, 10f);
    }

    /// A harsh night: until dawn the settlers' warmth drains twice as fast (HarshNightChill).
    private static void HarshNight() => HarshNightChill.Begin();
}
