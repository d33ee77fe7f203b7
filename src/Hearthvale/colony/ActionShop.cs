/*
 * Opens the trade once, when the action starts, and only a target whose trader is open qualifies.
 */
namespace Hearthvale;

/// Trading with a trader: opens the trade.
public class ActionShop : ActionBasic
{
    public override bool CanDoAction(Character character, Interactable? target) => target?.GetComponent<ITrader>() is { } trader && trader.IsOpen();

    public override void StartAction(Character character, Interactable? target) =>
        target?.GetComponent<ITrader>()?.OpenTrade(character);
}
