/*
 * Plays the valley's interface as a player would, with keys, clicks and a resting pointer, and
 * checks the result in panels, in the running game and in save files. A test usually acts, steps
 * the host so that panels can react, then reads the texts, visibility and records. Positions come
 * from the last layout, so the canvas is laid out again where a rectangle must be current, and
 * world objects are projected through the camera to find the pixel to aim at. Waits matter:
 * windows need some frames to come up, and a tooltip opens only after the pointer has rested.
 */
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Tests.UI;

/// The valley's interface as shipped: clock, speed keys, the pause menu and its dialogs.
public sealed class HudTests : ValleyInterfaceRig
{
    /// <summary>
    /// The fraction of the hour times 60 gives the minutes: 7.5 reads 7:30 and 13.25 reads 13:15.
    /// 7.0834 lies just above 7 + 5/60, so it gives 5 even when rounded down, and shows that a
    /// single digit is padded to 05.
    /// </summary>
    [Theory]
    [InlineData(7.5f, "7:30")]
    [InlineData(13.25f, "13:15")]
    [InlineData(7.0834f, "7:05")]
    [InlineData(0f, "0:00")]
    public void The_clock_reads_hours_and_two_digit_minutes(float dayTime, string expected)
    {
        SaveData.Get()!.day_time = dayTime;
        // Speed 0 keeps the step below from moving the time just set, and it is also what makes
        // the paused mark visible.
        TheGame.Get()!.SetGameSpeedMultiplier(0);
        host.Step();
        var hud = GameUI.Get()!;
        Assert.Equal(expected, hud.time.text);
        Assert.Equal("DAY 1", hud.day.text);
        Assert.True(hud.paused.visible);
    }

    [Fact]
    public void Space_pauses_and_returns_to_the_last_speed_chosen_by_a_button_or_digit_key()
    {
        var game = TheGame.Get()!;
        var hud = GameUI.Get()!;
        Press(Key.Digit2);
        Assert.Equal(2, game.GetSpeedMultiplier());
        Press(Key.Space);
        Assert.Equal(0, game.GetSpeedMultiplier());
        Press(Key.Space);
        Assert.Equal(2, game.GetSpeedMultiplier());
        Assert.Equal("X2", hud.multiplier.text);

        Click(GameUI.Get()!.Root.Find("speed4")!);
        Assert.Equal(4, game.GetSpeedMultiplier());
        // Choosing 0 by its button pauses but does not count as the last speed, so the Space that
        // follows returns to 4 and not to 0.
        Click(hud.Root.Find("speed0")!);
        Assert.Equal(0, game.GetSpeedMultiplier());
        Press(Key.Space);
        Assert.Equal(4, game.GetSpeedMultiplier());
    }

    [Fact]
    public void Escape_closes_an_open_window_before_it_opens_the_pause_menu()
    {
        var menu = PauseMenu.Get()!;
        var research = UIInstances.Get<TechPanel>()!;
        research.Show(true);
        host.Step();
        // Three presses, one effect each: the window closes, the menu opens, the menu closes.
        // Checking the menu after the first press catches an Escape that is handled twice.
        Press(Key.Escape);
        Assert.False(research.IsVisible());
        Assert.False(menu.IsVisible());
        Press(Key.Escape);
        Assert.True(menu.IsVisible());
        Press(Key.Escape);
        Assert.False(menu.IsVisible());
    }

    // a list opened from the bar, and the building chosen in it, close as their close button would
    [Theory]
    [InlineData("Build")]
    [InlineData("Work")]
    [InlineData("Stock")]
    public void Escape_closes_a_list_of_the_main_bar_before_it_opens_the_pause_menu(string button)
    {
        var menu = PauseMenu.Get()!;
        Click(MainBar.Get()!.Root.Find(button)!);
        host.Step(10);
        // The three types form one pattern that is tested before the &&, so visibility is required
        // of all of them, and Single then shows that just the clicked list is open.
        var open = UIPanel.AllOf(host.World).Where(p => p is BuildPanel or WorkPanel or EconomyPanel && p.IsVisible()).ToList();
        Assert.Single(open);
        // Only the build list has a second window, and a single Escape must close both. For the
        // other two lists the later check on this window passes because it was not opened.
        if (button == "Build") UIInstances.Get<BuildInfoPanel>()!.ShowBuilding(ConstructionData.Get("house")!);
        host.Step();
        Press(Key.Escape);
        Assert.False(open[0].IsVisible());
        Assert.False(UIInstances.Get<BuildInfoPanel>()!.IsVisible());
        Assert.False(menu.IsVisible());
        Press(Key.Escape);
        Assert.True(menu.IsVisible());
    }

