/*
 * Plays fights and equipment through the game's real valley scene, with tolerances where the
 * outcome is not exact. A test loads the valley, steps a few frames so the world settles, places
 * settlers and creatures, then uses StepUntil with a frame limit, written as 60 frames to the
 * second, to wait for an outcome. Where the colony's own management would disturb a staged duel,
 * the Colony Manager is switched off first. Items put in a bag are in several tests left for the
 * running game to equip, which is why 40 frames pass before the body is examined.
 */
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Tests.Characters;

/// The shipped creatures and equipment in the valley: a wolf by the settlers, a spear in a settler's hand,
/// armour and boots on a settler.
public class ValleyCombatTests : IDisposable
{
    private readonly ValleyHost valley = new();

    public void Dispose() => valley.Dispose();

    [Fact]
    public void A_wolf_by_the_clearing_goes_for_a_settler_who_fights_back_and_kills_it_leaving_raw_meat()
    {
        valley.LoadValley();
        var host = valley.Host;
        host.Step(10);
        var settler = host.World.Find("Settler 3")!.GetComponent<Character>()!;
        var wolf = Spawnable.Create(SpawnData.Get("wolf"), settler.Transform.Position + new Vector3(0, 0, 6))!;
        var enemy = wolf.GetComponent<Enemy>()!;
        var body = wolf.GetComponent<Destructible>()!;
        // StepUntil gives false if the condition is not met within the limit, here 300 frames or
        // five seconds, and the message then tells which state the wolf was stuck in.
        Assert.True(host.StepUntil(() => enemy.state == EnemyState.Attack, 60 * 5), $"the wolf stayed {enemy.state}");
        Assert.True(host.StepUntil(() => body.IsDead(), 60 * 90), $"the wolf still has {body.HP}");
        // A settler starts at 100 hit points, so anything lower shows that the wolf landed a blow
        // before it died.
        Assert.True(Colonist.GetAll().Any(c => c.Character!.Destructible!.HP < 100), "no settler was hurt");
        // The meat is looked for a couple of frames after the death, not in the same frame.
        host.Step(2);
        Assert.Contains(Item.GetAll(), i => i.data?.id == "raw_meat");
    }

    // A settler's hit points are its health need, armour 0. The duel is fought alone: the foreman is sent
    // away so nobody joins in and nobody breaks off hurt, and it is fought well away from the others.
    [Theory]
    [InlineData("spear", 1, true)]
    [InlineData(null, 2, false)]
    public void A_settler_with_a_spear_beats_one_wolf_and_two_wolves_beat_a_bare_handed_settler(string? weapon, int wolfCount, bool settlerWins)
    {
        valley.LoadValley();
        var host = valley.Host;
        host.Step(3);
        host.World.Find("Colony Manager")!.SetActive(false);
        var settler = host.World.Find("Settler 1")!;
        var character = settler.GetComponent<Character>()!;
        var body = settler.GetComponent<Destructible>()!;
        settler.Transform.Position = valley.Ground(-30, -12);
        if (weapon != null)
        {
            var bag = settler.GetComponent<Inventory>()!;
            bag.AddItem(ItemData.Get(weapon), 1);
            // This call names the bag to take the spear from, so the spear has to be added to that
            // bag first.
            settler.GetComponent<CharacterEquip>()!.EquipItem(bag, ItemEquipData.Get(weapon));
            host.Step(3);
            // Makes sure the spear is really the weapon in use; otherwise the armed case would
            // quietly become a second bare-handed one.
            Assert.Equal(weapon, settler.GetComponent<CharacterAttack>()!.GetBestWeapon()?.id);
        }
        Assert.Equal(100, body.HP);
        // Wolves stand 1.5 apart in a row centred on the settler, 2.5 away along z. One wolf gets
        // x offset 0; two get -0.75 and 0.75.
        var wolves = Enumerable.Range(0, wolfCount)
            .Select(i => Spawnable.Create(SpawnData.Get("wolf"), settler.Transform.Position + new Vector3(i * 1.5f - 0.75f * (wolfCount - 1), 0, 2.5f))!)
            .Select(o => o.GetComponent<Destructible>()!).ToList();
        host.Step();
        // Both sides are ordered to attack, so the duel does not depend on who notices whom first.
        foreach (var wolf in wolves) wolf.GetComponent<Enemy>()!.AttackTarget(settler.GetComponent<Interactable>());
        character.AttackTarget(wolves[0].GetComponent<Interactable>());

        Assert.True(host.StepUntil(() => body.IsDead() || wolves.All(w => w.IsDead()) || (wolfCount == 1 && wolves[0].IsDead()), 60 * 60),
            $"after a minute the settler has {body.HP} and the wolves {string.Join(", ", wolves.Select(w => w.HP))}");
        // The two checks together demand a clear result: either the settler lives and the wolves
        // are all dead, or the settler is dead and at least one wolf still stands.
        Assert.Equal(settlerWins, !body.IsDead());
        Assert.Equal(settlerWins, wolves.All(w => w.IsDead()));
        // Winning is not enough: the spear has to leave the settler with at least half of its 100
        // hit points.
        if (settlerWins) Assert.True(body.HP >= 50, $"the armed settler won with only {body.HP} left");
    }

