/*
 * Covers the life of a destructible: hits, armour, healing, regeneration, death, loot, its health
 * bar, and the effects shown near the camera. Tests build their objects with rig.Make, which steps
 * one frame so that the start hooks have run, then act on them and read hit points, events, saved
 * values or the world's objects. Damage, events and saved values are checked straight after the
 * call, while the health bar, regeneration and delayed removal need frames to be stepped first.
 * Most objects stand around x = 100, and the effect tests place theirs relative to the camera
 * target instead.
 */
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Tests.WorldObjects;

public sealed class DestructibleTests : IDisposable
{
    private readonly GameSceneRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The loss is damage minus armour, but no less than 1: 10 - 3 = 7, while 2 - 3 = -1 and a
    /// damage of -5 both cost 1, so a negative hit cannot heal.
    /// </summary>
    [Theory]
    [InlineData(3, 10, 7)]
    [InlineData(3, 2, 1)]
    [InlineData(3, 3, 1)]
    [InlineData(0, 0, 1)]
    [InlineData(0, -5, 1)]
    [InlineData(0, 25, 25)]
    public void Armour_is_taken_off_every_hit_and_a_hit_costs_at_least_one_point(int armor, int damage, int lost)
    {
        var d = rig.Make("target", new Vector3(100, 0, 0), hp: 50, armor: armor, uid: "target");
        d.TakeDamage(damage);
        Assert.Equal(50 - lost, d.HP);
        // The new value is stored as part of the hit itself, under the id plus "_hp", without a
        // frame in between.
        Assert.Equal(50 - lost, SaveData.Get()!.GetCustomInt("target_hp"));
        Assert.Equal(50, d.MaxHP);
    }

    [Fact]
    public void A_hit_that_kills_fires_onDamaged_and_onDeath_but_not_onDamagedBy()
    {
        var attacker = rig.Make("attacker", new Vector3(50, 0, 0)).Selectable!;
        var d = rig.Make("target", new Vector3(100, 0, 0), hp: 5, uid: "target");
        int damaged = 0, deaths = 0;
        var by = new List<Selectable>();
        d.onDamaged += () => damaged++;
        d.onDamagedBy += by.Add;
        d.onDeath += () => deaths++;

        // Exactly the 5 points left, so the object dies at 0. The general damage event still fires
        // on this path, but the one naming the attacker is kept for hits that are survived.
        d.TakeDamage(attacker, 5);

        Assert.True(d.IsDead());
        Assert.Equal(0, d.HP);
        Assert.Equal(1, damaged);
        Assert.Equal(1, deaths);
        Assert.Empty(by);

        // a dead object ignores hits, heals and further kills
        d.TakeDamage(attacker, 5);
        d.Heal(10);
        d.Kill();
        Assert.Equal(1, damaged);
        Assert.Equal(1, deaths);
        Assert.Equal(0, d.HP);
    }

    [Fact]
    public void A_hit_that_does_not_kill_names_its_attacker_only_when_given()
    {
        var attacker = rig.Make("attacker", new Vector3(50, 0, 0)).Selectable!;
        var d = rig.Make("target", new Vector3(100, 0, 0), hp: 30);
        var by = new List<Selectable>();
        d.onDamagedBy += by.Add;
        // Three hits of 10 use up the 30 points. The first reports its attacker, the second has
        // none to report, and the third uses the overload without an attacker and is also the one
        // that kills.
        d.TakeDamage(attacker, 10);
        d.TakeDamage(null, 10);
        d.TakeDamage(10);
        Assert.Equal(new[] { attacker }, by);
        Assert.Equal(0, d.HP);
        Assert.True(d.IsDead());
    }