    [Fact]
    public void Escape_opens_the_pause_menu_which_pauses_the_game_and_escape_again_resumes()
    {
        var game = TheGame.Get()!;
        var menu = PauseMenu.Get()!;
        Press(Key.Escape);
        Assert.True(menu.IsVisible());
        Assert.True(game.IsPaused());
        // The times are compared exactly, since a paused clock must not advance at all in thirty
        // frames.
        float before = SaveData.Get()!.day_time;
        host.Step(30);
        Assert.Equal(before, SaveData.Get()!.day_time);
        // while paused by the menu the speed keys do nothing
        Press(Key.Digit3);
        // The menu's pause is kept apart from the speed multiplier: the game is paused while the
        // multiplier still reads 1, and the digit key must not change it.
        Assert.Equal(1, game.GetSpeedMultiplier());
        Press(Key.Escape);
        Assert.False(menu.IsVisible());
        Assert.False(game.IsPaused());
    }

    [Fact]
    public void A_click_on_the_pause_menu_over_a_tree_does_not_select_the_tree()
    {
        var cam = TheCamera.GetCamera()!;
        // Projects an object's position to the screen and drops the depth. The answer depends on
        // the camera, so the pixel kept below stays right only while the view does not move.
        Vector2 PixelOf(Selectable s)
        {
            var p3 = cam.WorldToScreenPoint(s.Position, In.ScreenSize);
            return new Vector2(p3.X, p3.Y);
        }
        var oaks = ValleyNature.OaksInView();
        Press(Key.Escape);
        host.Step(15);
        // an oak under the menu's panel but not under one of its buttons
        var menu = PauseMenu.Get()!.Root;
        // Walks the tree depth first and yields the element itself before its descendants, so
        // buttons nested at any depth are found.
        static IEnumerable<UIElement> All(UIElement e) => e.ChildrenInOrder().SelectMany(All).Prepend(e);
        static bool Inside(UIRect r, Vector2 p) => p.X >= r.x && p.X <= r.Right && p.Y >= r.y && p.Y <= r.Bottom;
        var buttons = All(menu).OfType<UIButton>().Select(b => b.Rect).ToList();
        // First throws if no oak lies under the bare part of the menu, so the test cannot pass by
        // clicking on empty ground.
        var oak = oaks.First(o => Inside(menu.Rect, PixelOf(o)) && buttons.All(b => !Inside(b, PixelOf(o))));
        var screen = PixelOf(oak);
        ClickAt(screen);
        Assert.Empty(Selectable.GetAllSelected());
        Press(Key.Escape);
        host.Step(15);
        // The same pixel with the menu closed does select the oak, which proves that the earlier
        // click was stopped by the menu and had not simply missed.
        ClickAt(screen);
        Assert.Equal(new[] { oak.UID }, Selectable.GetAllSelected().Select(s => s.UID));
        Assert.True(GatherPanel.Get()!.IsVisible());
        Assert.Equal("Oak", GatherPanel.Get()!.subtitle.text);
    }

    [Fact]
    public void The_save_dialog_saves_under_a_typed_name_and_the_load_list_shows_it_with_its_day_and_time()
    {
        Press(Key.Escape);
        host.Step(15);
        Click(PauseMenu.Get()!.Root.Find("Save game")!);
        var save = UIInstances.Get<SaveDialog>()!;
        Assert.True(save.IsVisible());
        Assert.Same(save.name_field, UICanvas.Of(host.World).Focused);
        // Clears the name the dialog offers. Letters left over would stand beside the typed ones
        // and break the exact comparison below.
        for (int i = 0; i < 10; i++) Press(Key.Backspace);
        // The slash is dropped by the field, so River/Camp becomes RiverCamp and cannot point into
        // another folder.
        In.Type("River/Camp");
        host.Step();
        Assert.Equal("RiverCamp", save.name_field.text);
        // typing letters the game uses as keys does not move the view
        var target = TheCamera.Get()!.Transform.Position;
        // Typed text and held keys are separate inputs: the 3 lands in the field and ends up in
        // the file name, while W held for twenty frames must leave the camera exactly where it
        // was.
        In.Type("3");
        In.KeyDown(Key.W);
        host.Step(20);
        In.KeyUp(Key.W);
        Assert.Equal(target, TheCamera.Get()!.Transform.Position);
        Press(Key.Enter);
        Assert.True(SaveSystem.DoesFileExist("RiverCamp3"));
        Assert.Contains("Saved", save.message.text);

        Press(Key.Escape);
        Assert.False(save.IsVisible());
        Assert.True(PauseMenu.Get()!.IsVisible());
        var entries = LoadDialog.ReadSaves();
        var entry = Assert.Single(entries);
        Assert.Equal("RiverCamp3", entry.name);
        // Only the hour is matched, because the minutes depend on how many frames ran before the
        // menu paused the game.
        Assert.StartsWith("Day 1 · 6:", entry.summary);
    }

