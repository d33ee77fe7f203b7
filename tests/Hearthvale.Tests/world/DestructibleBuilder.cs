using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Tests.WorldObjects;

/// Objects with hit points built in code: a selectable with a collider and, when given, an id.
public static class DestructibleBuilder
{
    public static Destructible Make(this GameSceneRig rig, string name, Vector3 pos, int hp = 100, int armor = 0, string uid = "",
        Action<Destructible>? setup = null, bool childCollider = false)
    {
        // one frame so the start hooks have run, as for anything already in the world
        var made = rig.World.BuildTree(() =>
        {
            var o = new SceneObject(name, rig.World);
            o.Transform.Position = pos;
            if (uid != "") o.AddComponent<UniqueID>().uid = uid;
            o.AddComponent<Selectable>();
            o.AddComponent<SphereCollider>().radius = 0.5f;
            if (childCollider)
            {
                var child = new SceneObject(name + " part", rig.World);
                child.Transform.SetParent(o.Transform, keepWorld: false);
                child.AddComponent<BoxCollider>();
            }
            var d = o.AddComponent<Destructible>();
            d.hp = hp;
            d.armor = armor;
            setup?.Invoke(d);
            return d;
        });
        rig.Host.Step();
        return made;
    }

}
