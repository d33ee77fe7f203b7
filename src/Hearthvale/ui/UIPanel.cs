using Hearthvale.Engine;

namespace Hearthvale;

/// The base of every panel: a tree of interface elements that fades in and out, and switches its scene object
/// off once fully hidden. The root element's opacity is the panel's widget group.
public abstract class UIPanel : Component
{
    /// Opacity units per second: a full fade takes 1/5 s; below 0.01 the panel switches at once.
    public float display_speed = 5;
    public Action? onShow;
    public Action? onHide;
    public bool visible;

    private UIElement? root;

    /// The panel's elements; their opacity is the panel's.
    public UIElement Root => root ??= new UIElement { name = GetType().Name };
    public UIElement canvas_group => Root;
    protected UICanvas Canvas => UICanvas.Of(World);

    /// The world's live panels, so the interface can look at them without visiting the whole world.
    public static List<UIPanel> AllOf(World world) => GameSession.Of(world).Registry<UIPanel>();

    protected override void OnCreate()
    {
        AllOf(World).Add(this);
        UIInstances.Set(this);
        root = Build();
        root.name = GetType().Name;
        Canvas.Add(root);
        root.alpha = 0;
        visible = false;
        root.input_enabled = false;
    }

    /// Makes the panel's elements; called once when the panel is created.
    protected abstract UIElement Build();

    protected override void OnEnable() { if (root != null) root.visible = true; }
    protected override void OnDisable() { if (root != null) root.visible = false; }

    protected override void OnDestroy()
    {
        AllOf(World).Remove(this);
        UIInstances.Forget(this);
        if (root != null) Canvas.Remove(root);
    }

    protected override void OnUpdate()
    {
        float step = (visible ? display_speed : -display_speed) * Time.DeltaTime;
        Root.alpha = Math.Clamp(Root.alpha + step, 0, 1);
        if (Root.alpha < 0.01f && !visible) AfterHide();
    }

    public virtual void Toggle(bool instant = false)
    {
        if (visible) Hide(instant);
        else Show(instant);
    }

    public virtual void Show(bool instant = false)
    {
        visible = true;
        Root.input_enabled = true;
        if (!Object.ActiveSelf) Object.SetActive(true);
        Root.visible = Object.ActiveInHierarchy;
        if (instant || display_speed < 0.01f) Root.alpha = 1;
        onShow?.Invoke();
    }

    public virtual void Hide(bool instant = false)
    {
        visible = false;
        // a fading panel no longer catches the pointer
        Root.input_enabled = false;
        if (instant || display_speed < 0.01f) Root.alpha = 0;
        onHide?.Invoke();
    }

    public void SetVisible(bool visi)
    {
        if (!visible && visi) Show(false);
        else if (visible && !visi) Hide(false);
    }

    public virtual void AfterHide()
    {
        if (Object.ActiveSelf) Object.SetActive(false);
    }

    public bool IsVisible() => visible;
    public bool IsFullyVisible() => visible && Root.alpha > 0.99f;
    public float GetAlpha() => Root.alpha;
}