    [Fact]
    public void Quit_in_the_menu_asks_first_and_can_save_the_game_on_the_way_out()
    {
        var quit = host.World.GetService<QuitRequest>();
        Press(Key.Escape);
        host.Step(15);
        Click(PauseMenu.Get()!.Root.Find("Quit")!);
        var dialog = UIInstances.Get<QuitDialog>()!;
        Assert.True(dialog.IsVisible());
        Assert.False(quit.Requested);
        // Taken before anything is saved, so the file read at the end is the one this game was
        // going to write.
        string name = SaveData.Get()!.filename;
        Assert.Contains("never been saved", dialog.text.text);
        host.Step(15);
        Click(dialog.Root.Find("Cancel")!);
        Assert.False(quit.Requested);
        Assert.True(PauseMenu.Get()!.IsVisible());

        // A day that a new game does not have: finding 5 in the file proves that the current state
        // was written on the way out.
        SaveData.Get()!.day = 5;
        Click(PauseMenu.Get()!.Root.Find("Quit")!);
        host.Step(15);
        Click(dialog.Root.Find("Save and quit")!);
        Assert.True(quit.Requested);
        Assert.Equal(5, SaveSystem.LoadFile(name)!.day);
    }

    [Fact]
    public void The_windows_close_button_asks_over_any_open_menu_and_a_second_press_ends_the_game()
    {
        var save = UIInstances.Get<SaveDialog>()!;
        save.Show(true);
        host.Step();
        // The call answers whether the window may close now. The first one says no and puts the
        // question up instead, closing the save dialog; a call made while the question is showing
        // says yes.
        Assert.False(QuitDialog.CloseNow(host.World));
        host.Step();
        var dialog = UIInstances.Get<QuitDialog>()!;
        Assert.True(dialog.IsVisible());
        Assert.False(save.IsVisible());
        Assert.False(PauseMenu.Get()!.IsVisible());
        Assert.True(TheGame.Get()!.IsPaused());
        Assert.True(QuitDialog.CloseNow(host.World));

        // going back from the question leaves the game paused in its menu, and the next press asks again
        dialog.Back();
        host.Step();
        Assert.True(PauseMenu.Get()!.IsVisible());
        // Back took the question away, so the count of presses starts over and this one is again
        // refused.
        Assert.False(QuitDialog.CloseNow(host.World));
    }

    [Fact]
    public void Quitting_without_saving_writes_nothing_and_a_save_that_fails_keeps_the_game_open()
    {
        var quit = host.World.GetService<QuitRequest>();
        var dialog = UIInstances.Get<QuitDialog>()!;
        string name = SaveData.Get()!.filename;
        dialog.Show(true);
        host.Step();
        // a folder where the file should go: the write cannot replace it
        Directory.CreateDirectory(SaveSystem.GetFilePath(name));
        // The failed write must leave the quit request unset and the reason in the dialog. Plain
        // Quit, called next, needs no file and goes through.
        dialog.SaveAndQuit();
        Assert.False(quit.Requested);
        Assert.Contains("could not be saved", dialog.message.text);
        dialog.Quit();
        Assert.True(quit.Requested);
        // GetFiles lists files and not folders, so the folder that blocks the write is not counted
        // even though it sits at the save's own path.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(SaveSystem.GetFilePath(name))!, "*.colony"));
    }

    [Fact]
    public void A_game_continued_from_an_autosave_is_saved_as_its_own_game_never_into_an_autosaves_place()
    {
        string slot = Autosave.SlotName("camp", 2);
        // Saving the running data under a slot name puts the game in the state of one continued
        // from that autosave. The dialogs must then speak of the name the slot was made from,
        // camp, and not of the slot.
        Assert.True(SaveData.Save(slot, SaveData.Get()!));
        var save = UIInstances.Get<SaveDialog>()!;
        save.Show(true);
        host.Step();
        Assert.Equal("camp", save.name_field.text);
        var quit = UIInstances.Get<QuitDialog>()!;
        quit.Show(true);
        Assert.Contains("\"camp\"", quit.text.text);
        quit.Hide(true);

        save.Show(true);
        host.Step();
        // Slot 1 and not slot 2, which was written above: the closing check that no file exists
        // would fail for that one whatever the dialog did.
        save.name_field.text = Autosave.SlotName("camp", 1);
        Press(Key.Enter);
        Assert.Contains("kept for autosaves", save.message.text);
        Assert.False(SaveSystem.DoesFileExist(Autosave.SlotName("camp", 1)));
    }

