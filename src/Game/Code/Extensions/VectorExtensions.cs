/*
 * Builds changed vectors by copying the components that stay and replacing, shifting or scaling
 * the named one, so a call whose result is dropped has no effect. The anchored-position helpers
 * instead write through to the element they are given. The two random pickers draw from the
 * current runtime's generator, so they need a current GameRuntime and advance the sequence that
 * other callers of that generator share.
 */
namespace Code.Extensions;

/// <summary>Value-returning edits of vectors (the argument is never changed) and in-place edits of a UI element's anchored position.</summary>
public static class VectorExtensions
{
    public static Vector3 SetX(this Vector3 v, float x) => new(x, v.Y, v.Z);
    public static Vector3 SetY(this Vector3 v, float y) => new(v.X, y, v.Z);
    public static Vector3 SetZ(this Vector3 v, float z) => new(v.X, v.Y, z);
    /// <summary>Writes the one value into both x and y.</summary>
    public static Vector3 SetXY(this Vector3 v, float x) => new(x, x, v.Z);
    /// <summary>
    /// A negative amount subtracts: (2, 3, 4) with x = -5 gives (-3, 3, 4).
    /// </summary>
    public static Vector3 AddX(this Vector3 v, float x) => new(v.X + x, v.Y, v.Z);
    public static Vector3 AddY(this Vector3 v, float y) => new(v.X, v.Y + y, v.Z);
    public static Vector3 AddZ(this Vector3 v, float z) => new(v.X, v.Y, v.Z + z);
    /// <summary>
    /// A factor of -1 mirrors the one axis, so (2, 3, 4) becomes (-2, 3, 4); 0 flattens it.
    /// </summary>
    public static Vector3 MultiplyX(this Vector3 v, float x) => new(v.X * x, v.Y, v.Z);
    public static Vector3 MultiplyY(this Vector3 v, float y) => new(v.X, v.Y * y, v.Z);
    public static Vector3 MultiplyZ(this Vector3 v, float z) => new(v.X, v.Y, v.Z * z);
    /// <summary>(x, y); z is dropped.</summary>
    public static System.Numerics.Vector2 Vector2(this Vector3 v) => new(v.X, v.Y);
    /// <summary>
    /// Works on each component by itself and is not the length: (-3, 4, 0) gives (3, 4, 0).
    /// </summary>
    public static Vector3 Abs(this Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    public static System.Numerics.Vector2 SetX(this System.Numerics.Vector2 v, float x) => new(x, v.Y);
    public static System.Numerics.Vector2 SetY(this System.Numerics.Vector2 v, float y) => new(v.X, y);
    public static System.Numerics.Vector2 AddX(this System.Numerics.Vector2 v, float x) => new(v.X + x, v.Y);
    public static System.Numerics.Vector2 AddY(this System.Numerics.Vector2 v, float y) => new(v.X, v.Y + y);
    public static System.Numerics.Vector2 MultiplyX(this System.Numerics.Vector2 v, float x) => new(v.X * x, v.Y);
    public static System.Numerics.Vector2 MultiplyY(this System.Numerics.Vector2 v, float y) => new(v.X, v.Y * y);

    /// <summary>A uniformly random float between x and y, both ends included.</summary>
    public static float Random(this System.Numerics.Vector2 range) => GameRuntime.Current.Random.Range(range.X, range.Y);

    /// <summary>A uniformly random int from x up to but excluding y.</summary>
    public static int Random(this Vector2Int range) => GameRuntime.Current.Random.Range(range.X, range.Y);

    public static float Width(this RectTransform r) => r.Width;
    public static float Height(this RectTransform r) => r.Height;

    /// <summary>
    /// Assigns a whole new position, reading y back from the element first so that only x moves.
    /// </summary>
    public static void SetAnchoredX(this RectTransform r, float x) => r.AnchoredPosition = new(x, r.AnchoredPosition.Y);
    public static void SetAnchoredY(this RectTransform r, float y) => r.AnchoredPosition = new(r.AnchoredPosition.X, y);
    /// <summary>
    /// Scales the position the element has now, so repeated calls compound: x = 100 halved twice
    /// ends at 25, and x = 0 stays at 0.
    /// </summary>
    public static void MultiplyAnchoredX(this RectTransform r, float x) => r.AnchoredPosition = new(r.AnchoredPosition.X * x, r.AnchoredPosition.Y);
    public static void MultiplyAnchoredY(this RectTransform r, float y) => r.AnchoredPosition = new(r.AnchoredPosition.X, r.AnchoredPosition.Y * y);
}