    [Fact]
    public void Kill_switches_colliders_off_forgets_the_saved_values_and_removes_after_the_delay()
    {
        var d = rig.Make("tree", new Vector3(100, 0, 0), hp: 40, uid: "tree_1", childCollider: true,
            setup: x => x.destroy_delay = 1f);
        var save = SaveData.Get()!;
        // Asks for a spawned-object entry under this id first, so that the check after the kill
        // covers an id the save has already been asked about.
        save.GetSpawnedObject("tree_1");
        d.TakeDamage(10);
        Assert.True(save.HasCustomInt("tree_1_hp"));
        var colliders = d.Object.GetComponentsInChildren<Collider>();
        // One sphere on the object and one box on its child; the kill has to reach both, or a dead
        // tree would go on blocking through its parts.
        Assert.Equal(2, colliders.Count);

        // Killing through the Selectable must end in the same death as calling Kill on the
        // destructible.
        d.Selectable!.Kill();

        Assert.True(d.IsDead());
        Assert.All(colliders, c => Assert.False(c.Enabled));
        Assert.True(save.IsObjectRemoved("tree_1"));
        Assert.False(save.HasCustomInt("tree_1_hp"));
        Assert.False(save.HasSpawnedObject("tree_1"));
        // The dead object still exists at distance 0 from this point, so it would win if the
        // search counted it. A null result becomes an empty array, which passes too.
        Assert.DoesNotContain(d, Destructible.GetNearest(new Vector3(100, 0, 0)) is { } n ? new[] { n } : Array.Empty<Destructible>());

        // The delay is 1 second: after 0.8 the object is still there, and after 1.2 in all it is
        // gone.
        rig.StepSeconds(0.8f);
        Assert.False(d.Object.IsDestroyed);
        rig.StepSeconds(0.4f);
        Assert.True(d.Object.IsDestroyed);
        Assert.DoesNotContain(d, Destructible.GetAll());
    }

    [Fact]
    public void Healing_stops_at_the_maximum_and_is_saved()
    {
        var d = rig.Make("target", new Vector3(100, 0, 0), hp: 100, uid: "target");
        d.TakeDamage(10);
        // 90 + 50 would be 140, so the maximum of 100 cuts it short. The later heal, 70 + 5 = 75,
        // stays below the limit and is added in full.
        d.Heal(50);
        Assert.Equal(100, d.HP);
        Assert.Equal(100, SaveData.Get()!.GetCustomInt("target_hp"));
        d.TakeDamage(30);
        d.Heal(5);
        Assert.Equal(75, d.HP);
    }

    [Fact]
    public void Regeneration_at_2_per_game_hour_gives_a_point_every_30_seconds_at_one_sixtieth_hour_per_second()
    {
        GameSceneRig.SetGameHoursPerSecond(1f / 60f);
        rig.Host.Step();
        Assert.Equal(1f / 60f, TheGame.Get()!.GetGameTimeSpeed(), 5);
        // 2 points per game hour at 1/60 hour per second is 1/30 point per second, so one point
        // takes 30 seconds.
        var d = rig.Make("target", new Vector3(100, 0, 0), hp: 100, uid: "target", setup: x => x.hp_regen = 2);
        d.TakeDamage(3);
        // 29.5 seconds gather about 0.98 of a point, which does not show yet. One more second
        // passes the full point, and the remainder carries over, so the next point is due 30
        // seconds later.
        rig.StepSeconds(29.5f);
        Assert.Equal(97, d.HP);
        rig.StepSeconds(1f);
        Assert.Equal(98, d.HP);
        rig.StepSeconds(30f);
        Assert.Equal(99, d.HP);
        // regained points wait for the next hit or heal to be saved
        Assert.Equal(97, SaveData.Get()!.GetCustomInt("target_hp"));
        // Another 120 seconds would be worth about 4 points, but only one is missing, so
        // regeneration stops at 100.
        rig.StepSeconds(120f);
        Assert.Equal(100, d.HP);
    }

