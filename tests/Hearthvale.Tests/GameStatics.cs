namespace Hearthvale.Tests;

/// The game's statics as a fresh program start has them: no save loaded, no controller or data, and none of
/// the hooks a test may set. The selection is not touched: clearing it reaches into the objects of a live world.
public static class GameStatics
{
    public static void Reset()
    {
        SaveData.Unload();
        TheGame.afterLoad = null;
        TheGame.afterNewGame = null;
        TheGame.start_speed_multiplier = null;
        TheGame.instance = null;
        TheData.instance = null;
        CraftData.construction_counter = null;
        Workable.assigned_workers = null;
    }
}
