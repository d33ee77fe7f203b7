namespace Hearthvale;

/// Eating, drinking or taking medicine from the colony stock, wherever the colonist stands.
public class ActionUse : ActionBasic
{
    public const float UseSeconds = 0.5f;

    public GroupData? item_group;
    /// The need the item is chosen for.
    public AttributeType item_attribute = AttributeType.None;
    /// Animation trigger played once.
    public string anim = "";

    public override bool CanDoAction(Character character, Interactable? target) =>
        character.GetComponent<Colonist>() != null && (Inventory.GetGlobal()?.HasItemGroup(item_group) ?? false);

    public override void StartAction(Character character, Interactable? target)
    {
        var colonist = character.GetComponent<Colonist>();
        if (colonist == null) return;
        if (anim.Length > 0) character.PlayAnim(anim);
        character.WaitFor(UseSeconds, () =>
        {
            if (character.IsDestroyed || character.IsDead() || character.GetCurrentAction() != this) return;
            colonist.UseItem(Inventory.GetGlobal(), item_group, item_attribute);
            character.Stop();
        });
    }
}
