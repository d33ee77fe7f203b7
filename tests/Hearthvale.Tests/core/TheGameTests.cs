/*
 * Drives the game controller through a headless host and checks its clock, pauses, events, saving,
 * loading and scene changes. Start loads a scene but steps no frame, so a test can attach handlers
 * or change the save record before the controller's first frame, and host.Step then moves time on.
 * The save record is global and outlives a scene, while the controller is made anew with each one,
 * so tests fetch both again after a change of scene.
 */
using Hearthvale.Engine;

namespace Hearthvale.Tests.Core;

public sealed class TheGameTests : IDisposable
{
    private readonly GameCoreWorld env = new();

    public void Dispose() => env.Dispose();

    /// <summary>
    /// Returns with the controller created but no frame run. Tests that count the start events
    /// depend on this, because those are raised by the first step.
    /// </summary>
    private (HeadlessHost host, TheGame game) Start()
    {
        var host = env.Host(GameCoreWorld.ControllerScene);
        return (host, TheGame.Get()!);
    }

    /// <summary>
    /// Looks the record up on each use, since loading, deleting or starting a game puts another
    /// object in its place. A test that needs the old one must keep its own reference.
    /// </summary>
    private static SaveData Record => SaveData.Get()!;

    [Fact]
    public void Creation_makes_a_fresh_record_under_the_default_name_before_any_frame()
    {
        var (_, game) = Start();
        Assert.Same(game, TheGame.instance);
        Assert.Equal("player", Record.filename);
        Assert.Equal(1, Record.day);
        Assert.Equal(6f, Record.day_time);
        Assert.True(Record.IsNewGame());
    }

    [Fact]
    public void At_normal_speed_an_hour_takes_25_seconds_and_play_time_counts_real_seconds()
    {
        var (host, game) = Start();
        // 1500 frames at 60 a second are 25 seconds. At 0.04 hours per second that is one hour,
        // from 6 to 7.
        host.Step(25 * 60);
        Assert.Equal(7f, Record.day_time, 2);
        // The extra 0.01 is a mark set on the first frame of a new game, so play time reads 0.01 +
        // 25.
        Assert.Equal(25.01f, Record.play_time, 2);
        // 3600 / 25 = 144 game seconds pass per real second, and 144 / 3600 = 0.04 game hours per
        // real second.
        Assert.Equal(144f, game.GetGameTimeSpeedPerHour());
        Assert.Equal(0.04f, game.GetGameTimeSpeed(), 6);

        game.SetGameSpeedMultiplier(4);
        // Four times the speed gives 25 × 0.16 = 4 hours, from 7 to 11, while play time still
        // grows by 25.
        host.Step(25 * 60);
        Assert.Equal(11f, Record.day_time, 2);
        Assert.Equal(50.01f, Record.play_time, 2); // real time, not scaled
    }

    [Fact]
    public void Passing_midnight_drops_the_overshoot_and_raises_one_new_day()
    {
        var (host, game) = Start();
        // The first frame is run before the handler is attached, so only the midnight crossing is
        // counted.
        host.Step();
        int newDays = 0;
        game.onNewDay += () => newDays++;
        Record.day_time = 23.99f;
        host.Step(1, 1.5f); // 0.04 h per second: 23.99 + 0.06 = 24.05
        // The clock restarts at exactly 0 and not at 0.05: the part beyond midnight is thrown
        // away.
        Assert.Equal(0f, Record.day_time);
        Assert.Equal(2, Record.day);
        Assert.Equal(1, newDays);
        // Ten more frames show that the event belongs to the crossing and isn't repeated on the
        // new day.
        host.Step(10);
        Assert.Equal(1, newDays);
    }

    public static TheoryData<string> Pauses => new() { "player", "script", "slow" };