    // Far out by the iron veins, out of reach of the others: a settler hunted there by a den's three
    // wolves, or fighting a wolf when two more come up beside it, leaves the pack alone and lives; the
    // wolves give up the chase on the way home.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_lone_settler_falls_back_from_a_pack_of_three_wolves_instead_of_fighting_it(bool alreadyFighting)
    {
        valley.LoadValley();
        var host = valley.Host;
        host.Step(3);
        var settler = host.World.Find("Settler 1")!.GetComponent<Colonist>()!;
        var body = settler.Character!.Destructible!;
        var hq = host.World.Find("Headquarters")!.Transform.Position;
        settler.Transform.Position = valley.Ground(-60, -42);
        var fight = WorkBasic.Get<WorkFight>()!;
        // The settler's position is read when the function is called, so wolves added later appear
        // beside where the settler stands by then, not where it was first put.
        Spawnable Wolf(float dx) => Spawnable.Create(SpawnData.Get("wolf"), settler.Transform.Position + new Vector3(dx, 0, -5))!;
        // The pack starts as a single wolf. In one case the others join after one frame; in the
        // other they are held back until the settler has taken up the fight.
        var wolves = new List<Enemy> { Wolf(0).GetComponent<Enemy>()! };
        host.Step();
        if (alreadyFighting)
        {
            // one wolf alone is fought
            Assert.True(host.StepUntil(() => settler.GetWork() == fight, 60 * 5), $"the settler stayed at {settler.GetWork()?.id}");
        }
        wolves.Add(Wolf(-1.5f).GetComponent<Enemy>()!);
        wolves.Add(Wolf(1.5f).GetComponent<Enemy>()!);
        host.Step();

        // the foreman looks twice a second: half a second more at the fight is one look too many
        int framesFighting = 0;
        // Stays true once any wolf has attacked. Without it the wait could end at the start, while
        // the wolves are wandering because they have not yet seen the settler.
        bool hunted = false;
        // The condition also does the counting: on each check it adds one if the settler's work is
        // the fight, so the total stands for frames spent fighting.
        Assert.True(host.StepUntil(() =>
        {
            if (settler.GetWork() == fight) framesFighting++;
            hunted |= wolves.Any(w => w.state == EnemyState.Attack);
            return hunted && wolves.All(w => w.state == EnemyState.Wander);
        }, 60 * 60), $"the wolves are {string.Join(", ", wolves.Select(w => w.state))}, the settler has {body.HP}");
        // One look by the foreman comes within 30 frames, which leaves 10 to spare; waiting for a
        // second look would take about 60 and fail.
        Assert.True(framesFighting <= 40, $"the settler fought the pack for {framesFighting} frames");
        Assert.False(body.IsDead(), "the settler was killed");
        // The wolves must have given up alive; a settler who killed one did not leave the pack
        // alone.
        Assert.All(wolves, w => Assert.False(w.destruct!.IsDead()));
        // Measured against the headquarters: the settler must end more than 20 units nearer to it
        // than the spot it was hunted at, so merely dodging about out there does not count.
        Assert.True(Vector3.Distance(settler.Transform.Position, hq) < Vector3.Distance(valley.Ground(-60, -42), hq) - 20f,
            $"the settler stayed out at {settler.Transform.Position}");
    }

