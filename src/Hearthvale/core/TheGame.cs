using System.Collections;
using Hearthvale.Engine;

namespace Hearthvale;

/// The game controller of a playing scene: the clock (kept in the save record), the speed multiplier,
/// the player and script pauses, the start callbacks, and saving, loading and scene changes.
public class TheGame : Component
{
    public const string SpawnContainerName = "SaveFileSpawns";
    public const string MusicChannel = "music";
    public const float MusicVolume = 0.4f;
    public const float DefaultGameSpeed = 144f;
    public const float FadeSeconds = 1f;

    /// Raised with the file name after the camera pose is recorded and before the record is written.
    public Action<string>? beforeSave;
    /// Raised once, on the first frame.
    public Action? onStart;
    public Action? onStartLoad;
    public Action? onStartNewGame;
    public Action? onNewDay;
    /// Raised after the record is read and before the scene change.
    public static Action? afterLoad { get => Hooks.afterLoad; set => Hooks.afterLoad = value; }
    /// Raised after the fresh record is made and before the scene change.
    public static Action? afterNewGame { get => Hooks.afterNewGame; set => Hooks.afterNewGame = value; }

    // The world's hooks and start settings, kept on its session.
    private sealed class WorldHooks
    {
        public Action? afterLoad;
        public Action? afterNewGame;
        public float? start_speed_multiplier;
    }

    private static WorldHooks Hooks => GameSession.Current.State<WorldHooks>();

    [Runtime] public bool paused;
    [Runtime] public bool paused_gameplay;
    [Runtime] public bool scene_transition;
    /// The player's choice; 0 stops the simulation.
    public float speed_multiplier = 1f;
    /// Game hours per real hour, as of the last running frame.
    [Runtime] public float game_speed_per_hour = 1f;
    /// Game hours per real second, as of the last running frame.
    [Runtime] public float game_speed_per_sec = 0.002f;
    [Runtime] public bool inited;
    [Runtime] public int prev_day;

    public static TheGame? instance { get => SceneSingleton.Peek<TheGame>(); set => SceneSingleton.Set(value); }

    /// Where restored objects are put; made by the start-up hook.
    public SceneObject? SpawnContainer { get; private set; }

    /// Multiplier that new controllers start with when set (the command line's --speed); otherwise the authored one.
    public static float? start_speed_multiplier { get => Hooks.start_speed_multiplier; set => Hooks.start_speed_multiplier = value; }

    public static TheGame? Get() => SceneSingleton.Find<TheGame>(includeInactive: true);

    protected override void OnCreate()
    {
        SceneSingleton.Keep(this);
        var start = GameSession.Of(World).State<WorldHooks>().start_speed_multiplier;
        if (start.HasValue) speed_multiplier = start.Value;
        SaveData.LoadLast();
    }

    protected override void OnStart() => RestoreSavedWorld();

    protected override void OnDestroy() => SceneSingleton.Forget(this);

    /// Puts the saved world back: the container, the day, the view, the objects made during play and the
    /// characters' poses (SaveRestore), and last the scene name.
    private void RestoreSavedWorld()
    {
        var data = SaveData.Get();
        SpawnContainer = new SceneObject(SpawnContainerName, World);
        var scene = SceneNav.GetCurrentScene();
        if (data == null) return;
        prev_day = data.day;
        // A record that never saved a view has four zero rotation parts: the camera keeps the scene's view then.
        TheCamera.Get()?.RestorePose(data.camera_pos, data.camera_rot);
        SaveRestore.RestoreAll(data, SpawnContainer.Transform);
        data.current_scene = scene;
    }

    protected override void OnUpdate()
    {
        if (!inited) StartGame();
        if (IsPaused()) return;

        var data = SaveData.Get();
        game_speed_per_hour = speed_multiplier * (GameData.Get()?.game_speed ?? DefaultGameSpeed);
        game_speed_per_sec = game_speed_per_hour / 3600f;
        if (data == null) return;

        float dt = Time.DeltaTime;
        data.day_time += game_speed_per_sec * dt;
        if (data.day_time >= 24f)
        {
            // What passed beyond midnight is dropped, not carried into the new day.
            data.day_time = 0f;
            data.day += 1;
        }
        data.play_time += dt;

        if (data.day > prev_day)
        {
            prev_day = data.day;
            onNewDay?.Invoke();
            Autosave.Of(World).Begin(data);
        }
    }

