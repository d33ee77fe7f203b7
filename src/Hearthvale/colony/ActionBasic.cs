using Hearthvale.Engine;

namespace Hearthvale;

/// What a character does at a target once it gets there. Actions are shared definitions: every bit of
/// per-character state lives on the character (its progress counter, target, wait flag and queue).
[CatalogueRoot]
public abstract class ActionBasic : DataAsset
{
    /// Called once when the character starts the action, after its target and progress are set.
    public virtual void StartAction(Character character, Interactable? target) { }

    /// Called when the character stops the action (a new walk drops it without this call).
    public virtual void StopAction(Character character, Interactable? target) { }

    /// Called every frame while the action is current and still possible.
    public virtual void UpdateAction(Character character, Interactable? target) { }

    /// Called with the name of an animation event of the character.
    public virtual void TriggerAction(Character character, Interactable? target, string trigger) { }

    /// Asked before an order runs, before the action starts and every frame while it runs.
    public virtual bool CanDoAction(Character character, Interactable? target) => true;

    /// Refills the catalogue from a folder under content/data (empty: all of them).
    public static void Load(string folder = "") => Catalogues.Load<ActionBasic>(folder);

    public static ActionBasic? Get(string id) => Catalogue<ActionBasic>.Current.Get(id);

    /// The first loaded action of a kind; follow-up actions are found this way.
    public static T? Get<T>() where T : ActionBasic => Catalogue<ActionBasic>.Current.First<T>();

    public static List<ActionBasic> GetAll() => Catalogue<ActionBasic>.Current.GetAll();
}