    [Fact]
    public void Saving_over_another_games_save_asks_first_and_over_its_own_does_not()
    {
        Assert.True(TheGame.Get()!.Save("camp"));
        // A copy under another name stands for a different game's save. Its bytes are kept so that
        // any write to it shows, and the day set to 2 tells the new state from the copied one.
        File.Copy(SaveSystem.GetFilePath("camp"), SaveSystem.GetFilePath("meadow"));
        var meadow = File.ReadAllBytes(SaveSystem.GetFilePath("meadow"));
        SaveData.Get()!.day = 2;
        var save = UIInstances.Get<SaveDialog>()!;
        save.Show(true);
        host.Step();
        Assert.Equal("camp", save.name_field.text);
        Press(Key.Enter);
        Assert.Equal(2, SaveSystem.LoadFile("camp")!.day);

        save.name_field.text = "meadow";
        Press(Key.Enter);
        Assert.Contains("already exists", save.message.text);
        Assert.Equal(meadow, File.ReadAllBytes(SaveSystem.GetFilePath("meadow")));
        // The first Enter only raised the question and left the file byte for byte the same; the
        // second one, with the name unchanged, confirms it.
        Press(Key.Enter);
        Assert.Contains("Saved", save.message.text);
        Assert.Equal(2, SaveSystem.LoadFile("meadow")!.day);
    }

    [Fact]
    public void A_new_game_from_the_menu_takes_a_name_no_save_has_and_leaves_the_saved_colonies_as_they_are()
    {
        Assert.True(TheGame.Get()!.Save("camp"));
        var camp = File.ReadAllBytes(SaveSystem.GetFilePath("camp"));
        // an earlier new game that was only ever autosaved still owns its name
        File.Copy(SaveSystem.GetFilePath("camp"), SaveSystem.GetFilePath(Autosave.SlotName("camp 2", 1)));
        Press(Key.Escape);
        host.Step(15);
        Click(PauseMenu.Get()!.Root.Find("New game")!);
        var dialog = UIInstances.Get<NewGameDialog>()!;
        Assert.True(dialog.IsVisible());
        // Two names are taken, camp by a save and camp 2 by an autosave alone, so the first free
        // one is camp 3.
        Assert.Contains("\"camp 3\"", dialog.text.text);
        host.Step(15);
        // The menu and the dialog both have a button of this name, so each is searched for under
        // its own root.
        Click(dialog.Root.Find("New game")!);
        host.Step(3);

        Assert.Equal("camp 3", SaveData.Get()!.filename);
        Assert.Equal("New game: camp 3", StartNotice.Current.Text);
        // Saved without a name, the game writes to its own file. That makes camp 3 and must leave
        // the bytes of camp untouched.
        TheGame.Get()!.Save();
        Assert.True(SaveSystem.DoesFileExist("camp 3"));
        Assert.Equal(camp, File.ReadAllBytes(SaveSystem.GetFilePath("camp")));
    }

    [Fact]
    public void Loading_over_unsaved_play_asks_first_and_right_after_a_save_does_not()
    {
        Assert.True(TheGame.Get()!.Save("camp"));
        var load = UIInstances.Get<LoadDialog>()!;
        load.Show(true);
        Assert.True(load.Choose("camp"));
        Assert.Equal(0, SaveData.UnsavedSeconds());
        // A load replaces the save data object, so comparing references tells whether one took
        // place: a different object means loaded, the same one means still waiting for an answer.
        var before = SaveData.Get();
        load.OnClickLoad();
        host.Step(3);
        Assert.NotSame(before, SaveData.Get());
        Assert.Equal("", load.message.text);

        // played on for a while, then asked to load
        TheGame.Get()!.Unpause();
        host.Step(300);
        // Guards the premise: with less unsaved time than the slack allows, the load would go
        // ahead without a question and the next part would test nothing.
        Assert.True(SaveData.UnsavedSeconds() > LoadDialog.UnsavedSlackSeconds);
        var played = SaveData.Get();
        load.Show(true);
        Assert.True(load.Choose("camp"));
        load.OnClickLoad();
        host.Step();
        Assert.Same(played, SaveData.Get());
        Assert.Contains("is lost if you load \"camp\"", load.message.text);
        load.OnClickLoad();
        host.Step(3);
        Assert.NotSame(played, SaveData.Get());
        // The load starts the unsaved time over. It is compared with the slack and not with zero
        // because frames have run since.
        Assert.True(SaveData.UnsavedSeconds() < LoadDialog.UnsavedSlackSeconds);
    }

    [Fact]
    public void The_load_list_marks_autosaves_apart_from_the_players_saves()
    {
        Assert.True(SaveData.Save("camp", SaveData.Get()!));
        Assert.True(SaveData.Save(Autosave.SlotName("camp", 1), SaveData.Get()!));
        var entries = LoadDialog.ReadSaves();
        Assert.Equal(2, entries.Count);
        // The name keeps the full slot name, which is what a load needs, while the summary carries
        // the mark that the player reads.
        var auto = Assert.Single(entries, e => e.is_autosave);
        Assert.Equal(Autosave.SlotName("camp", 1), auto.name);
        Assert.StartsWith("Autosave · Day ", auto.summary);
        var own = Assert.Single(entries, e => !e.is_autosave);
        Assert.StartsWith("Day ", own.summary);
    }

