namespace Flailwork.Engine;

// Sizing the scene's lists once it is built, so play does not grow them.
public sealed partial class Scene
{
    /// <summary>Spare room in the scene's lists beyond what its objects need once built: for what play adds (debris, effects, joints).</summary>
    const int ListHeadroom = 64;

    /// <summary>
    /// Sizes the object list and the tick lists for every component the built scene has, active or not (pooled effects
    /// are made inactive and register when they first play), with headroom, so that play does not grow them.
    /// </summary>
    internal void ReserveForPlay()
    {
        int update = 0, fixedUpdate = 0, late = 0, draw = 0, all = 0;
        for (var i = 0; i < objects.Count; i++)
        {
            var list = objects[i].Components;
            all += list.Count;
            for (var j = 0; j < list.Count; j++)
            {
                var hooks = list[j].OverriddenHooks;
                if ((hooks & Component.Hooks.Update) != 0) update++;
                if ((hooks & Component.Hooks.FixedUpdate) != 0) fixedUpdate++;
                if ((hooks & Component.Hooks.LateUpdate) != 0) late++;
                if ((hooks & Component.Hooks.Draw) != 0) draw++;
            }
        }
        objects.EnsureCapacity(Grown(objects.Count));
        updaters.EnsureCapacity(Grown(update));
        fixedUpdaters.EnsureCapacity(Grown(fixedUpdate));
        lateUpdaters.EnsureCapacity(Grown(late));
        drawers.EnsureCapacity(Grown(draw));
        drawOrder.EnsureCapacity(Grown(draw));
        pendingStart.EnsureCapacity(Grown(all));
        pendingDestroy.EnsureCapacity(Grown(all / 4));
    }

    static int Grown(int n) => n + n / 2 + ListHeadroom;
}
