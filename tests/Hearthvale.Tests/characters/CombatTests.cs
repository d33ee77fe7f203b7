/*
 * Runs small fights in a headless world and checks hit points, hit times and enemy states against
 * exact numbers. The scene text is put together from the YAML helpers, and a test hands it to
 * Start, which registers the shared item kinds and shot template, loads the scene with a game
 * controller and runs one frame. The test then fetches components by object name, gives orders or
 * deals damage directly, and moves time on with StepSeconds or StepUntil. Nothing happens between
 * those calls, so their order is the timeline of the fight. Many expected values follow from the
 * bare-hands figures: 5 damage, 0.7 s to the strike and 2.1 s between strikes.
 */
using System.Numerics;
using Hearthvale.Engine;
using static Hearthvale.Tests.Characters.CharacterWorld;

namespace Hearthvale.Tests.Characters;

/// Fighting: the attack cycle and its timings, damage and its rounding, weapons, sides, pauses,
/// dead attackers, projectiles and the enemy's mind.
public class CombatTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, theory rows included, so no two
    /// cases share a world, content or save record.
    /// </summary>
    private readonly CharacterWorld w = new();

    /// <summary>
    /// Runs after each case, drops the current world and deletes the temporary folders, so state
    /// held per thread does not reach the next case.
    /// </summary>
    public void Dispose() => w.Dispose();

    /// <summary>
    /// Sling and bow differ only in projectile_default, which decides whether a fighter without
    /// ammo can shoot. The club's 10 damage makes bonuses of 25 and 35 percent land exactly on a
    /// half. The groups ammo and pack also serve as team names in the scenes.
    /// </summary>
    private const string Kinds = """
        - { type: ActionAttack, id: attack }
        - { type: GroupData, id: ammo, title: Ammo }
        - { type: GroupData, id: pack, title: Pack }
        - { type: ItemEquipData, id: club, title: Club, equip_type: WeaponMelee, equip_slot: Hand, attack_damage: 10, attack_range: 1 }
        - { type: ItemEquipData, id: sling, title: Sling, equip_type: WeaponRanged, equip_slot: Hand, attack_damage: 9, attack_range: 14, projectile_group: ammo, projectile_default: templates/shot.yaml }
        - { type: ItemEquipData, id: bow, title: Bow, equip_type: WeaponRanged, equip_slot: Hand, attack_damage: 9, attack_range: 14, projectile_group: ammo }
        """;

    /// <summary>
    /// Without gravity and at speed 20 the flight time is distance over speed: 6 units take about
    /// 0.3 s, well within the 120 frames that the tests wait.
    /// </summary>
    private const string Shot = """
        name: Shot
        components:
          - type: Projectile
            speed: 20
            gravity: 0
        """;

    /// <summary>
    /// The optional team line carries its own line break and stands in front of the Character
    /// entry, so that team_group falls among the Destructible keys. Text in extra comes last and
    /// must bring its own indentation, plus a closing line break if another object follows. Some
    /// tests patch the result with string.Replace, which does nothing when the text is not found,
    /// so a change of spacing or wording here must be carried over to them.
    /// </summary>
    private static string Fighter(string name, Vector3 at, string group, string extra = "", string team = "", int hp = 100) => $"""
          - name: {name}
            position: {V(at)}
            components:
              - type: UniqueID
                uid: {name}
              - type: Selectable
              - type: Interactable
                use_range: 0.5
              - type: Destructible
                hp: {hp}
                attack_group: {group}
        {(team.Length > 0 ? $"        team_group: {team}\n" : "")}      - type: Character
              - type: CharacterAttack
        {extra}
        """;

    /// <summary>
    /// The files go in before the load because scenes refer to their ids and paths, and Load fails
    /// the test on any content error. The game controller is needed by tests that change the speed,
    /// since w.Game throws without one. The single frame lets the new objects run once before a
    /// test touches them.
    /// </summary>
    private void Start(string scene)
    {
        w.Content.AddVirtualFile("data/kinds.yaml", Kinds);
        w.Content.AddVirtualFile("templates/shot.yaml", Shot);
        w.Load(scene, game: true);
        w.Step();
    }

    [Fact]
    public void Bare_hands_strike_for_5_at_0_7_s_and_then_every_2_1_s()
    {
        // The two stand 1 unit apart, inside the bare-hands range of 1.2, so no walking time gets
        // into the measured delays.
        Start(Fighter("A", Vector3.Zero, "Ally") + Fighter("T", new Vector3(1, 0, 0), "Enemy"));
        var a = w.Get<Character>("A");
        var t = w.Get<Destructible>("T");
        var hits = new List<float>();
        t.onDamaged += () => hits.Add(w.World.Clock.TimeSinceStart);
        // the cooldown has run out long before
        w.StepSeconds(1.2f);
        float start = w.World.Clock.TimeSinceStart;
        a.AttackTarget(t.Interactable);
        // Strikes fall at about 0.7, 2.8 and 4.9 s after the order. The fourth would come at 7.0
        // s, so 6.5 s holds exactly three, and 100 - 3 * 5 leaves 85.
        w.StepSeconds(6.5f);
        Assert.Equal(3, hits.Count);
        // The last argument is a number of decimals: both values are rounded to tenths before they
        // are compared, which absorbs the error of a frame or so.
        Assert.Equal(0.7f, hits[0] - start, 1);
        Assert.Equal(2.1f, hits[1] - hits[0], 1);
        Assert.Equal(2.1f, hits[2] - hits[1], 1);
        Assert.Equal(85, t.HP);
    }

    /// <summary>
    /// With the club's 10 damage, the first row gives 10 * 1.25 = 12.5, then 12 + 2 = 14. Rounding
    /// halves away from zero would give 15, so this row tells the two rules apart; the second gives
    /// 16 under both.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 2f, 14)] // 12.5 rounds to 12
    [InlineData(0.35f, 2f, 16)] // 13.5 rounds to 14
    [InlineData(0f, 0f, 10)]
    public void Weapon_damage_takes_the_percent_and_value_bonuses_rounding_halves_to_even(float percent, float value, int expected)
    {
        Start(Fighter("A", Vector3.Zero, "Ally", "      - type: CharacterEquip\n        default_items: [club]\n"));
        var a = w.Get<Character>("A");
        a.SetTempBonusEffect(BonusType.AttackPercent, percent, 100);
        a.SetTempBonusEffect(BonusType.AttackValue, value, 100);
        Assert.Equal(expected, w.Get<CharacterAttack>("A").GetAttackDamage());
    }

    [Fact]
    public void A_ranged_weapon_with_only_a_default_shot_fires_it_and_one_with_neither_is_skipped()
    {
        // The sling's owner carries no ammo, so its shots can come only from projectile_default.
        // The bow has no such fallback, so its owner is left with bare hands: 5 damage at range
        // 1.2 instead of 9 at 14.
        Start(Fighter("S", Vector3.Zero, "Ally", "      - type: Inventory\n        global: false\n      - type: CharacterEquip\n        default_items: [sling]\n")
            + Fighter("B", new Vector3(0, 0, 20), "Ally", "      - type: Inventory\n        global: false\n      - type: CharacterEquip\n        default_items: [bow]\n")
            + Fighter("T", new Vector3(6, 0, 0), "Enemy"));
        var sling = w.Get<CharacterAttack>("S");
        Assert.Equal("sling", sling.GetBestWeapon()?.id);
        Assert.True(sling.HasRangedWeapon());
        var bow = w.Get<CharacterAttack>("B");
        Assert.Null(bow.GetBestWeapon());
        Assert.Equal(5, bow.GetAttackDamage());
        Assert.Equal(1.2f, bow.GetAttackRange());

        var t = w.Get<Destructible>("T");
        w.Get<Character>("S").AttackTarget(t.Interactable);
        // Seeing a projectile while waiting for the damage shows that the hit travels through the
        // air. The second wait ends at the first loss of hit points, hence 100 - 9 = 91.
        Assert.True(w.Host.StepUntil(() => CountShots() > 0, 120));
        Assert.True(w.Host.StepUntil(() => t.HP < 100, 120));
        Assert.Equal(91, t.HP);
    }

    /// <summary>
    /// Reads the current world through the static property because a static method cannot reach the
    /// instance field w.
    /// </summary>
    private static int CountShots() => Hearthvale.Engine.World.Current!.FindComponents<Projectile>().Count;

    [Fact]
    public void Allies_never_fight_each_other_while_enemies_of_another_team_can()
    {
        Start(Fighter("A1", Vector3.Zero, "Ally") + Fighter("A2", new Vector3(3, 0, 0), "Ally")
            + Fighter("W1", new Vector3(0, 0, 3), "Enemy", team: "pack") + Fighter("W2", new Vector3(0, 0, 6), "Enemy", team: "pack")
            + Fighter("R", new Vector3(0, 0, 9), "Enemy", team: "ammo") + Fighter("N", new Vector3(0, 0, 12), "Neutral"));
        // Asks for the verdict alone, without ordering an attack. Distance plays no part in it: A1
        // may attack N from 12 units away, ten times the reach of bare hands.
        bool Can(string a, string b) => w.Get<CharacterAttack>(a).CanAttack(w.Get<Destructible>(b));
        Assert.False(Can("A1", "A2"));
        Assert.True(Can("A1", "W1"));
        Assert.False(Can("W1", "W2"));
        // another attack group is needed as well as another team
        Assert.False(Can("W1", "R"));
        Assert.True(Can("W1", "A1"));
        Assert.True(Can("A1", "N"));
        Assert.False(Can("A1", "A1"));
    }

    [Fact]
    public void A_pause_during_the_wind_up_holds_the_strike_and_the_attack_carries_on_after_it()
    {
        Start(Fighter("A", Vector3.Zero, "Ally") + Fighter("T", new Vector3(1, 0, 0), "Enemy"));
        var a = w.Get<Character>("A");
        var t = w.Get<Destructible>("T");
        w.StepSeconds(1.2f);
        a.AttackTarget(t.Interactable);
        // Stops 0.3 s into the 0.7 s wind-up, so the strike is still 0.4 s away when the pause
        // begins.
        w.StepSeconds(0.3f);
        Assert.True(a.IsWaiting());
        w.Game.SetGameSpeedMultiplier(0);
        w.StepSeconds(2f);
        Assert.Equal(100, t.HP);
        w.Game.SetGameSpeedMultiplier(1);
        // Only unpaused time counts: 0.3 + 0.5 = 0.8 s is just past the strike at 0.7 s. Had the
        // wind-up gone on during the pause, the hit would have shown in the check above.
        w.StepSeconds(0.5f);
        Assert.Equal(95, t.HP);
        // Brings unpaused time to 1.4 s, when the first swing has ended and the next, due to
        // strike at 2.8 s, has not begun, so the character is briefly free.
        w.StepSeconds(0.6f);
        Assert.False(a.IsWaiting());
        Assert.False(w.Get<CharacterAttack>("A").IsAttacking());
        // Ends at 3.6 s of unpaused time, after the second strike at 2.8 s and before a third at
        // 4.9 s, so exactly 10 hit points are gone. No new order was given: the first one still
        // holds.
        w.StepSeconds(2.2f);
        Assert.Equal(90, t.HP);
    }

    [Fact]
    public void An_attacker_that_dies_during_its_wind_up_never_strikes_and_its_wait_is_released()
    {
        // The delay keeps the dead attacker's object in the world through the checks, which end
        // 1.5 s after the kill. Without it the object could be gone, and the test would not show
        // that a corpse lets go of its attack. The replaced text must match Fighter's hp line,
        // spaces included.
        Start(Fighter("A", Vector3.Zero, "Ally").Replace("        hp: 100\n", "        hp: 100\n        destroy_delay: 2\n") + Fighter("T", new Vector3(1, 0, 0), "Enemy"));
        var a = w.Get<Character>("A");
        var t = w.Get<Destructible>("T");
        w.StepSeconds(1.2f);
        a.AttackTarget(t.Interactable);
        w.StepSeconds(0.3f);
        Assert.True(a.IsWaiting());
        var attack = w.Get<CharacterAttack>("A");
        // the body stays two seconds before it goes
        w.Get<Destructible>("A").Kill();
        // Reaches 0.8 s after the order, past the 0.7 s at which a living attacker would have
        // struck.
        w.StepSeconds(0.5f);
        Assert.False(a.IsWaiting());
        Assert.False(attack.IsAttacking());
        w.StepSeconds(1f);
        Assert.Equal(100, t.HP);
    }

    [Fact]
    public void A_shot_whose_target_died_in_flight_hits_the_next_body_it_passes_but_never_its_shooter()
    {
        // F stands halfway to T and belongs to the shooter's own group, so the test also fixes
        // that a stray shot can hurt an ally.
        Start(Fighter("S", Vector3.Zero, "Ally") + Fighter("T", new Vector3(0, 0, 12), "Enemy") + Fighter("F", new Vector3(0, 0, 6), "Ally"));
        var t = w.Get<Destructible>("T");
        var f = w.Get<Destructible>("F");
        var s = w.Get<Destructible>("S");
        // fired from inside the shooter's own body, straight along the ground
        var shot = Projectile.Launch(w.Content.LoadTemplate("templates/shot.yaml"), new Vector3(0, 1, 0), t, s.Selectable, 7)!;
        // Sets the heading by hand so that the shot flies level along +z through F, whatever
        // direction it was launched with. T is killed only after the launch, because the case
        // needs a target lost in flight.
        shot.dir = Vector3.UnitZ;
        t.Kill();
        Assert.True(w.Host.StepUntil(() => f.HP < 100, 120));
        Assert.Equal(93, f.HP);
        Assert.Equal(100, s.HP);
        // Gives the spent shot two frames to leave the world; it must not fly on after its hit.
        w.Step(2);
        Assert.Empty(w.World.FindComponents<Projectile>());
    }

    [Fact]
    public void A_tower_shoots_the_nearest_enemy_in_range_once_per_cooldown_and_faster_at_double_speed()
    {
        const string towerYaml = "  - name: Tower\n    components:\n      - { type: UniqueID, uid: tower }\n      - type: Selectable\n"
            + "      - { type: TowerAttack, attack_damage: 10, attack_range: 18, attack_cooldown: 2, projectile_prefab: templates/shot.yaml, shoot_root: Tower/Top }\n"
            + "    children:\n      - { name: Top, position: [0, 8, 0] }\n";
        // Only Near is both an enemy and within range 18: Far stands at 25, and Friend is closest
        // of the three but an ally.
        Start(towerYaml
            + Fighter("Near", new Vector3(10, 0, 0), "Enemy") + Fighter("Far", new Vector3(0, 0, 25), "Enemy") + Fighter("Friend", new Vector3(-5, 0, 0), "Ally"));
        var near = w.Get<Destructible>("Near");
        var tower = w.Get<TowerAttack>("Tower");
        // The shoot point is the child Top, raised 8 units above a tower at the origin, which
        // shows that the path Tower/Top was resolved.
        Assert.Equal(new Vector3(0, 8, 0), tower.GetShootPos());
        var hits = new List<float>();
        near.onDamaged += () => hits.Add(w.World.Clock.TimeSinceStart);
        // shots at 2, 4 and 6 s, each a little over half a second in the air
        w.StepSeconds(7f);
        Assert.Equal(3, hits.Count);
        Assert.Equal(2f, hits[1] - hits[0], 1);
        Assert.Equal(70, near.HP);
        Assert.Equal(100, w.Get<Destructible>("Far").HP);
        Assert.Equal(100, w.Get<Destructible>("Friend").HP);
        w.Game.SetGameSpeedMultiplier(2);
        // Cleared so that the indexes below count only hits made at double speed.
        hits.Clear();
        // The last shot left at about 6 s, so half of the 2 s cooldown has run by now. At double
        // speed the rest takes 0.5 s and later shots follow every 1 s, at about 0.5, 1.5, 2.5 and
        // 3.5 s, and those four land within 4.2 s. The clock that stamps the hits is not sped up,
        // so the gap reads 1 s.
        w.StepSeconds(4.2f);
        Assert.Equal(4, hits.Count);
        Assert.Equal(1f, hits[2] - hits[1], 1);
    }

    /// <summary>
    /// Wandering is off so that the wolf stays where a test puts it. Tests that need another follow
    /// range or wander mode replace the literal text of those lines, so the wording here must stay
    /// in step with them.
    /// </summary>
    private static string Wolf(string name, Vector3 at, string behavior = "Aggressive", string extra = "") =>
        Fighter(name, at, "Enemy", $"""
              - type: Enemy
                behavior: {behavior}
                wander: None
                detect_range: 20
                detect_angle: 90
                detect_360_range: 2
                follow_range: 100
        {extra}
        """, team: "pack");

    // An object that can be used but not attacked, like a bush or a spring.
    private static string Plain(string name, Vector3 at) => $"""
          - name: {name}
            position: {V(at)}
            components:
              - type: Selectable
              - type: Interactable

        """;

    [Fact]
    public void A_wolf_looks_past_what_has_no_hit_points_to_the_nearest_ally_made_before_or_after_it_and_not_to_one_gone()
    {
        // Thirty usable objects without hit points, spread from x -3 to 2.8 and z 1 to 3.9, are
        // much nearer than the ally at 12. A search that settled for the nearest usable things
        // first would miss that ally.
        var plains = string.Concat(Enumerable.Range(0, 30).Select(i => Plain("p" + i, new Vector3(0.2f * i - 3, 0, 1 + 0.1f * i))));
        Start(plains + Wolf("W", Vector3.Zero) + Fighter("Far", new Vector3(0, 0, 12), "Ally"));
        var wolf = w.Get<Enemy>("W");
        wolf.Transform.Rotation = Quaternion.Identity; // facing +z
        Assert.Same(w.Get<Interactable>("Far"), wolf.DetectThreat(20));
        var near = w.World.BuildTree(() =>
        {
            var o = new SceneObject("Near", w.World);
            o.Transform.Position = new Vector3(0, 0, 6);
            o.AddComponent<Selectable>();
            o.AddComponent<Destructible>().attack_group = AttackGroup.Ally;
            return o.AddComponent<Interactable>();
        });
        w.Step();
        Assert.Same(near, wolf.DetectThreat(20));
        // No frame runs between this and the next look, so the removed object must be out of the
        // search at once.
        near.Object.DestroyImmediate();
        Assert.Same(w.Get<Interactable>("Far"), wolf.DetectThreat(20));
    }

    /// <summary>
    /// The cone reaches 45 degrees to either side of +z. The point (9, 3) is about 72 degrees off
    /// and 9.5 units away, so it is hidden by angle, not by the look distance of 20. At 1.5 units
    /// behind, the all-round range of 2 applies instead.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, true)]    // ahead at 10
    [InlineData(0f, -10f, false)]  // behind at 10
    [InlineData(0f, -1.5f, true)]  // behind, but within the all-round range
    [InlineData(9f, 3f, false)]    // off to the side, outside the cone
    public void A_90_degree_view_cone_sees_ahead_and_all_round_only_up_close(float x, float z, bool seen)
    {
        Start(Wolf("W", Vector3.Zero) + Fighter("C", new Vector3(x, 0, z), "Ally"));
        var wolf = w.Get<Enemy>("W");
        wolf.Transform.Rotation = Quaternion.Identity; // facing +z
        Assert.Equal(seen, wolf.DetectThreat(20) != null);
    }

    [Fact]
    public void An_enemy_gives_up_a_chase_once_its_target_is_beyond_its_view_even_while_its_attack_order_holds()
    {
        Start(Wolf("W", Vector3.Zero) + Fighter("C", new Vector3(0, 0, 6), "Ally"));
        var wolf = w.Get<Enemy>("W");
        var c = w.Get<Character>("C");
        wolf.Transform.Rotation = Quaternion.Identity;
        // The chase must have begun before the prey runs, or the later wait for Wander would be
        // met by the state the wolf starts in.
        Assert.True(w.Host.StepUntil(() => wolf.state == EnemyState.Attack, 120));
        // the prey runs off far faster than the wolf
        c.move_speed = 60;
        c.OrderMoveTo(new Vector3(0, 0, 150));
        // The follow range is still 100 here, so losing sight of the prey is what should end the
        // chase. The message is built after the wait and shows the state at the time limit.
        Assert.True(w.Host.StepUntil(() => wolf.state == EnemyState.Wander, 60 * 9), $"still {wolf.state}");
        Assert.Null(wolf.attack_target);
    }

    [Fact]
    public void An_enemy_breaks_off_a_chase_as_soon_as_it_is_past_its_follow_range_and_goes_home()
    {
        Start(Wolf("W", Vector3.Zero).Replace("follow_range: 100", "follow_range: 8") + Fighter("C", new Vector3(0, 0, 6), "Ally"));
        var wolf = w.Get<Enemy>("W");
        var c = w.Get<Character>("C");
        wolf.Transform.Rotation = Quaternion.Identity;
        Assert.True(w.Host.StepUntil(() => wolf.state == EnemyState.Attack, 120));
        // the prey walks off slower than the wolf runs, so the wolf could keep at its heels for ever
        c.move_speed = 4;
        c.OrderMoveTo(new Vector3(0, 0, 150));
        float farthest = 0f;
        // The condition also samples the wolf's distance from home, which is the origin, so the
        // peak of the whole chase is caught and not just the place where it ended.
        Assert.True(w.Host.StepUntil(() =>
        {
            farthest = MathF.Max(farthest, wolf.Transform.Position.Length());
            return wolf.state == EnemyState.Wander;
        }, 60 * 9), $"still {wolf.state}");
        // Brackets the follow range of 8: turning back before 7 would be too early, and the half
        // unit above allows for a little overshoot.
        Assert.InRange(farthest, 7f, 8.5f);
        c.Stop();
        w.StepSeconds(3f);
        Assert.Equal(EnemyState.Wander, wolf.state);
        Assert.True(wolf.Transform.Position.Length() < 1f, $"at {wolf.Transform.Position}");
    }

    [Fact]
    public void A_defensive_animal_ignores_passers_by_and_fights_back_when_hit_even_just_after_a_wander_step()
    {
        // Both allies stand 1.5 units away, inside the all-round range of 2, so an aggressive
        // animal would notice them. The short wander interval keeps wander steps coming, so the
        // hit lands soon after one.
        Start(Wolf("B", Vector3.Zero, "Defensive").Replace("wander: None", "wander: WanderNear\n        wander_interval: 0.2\n        wander_range: 0.1")
            + Fighter("C", new Vector3(0, 0, 1.5f), "Ally") + Fighter("D", new Vector3(1.5f, 0, 0), "Ally"));
        var boar = w.Get<Enemy>("B");
        w.StepSeconds(2f);
        Assert.Equal(EnemyState.Wander, boar.state);
        var c = w.Get<Destructible>("C");
        // The state is checked with no frame in between, so the switch to Attack has to happen
        // within the damage call itself.
        w.Get<Destructible>("B").TakeDamage(c.Selectable, 3);
        Assert.Equal(EnemyState.Attack, boar.state);
        Assert.Same(c.Interactable, boar.attack_target);
        // a second attacker within 2 s does not draw it away; after that it does
        var d = w.Get<Destructible>("D");
        w.StepSeconds(1f);
        w.Get<Destructible>("B").TakeDamage(d.Selectable, 1);
        Assert.Same(c.Interactable, boar.attack_target);
        // Now 2.2 s after C's hit but only 1.2 s after D's first, so the 2 s hold counts from when
        // C became the target, and an ignored hit does not restart it.
        w.StepSeconds(1.2f);
        w.Get<Destructible>("B").TakeDamage(d.Selectable, 1);
        Assert.Same(d.Interactable, boar.attack_target);
    }

    // The valley's watchtower has no hit points of its own: its arrows must not turn a wolf from its prey.
    [Fact]
    public void A_hit_from_something_it_cannot_attack_leaves_a_wolf_on_its_prey()
    {
        Start(Wolf("W", Vector3.Zero) + Fighter("C", new Vector3(0, 0, 1.5f), "Ally") + Plain("Tower", new Vector3(30, 0, 0)));
        var wolf = w.Get<Enemy>("W");
        var prey = w.Get<Destructible>("C");
        var tower = w.Get<Selectable>("Tower");
        wolf.Transform.Rotation = Quaternion.Identity;
        Assert.True(w.Host.StepUntil(() => wolf.state == EnemyState.Attack, 120));
        // Outlasts the 2 s during which a new attacker is ignored anyway, so the tower is passed
        // over because it cannot be attacked and not because of that hold.
        w.StepSeconds(2.5f);
        w.Get<Destructible>("W").TakeDamage(tower, 5);
        Assert.Same(prey.Interactable, wolf.attack_target);
        // long past the look it takes every few seconds, it is still at the settler's throat
        int hp = prey.HP;
        // Time for about three more bites at 2.1 s intervals, while the prey's 100 hit points are
        // far from used up, so the target cannot change through its death.
        w.StepSeconds(7f);
        Assert.Equal(EnemyState.Attack, wolf.state);
        Assert.Same(prey.Interactable, wolf.attack_target);
        Assert.True(prey.HP < hp, "the wolf stopped biting");
    }

    [Fact]
    public void A_creature_without_attack_or_hit_points_does_nothing()
    {
        // Written out by hand because Fighter puts in the Destructible and CharacterAttack that
        // this creature must lack. The ally 1 unit away gives it something to react to.
        Start("  - name: Ghost\n    components:\n      - type: UniqueID\n        uid: ghost\n      - type: Selectable\n      - type: Character\n      - type: Enemy\n" + Fighter("C", new Vector3(0, 0, 1), "Ally"));
        w.StepSeconds(3f);
        var ghost = w.Get<Enemy>("Ghost");
        Assert.Equal(EnemyState.Wander, ghost.state);
        Assert.False(w.Get<Character>("Ghost").IsMoving());
    }
}
