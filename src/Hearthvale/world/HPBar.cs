using Hearthvale.Engine;

namespace Hearthvale;

/// The small health bar over a hurt object: full and hidden when made, then it follows its target's
/// hit points, shows while they are below the maximum and goes with its target.
public class HPBar : Component
{
    public const float FullFill = 0.999f;

    public WidgetImage? fill;
    [Runtime] public Destructible? target;
    public WidgetGroup? canvas_group;

    protected override void OnCreate()
    {
        canvas_group ??= GetComponent<WidgetGroup>();
        if (fill != null) fill.FillAmount = 1;
        if (canvas_group != null) canvas_group.alpha = 0;
    }

    protected override void OnUpdate()
    {
        FaceCamera();
        if (target == null || target.IsDestroyed || target.IsDead())
        {
            Object.Destroy();
            return;
        }
        int max = target.MaxHP;
        float ratio = max > 0 ? (float)target.HP / max : 0;
        if (fill != null) fill.FillAmount = ratio;
        if (canvas_group != null) canvas_group.alpha = (fill != null ? fill.FillAmount : ratio) < FullFill ? 1 : 0;
    }

    private void FaceCamera()
    {
        var facing = ViewFacing.Front();
        if (facing.LengthSquared() > 1e-6f) Transform.Rotation = MathUtil.LookRotation(facing, System.Numerics.Vector3.UnitY);
    }
}