    // Three wolves on a lone settler far from the others (sent there by hand, so the colony does not call it
    // back): what it carried and the spear it held fall where it dies, and stay there in a saved game.
    [Fact]
    public void A_settler_killed_by_wolves_drops_its_bag_and_its_spear_where_it_falls()
    {
        valley.LoadValley();
        var host = valley.Host;
        host.Step(3);
        host.World.Find("Colony Manager")!.SetActive(false);
        var settler = host.World.Find("Settler 1")!.GetComponent<Colonist>()!;
        var bag = settler.Inventory!;
        bag.AddItem(ItemData.Get("wood"), 5);
        bag.AddItem(ItemData.Get("spear"), 1);
        // No equip call is made here. The spear goes from bag to hand by itself while these frames
        // run, and the next check confirms it before the fight.
        host.Step(40);
        var equip = settler.Character!.Equip!;
        Assert.Equal("spear", equip.GetEquippedItem(EquipSlot.Hand)?.id);
        settler.Transform.Position = valley.Ground(-60, -42);
        // Three wolves in a row at x offsets -1, 0 and 1, two units away along z.
        var wolves = Enumerable.Range(0, 3)
            .Select(i => Spawnable.Create(SpawnData.Get("wolf"), settler.Transform.Position + new Vector3(i - 1, 0, 2))!.GetComponent<Enemy>()!).ToList();
        host.Step();
        foreach (var wolf in wolves) wolf.AttackTarget(settler.GetComponent<Interactable>());
        Assert.True(host.StepUntil(() => settler.IsDead(), 60 * 120), $"the settler still has {settler.Character!.Destructible!.HP}");
        // The place and the identifier are noted now, because the settler's object is destroyed
        // during the 200 frames that follow.
        var fell = settler.Transform.Position;
        string uid = settler.UID;
        host.Step(200);
        Assert.True(settler.IsDestroyed);

        // Adds up quantities instead of counting objects, so five wood pass whether they lie in
        // one stack or in several. Only goods within 1.5 of the place of death count.
        int Lying(string id) => Item.GetAll().Where(i => i.data?.id == id && Vector3.Distance(i.Transform.Position, fell) < 1.5f).Sum(i => i.quantity);
        Assert.Equal(5, Lying("wood"));
        Assert.Equal(1, Lying("spear"));
        var save = SaveData.Get()!;
        // The bag is recorded under the uid and the worn items under the uid plus EquipTag. Both
        // must be empty, or the goods would exist on the ground and in a record at once.
        Assert.Equal(0, save.GetInventory(uid).items.Values.Sum());
        Assert.Equal(0, save.GetInventory(uid + CharacterEquip.EquipTag).items.Values.Sum());
        // The dropped spear needs an item record marked as spawned, since it is not part of the
        // scene and a load has to make it again.
        Assert.Contains(save.items.Values, r => r.id == "spear" && r.spawned);
    }

