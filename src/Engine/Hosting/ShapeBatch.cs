using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Flailwork.Engine;

/// <summary>
/// The window's filled shapes, gathered as indexed triangles in buffers of our own and sent to the GPU as one mesh
/// draw per flush. A polygon costs its own points instead of three per triangle, and there is no native call per
/// point: with software GL the vertex work is done on the game's thread, so this is most of a frame's drawing cost.
/// The renderer flushes before anything that raylib draws itself (text, textures, clipping, a target switch, the
/// end of the frame), so shapes and the rest stay in the order they were drawn.
/// </summary>
internal sealed unsafe class ShapeBatch : IDisposable
{
    /// <summary>Vertices per flush; indices are 16-bit.</summary>
    public const int MaxVertices = 16384;
    // A fan has fewer than three indices per point, a band exactly three: room for either when the vertices are full.
    const int MaxIndices = MaxVertices * 3;
    // Flushes take turns over these meshes, so a buffer the GPU may still be reading is not written again at once.
    const int MeshCount = 3;

    readonly Mesh[] meshes = new Mesh[MeshCount];
    readonly Material material;
    readonly float* positions; // x, y, z (z stays 0)
    readonly uint* colors;     // RGBA bytes
    readonly ushort* indices;
    int next;
    int vertexCount;
    int indexCount;
    bool disposed;

    public ShapeBatch()
    {
        positions = (float*)NativeMemory.AllocZeroed((nuint)(MaxVertices * 3 * sizeof(float)));
        colors = (uint*)NativeMemory.AllocZeroed((nuint)(MaxVertices * sizeof(uint)));
        indices = (ushort*)NativeMemory.AllocZeroed((nuint)(MaxIndices * sizeof(ushort)));
        for (var i = 0; i < MeshCount; i++)
        {
            var mesh = new Mesh
            {
                VertexCount = MaxVertices,
                TriangleCount = MaxIndices / 3,
                Vertices = positions,
                Colors = (byte*)colors,
                Indices = indices,
            };
            Raylib.UploadMesh(&mesh, true);
            meshes[i] = mesh;
        }
        material = Raylib.LoadMaterialDefault();
    }

    /// <summary>True when nothing waits to be drawn.</summary>
    public bool IsEmpty => indexCount == 0;

    /// <summary>A convex polygon as a fan from its first point. False when it is too big for a batch (draw it another way).</summary>
    public bool Fan(ReadOnlySpan<Vector2> points, RColor color)
    {
        var n = points.Length;
        if (n < 3) return true;
        if (!Reserve(n, 3 * (n - 2))) return false;
        var first = Put(points, color);
        for (var i = 2; i < n; i++) Triangle(first, first + i - 1, first + i);
        return true;
    }

    /// <summary>A triangle strip: each point after the second makes a triangle with the two before it.</summary>
    public bool Strip(ReadOnlySpan<Vector2> points, RColor color)
    {
        var n = points.Length;
        if (n < 3) return true;
        if (!Reserve(n, 3 * (n - 2))) return false;
        var first = Put(points, color);
        for (var i = 2; i < n; i++) Triangle(first + i - 2, first + i - 1, first + i);
        return true;
    }

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, RColor color)
    {
        Reserve(3, 3);
        var first = vertexCount;
        Vertex(a, color);
        Vertex(b, color);
        Vertex(c, color);
        Triangle(first, first + 1, first + 2);
    }

    /// <summary>Four corners in order round the quad.</summary>
    public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, RColor color)
    {
        Reserve(4, 6);
        var first = vertexCount;
        Vertex(a, color);
        Vertex(b, color);
        Vertex(c, color);
        Vertex(d, color);
        Triangle(first, first + 1, first + 2);
        Triangle(first, first + 2, first + 3);
    }

    /// <summary>Draws what is gathered. Raylib's own batch must be flushed first by the caller when it holds anything.</summary>
    public void Flush()
    {
        if (indexCount == 0) return;
        var mesh = meshes[next];
        next = (next + 1) % MeshCount;
        Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexVertices, positions, vertexCount * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexColors, colors, vertexCount * sizeof(uint), 0);
        Rlgl.UpdateVertexBufferElements(mesh.VboId[Mesh.VboIdIndexIndices], indices, indexCount * sizeof(ushort), 0);
        mesh.VertexCount = vertexCount;
        mesh.TriangleCount = indexCount / 3;
        // Shapes come in either winding (and a render target flips y): draw both faces.
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
        Rlgl.EnableBackfaceCulling();
        vertexCount = 0;
        indexCount = 0;
    }

    bool Reserve(int vertices, int indexes)
    {
        if (vertices > MaxVertices || indexes > MaxIndices) return false;
        if (vertexCount + vertices > MaxVertices || indexCount + indexes > MaxIndices) Flush();
        return true;
    }

    int Put(ReadOnlySpan<Vector2> points, RColor color)
    {
        var first = vertexCount;
        for (var i = 0; i < points.Length; i++) Vertex(points[i], color);
        return first;
    }

    void Vertex(Vector2 p, RColor color)
    {
        var at = positions + 3 * vertexCount;
        at[0] = p.X;
        at[1] = p.Y;
        colors[vertexCount] = (uint)(color.R | (color.G << 8) | (color.B << 16) | (color.A << 24));
        vertexCount++;
    }

    void Triangle(int a, int b, int c)
    {
        var at = indices + indexCount;
        at[0] = (ushort)a;
        at[1] = (ushort)b;
        at[2] = (ushort)c;
        indexCount += 3;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        for (var i = 0; i < MeshCount; i++)
        {
            // The CPU copies are ours, not raylib's: only the GPU buffers go with the mesh.
            var mesh = meshes[i];
            mesh.Vertices = null;
            mesh.Colors = null;
            mesh.Indices = null;
            Raylib.UnloadMesh(mesh);
        }
        Raylib.UnloadMaterial(material);
        NativeMemory.Free(positions);
        NativeMemory.Free(colors);
        NativeMemory.Free(indices);
    }
}