    [Theory]
    [MemberData(nameof(Pauses))]
    public void Any_pause_freezes_the_clock_and_keeps_the_last_running_speed(string pause)
    {
        var (host, game) = Start();
        // Applies one of three ways to stop the clock. The default case uses a multiplier so close
        // to zero that IsPaused reports true for it as well.
        void Apply()
        {
            switch (pause)
            {
                case "player": game.Pause(); break;
                case "script": game.PauseScript(); break;
                default: game.SetGameSpeedMultiplier(0.0009f); break;
            }
        }
        Apply();
        host.Step(60);
        Assert.True(game.IsPaused());
        Assert.Equal(6f, Record.day_time);
        Assert.Equal(0.01f, Record.play_time); // the first-frame mark only
        Assert.Equal(0.002f, game.GetGameTimeSpeed()); // never ran

        // Undoes all three kinds at once, whichever was applied. Multiplier 2 gives a running
        // speed that can be told from the normal one.
        game.Unpause(); game.UnpauseScript(); game.SetGameSpeedMultiplier(2);
        host.Step();
        Assert.False(game.IsPaused());
        Apply();
        float time = Record.day_time, played = Record.play_time;
        host.Step(60);
        Assert.Equal(time, Record.day_time);
        Assert.Equal(played, Record.play_time);
        // 2 × 144 / 3600 = 0.08, the speed of the one running frame. In the "slow" case it must
        // also stay 0.08 and not follow the tiny multiplier.
        Assert.Equal(2 * 144f / 3600f, game.GetGameTimeSpeed(), 6);
    }

    /// <summary>
    /// Both borders belong to the period they open: 6 is already day and 18 is already night.
    /// </summary>
    [Theory]
    [InlineData(6f, false)]
    [InlineData(5.999f, true)]
    [InlineData(18f, true)]
    [InlineData(17.999f, false)]
    [InlineData(0f, true)]
    public void Night_runs_from_18_to_6(float dayTime, bool night)
    {
        var (_, game) = Start();
        Record.day_time = dayTime;
        Assert.Equal(night, game.IsNight());
    }

    [Fact]
    public void Timestamp_counts_hours_from_day_zero()
    {
        var (_, game) = Start();
        Record.day = 3;
        Record.day_time = 12.5f;
        // 3 × 24 + 12.5 = 84.5. Days count from 1, so a new game's first day begins at hour 24.
        Assert.Equal(84.5f, game.GetTimestamp());
    }

    [Fact]
    public void A_new_game_raises_start_then_new_game_and_from_then_on_counts_as_a_saved_game()
    {
        var (host, game) = Start();
        var calls = new List<string>();
        game.onStart += () => calls.Add("start");
        game.onStartNewGame += () => calls.Add("new");
        game.onStartLoad += () => calls.Add("load");
        // Three frames, yet each event may appear once: the start events belong to the first frame
        // only.
        host.Step(3);
        Assert.Equal(new[] { "start", "new" }, calls);
        Assert.False(Record.IsNewGame());
        Assert.True(game.inited);

        // the record outlives the scene, as it does through a save and a load
        var kept = Record;
        // Loading a scene in a second host makes a new controller but leaves the global record in
        // place, no longer marked as new, so this start counts as a load.
        var host2 = env.Host(GameCoreWorld.ControllerScene);
        var again = TheGame.Get()!;
        Assert.Same(kept, Record);
        Assert.NotSame(game, again);
        calls.Clear();
        // These events belong to the controller instance, so handlers on the earlier one hear
        // nothing from this one.
        again.onStart += () => calls.Add("start");
        again.onStartNewGame += () => calls.Add("new");
        again.onStartLoad += () => calls.Add("load");
        host2.Step();
        Assert.Equal(new[] { "start", "load" }, calls);

        // and through a file, at the next program start
        Assert.True(again.Save("colony"));
        // Restart has to find the record through its file. The name "colony" read back below shows
        // that the last save was continued.
        var host3 = env.Restart(GameCoreWorld.ControllerScene);
        var third = TheGame.Get()!;
        calls.Clear();
        third.onStartNewGame += () => calls.Add("new");
        third.onStartLoad += () => calls.Add("load");
        host3.Step();
        Assert.Equal(new[] { "load" }, calls);
        Assert.Equal("colony", Record.filename);
    }

