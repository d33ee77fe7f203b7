using Hearthvale.Engine;

namespace Hearthvale;

/// Sleeping: energy and health come back per game hour, nobody eats meanwhile, and it lasts until another
/// order ends it or hunger runs out.
public class ActionSleep : ActionBasic
{
    /// Health gained per game hour.
    public float health_increase;
    /// Energy gained per game hour.
    public float energy_increase;
    /// Looping animation flag.
    public string anim = "sleep";

    public override bool CanDoAction(Character character, Interactable? target)
    {
        var needs = character.GetComponent<ColonistAttribute>();
        return needs == null || !needs.HasAttribute(AttributeType.Hunger) || !needs.IsDepleted(AttributeType.Hunger);
    }

    public override void StartAction(Character character, Interactable? target)
    {
        if (anim.Length > 0) character.Animate(anim, true);
    }

    public override void UpdateAction(Character character, Interactable? target)
    {
        var needs = character.GetComponent<ColonistAttribute>();
        if (needs == null) return;
        float hours = GameSpeed.GameTimeSpeed() * Time.DeltaTime;
        needs.AddAttribute(AttributeType.Health, hours * health_increase);
        needs.AddAttribute(AttributeType.Energy, hours * energy_increase);
    }

    public override void StopAction(Character character, Interactable? target)
    {
        if (anim.Length > 0) character.Animate(anim, false);
    }
}
