using Hearthvale.Engine;

namespace Hearthvale;

/// Scene loading by name.
public static class SceneNav
{
    public const string MissingSceneMessage = "Scene don't exist: ";

    /// Replaces the scene now shown; a name that is not a scene of the game is logged and ignored.
    public static void GoTo(string? scene)
    {
        var world = World.Current;
        if (world == null) return;
        if (!DoSceneExist(scene))
        {
            Log.Warning(MissingSceneMessage + scene);
            return;
        }
        world.LoadScene(scene!);
    }

    public static void RestartLevel() => GoTo(GetCurrentScene());

    public static string GetCurrentScene() => World.Current?.SceneName ?? "";

    public static bool DoSceneExist(string? scene) =>
        !string.IsNullOrEmpty(scene) && (World.Current?.SceneExists(scene) ?? false);
}