    [Fact]
    public void An_unhurt_destructible_rests_until_hurt_and_rests_again_once_it_has_nothing_left_to_do()
    {
        GameSceneRig.SetGameHoursPerSecond(1f);
        rig.Host.Step();
        var healing = rig.Make("healing", new Vector3(100, 0, 0), hp: 100, setup: x => x.hp_regen = 10);
        var plain = rig.Make("plain", new Vector3(110, 0, 0), hp: 100);
        // Having a regeneration rate is not enough to keep an object updating; at full hit points
        // it has nothing to regain.
        Assert.False(healing.IsUpdating);
        Assert.False(plain.IsUpdating);

        healing.TakeDamage(5);
        plain.TakeDamage(5);
        Assert.True(healing.IsUpdating);
        rig.Host.Step();
        // nothing brings the plain one back up, so it rests hurt; the other keeps regenerating
        Assert.False(plain.IsUpdating);
        Assert.True(healing.IsUpdating);
        // At 1 game hour per second the rate of 10 gives 10 points in this second, more than the 5
        // that are missing.
        rig.StepSeconds(1f);
        Assert.Equal(100, healing.HP);
        // One more frame is allowed for the object to notice that it is full and go to rest.
        rig.Host.Step();
        Assert.False(healing.IsUpdating);

        // Healing and a new regeneration rate through the properties count as news too.
        plain.HPRegen = 60;
        Assert.True(plain.IsUpdating);
        // 60 per hour over half a second is worth 30 points, so the 5 missing ones are back well
        // within the time.
        rig.StepSeconds(0.5f);
        Assert.Equal(100, plain.HP);
    }

    [Fact]
    public void Regeneration_of_a_hundredth_or_less_never_regains_and_a_paused_game_regains_nothing()
    {
        GameSceneRig.SetGameHoursPerSecond(1f);
        rig.Host.Step();
        var slow = rig.Make("slow", new Vector3(100, 0, 0), hp: 100, setup: x => x.hp_regen = 0.01f);
        var paused = rig.Make("paused", new Vector3(110, 0, 0), hp: 100, setup: x => x.hp_regen = 10);
        slow.TakeDamage(10);
        paused.TakeDamage(10);
        TheGame.Get()!.Pause();
        // For the paused object these 60 seconds would be worth 600 points if game time were
        // running, so staying at 90 shows that none of them count.
        rig.StepSeconds(60f);
        Assert.Equal(90, slow.HP);
        Assert.Equal(90, paused.HP);
        TheGame.Get()!.Unpause();
        // After unpausing, one second at 10 per hour and 1 hour per second brings back just the 10
        // lost points. Time spent paused is not made up for.
        rig.StepSeconds(1f);
        Assert.Equal(90, slow.HP);
        Assert.Equal(100, paused.HP);
    }

    [Fact]
    public void The_health_bar_comes_with_the_first_hurt_shows_while_hurt_and_hides_but_stays_when_healed()
    {
        var content = rig.World.Content;
        var d = rig.Make("tree", new Vector3(100, 0, 0), hp: 100, setup: x => x.hp_bar = content.LoadTemplate("templates/hp_bar.yaml"));
        rig.Host.Step(3);
        // The bar is made on demand: a template alone creates nothing, neither in hbar nor as a
        // child of the object.
        Assert.Null(d.hbar);
        Assert.Null(d.Object.GetComponentInChildren<HPBar>());

        d.TakeDamage(25);
        rig.Host.Step(2);
        var bar = d.hbar;
        Assert.NotNull(bar);
        Assert.Same(d, bar!.target);
        Assert.Same(d.Object, bar.Object.Parent);
        // 75 of 100 hit points fill three quarters of the bar.
        Assert.Equal(0.75f, bar.fill!.fill_amount, 3);
        Assert.Equal(1f, bar.canvas_group!.alpha);
        Assert.Equal(1f, bar.fill.Alpha);

        d.Heal(100);
        rig.Host.Step(2);
        // Healing only turns the alpha down to 0. The bar object is kept, and the next hit shows
        // the same instance again, so references to hbar stay good between hurts.
        Assert.Same(bar, d.hbar);
        Assert.False(bar.IsDestroyed);
        Assert.Equal(0f, bar.canvas_group.alpha);
        Assert.Equal(0f, bar.fill.Alpha);

        d.TakeDamage(10);
        rig.Host.Step();
        Assert.Same(bar, d.hbar);
        Assert.Equal(1f, bar.canvas_group.alpha);
    }