    [Fact]
    public void A_damaged_save_is_listed_as_unreadable_and_cannot_be_loaded()
    {
        // Written at the path a real save would have, so the list finds it. Reading must not
        // throw: the entry stays in the list, flagged as unreadable, and the load button stays
        // off.
        File.WriteAllText(SaveSystem.GetFilePath("broken"), "not a save");
        var entry = Assert.Single(LoadDialog.ReadSaves());
        Assert.False(entry.readable);
        var load = UIInstances.Get<LoadDialog>()!;
        load.Show(true);
        host.Step();
        Assert.False(load.load_button.interactable);
    }

    /// <summary>
    /// A pivot of 0 puts the box's left or top edge at the pointer, and 1 its right or bottom edge.
    /// On a 1280 by 720 screen, x = 1100 is near the right, so the box gets 1 and opens leftwards;
    /// y = 100 is near the top, so it gets 0 and opens downwards.
    /// </summary>
    [Theory]
    [InlineData(1100, 100, 1, 0)]
    [InlineData(100, 100, 0, 0)]
    [InlineData(100, 650, 0, 1)]
    [InlineData(1100, 650, 1, 1)]
    public void The_tooltip_opens_towards_the_inside_of_the_screen(float x, float y, float px, float py)
    {
        Assert.Equal(new Vector2(px, py), TooltipBox.PivotFor(new Vector2(x, y), new Vector2(1280, 720)));
    }

    [Fact]
    public void Resting_the_pointer_on_a_speed_button_opens_its_tooltip_naming_the_hotkey_and_leaving_closes_it()
    {
        var button = GameUI.Get()!.Root.Find("speed2")!;
        In.MovePointer(button.Rect.Center);
        // Ten frames are too few and forty in all are enough, so the delay lies between them.
        // Other tests here rest for 45 frames or more to be past it.
        host.Step(10);
        var tip = TooltipBox.Get()!;
        Assert.False(tip.IsVisible());
        host.Step(30);
        Assert.True(tip.IsVisible());
        Assert.Equal("Double speed", tip.title.text);
        Assert.Equal("Key: 2", tip.hotkey.text);
        In.MovePointer(new Vector2(640, 400));
        host.Step();
        Assert.False(tip.IsVisible());
    }

    [Fact]
    public void Resting_the_pointer_on_a_quest_of_the_list_tells_what_it_asks()
    {
        var quests = Hearthvale.Events.QuestUI.Get()!;
        // Fills the lines now instead of waiting for the panel to do so, and the two steps after
        // it give them their place before the pointer aims at one.
        quests.Refresh();
        host.Step(2);
        var line = quests.quest_lines[0];
        Assert.True(line.visible);
        In.MovePointer(line.Rect.Center);
        host.Step(60);
        var tip = TooltipBox.Get()!;
        Assert.True(tip.IsVisible(), "no tooltip over the quest");
        Assert.Equal("A new home", tip.title.text);
        Assert.Equal(Hearthvale.Events.QuestData.Get("new_home")!.desc, tip.desc.text);
    }

    [Fact]
    public void The_stock_list_shows_every_kind_the_colony_holds_in_catalogue_order_and_leaves_out_the_rest()
    {
        var stock = SaveData.Get()!.GetGlobalInventory();
        // A new colony may already hold coins, so the expected amount is counted from what was
        // there.
        int coins = stock.GetQuantity("coin");
        stock.AddItem("coin", 7);
        stock.SetItem("wood", 0);
        var list = EconomyPanel.Stock();
        Assert.Contains(list, e => e.item.id == "coin" && e.amount == coins + 7);
        Assert.DoesNotContain(list, e => e.item.id == "wood");
        // Built by walking the catalogue, so the comparison checks the order of the list as well
        // as its contents.
        var held = ItemData.GetAll().Where(i => stock.GetQuantity(i.id) > 0).ToList();
        Assert.Equal(held, list.Select(e => e.item));
    }

