using System.Numerics;
using Slashline.Engine;

namespace Slashline.Tests.Locus;

/// <summary>A headless world with an unrotated camera at the origin (looking along +z) and a stroke capture.</summary>
sealed class LocusRig
{
    public readonly Camera Camera;
    public readonly LocusDrawer Drawer;
    public readonly Level Level;

    public LocusRig()
    {
        Host.StartHeadless();
        Screen.SetWindowSize(540, 960);
        Camera = new SceneObject("Camera").AddComponent<Camera>();
        var o = new SceneObject("LocusDrawer");
        Drawer = o.AddComponent<LocusDrawer>();
        Drawer.heroRenderer = Child(o, "HeroLine").AddComponent<LineRenderer>();
        Drawer.enemyRenderer = Child(o, "EnemyLine").AddComponent<LineRenderer>();
        Drawer.ManualStart(new LocusDrawer.Settings());
        Level = new SceneObject("Level").AddComponent<Level>();
    }

    static SceneObject Child(SceneObject parent, string name)
    {
        var c = new SceneObject(name);
        c.Transform.SetParent(parent.Transform, false);
        return c;
    }

    /// <summary>A movable box (a limb) centred at <paramref name="centre"/>.</summary>
    public static RigidBody Box(Vector3 centre, Vector3 size)
    {
        var o = new SceneObject("Limb");
        o.Transform.Position = centre;
        o.AddComponent<BoxCollider>().size = size;
        var rb = o.AddComponent<RigidBody>();
        rb.useGravity = false;
        return rb;
    }

    /// <summary>The screen pixel of a world point.</summary>
    public Vector2 Screen2(Vector3 world)
    {
        var s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public Ray RayAt(Vector2 screen) => Camera.ScreenPointToRay(new Vector3(screen.X, screen.Y, 0));
}