    private void StartGame()
    {
        inited = true;
        onStart?.Invoke();
        var data = SaveData.Get() ?? SaveData.LoadLast();
        bool continued = !data.IsNewGame();
        StartNotice.Current.Show(StartNotice.Describe(data, continued), World.Clock.TimeSinceStartPrecise);
        if (!continued)
        {
            // From here on the record counts as a saved game.
            data.play_time = 0.01f;
            onStartNewGame?.Invoke();
        }
        else onStartLoad?.Invoke();
        PlayStartMusic();
    }

    private static void PlayStartMusic()
    {
        var playlist = GameData.Get()?.music_playlist;
        if (playlist == null || playlist.Length == 0) return;
        var clip = playlist[Rand.Range(0, playlist.Length)];
        TheAudio.Get()?.PlayMusic(MusicChannel, clip, MusicVolume, loop: true);
    }

    // --- pause and speed ---

    public bool IsPaused() => paused || paused_gameplay || speed_multiplier < 0.001f;

    public void Pause() => paused = true;
    public void Unpause() => paused = false;
    public void PauseScript() => paused_gameplay = true;
    public void UnpauseScript() => paused_gameplay = false;

    public void SetGameSpeedMultiplier(float mult) => speed_multiplier = mult;
    public float GetSpeedMultiplier() => speed_multiplier;
    public float GetGameTimeSpeedPerHour() => game_speed_per_hour;
    /// Game hours per real second.
    public float GetGameTimeSpeed() => game_speed_per_sec;

    /// Absolute game time in hours.
    public float GetTimestamp()
    {
        var data = SaveData.Get();
        return data == null ? 0f : data.day * 24f + data.day_time;
    }

    public bool IsNight()
    {
        var data = SaveData.Get();
        return data != null && (data.day_time < 6f || data.day_time >= 18f);
    }

    // --- scenes ---

    public void TransitionToScene(string scene)
    {
        if (scene_transition) return;
        if (!SceneNav.DoSceneExist(scene))
        {
            Log.Warning(SceneNav.MissingSceneMessage + scene);
            return;
        }
        // Never cleared: the scene change replaces this controller.
        scene_transition = true;
        StartRoutine(FadeAndGo(scene));
    }

    private IEnumerator FadeAndGo(string scene)
    {
        ScreenFade.Get()?.FadeToBlack();
        yield return new WaitSeconds(FadeSeconds);
        GoToScene(scene);
    }

    public static void GoToScene(string? scene)
    {
        if (string.IsNullOrEmpty(scene)) return;
        var data = SaveData.Get();
        if (data != null) data.current_scene = scene;
        SceneNav.GoTo(scene);
    }

    // --- saving and loading ---

    public void Save()
    {
        var data = SaveData.Get();
        if (data != null) Save(data.filename);
    }

    public bool Save(string filename)
    {
        if (!SaveSystem.IsValidFilename(filename)) return false;
        var data = SaveData.Get();
        if (data == null) return false;
        data.current_scene = SceneNav.GetCurrentScene();
        if (TheCamera.Get() is { } cam)
        {
            data.camera_pos = cam.Transform.Position;
            data.camera_rot = cam.Transform.Rotation;
        }
        beforeSave?.Invoke(filename);
        return SaveData.Save(filename, data);
    }

    public static void Load() => Load(SaveData.GetLastSave());

    public static bool Load(string filename)
    {
        if (!SaveSystem.IsValidFilename(filename)) return false;
        SaveData.Unload();
        var data = SaveData.AutoLoad(filename);
        afterLoad?.Invoke();
        // A name without a readable file gives a fresh record with no scene: it starts in the scene now shown.
        var scene = SceneNav.DoSceneExist(data.current_scene) ? data.current_scene : SceneNav.GetCurrentScene();
        SceneNav.GoTo(scene);
        return true;
    }

    public static void NewGame() => NewGame(SaveData.GetLastSave(), SceneNav.GetCurrentScene());

    public static bool NewGame(string filename, string scene)
    {
        if (!SaveSystem.IsValidFilename(filename)) return false;
        var left = SaveData.Get();
        var fresh = SaveData.NewGame(filename);
        // the volumes are the player's choice, not the old colony's: music turned off stays off in the new game
        if (left != null) (fresh.master_volume, fresh.music_volume, fresh.sfx_volume) = (left.master_volume, left.music_volume, left.sfx_volume);
        afterNewGame?.Invoke();
        SceneNav.GoTo(scene);
        return true;
    }

    public static void DeleteGame(string filename) => SaveData.Delete(filename);

    /// The desktop build is not a touch device.
    public static bool IsMobile() => false;
}