    [Fact]
    public void Left_alone_at_four_times_speed_the_valley_sends_wolves_from_the_den_and_the_settlers_fight_them_off()
    {
        valley.LoadValley();
        var host = valley.Host;
        host.Step(2);
        var game = TheGame.Get()!;
        game.SetGameSpeedMultiplier(4f);
        // Frames are set to a sixtieth of a second, which the frame count for two days below
        // relies on.
        host.FrameTime = 1f / 60f;
        var dens = new[] { "Wolf Den", "North Wolf Den" }.Select(n => host.World.Find(n)!.GetComponent<Spawner>()!).ToList();
        var wolves = new List<Destructible>();
        float farthestBirth = 0f;
        // Called between batches of frames to add wolves not seen before. The list keeps its own
        // references, so a wolf that has dropped out of Enemy.GetAll can still be asked whether it
        // is dead. The birth distance is taken to the nearer den, and the largest one is kept.
        void Note()
        {
            foreach (var e in Enemy.GetAll())
                if (e.Object.Name.StartsWith("Wolf") && e.destruct is { } d && !wolves.Contains(d))
                {
                    wolves.Add(d);
                    farthestBirth = MathF.Max(farthestBirth, dens.Min(den => Flat(e.start_pos - den.Transform.Position).Length()));
                }
        }
        // Drops the height so that sloping ground does not lengthen a distance: (3, 7, 4) becomes
        // (3, 4), with length 5.
        static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
        // The target must be a colonist; a wolf attacking something else does not count.
        bool AttackingASettler() => Enemy.GetAll().Any(e => e.state == EnemyState.Attack && e.attack_target?.GetComponent<Colonist>() != null);
        bool SettlerFighting() => Colonist.GetAll().Any(c => c.GetWork() is WorkFight);

        // nothing at the den at first; within two game days a wolf comes for a settler, who is defended
        Assert.DoesNotContain(Enemy.GetAll(), e => e.Object.Name.StartsWith("Wolf"));
        // 48 game hours divided by the game hours that pass per second, times 60 frames. At 0.5
        // hours a second that is 96 seconds, or 5760 frames. The speed is read after the
        // multiplier has been set.
        int twoDays = (int)MathF.Ceiling(48f / game.GetGameTimeSpeed() * 60f);
        bool attacked = false, defended = false;
        // Ends early once an attack, a defence and a dead wolf have all been seen. The two flags
        // only ever turn on, so the events need not fall in the same batch of ten frames.
        for (int f = 0; f < twoDays && !(attacked && defended && wolves.Any(w => w.IsDead())); f += 10)
        {
            host.Step(10);
            Note();
            attacked |= AttackingASettler();
            defended |= SettlerFighting();
        }
        Assert.NotEmpty(wolves);
        // The first den's radius, plus one unit of slack, is the limit for wolves from both dens.
        Assert.True(farthestBirth < dens[0].spawn_radius + 1f, $"a wolf was born {farthestBirth:0} from the den");
        Assert.True(attacked, "no wolf went for a settler");
        Assert.True(defended, "no settler took up the fight");
        // The loop may run out before a kill, so a fight still going on gets up to 7200 more
        // frames.
        Assert.True(host.StepUntil(() => wolves.Any(w => w.IsDead()), 60 * 120), "no wolf was killed");
        Assert.All(Colonist.GetAll(), c => Assert.False(c.IsDead(), $"{c.Name} was killed"));
        // A settler who died and was removed would no longer be in the list checked above, so the
        // count of three is what catches that.
        Assert.Equal(3, Colonist.GetAll().Count);
    }

    [Fact]
    public void With_the_debug_key_a_selected_settler_takes_a_spear_in_hand_and_hits_harder()
    {
        valley.LoadValley();
        var host = valley.Host;
        host.Step(5);
        var settler = host.World.Find("Settler 1")!;
        settler.GetComponent<Selectable>()!.Select();
        // One settler is selected, so one is equipped. The method is called directly; no key press
        // is simulated here.
        Assert.Equal(1, DebugEquipKey.EquipSelected(ItemEquipData.Get("spear")));
        host.Step(3);
        var attack = settler.GetComponent<CharacterAttack>()!;
        Assert.Equal("spear", attack.GetBestWeapon()?.id);
        Assert.Equal(14, attack.GetAttackDamage());
        var shown = settler.GetComponent<CharacterEquip>()!.GetEquipItemObject(EquipSlot.Hand);
        Assert.NotNull(shown);
        // Single also demands that the settler has exactly one attachment point for the hand.
        var hand = settler.GetComponentsInChildren<EquipAttach>().Single(a => a.slot == EquipSlot.Hand);
        Assert.True(Vector3.Distance(hand.Transform.Position, shown!.Transform.Position) < 1e-3f);
        // The spear is in the hand only; a copy left in the bag would mean it had been handed out
        // twice.
        Assert.Equal(0, settler.GetComponent<Inventory>()!.CountItem(ItemData.Get("spear")));

        // a helmet that reaches the bag goes on the head, and the spear stays in hand
        settler.GetComponent<Inventory>()!.AddItem(ItemData.Get("iron_helmet"), 1);
        host.Step(40);
        var helmet = settler.GetComponent<CharacterEquip>()!.GetEquipItemObject(EquipSlot.Head);
        Assert.NotNull(helmet);
        var head = settler.GetComponentsInChildren<EquipAttach>().Single(a => a.slot == EquipSlot.Head);
        Assert.True(Vector3.Distance(head.Transform.Position, helmet!.Transform.Position) < 1e-3f);
        // Head and hand are separate slots, so wearing the helmet must not push the spear out.
        Assert.NotNull(settler.GetComponent<CharacterEquip>()!.GetEquipItemObject(EquipSlot.Hand));
    }

