using System.Numerics;

namespace Flailwork.Engine;

/// <summary>
/// Position (world units, y up), rotation (degrees, counter-clockwise) and scale of a scene object,
/// relative to its parent. A negative x scale mirrors the object and everything below it.
/// World values are worked out from the parent chain when first read and kept until this transform or one above it
/// changes (any local value, a world setter, a new parent): a change marks the whole subtree out of date.
/// </summary>
public sealed class Transform
{
    /// <summary>What is kept up to date; a cleared bit is worked out again when read.</summary>
    [Flags]
    enum Kept : byte { None = 0, Local = 1, World = 2, Inverse = 4, Angle = 8 }

    readonly List<Transform> children = [];
    Transform? parent;
    Vector2 localPosition;
    float localRotation;
    Vector2 localScale = Vector2.One;
    // A subtree below an out-of-date world matrix is out of date all through, so marking stops where it finds one.
    Kept kept;
    Matrix3x2 localMatrix;
    Matrix3x2 world;
    Matrix3x2 inverse;
    float matrixAngle;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public Vector2 LocalPosition
    {
        get => localPosition;
        set
        {
            if (localPosition == value) return;
            localPosition = value;
            LocalChanged();
        }
    }

    /// <summary>Degrees, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => localRotation;
        set
        {
            if (localRotation == value) return;
            localRotation = value;
            LocalChanged();
        }
    }

    public Vector2 LocalScale
    {
        get => localScale;
        set
        {
            if (localScale == value) return;
            localScale = value;
            LocalChanged();
        }
    }

    public Transform? Parent => parent;
    public int ChildCount => children.Count;

    /// <summary>Makes room for <paramref name="count"/> more children, so that parenting them later allocates nothing.</summary>
    public void ReserveChildren(int count)
    {
        if (count > 0) children.EnsureCapacity(children.Count + count);
    }
    public Transform GetChild(int index) => children[index];

    /// <summary>Scale · rotation · translation, for row vectors (System.Numerics convention).</summary>
    public Matrix3x2 LocalMatrix
    {
        get
        {
            if ((kept & Kept.Local) == 0)
            {
                localMatrix = Matrix3x2.CreateScale(localScale) * Matrix3x2.CreateRotation(localRotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(localPosition);
                kept |= Kept.Local;
            }
            return localMatrix;
        }
    }

    public Matrix3x2 LocalToWorld
    {
        get
        {
            if ((kept & Kept.World) == 0)
            {
                world = parent is null ? LocalMatrix : LocalMatrix * parent.LocalToWorld;
                kept |= Kept.World;
            }
            return world;
        }
    }

    public Matrix3x2 WorldToLocal
    {
        get
        {
            if ((kept & Kept.Inverse) == 0)
            {
                inverse = Matrix3x2.Invert(LocalToWorld, out var m) ? m : Matrix3x2.Identity;
                kept |= Kept.Inverse;
            }
            return inverse;
        }
    }

    /// <summary>The world matrix read as R(angle)·S(sx, sy) with sy ≥ 0, in degrees (see <see cref="Rotation"/>).</summary>
    float MatrixAngle
    {
        get
        {
            if ((kept & Kept.Angle) == 0)
            {
                var m = LocalToWorld;
                matrixAngle = MathF.Atan2(-m.M21, m.M22) * 180f / MathF.PI;
                kept |= Kept.Angle;
            }
            return matrixAngle;
        }
    }

    void LocalChanged()
    {
        kept &= ~Kept.Local;
        WorldChanged();
    }

    /// <summary>This transform's world pose changed: it and everything below it work their world values out again.</summary>
    void WorldChanged()
    {
        if ((kept & Kept.World) == 0) return;
        kept &= Kept.Local;
        for (var i = 0; i < children.Count; i++) children[i].WorldChanged();
    }

    public Vector2 Position
    {
        get => parent is null ? localPosition : Vector2.Transform(localPosition, parent.LocalToWorld);
        set => LocalPosition = parent is null ? value : Vector2.Transform(value, parent.WorldToLocal);
    }

    /// <summary>
    /// World rotation in degrees. Under a mirrored parent the world matrix is read as R(rotation)·S(sx, sy)
    /// with sy ≥ 0 and the mirror carried by a negative sx, so a mirrored figure reports the angle it is drawn at.
    /// </summary>
    public float Rotation
    {
        get => parent is null ? localRotation : MatrixAngle;
        set
        {
            if (parent is null) { LocalRotation = value; return; }
            var parentRotation = parent.MatrixAngle;
            LocalRotation = parent.LocalToWorld.GetDeterminant() < 0 ? parentRotation - value : value - parentRotation;
        }
    }

    /// <summary>World scale; x is negative when the object is drawn mirrored.</summary>
    public Vector2 LossyScale
    {
        get
        {
            if (parent is null) return LocalScale;
            var m = LocalToWorld;
            var sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
            return new Vector2(sy > 0 ? m.GetDeterminant() / sy : 0, sy);
        }
    }

    /// <summary>True when an odd number of negative x scales lie on the way to the root.</summary>
    public bool IsMirrored => LocalToWorld.GetDeterminant() < 0;

    /// <summary>The drawn local x axis in world space (under a mirror it points the other way).</summary>
    public Vector2 Right => Vector2.Normalize(Vector2.TransformNormal(Vector2.UnitX, LocalToWorld));

    /// <summary>The x axis turned by the world rotation only, without mirroring: (cos r, sin r).</summary>
    public Vector2 RotatedRight
    {
        get
        {
            var r = Rotation * MathF.PI / 180f;
            return new Vector2(MathF.Cos(r), MathF.Sin(r));
        }
    }

    /// <summary>The y axis turned by the world rotation: (−sin r, cos r). Mirroring in x does not change it.</summary>
    public Vector2 RotatedUp
    {
        get
        {
            var r = Rotation * MathF.PI / 180f;
            return new Vector2(-MathF.Sin(r), MathF.Cos(r));
        }
    }
    public Vector2 Up => Vector2.Normalize(Vector2.TransformNormal(Vector2.UnitY, LocalToWorld));

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, LocalToWorld);
    public Vector2 InverseTransformPoint(Vector2 world) => Vector2.Transform(world, WorldToLocal);
    public Vector2 TransformDirection(Vector2 local) => Vector2.TransformNormal(local, LocalToWorld);

    public void SetPositionAndRotation(Vector2 position, float rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Moves this object under <paramref name="newParent"/> (or to the root), keeping its world pose by default.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var t = newParent; t is not null; t = t.parent)
            if (t == this) throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of its own descendant.");
        if (newParent is not null && newParent.SceneObject.Scene != SceneObject.Scene)
            throw new InvalidOperationException("A parent must belong to the same scene.");

        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        var wasActive = SceneObject.ActiveInHierarchy;

        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        WorldChanged();

        if (worldPositionStays)
        {
            Position = position;
            Rotation = rotation;
            if (newParent is not null)
            {
                var ps = newParent.LossyScale;
                LocalScale = new Vector2(ps.X != 0 ? scale.X / ps.X : scale.X, ps.Y != 0 ? scale.Y / ps.Y : scale.Y);
            }
            else LocalScale = scale;
        }
        SceneObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    internal void DetachForDestroy()
    {
        parent?.children.Remove(this);
        parent = null;
        WorldChanged();
    }

    /// <summary>Depth-first, parents before children, this transform included.</summary>
    internal void CollectSubtree(List<SceneObject> into)
    {
        into.Add(SceneObject);
        for (var i = 0; i < children.Count; i++) children[i].CollectSubtree(into);
    }

    public Transform? Find(string name)
    {
        for (var i = 0; i < children.Count; i++)
            if (children[i].SceneObject.Name == name) return children[i];
        return null;
    }
}
