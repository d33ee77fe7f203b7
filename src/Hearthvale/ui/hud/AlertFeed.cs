using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// Short notices on the left of the screen about what needs the player: a settler starving or parched, a building
/// site the colony lacks materials for. A click on one brings the view to its cause; each fades after a while and
/// is not repeated while its cause lasts.
public class AlertFeed : UIPanel
{
    public const int MaxEntries = 5;
    public const float CheckSeconds = 1f;
    public const float EntrySeconds = 20f;

    public sealed class Alert
    {
        public string key = "", text = "", icon = "";
        public Vector3 where;
        public float age;
        public UIButton? button;
    }

    public readonly List<Alert> alerts = new();
    private readonly HashSet<string> standing = new();
    private UIStack list = null!;
    public float timer;

    public static AlertFeed? Get() => UIInstances.Get<AlertFeed>();

    protected override UIElement Build()
    {
        list = new UIStack { name = "alerts", anchor = UIAnchor.Left, pivot = UIAnchor.Left, offset = new Vector2(12, -40), size = new Vector2(260, 40), fit = true, spacing = 6 };
        return list;
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        float dt = Time.DeltaTime;
        foreach (var a in alerts.ToArray())
        {
            a.age += dt;
            if (a.button != null) a.button.alpha = Math.Clamp((EntrySeconds - a.age) / 2f, 0, 1);
            if (a.age >= EntrySeconds) Remove(a);
        }
        timer += dt;
        if (timer < CheckSeconds) return;
        timer = 0;
        Check();
    }

    /// Looks for causes; one that is new becomes a notice, one that has gone may be told again later.
    public void Check()
    {
        var now = new HashSet<string>();
        foreach (var c in Colonist.GetAll())
        {
            var needs = c.Attributes;
            if (needs == null || c.IsDead()) continue;
            foreach (var a in needs.attributes)
            {
                if (a == null || !needs.HasAttribute(a.type) || !needs.IsDepleted(a.type)) continue;
                if (a.type is not (AttributeType.Hunger or AttributeType.Thirst)) continue;
                var key = "need:" + c.UID + ":" + a.type;
                now.Add(key);
                Raise(key, c.Name + (a.type == AttributeType.Hunger ? " is starving" : " is dying of thirst"), a.type == AttributeType.Hunger ? "bread" : "drop", c.Transform.Position);
            }
        }
        foreach (var site in Construction.GetAll())
        {
            if (site.IsDestroyed || !site.IsConstructing() || site.data == null || !site.LacksMaterials()) continue;
            var key = "site:" + site.UID;
            now.Add(key);
            Raise(key, site.data.title + " site lacks materials", "hammer", site.Transform.Position);
        }
        standing.IntersectWith(now);
    }

    public void Raise(string key, string text, string icon, Vector3 where)
    {
        if (!standing.Add(key)) return;
        var alert = new Alert { key = key, text = text, icon = icon, where = where };
        alert.button = list.Add(new UIButton
        {
            name = key, text = text, icon = icon, size = new Vector2(260, 36), font_size = UITheme.SmallSize + 1,
            color = new Color(0.35f, 0.14f, 0.1f, 0.92f), tooltip_title = text, tooltip = "Click to look.",
            onPressed = () => { TheCamera.Get()?.MoveToTarget(alert.where); Remove(alert); },
        });
        alerts.Add(alert);
        while (alerts.Count > MaxEntries) Remove(alerts[0]);
    }

    private void Remove(Alert a)
    {
        alerts.Remove(a);
        if (a.button != null) list.Remove(a.button);
    }
}
