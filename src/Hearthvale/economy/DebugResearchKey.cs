using Hearthvale.Engine;

namespace Hearthvale;

/// Research from the keyboard until the research tree exists: with the debug view on, the key pays for
/// and starts the first technology, in catalogue order, that can be researched now.
public class DebugResearchKey : Component
{
    public Key key = Key.F6;

    protected override void OnUpdate()
    {
        if (DebugDraw.DebugKeysOn && World.Input.GetKeyDown(key)) StartNext();
    }

    /// The technology started, or null when none can be researched now.
    public static TechData? StartNext()
    {
        var manager = TechManager.Get();
        if (manager == null) return null;
        foreach (var tech in TechData.GetAll())
        {
            if (!manager.StartResearch(tech)) continue;
            Say($"Research started: {tech.title}");
            return tech;
        }
        Say("Nothing can be researched now");
        return null;
    }

    private static void Say(string text)
    {
        Log.Info(text);
        TheUI.Get()?.ShowWarning(text);
    }
}