    [Fact]
    public void The_idle_button_shows_the_idle_count_and_with_nobody_idle_is_hidden_and_catches_no_clicks()
    {
        var idle = UIInstances.Get<IdleButton>()!;
        host.Step(30);
        // settlers start and end jobs all the time: the button shows the count of its last look
        Assert.Equal(idle.idle_count > 0, idle.button.visible);
        if (idle.idle_count > 0) Assert.Equal($"{idle.idle_count} idle", idle.button.text);
        // every settler busy: nothing to show and the pointer goes through to the world
        foreach (var c in Colonist.GetAll()) c.Character!.Stop();
        // With the settlers dead nobody is left to count as idle. The thirty frames that follow
        // give the button time to look again.
        foreach (var c in Colonist.GetAll()) c.Kill();
        host.Step(30);
        Assert.Equal(0, idle.idle_count);
        Assert.False(idle.button.visible);
        // The hidden button still has its rectangle, so its centre can be probed to show that it
        // no longer catches the pointer.
        Assert.False(UICanvas.Of(host.World).IsOverInterface(idle.button.Rect.Center));
    }

    [Fact]
    public void With_no_settlers_the_colony_needs_read_zero_of_their_maximum_and_are_not_low()
    {
        // Walks a copy, so that removing settlers cannot disturb the list being enumerated.
        foreach (var c in Colonist.GetAll().ToArray()) Selectable.Get(c.UID)?.Remove();
        host.Step(2);
        Assert.Empty(Colonist.GetAll());
        var hunger = AttributeData.GetAll().First(a => a.type == AttributeType.Hunger);
        // The three values are the average, the maximum and whether the need is low. With nobody
        // to average, the answer is a plain 0 and not the result of a division by zero, and it
        // does not count as low although 0 would be for a living settler.
        Assert.Equal((0f, hunger.max_value, false), ColonyNeedsPanel.Average(hunger));
        host.Step(40);
        var panel = UIInstances.Get<ColonyNeedsPanel>()!;
        var row = panel.rows.Single(r => r.need == hunger);
        Assert.Equal(UITheme.BarFill, row.bar.fill_color);
        Assert.Contains("0 / " + hunger.max_value, row.chip.tooltip);
    }

    [Fact]
    public void A_panel_or_the_menu_opened_over_the_start_notice_hides_it()
    {
        // where the notice sits at 1280 × 720, low in the middle
        var notice = new UIRect(460, 539, 360, 44);
        var canvas = UICanvas.Of(host.World);
        canvas.Layout(In.ScreenSize);
        // The rectangle is written by hand, so the answer changes only with the panels. It spans x
        // from 460 to 820, centred on 640, the middle of the screen.
        Assert.False(PanelOverlaps.Covers(host.World, notice));
        MainBar.Get()!.OnClickWork();
        host.Step();
        canvas.Layout(In.ScreenSize);
        Assert.True(PanelOverlaps.Covers(host.World, notice));
        WorkPanel.Get()!.Hide(true);
        host.Step();
        Assert.False(PanelOverlaps.Covers(host.World, notice));
        Press(Key.Escape);
        canvas.Layout(In.ScreenSize);
        Assert.True(PanelOverlaps.Covers(host.World, notice));
    }

    [Fact]
    public void Switching_a_job_off_in_the_work_list_writes_it_into_the_settlers_record()
    {
        MainBar.Get()!.OnClickWork();
        host.Step();
        var work = WorkPanel.Get()!;
        var line = work.lines[0];
        Assert.Same(Colonist.GetAll()[0], line.colonist);
        var harvest = WorkBasic.Get<WorkHarvest>()!;
        Assert.True(line.toggles[1].is_on);
        UICanvas.Of(host.World).Layout(In.ScreenSize);
        Click(line.toggles[1]);
        // The second toggle belongs to harvesting. Checking that building is still enabled shows
        // that the click changed this one job and not the whole row.
        Assert.False(line.colonist!.SData!.IsActionEnabled(harvest.id));
        Assert.True(line.colonist.SData.IsActionEnabled(WorkBasic.Get<WorkBuild>()!.id));
        // A click on the name does two things: it selects that settler and closes the list.
        Click(line.title);
        Assert.Equal(new[] { line.colonist.UID }, Selectable.GetAllSelected().Select(x => x.UID));
        Assert.False(work.IsVisible());
    }

    [Fact]
    public void A_starving_settler_raises_one_alert_whose_click_brings_the_view_to_it()
    {
        var feed = AlertFeed.Get()!;
        var settler = Colonist.GetAll()[0];
        settler.Attributes!.SetAttribute(AttributeType.Hunger, 0);
        // Checked twice on purpose: the hunger is still 0 the second time, and the feed must
        // recognise the alert it already holds by its key and not add another.
        feed.Check();
        feed.Check();
        var alert = Assert.Single(feed.alerts, a => a.key.Contains(settler.UID));
        Assert.Equal(settler.Name + " is starving", alert.text);
        host.Step();
        Click(alert.button!);
        Assert.DoesNotContain(alert, feed.alerts);
        // Measured on the ground plane, leaving height out, with a margin of one unit because the
        // settler may move between the click and the check.
        Assert.True(Vector2.Distance(new Vector2(TheCamera.Get()!.GetTargetPos().X, TheCamera.Get()!.GetTargetPos().Z), new Vector2(settler.Transform.Position.X, settler.Transform.Position.Z)) < 1f);
    }