    [Fact]
    public void A_bar_whose_target_dies_goes_away_and_one_without_a_target_removes_itself()
    {
        var content = rig.World.Content;
        var d = rig.Make("tree", new Vector3(100, 0, 0), hp: 100, setup: x =>
        {
            x.hp_bar = content.LoadTemplate("templates/hp_bar.yaml");
            // The long delay keeps the dead tree in the world, so the bar, which is its child, has
            // to go by itself and cannot merely vanish along with its parent.
            x.destroy_delay = 5;
        });
        d.TakeDamage(10);
        rig.Host.Step(2);
        var bar = d.hbar!;
        d.Kill();
        rig.Host.Step(2);
        Assert.True(bar.IsDestroyed);
        Assert.False(d.Object.IsDestroyed);

        // Instantiated on its own, the bar has no target; two frames are enough for it to remove
        // itself.
        var orphan = rig.World.Instantiate("templates/hp_bar.yaml")!;
        rig.Host.Step(2);
        Assert.True(orphan.IsDestroyed);
    }

    [Fact]
    public void CantAttack_is_never_a_target_but_can_still_be_killed()
    {
        var d = rig.Make("post", new Vector3(100, 0, 0), hp: 10, setup: x => x.attack_group = AttackGroup.CantAttack);
        int deaths = 0;
        d.onDeath += () => deaths++;
        Assert.False(d.CanBeAttacked());
        Assert.False(d.IsAlly());
        // Kill does not ask CanBeAttacked, so an object that cannot be targeted still dies and
        // fires onDeath once.
        d.Kill();
        Assert.True(d.IsDead());
        Assert.Equal(1, deaths);

        var ally = rig.Make("ally", new Vector3(100, 0, 0), setup: x => x.attack_group = AttackGroup.Ally);
        Assert.True(ally.CanBeAttacked());
        Assert.True(ally.IsAlly());
    }

    [Fact]
    public void Nearest_skips_the_dead_is_strictly_inside_the_range_keeps_the_earlier_on_ties_and_filters_by_side()
    {
        // Both enemies are exactly 10 away from the search point, on opposite sides, and the ally
        // is 1 away. The tie goes to enemy a, which was made first, so the result depends on the
        // order of creation.
        var enemyA = rig.Make("enemy a", new Vector3(110, 0, 0), setup: x => x.attack_group = AttackGroup.Enemy);
        var enemyB = rig.Make("enemy b", new Vector3(90, 0, 0), setup: x => x.attack_group = AttackGroup.Enemy);
        var ally = rig.Make("ally", new Vector3(101, 0, 0), setup: x => x.attack_group = AttackGroup.Ally);
        var at = new Vector3(100, 0, 0);

        Assert.Same(ally, Destructible.GetNearest(at));
        Assert.Same(enemyA, Destructible.GetNearest(AttackGroup.Enemy, at));
        // A range of 10 leaves out objects at exactly 10, since the comparison is strict; 10.01
        // takes them in.
        Assert.Null(Destructible.GetNearest(AttackGroup.Enemy, at, 10));
        Assert.Same(enemyA, Destructible.GetNearest(AttackGroup.Enemy, at, 10.01f));
        Assert.Null(Destructible.GetNearest(AttackGroup.Neutral, at));
        ally.Kill();
        enemyA.Kill();
        // With the ally and enemy a dead, the second enemy is the nearest both with and without
        // the side filter, even though the dead have not been stepped out of the world yet.
        Assert.Same(enemyB, Destructible.GetNearest(at));
        Assert.Same(enemyB, Destructible.GetNearest(AttackGroup.Enemy, at));
    }

    [Fact]
    public void Center_is_two_units_up_and_the_hit_points_key_needs_an_id()
    {
        var with = rig.Make("a", new Vector3(100, 1, 5), uid: "abc");
        var without = rig.Make("b", new Vector3(100, 0, 0));
        // Only the height changes: y goes from 1 to 3, while x and z stay at the object's
        // position.
        Assert.Equal(new Vector3(100, 3, 5), with.GetCenter());
        Assert.Equal("abc_hp", with.HPUID);
        Assert.True(with.HasUID());
        Assert.Equal("", without.HPUID);
        Assert.False(without.HasUID());
        without.TakeDamage(10);
        Assert.DoesNotContain("", SaveData.Get()!.unique_ints.Keys);
    }

