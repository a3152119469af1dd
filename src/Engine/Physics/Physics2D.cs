using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Flailwork.Engine;

/// <summary>Project-wide physics settings: gravity and which layers collide with which.</summary>
public static class Physics2D
{
    static readonly uint[] layerMasks = CreateMasks();

    static Physics2D()
    {
        // Continuous collision allocates on every step and pulled joints apart at kick starts; fast weapons use
        // thicker colliders instead (see the physics notes in docs/ARCHITECTURE.md).
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
    }

    public static Vector2 Gravity { get; set; } = new(0, -9.81f);

    /// <summary>All layers.</summary>
    public const int AllLayers = -1;

    static uint[] CreateMasks()
    {
        var masks = new uint[32];
        Array.Fill(masks, uint.MaxValue);
        return masks;
    }

    /// <summary>Stops (or restores) collisions between two layers, both ways. Affects colliders created afterwards and refiltered ones.</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        Check(layerA);
        Check(layerB);
        if (ignore)
        {
            layerMasks[layerA] &= ~(1u << layerB);
            layerMasks[layerB] &= ~(1u << layerA);
        }
        else
        {
            layerMasks[layerA] |= 1u << layerB;
            layerMasks[layerB] |= 1u << layerA;
        }
    }

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => (layerMasks[layerA] & (1u << layerB)) == 0;

    /// <summary>The layers <paramref name="layer"/> collides with, as a bit mask.</summary>
    public static int GetLayerCollisionMask(int layer) => (int)layerMasks[layer];

    /// <summary>Restores the default matrix (every layer collides with every layer); for tests.</summary>
    public static void ResetLayerCollisions() => Array.Fill(layerMasks, uint.MaxValue);

    static void Check(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers run from 0 to 31.");
    }

    internal static AVector2 ToAether(Vector2 v) => new(v.X, v.Y);
    internal static Vector2 ToNumerics(AVector2 v) => new(v.X, v.Y);
    internal const float Deg2Rad = MathF.PI / 180f;
    internal const float Rad2Deg = 180f / MathF.PI;
}