    [Fact]
    public void Resting_the_pointer_on_a_tree_in_the_world_names_it_in_the_tooltip()
    {
        var oak = ValleyNature.OakInView();
        // Aims three units above the oak's position, at the tree itself and not at the ground
        // where it stands.
        var p = TheCamera.GetCamera()!.WorldToScreenPoint(oak.Position + new System.Numerics.Vector3(0, 3, 0), In.ScreenSize);
        In.MovePointer(new Vector2(p.X, p.Y));
        host.Step(45);
        var tip = TooltipBox.Get()!;
        Assert.True(tip.IsVisible());
        Assert.Equal("Oak", tip.title.text);
        // a name alone gets a box its own width, not the wide one of a description
        UICanvas.Of(host.World).Layout(In.ScreenSize);
        Assert.InRange(tip.box.Rect.w, 40, TooltipBox.Width / 2);
        Assert.False(tip.title.Overflows);
        In.MovePointer(new Vector2(p.X + 40, p.Y));
        host.Step();
        Assert.False(tip.IsVisible());
    }

    // The body lies two seconds where it fell; the tooltip went on naming it, "Dead" and every need low.
    [Fact]
    public void A_settler_that_dies_under_a_resting_pointer_takes_its_tooltip_with_it()
    {
        // With time stopped the settlers stay where they are, so the pixel worked out below
        // remains over the chosen one while the pointer rests.
        TheGame.Get()!.SetGameSpeedMultiplier(0);
        host.Step();
        // The pattern always matches and only names the projected point. The margins keep the
        // settler clear of the screen's edges and the panels there: at 1280 by 720, x must lie
        // between 100 and 1180 and y between 200 and 570.
        var settler = Colonist.GetAll().First(c => TheCamera.GetCamera()!.WorldToScreenPoint(c.Transform.Position, In.ScreenSize) is var s
            && s.X > 100 && s.X < In.ScreenSize.X - 100 && s.Y > 200 && s.Y < In.ScreenSize.Y - 150);
        var p = TheCamera.GetCamera()!.WorldToScreenPoint(settler.Transform.Position + new System.Numerics.Vector3(0, 1, 0), In.ScreenSize);
        In.MovePointer(new Vector2(p.X, p.Y));
        host.Step(45);
        var tip = TooltipBox.Get()!;
        Assert.True(tip.IsVisible());
        Assert.Equal(settler.Name, tip.title.text);

        settler.Character!.Destructible!.Kill();
        host.Step(5);
        // The body must still exist here, otherwise the tooltip might have closed only because its
        // object was gone and not because the settler had died.
        Assert.False(settler.Object.IsDestroyed, "the body went at once");
        Assert.False(tip.IsVisible(), $"the tooltip still says {tip.title.text}: {tip.desc.text}");
    }

    [Fact]
    public void The_zone_button_places_a_zone_where_the_pointer_rests_with_its_own_hint_and_no_tooltip_for_the_ghost()
    {
        Click(MainBar.Get()!.Root.Find("Zone")!);
        // The zone exists from the click on the button, before it has a place. It follows the
        // pointer until a click sets it down, and its saved record is then marked as spawned.
        var zone = Assert.Single(Zone.GetAll());
        In.MovePointer(new Vector2(900, 520));
        host.Step(45);
        Assert.True(zone.IsPlacing());
        var hint = TheUI.Get()!.build_text;
        Assert.True(hint.visible);
        Assert.Equal(TheUI.ZoneHint, hint.text);
        Assert.False(TooltipBox.Get()!.IsVisible(), "the ghost under the pointer is nothing to describe yet");

        ClickAt(new Vector2(900, 520));
        host.Step();
        Assert.False(zone.IsPlacing());
        Assert.False(hint.visible);
        Assert.True(ZonePanel.Get()!.visible);
        Assert.True(SaveData.Get()!.GetZone(zone.UID).spawned);

        // a building placed next says how to turn it
        Click(MainBar.Get()!.Root.Find("Build")!);
        Construction.CreateBuildMode(ConstructionData.Get("house"));
        host.Step();
        Assert.Equal(TheUI.BuildHint, hint.text);
    }