    [Fact]
    public void Armour_and_boots_in_a_settlers_bag_are_worn_on_the_body_and_on_both_feet_through_the_walk()
    {
        valley.LoadValley();
        var host = valley.Host;
        host.Step(5);
        var settler = host.World.Find("Settler 2")!;
        var bag = settler.GetComponent<Inventory>()!;
        bag.AddItem(ItemData.Get("leather_armor"), 1);
        bag.AddItem(ItemData.Get("boots"), 1);
        // As with other goods that reach a bag, the wearing happens in the running game, so the
        // frames must pass before the slots are read.
        host.Step(40);
        var equip = settler.GetComponent<CharacterEquip>()!;
        var armour = equip.GetEquipItemObject(EquipSlot.Body);
        var boots = equip.GetEquipItemObject(EquipSlot.Feet);
        Assert.NotNull(armour);
        Assert.NotNull(boots);
        Assert.True(armour!.GetComponent<MeshRenderer>()!.IsActiveAndEnabled);
        // Both feet share one slot. The order matters below: the first point found carries the
        // main boot, the second carries its pair.
        var feet = settler.GetComponentsInChildren<EquipAttach>().Where(a => a.slot == EquipSlot.Feet).ToList();
        Assert.Equal(2, feet.Count);
        // A pair of boots is one equipped item with two objects: the one the slot returns, and a
        // second reached through pair, which has to be active and drawn on its own.
        var right = boots!.pair!;
        Assert.True(right.ActiveInHierarchy && right.GetComponent<MeshRenderer>()!.IsActiveAndEnabled, "the right boot is not drawn");

        // sent walking, the legs swing apart and each boot stays on its own foot
        var character = settler.GetComponent<Character>()!;
        character.MoveTo(settler.Transform.Position + new Vector3(12, 0, 0));
        float widest = 0;
        // Checked after each of 60 frames, because an item that trails its body part by a frame
        // would look right again once the settler stands still.
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            var body = settler.GetComponentsInChildren<EquipAttach>().Single(a => a.slot == EquipSlot.Body);
            Assert.True(Vector3.Distance(body.Transform.Position, armour.Transform.Position) < 1e-3f, "the armour left the body");
            Assert.True(Vector3.Distance(feet[0].Transform.Position, boots.Transform.Position) < 1e-3f, "the left boot left its foot");
            Assert.True(Vector3.Distance(feet[1].Transform.Position, right.Transform.Position) < 1e-3f, "the right boot left its foot");
            widest = MathF.Max(widest, Vector3.Distance(boots.Transform.Position, right.Transform.Position));
        }
        // Proves that the legs really moved; on a standing settler the boot checks above would
        // pass without testing much.
        Assert.True(widest > 0.35f, $"the feet never stepped apart ({widest:0.00})");
    }

    [Fact]
    public void Merchants_wanderers_and_raiders_are_made_from_their_definitions_in_their_own_clothes()
    {
        valley.LoadValley();
        var host = valley.Host;
        host.Step(3);
        var merchant = CSObject.Create(NPCData.Get("merchant"), new Vector3(0, 0, -6))!;
        var wanderer = CSObject.Create(NPCData.Get("wanderer"), new Vector3(2, 0, -6))!;
        var raider = CSObject.Create(SpawnData.Get("raider"), new Vector3(4, 0, -6))!;
        host.Step(2);
        // The raider is made from SpawnData and is an Enemy, so only the merchant and the wanderer
        // count here.
        Assert.Equal(2, NPC.GetAll().Count);
        Assert.Equal("merchant", merchant.GetComponent<NPC>()!.data!.id);
        Assert.True(SaveData.Get()!.HasNPC(merchant.GetComponent<NPC>()!.UID));
        // Takes the first renderer on an object named Model and gives its model's path. Comparing
        // only the ending leaves the folder free to change.
        string Look(SceneObject o) => o.GetComponentsInChildren<MeshRenderer>().First(r => r.Object.Name == "Model").model!.AssetPath;
        Assert.EndsWith("merchant.yaml", Look(merchant));
        Assert.EndsWith("wanderer.yaml", Look(wanderer));
        Assert.EndsWith("raider.yaml", Look(raider));
        Assert.Equal(EnemyBehavior.Aggressive, raider.GetComponent<Enemy>()!.behavior);
        Assert.Equal(AttackGroup.Enemy, raider.GetComponent<Destructible>()!.attack_group);
    }
}