    [Fact]
    public void A_loaded_game_raises_no_new_day_at_start_and_the_next_day_raises_one()
    {
        // A record made before the controller exists is taken over as it stands, instead of a
        // fresh "player" one.
        var saved = SaveData.NewGame("seventh");
        saved.day = 7;
        saved.day_time = 23.99f;
        saved.play_time = 100;

        var (host, game) = Start();
        Assert.Equal(7, Record.day);
        var calls = new List<string>();
        game.onStartLoad += () => calls.Add("load");
        game.onStartNewGame += () => calls.Add("new");
        game.onNewDay += () => calls.Add("day " + Record.day);
        // 0.1 seconds add 0.004 hours, giving 23.994, so the day stays 7. The following full
        // second adds 0.04 and passes midnight.
        host.Step(1, 0.1f);
        Assert.Equal(7, game.prev_day);
        Assert.Equal(new[] { "load" }, calls);
        host.Step(1, 1f);
        Assert.Equal(new[] { "load", "day 8" }, calls);
        // 100 + 0.1 + 1 = 101.1. The 0.01 first-frame mark isn't added to a record that already
        // has play time.
        Assert.Equal(100.1f + 1f, Record.play_time, 3);
    }

    /// <summary>
    /// A dot, an empty name, blanks and a path out of the save folder are all refused.
    /// </summary>
    [Theory]
    [InlineData("a.b")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("../up")]
    public void Saving_under_an_invalid_name_changes_nothing(string name)
    {
        var (host, game) = Start();
        host.Step();
        bool raised = false;
        game.beforeSave += _ => raised = true;
        Assert.False(game.Save(name));
        // The name is checked before beforeSave is raised, so listeners never prepare for a save
        // that won't happen.
        Assert.False(raised);
        Assert.Empty(Directory.GetFiles(env.DataDir, "*.colony"));
        Assert.Equal("player", Record.filename);
    }

    [Fact]
    public void Saving_records_the_scene_raises_before_save_and_writes_the_file()
    {
        var host = env.Host();
        env.AddControllerScenes("meadow");
        host.LoadScene("meadow");
        var game = TheGame.Get()!;
        host.Step();
        string? named = null;
        game.beforeSave += n => named = n;
        Assert.True(game.Save("home"));
        Assert.Equal("home", named);
        Assert.True(File.Exists(Path.Combine(env.DataDir, "home.colony")));
        Assert.Equal("meadow", Record.current_scene);
        Assert.Equal("home", SaveData.GetLastSave());
        Assert.Equal("home", Record.filename);
    }

    [Fact]
    public void Loading_a_save_reads_its_record_and_goes_to_its_scene()
    {
        env.AddControllerScenes("meadow", "hills");
        var host = env.Host();
        host.LoadScene("hills");
        host.Step();
        Record.day = 4;
        Assert.True(TheGame.Get()!.Save("trip"));

        host.LoadScene("meadow");
        // Replaces the current record, so the day 4 seen after loading can only come from the
        // file.
        TheGame.NewGame("other", "meadow");
        host.Step();
        Assert.Equal("other", Record.filename);

        int loaded = 0;
        TheGame.afterLoad += () => loaded++;
        Assert.True(TheGame.Load("trip"));
        // The record is replaced and afterLoad raised inside Load itself, but the scene changes
        // only with the next step.
        Assert.Equal(1, loaded);
        Assert.Equal(4, Record.day);
        host.Step();
        Assert.Equal("hills", host.World.SceneName);
        // The new controller takes the loaded day as its previous day, so arriving on day 4
        // doesn't look like a day change.
        Assert.Equal(4, TheGame.Get()!.prev_day);
    }

    [Fact]
    public void Loading_a_name_without_a_file_starts_it_fresh_in_the_scene_now_shown()
    {
        env.AddControllerScenes("meadow");
        var host = env.Host();
        host.LoadScene("meadow");
        var first = TheGame.Get()!;
        host.Step();
        // A valid name with no file still returns true and gives a fresh record in a reloaded
        // scene. Only a name that breaks the rules, such as one with a dot, returns false.
        Assert.True(TheGame.Load("ghost"));
        host.Step();
        var second = TheGame.Get()!;
        Assert.NotSame(first, second);
        Assert.Equal("meadow", host.World.SceneName);
        Assert.Equal("ghost", Record.filename);
        Assert.False(TheGame.Load("bad.name"));
    }

    [Fact]
    public void New_game_makes_a_fresh_record_raises_after_new_game_and_changes_scene()
    {
        env.AddControllerScenes("meadow", "hills");
        var host = env.Host();
        host.LoadScene("meadow");
        host.Step(30);
        var old = Record;
        int raised = 0;
        TheGame.afterNewGame += () => raised++;

        // An empty name is refused before anything changes: same record, no event.
        Assert.False(TheGame.NewGame("", "hills"));
        Assert.Same(old, Record);
        Assert.Equal(0, raised);

        Assert.True(TheGame.NewGame("fresh", "hills"));
        Assert.Equal(1, raised);
        Assert.NotSame(old, Record);
        Assert.Equal("fresh", Record.filename);
        host.Step();
        Assert.Equal("hills", host.World.SceneName);
        Assert.False(File.Exists(Path.Combine(env.DataDir, "fresh.colony"))); // nothing written until saved
    }