    [Fact]
    public void The_tooltip_of_a_site_under_a_resting_pointer_follows_its_building_progress()
    {
        // no wood: the settlers cannot add to the site while the test does
        SaveData.Get()!.GetGlobalInventory().SetItem("wood", 0);
        var site = Construction.CreateBuildMode(ConstructionData.Get("house"))!;
        // the site follows the pointer a frame before the click sets it down; while it is held, a resting
        // pointer opens no tooltip over the spot the player is choosing
        In.MovePointer(new Vector2(900, 520));
        host.Step(45);
        Assert.False(TooltipBox.Get()!.IsVisible(), $"a tooltip over the ghost: {TooltipBox.Get()!.title.text}");
        ClickAt(new Vector2(900, 520));
        Assert.True(site.IsConstructing());
        // Moves a little but stays over the house, now set down, then rests long enough for the
        // tooltip that was held back during placing.
        In.MovePointer(new Vector2(905, 520));
        host.Step(45);
        var tip = TooltipBox.Get()!;
        Assert.True(tip.IsVisible());
        Assert.Equal("House", tip.title.text);
        Assert.Equal("Being built: 0%", tip.desc.text);

        // half the work done, as builders with the materials would
        site.SData!.build_progress = site.GetProgressDuration() / 2;
        host.Step(30);
        // Half the duration gives 50%. The pointer has not moved since, so the open tooltip must
        // refresh its own text.
        Assert.Equal("Being built: 50%", tip.desc.text);
        site.FinishProgress();
        host.Step(30);
        Assert.Equal(ConstructionData.Get("house")!.desc, tip.desc.text);
    }

    [Fact]
    public void Selecting_something_leaves_the_main_bar_and_its_buttons_where_they_were_and_wakes_its_unselect_button()
    {
        var bar = MainBar.Get()!;
        UICanvas.Of(host.World).Layout(In.ScreenSize);
        var build = bar.Root.Find("Build")!;
        // Kept from before the selection and compared after a new layout, so a bar that grew or
        // shifted would show.
        var (row, aim) = (bar.Root.Rect, build.Rect);
        Assert.False(bar.unselect_btn.interactable);

        var oak = ValleyNature.OakInView();
        var p = TheCamera.GetCamera()!.WorldToScreenPoint(oak.Position + new Vector3(0, 3, 0), In.ScreenSize);
        ClickAt(new Vector2(p.X, p.Y));
        Assert.Equal(new[] { oak.UID }, Selectable.GetAllSelected().Select(s => s.UID));
        UICanvas.Of(host.World).Layout(In.ScreenSize);
        Assert.Equal(row, bar.Root.Rect);
        Assert.Equal(aim, build.Rect);
        Assert.True(bar.unselect_btn.interactable);

        Click(bar.unselect_btn);
        Assert.Empty(Selectable.GetAllSelected());
        Assert.False(bar.unselect_btn.interactable);
        // greyed out it still takes the click, which reaches nothing behind it
        Click(bar.unselect_btn);
        Assert.Empty(Selectable.GetAllSelected());
    }

    [Fact]
    public void A_tree_clicked_and_selected_gets_no_hover_label_over_the_view_its_panel_already_names_it()
    {
        var oak = ValleyNature.OakInView();
        var p = TheCamera.GetCamera()!.WorldToScreenPoint(oak.Position + new System.Numerics.Vector3(0, 3, 0), In.ScreenSize);
        var at = new Vector2(p.X, p.Y);
        var tip = TooltipBox.Get()!;
        In.MovePointer(at);
        // The tooltip is seen open first, so its absence after the click comes from the selection
        // and not from a pointer that missed the tree.
        host.Step(45);
        Assert.True(tip.IsVisible());
        ClickAt(at);
        Assert.Equal(new[] { oak.UID }, Selectable.GetAllSelected().Select(s => s.UID));
        Assert.True(GatherPanel.Get()!.IsVisible());
        // Waits the full resting time again, to show that the label stays away and does not merely
        // close for a moment.
        host.Step(45);
        Assert.False(tip.IsVisible());
        // unselected again, resting on it names it once more
        Selectable.UnselectAll();
        In.MovePointer(at + new Vector2(10, 0));
        host.Step(45);
        Assert.True(tip.IsVisible());
        Assert.Equal("Oak", tip.title.text);
    }

    [Fact]
    public void A_save_that_cannot_be_written_says_why_in_the_dialog_and_in_the_warning_banner()
    {
        // a folder where the file should go: the write cannot replace it
        Directory.CreateDirectory(SaveSystem.GetFilePath("blocked"));
        var save = UIInstances.Get<SaveDialog>()!;
        save.Show(true);
        host.Step();
        save.name_field.text = "blocked";
        save.OnClickSave();
        host.Step();
        Assert.Equal(UITheme.TextBad, save.message.color);
        // Rules out an empty reason, with which the two comparisons of text below could pass
        // without anything being told to the player.
        Assert.False(string.IsNullOrEmpty(SaveSystem.LastProblem));
        Assert.Equal(SaveSystem.LastProblem, save.message.text);
        var ui = TheUI.Get()!;
        Assert.True(ui.warning.visible);
        Assert.Equal(SaveSystem.LastProblem, ui.warning_text.text);
    }
}
