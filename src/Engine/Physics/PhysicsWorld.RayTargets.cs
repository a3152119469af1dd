using nkast.Aether.Physics2D.Collision;

namespace Flailwork.Engine;

// Many short rays in one small area (a burst of falling droplets): the tree is searched once for the area, then each
// ray is tested against those few shapes only, rather than walking the tree once per ray.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// How far a search for a <see cref="RayTargetSet"/> reaches beyond the box asked for, so that the boxes asked for
    /// next (the other layers of an effect, the next frame's moves when no step came between) fall within it and the
    /// set is used again without searching.
    /// </summary>
    const float RayTargetSlack = 0.25f;

    readonly BroadPhaseQueryCallback targetCallback;
    readonly RayTargetSet targetSet = new();
    // Counts every change that can move, add, remove or refilter a shape; a set found at another count is searched again.
    int shapeVersion;

    /// <summary>A shape moved, appeared, went or changed its filter outside a step: the kept ray target set is out of date.</summary>
    internal void ShapesChanged() => shapeVersion++;

    /// <summary>
    /// Every shape on the layers of <paramref name="layerMask"/> whose bounds meet the box from <paramref name="min"/> to
    /// <paramref name="max"/> (and maybe a few more around it), in a set the world keeps: use it before the next call.
    /// While no shape has changed since, a box within the last search's area is answered from the set without searching.
    /// Nothing is left out, and once the set has grown to the area's size nothing is allocated.
    /// </summary>
    public RayTargetSet FindRayTargets(Vector2 min, Vector2 max, int layerMask)
    {
        if (!IsDisposed && targetSet.Covers(min, max, layerMask, shapeVersion)) return targetSet;
        var slack = new Vector2(RayTargetSlack);
        min -= slack;
        max += slack;
        targetSet.Begin(min, max, layerMask, shapeVersion);
        if (IsDisposed) return targetSet;
        queryMask = layerMask;
        var box = new AABB(Physics2D.ToAether(min), Physics2D.ToAether(max));
        world.ContactManager.BroadPhase.Query(targetCallback, ref box);
        return targetSet;
    }

    bool OnTargetProxy(int proxyId)
    {
        var proxy = world.ContactManager.BroadPhase.GetProxy(proxyId);
        var f = proxy.Fixture;
        if (f.Tag is not Collider2D c || c.IsSuspended || (queryMask & (1 << c.SceneObject.Layer)) == 0) return true;
        // The shape's box from its body's pose now: the library keeps each proxy's box as it was when the shape was
        // made (the tree's own boxes move, but are fattened), so a body that has moved would be missed.
        f.Body.GetTransform(out var xf);
        f.Shape.ComputeAABB(out var bounds, ref xf, proxy.ChildIndex);
        targetSet.Add(f, proxy.ChildIndex, c, bounds);
        return true;
    }
}