    [Fact]
    public void Loot_lands_on_a_ring_half_a_unit_to_a_unit_around_the_object()
    {
        var d = rig.Make("tree", new Vector3(100, 3, -7));
        // One position would say little about the limits of the ring, so many are drawn. Each
        // keeps the object's own height, and the small tolerance allows for float rounding at
        // coordinates near 100.
        for (int i = 0; i < 500; i++)
        {
            var p = d.GetLootPos() - d.Transform.Position;
            Assert.Equal(0, p.Y);
            float r = new Vector2(p.X, p.Z).Length();
            Assert.InRange(r, 0.5f - 1e-4f, 1f + 1e-4f);
        }
    }

    [Fact]
    public void The_debug_key_hits_each_selected_object_by_ten()
    {
        var a = rig.Make("a", new Vector3(100, 0, 0), hp: 15);
        var b = rig.Make("b", new Vector3(110, 0, 0), hp: 50, armor: 4);
        var c = rig.Make("c", new Vector3(120, 0, 0), hp: 50);
        a.Selectable!.Select();
        b.Selectable!.Select();
        // Armour counts here as well: a goes from 15 to 5, and b loses 10 - 4 = 6 and goes to 44.
        // The result is the number of selected objects hit, and c is not selected.
        Assert.Equal(2, DebugHits.DamageSelected());
        Assert.Equal(5, a.HP);
        Assert.Equal(44, b.HP);
        Assert.Equal(50, c.HP);
        // The second round kills a, which has 5 left, and still counts it as hit. The dead object
        // is gone from the selection one frame later.
        Assert.Equal(2, DebugHits.DamageSelected());
        Assert.True(a.IsDead());
        rig.Host.Step();
        Assert.Equal(new[] { b.Selectable }, Selectable.GetAllSelected());
    }

    /// <summary>
    /// Counts by exact object name, so the effect tests depend on the names the templates give
    /// their root objects. Destroyed objects that are still listed are left out.
    /// </summary>
    private static int Count(World world, string name) => world.Objects.Count(o => o.Name == name && !o.IsDestroyed);

    /// <summary>
    /// Gives the object both effects and both sounds, so that a test can tell a hit from a death by
    /// what appears.
    /// </summary>
    private Destructible WithEffects(string name, Vector3 pos, int hp = 30) => rig.Make(name, pos, hp: hp, setup: x =>
    {
        var content = rig.World.Content;
        x.hit_fx = content.LoadTemplate("templates/fx_hit_wood.yaml");
        x.death_fx = content.LoadTemplate("templates/fx_death_wood.yaml");
        x.hit_sound = SoundLibrary.Get("chop");
        x.death_sound = SoundLibrary.Get("death");
    });

    [Fact]
    public void Near_the_camera_a_hit_shows_its_effect_a_red_number_and_plays_its_sound_and_a_death_its_own()
    {
        Assert.Equal(GameSceneRig.CameraTarget.Z, TheCamera.Get()!.GetTargetPos().Z, 3);
        // Three units from the camera target, well within the 20 units that effects need.
        var d = WithEffects("tree", GameSceneRig.CameraTarget + new Vector3(3, 0, 0));
        d.TakeDamage(7);
        Assert.Equal(1, Count(rig.World, "Hit FX"));
        var number = rig.World.FindComponents<FloatNumberFX>().Single();
        Assert.Equal("7", number.number!.text);
        Assert.Equal(Color.Red, number.number.color);
        var channel = TheAudio.Get()!.GetChannel(Destructible.SoundChannel);
        Assert.NotNull(channel);
        // The clip is compared by reference. The same channel object is read again after the
        // death, when the death sound must have taken the place of the hit sound.
        Assert.Same(d.hit_sound, channel!.clip);
        Assert.True(channel.IsPlaying);

        rig.StepSeconds(2f);
        // 23 points are left, so 100 is certain to kill.
        d.TakeDamage(100);
        Assert.Equal(1, Count(rig.World, "Death FX"));
        Assert.Same(d.death_sound, channel.clip);
    }

