namespace Flailwork.Engine;

// The drawn pose: where a moving body is drawn between its last two physics poses.
public sealed partial class Rigidbody2D
{
    /// <summary>
    /// Where the body is drawn this frame: between its last two physics poses while it moves, else its transform's
    /// position. For what follows the picture (a camera), read in LateUpdate; game logic reads <see cref="Position"/>.
    /// </summary>
    public Vector2 DrawnPosition
    {
        get
        {
            var p = Transform.Position;
            return !IsPosed && GetDrawnPose(Runtime.Clock.StepAlpha, p, Transform.Rotation, out var drawn, out _) ? drawn : p;
        }
    }

    /// <summary>The drawn counterpart of the transform's rotation (degrees), as <see cref="DrawnPosition"/> is of its position.</summary>
    public float DrawnRotation
    {
        get
        {
            var r = Transform.Rotation;
            return !IsPosed && GetDrawnPose(Runtime.Clock.StepAlpha, Transform.Position, r, out _, out var drawn) ? drawn : r;
        }
    }

    // Set by the world around a draw: the pose drawn, and whether the transform has it now.
    internal Vector2 DrawPosition;
    internal float DrawRotation;
    internal bool IsPosed;

    /// <summary>
    /// The pose to draw at <paramref name="alpha"/> of the way from the previous step's pose to the last one, given the
    /// transform's current world pose; false when the body is drawn where its transform is: still, static, off,
    /// interpolation switched off, or moved by game code since the step (a teleport snaps).
    /// </summary>
    internal bool GetDrawnPose(float alpha, Vector2 current, float currentRotation, out Vector2 position, out float rotation)
    {
        position = current;
        rotation = currentRotation;
        if (Body is not { Enabled: true } || bodyType == RigidbodyType2D.Static || World is not { IsInterpolating: true }) return false;
        if (PreviousPosition == WrittenPosition && PreviousRotation == WrittenRotation) return false;
        if (current != WrittenPosition || currentRotation != WrittenRotation) return false;
        position = Vector2.Lerp(PreviousPosition, WrittenPosition, alpha);
        // The short way round, so a part turning through ±180° does not spin back the long way.
        rotation = WrittenRotation - MathF.IEEERemainder(WrittenRotation - PreviousRotation, 360f) * (1f - alpha);
        return true;
    }
}