    [Fact]
    public void A_missing_scene_is_logged_and_ignored()
    {
        var (host, game) = Start();
        game.TransitionToScene("nowhere");
        Assert.True(GameCoreWorld.Logged("Scene don't exist: nowhere"));
        Assert.False(game.scene_transition);
        // Empty and null names are ignored without an exception, and the controller survives the
        // next frame.
        TheGame.GoToScene("");
        TheGame.GoToScene(null);
        host.Step();
        Assert.Same(game, TheGame.Get());
        Assert.Equal("test", Record.current_scene);
    }

    [Fact]
    public void A_transition_fades_to_black_waits_a_second_then_changes_scene_once()
    {
        env.AddControllerScenes("hills");
        var (host, game) = Start();
        host.Step();
        game.TransitionToScene("hills");
        Assert.True(game.scene_transition);
        game.TransitionToScene("nowhere"); // ignored while one is under way
        // The missing-scene message is absent too, so the call returned before it looked the name
        // up.
        Assert.False(GameCoreWorld.Logged("Scene don't exist"));
        // Half a second in, the screen is partly dark and the old scene still runs. 31 more frames
        // make 61, just over the one second of waiting.
        host.Step(30);
        Assert.Equal("test", host.World.SceneName);
        Assert.True(ScreenFade.Get()!.Opacity > 0.3f);
        host.Step(31);
        Assert.Equal("hills", host.World.SceneName);
        Assert.Equal("hills", Record.current_scene);
        Assert.NotSame(game, TheGame.Get());
        host.Step(60);
        Assert.Equal(0f, ScreenFade.Get()!.Opacity); // the new scene clears the fade
    }

    [Fact]
    public void Delete_of_the_current_name_gives_a_fresh_record_under_it()
    {
        var (host, game) = Start();
        host.Step();
        Record.day = 5;
        // Saving also makes "doomed" the current name, so the deletion below hits the game being
        // played. The day falls from 5 back to 1.
        game.Save("doomed");
        TheGame.DeleteGame("doomed");
        Assert.Equal("doomed", Record.filename);
        Assert.Equal(1, Record.day);
        Assert.False(File.Exists(Path.Combine(env.DataDir, "doomed.colony")));
    }

    [Fact]
    public void The_starting_multiplier_overrides_the_authored_one_only_when_given()
    {
        const string scene = """
            objects:
              - name: Game
                components:
                  - type: TheData
                    data: game
                  - type: TheGame
                    speed_multiplier: 4
            """;
        env.Host(scene);
        Assert.Equal(4, TheGame.Get()!.GetSpeedMultiplier());

        // Static, and read when the controller is created, so it must be set before the scene is
        // loaded.
        TheGame.start_speed_multiplier = 2;
        var host = env.Host(scene);
        var game = TheGame.Get()!;
        Assert.Equal(2, game.GetSpeedMultiplier());
        // 750 frames are 12.5 seconds. At twice 0.04 hours per second that is one hour, from 6 to
        // 7; at the authored multiplier it would be two.
        host.Step(25 * 30);
        Assert.Equal(7f, SaveData.Get()!.day_time, 2);
    }

    [Fact]
    public void The_first_frame_plays_a_clip_of_the_playlist_on_the_music_channel()
    {
        var host = env.Host("""
            objects:
              - name: Game
                components:
                  - type: TheData
                    data: game
                  - type: TheGame
              - name: Audio
                components:
                  - type: TheAudio
            """);
        var clip = new AudioClip("tune", new short[8000], 8000);
        // With a single clip in the playlist the choice is certain. It must be set before the
        // first step, which starts the music.
        GameData.Get()!.music_playlist = new[] { clip };
        host.Step();
        var player = TheAudio.Get()!.GetMusicChannel("music")!;
        Assert.Same(clip, player.clip);
        Assert.True(player.loop);
        Assert.Equal(0.4f, player.volume, 5);
    }
}