    [Fact]
    public void From_twenty_units_off_the_camera_target_on_there_are_no_effects_but_damage_and_death_still_happen()
    {
        // Exactly 20 units away already counts as far, because the limit is strict, while 19.9 is
        // still near. The two objects are offset along different axes, so both x and z have to
        // count in the distance.
        var edge = WithEffects("edge", GameSceneRig.CameraTarget + new Vector3(20, 0, 0), hp: 10);
        var inside = WithEffects("inside", GameSceneRig.CameraTarget + new Vector3(0, 0, 19.9f), hp: 10);
        Assert.False(edge.Selectable!.IsNearCamera(20));
        Assert.True(inside.Selectable!.IsNearCamera(20));

        // 4 + 6 uses up the 10 points, so this covers both a survived hit and a death out of
        // sight.
        edge.TakeDamage(4);
        edge.TakeDamage(6);
        Assert.True(edge.IsDead());
        Assert.Equal(0, Count(rig.World, "Hit FX"));
        Assert.Equal(0, Count(rig.World, "Death FX"));
        Assert.Empty(rig.World.FindComponents<FloatNumberFX>());
        // No channel exists until a sound has been played, so null shows that neither sound was
        // started.
        Assert.Null(TheAudio.Get()!.GetChannel(Destructible.SoundChannel));

        inside.TakeDamage(4);
        Assert.Equal(1, Count(rig.World, "Hit FX"));
        Assert.Single(rig.World.FindComponents<FloatNumberFX>());
    }

    [Fact]
    public void Without_a_camera_rig_nothing_is_near_the_camera()
    {
        var d = WithEffects("tree", GameSceneRig.CameraTarget);
        Assert.True(d.Selectable!.IsNearCamera(1));
        // Destroyed at once, so the next line already finds no camera. Without one, even a range
        // of 1000 counts as far, and the hit takes its 5 points without effects.
        rig.World.FindComponent<TheCamera>()!.Object.DestroyImmediate();
        Assert.Null(TheCamera.Get());
        Assert.False(d.Selectable.IsNearCamera(1000));
        d.TakeDamage(5);
        Assert.Equal(25, d.HP);
        Assert.Equal(0, Count(rig.World, "Hit FX"));
    }

    [Fact]
    public void Death_drops_one_world_item_per_loot_entry_around_the_object_and_skips_empty_entries()
    {
        var pile = rig.World.Content.LoadTemplate("templates/items/pile.yaml");
        var wood = new ItemData { id = "wood", prefab = pile };
        var stone = new ItemData { id = "stone", prefab = pile };
        var at = new Vector3(100, 0, 0);
        var d = rig.Make("tree", at, hp: 10, setup: x => x.loots = new CSData?[] { wood, null, stone });
        // Item.GetAll is read as a list in order of creation: skipping the earlier count leaves
        // the newly dropped items in the order of their loot entries.
        int before = Item.GetAll().Count;

        d.TakeDamage(50);

        var dropped = Item.GetAll().Skip(before).ToList();
        Assert.Equal(new[] { "wood", "stone" }, dropped.Select(i => i.data!.id));
        Assert.All(dropped, i =>
        {
            Assert.Equal(1, i.quantity);
            var off = i.Transform.Position - at;
            Assert.InRange(new Vector2(off.X, off.Z).Length(), 0.5f - 1e-4f, 1f + 1e-4f);
            // Each dropped item is already in the save, under the id of its own Selectable and
            // marked as spawned, so it can be made again on loading.
            var record = SaveData.Get()!.items[i.cselect!.UID];
            Assert.True(record.spawned);
            Assert.Equal(i.data!.id, record.id);
        });

        d.SpawnLoot(wood, 5);
        // A quantity of 0 and a null item both drop nothing, so the only new item is the stack of
        // 5, which is one object with a quantity and not five objects.
        d.SpawnLoot(wood, 0);
        d.SpawnLoot(null, 3);
        var more = Item.GetAll().Skip(before + 2).ToList();
        Assert.Equal(5, Assert.Single(more).quantity);
    }
}
