using System.Globalization;
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// A number that pops up near a point (damage taken, mostly), reads towards the camera and goes after a while
/// of unpaused play.
public class FloatNumberFX : Component
{
    public const float Spread = 2f;

    public WidgetText? number;
    public float duration = 2f;

    [Runtime] public float age;

    protected override void OnCreate() => number ??= GetComponentInChildren<WidgetText>(includeInactive: true);

    protected override void OnUpdate()
    {
        // the view may turn while the game is paused: the number keeps reading towards it
        Transform.Rotation = ViewFacing.AwayFromCamera(Transform.Position);
        age += EffectClock.DeltaTime();
        if (age >= duration) Object.Destroy();
    }

    public static FloatNumberFX? Create(string value, Vector3 pos)
    {
        var template = AssetData.Get()?.float_number;
        var world = World.Current;
        if (template == null || world == null) return null;
        var at = pos + RandomPos();
        var obj = world.Instantiate(template, at, ViewFacing.AwayFromCamera(at));
        var fx = obj.GetComponent<FloatNumberFX>();
        if (fx?.number != null) fx.number.text = value;
        return fx;
    }

    public static FloatNumberFX? Create(int value, Vector3 pos) => Create(value.ToString(CultureInfo.InvariantCulture), pos);

    public static FloatNumberFX? Create(int value, Vector3 pos, Color color)
    {
        var fx = Create(value, pos);
        if (fx?.number != null) fx.number.color = color;
        return fx;
    }

    /// Uniform in [−2, 2] on each axis.
    public static Vector3 RandomPos() =>
        new(Rand.Range(-Spread, Spread), Rand.Range(-Spread, Spread), Rand.Range(-Spread, Spread));
}
