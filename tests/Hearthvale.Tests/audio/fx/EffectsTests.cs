/*
 * Checks floating numbers, piece bursts and timed effects over their lives: where they start, how
 * they move and fade, and when they remove themselves. GameSceneRig supplies the world and its
 * host; tests create an effect, step it and read it just before and just after the moment
 * something should change. Removal is read through IsDestroyed, so references taken early still
 * serve for the check at the end.
 */
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Tests.Audio;

public sealed class EffectsTests : IDisposable
{
    private readonly GameSceneRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_floating_number_lands_within_two_units_shows_its_value_reads_from_the_camera_and_is_gone_after_two_seconds()
    {
        var at = new Vector3(10, 0, 10);
        var numbers = new List<FloatNumberFX>();
        // Forty numbers at the same spot give a start position outside the two-unit bounds many
        // chances to show.
        for (int i = 0; i < 40; i++)
        {
            var fx = FloatNumberFX.Create(i, at, Color.Red);
            Assert.NotNull(fx);
            numbers.Add(fx!);
            var d = fx!.Transform.Position - at;
            Assert.InRange(MathF.Abs(d.X), 0, 2);
            Assert.InRange(MathF.Abs(d.Y), 0, 2);
            Assert.InRange(MathF.Abs(d.Z), 0, 2);
            Assert.Equal(i.ToString(), fx.number!.text);
            Assert.Equal(Color.Red, fx.number.color);
        }
        rig.Host.Step();
        var first = numbers[0];
        var toNumber = Vector3.Normalize(first.Transform.Position - Camera.Main!.Transform.Position);
        Assert.True(Vector3.Dot(first.Transform.Forward, toNumber) > 0.999f);
        Assert.Contains(first.number!, WidgetScene.Of(rig.World)!.Widgets);

        // With the single frame above, about 1.92 seconds have passed after this step and 2.12
        // after the next, on either side of the two-second life.
        rig.StepSeconds(1.9f);
        Assert.All(numbers, n => Assert.False(n.Object.IsDestroyed));
        rig.StepSeconds(0.2f);
        Assert.All(numbers, n => Assert.True(n.Object.IsDestroyed));
        Assert.Empty(WidgetScene.Of(rig.World)!.Widgets);
    }

    [Fact]
    public void A_floating_number_rises_and_fades_before_it_goes()
    {
        var fx = FloatNumberFX.Create("12", new Vector3(0, 0, 0))!;
        rig.Host.Step();
        float y0 = fx.Transform.Position.Y;
        rig.StepSeconds(1f);
        Assert.True(fx.Transform.Position.Y > y0 + 0.5f);
        // Still opaque after one second; by about 1.8 seconds the fade is well under way but not
        // finished, hence the lower bound above zero.
        Assert.Equal(1f, fx.number!.Alpha);
        rig.StepSeconds(0.8f);
        Assert.InRange(fx.number.Alpha, 0.01f, 0.6f);
    }

    [Theory]
    [InlineData("templates/fx_hit_wood.yaml")]
    [InlineData("templates/fx_hit_stone.yaml")]
    [InlineData("templates/fx_death_wood.yaml")]
    [InlineData("templates/fx_death_stone.yaml")]
    public void Effect_templates_throw_out_pieces_that_fade_and_the_effect_removes_itself(string template)
    {
        var fx = rig.World.Instantiate(template, new Vector3(3, 0, 3), Quaternion.Identity)!;
        float lifetime = fx.GetComponent<SpawnFX>()!.lifetime;
        rig.Host.Step();
        var bursts = fx.GetComponents<FxBurst>();
        Assert.NotEmpty(bursts);
        var pieces = bursts.SelectMany(b => b.pieces).ToList();
        Assert.Equal(bursts.Sum(b => b.count), pieces.Count);
        var starts = pieces.Select(p => p.Transform.Position).ToList();
        rig.StepSeconds(0.3f);
        Assert.Contains(pieces, p => Vector3.Distance(p.Transform.Position, starts[pieces.IndexOf(p)]) > 0.2f);
        Assert.All(pieces, p => Assert.True(p.Transform.Position.Y >= -1e-4f));

        // Together with the 0.3 seconds and the frame before, this stops about 0.2 seconds short
        // of the lifetime: the pieces must be gone while the effect that threw them is still
        // there. The next 0.4 seconds pass the end.
        rig.StepSeconds(lifetime - 0.5f);
        Assert.False(fx.IsDestroyed);
        Assert.All(pieces, p => Assert.True(p.IsDestroyed));
        rig.StepSeconds(0.4f);
        Assert.True(fx.IsDestroyed);
    }

    [Fact]
    public void A_paused_game_holds_its_effects_still_and_they_go_on_when_it_runs_again()
    {
        var number = FloatNumberFX.Create("7", new Vector3(0, 0, 0))!;
        var chips = rig.World.Instantiate("templates/fx_hit_wood.yaml", new Vector3(3, 0, 3), Quaternion.Identity)!;
        float chipsLife = chips.GetComponent<SpawnFX>()!.lifetime;
        rig.StepSeconds(0.2f);
        var pieces = chips.GetComponents<FxBurst>().SelectMany(b => b.pieces).ToList();
        Assert.NotEmpty(pieces);

        TheGame.Get()!.Pause();
        // One frame under the pause goes by before positions are recorded, so the comparison
        // starts from a state that is already held.
        rig.Host.Step();
        var numberAt = number.Transform.Position;
        var piecesAt = pieces.Select(p => p.Transform.Position).ToList();
        // longer than any of them lives
        rig.StepSeconds(6f);
        Assert.False(number.Object.IsDestroyed);
        Assert.False(chips.IsDestroyed);
        Assert.Equal(numberAt, number.Transform.Position);
        Assert.Equal(1f, number.number!.Alpha);
        Assert.All(pieces, p => Assert.False(p.IsDestroyed));
        Assert.Equal(piecesAt, pieces.Select(p => p.Transform.Position).ToList());

        TheGame.Get()!.Unpause();
        rig.StepSeconds(0.5f);
        Assert.True(number.Transform.Position.Y > numberAt.Y);
        // Only unpaused time counts: 0.2 before the pause plus 0.5 and 1.5 after it make 2.2
        // seconds, past the number's two.
        rig.StepSeconds(1.5f);
        Assert.True(number.Object.IsDestroyed);
        rig.StepSeconds(chipsLife);
        Assert.True(chips.IsDestroyed);
    }

    [Fact]
    public void A_piece_keeps_its_colour_until_the_fade_starts_and_is_clear_at_the_end()
    {
        var motion = rig.Host.Add<FxMotion>("piece");
        // The fade value is the share of life spent fading, at its end: at 0.75 a quarter is left,
        // and 0.25 / 0.5 = 0.5. A fade of 0 means no fading, so the piece stays opaque even at 1,
        // where the same division would be 0 / 0.
        motion.fade = 0.5f;
        Assert.Equal(1f, motion.Opacity(0f));
        Assert.Equal(1f, motion.Opacity(0.5f));
        Assert.Equal(0.5f, motion.Opacity(0.75f), 4);
        Assert.Equal(0f, motion.Opacity(1f));
        motion.fade = 0;
        Assert.Equal(1f, motion.Opacity(1f));
    }

    [Fact]
    public void A_timed_effect_goes_after_its_lifetime()
    {
        var fx = rig.Host.Add<SpawnFX>("fx");
        fx.lifetime = 0.5f;
        rig.StepSeconds(0.4f);
        Assert.False(fx.Object.IsDestroyed);
        rig.StepSeconds(0.2f);
        Assert.True(fx.Object.IsDestroyed);
    }
}
