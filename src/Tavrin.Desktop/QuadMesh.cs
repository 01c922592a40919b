using System.Numerics;
using Raylib_cs;

namespace Tavrin.Desktop;

/// <summary>
/// Many quads of one texture drawn in a single call from a buffer the game fills itself. Handing raylib each
/// vertex one call at a time costs a dozen native calls per quad, which thousands of grid lines a frame notice;
/// this fills managed-side memory and uploads it whole. Draws with the current projection and model-view, so it
/// takes part in the world pass like the batched quads around it.
/// </summary>
public sealed unsafe class QuadMesh : IDisposable
{
    private readonly int capacity;
    private Mesh mesh;
    private Material material;
    private int count;

    public QuadMesh(int capacity, Texture2D texture)
    {
        this.capacity = Math.Min(capacity, ushort.MaxValue / 4);
        var vertices = this.capacity * 4;
        mesh = new Mesh
        {
            VertexCount = vertices,
            TriangleCount = this.capacity * 2,
            Vertices = (float*)Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(vertices * 2 * sizeof(float))),
            Colors = (byte*)Raylib.MemAlloc((uint)(vertices * 4)),
            Indices = (ushort*)Raylib.MemAlloc((uint)(this.capacity * 6 * sizeof(ushort))),
        };
        for (var q = 0; q < this.capacity; q++)
        {
            var v = (ushort)(q * 4);
            var i = mesh.Indices + q * 6;
            i[0] = v;
            i[1] = (ushort)(v + 1);
            i[2] = (ushort)(v + 2);
            i[3] = v;
            i[4] = (ushort)(v + 2);
            i[5] = (ushort)(v + 3);
        }
        Raylib.UploadMesh(ref mesh, true);
        material = Raylib.LoadMaterialDefault();
        Raylib.SetMaterialTexture(ref material, MaterialMapIndex.Albedo, texture);
    }

    public int Count => count;

    public bool Full => count >= capacity;

    public void Clear() => count = 0;

    /// <summary>
    /// Adds a strip from <paramref name="a"/> to <paramref name="b"/>, twice its half-widths across, coloured at
    /// each end; the region's v runs across it. Ignored once the mesh is full.
    /// </summary>
    public void Strip(in AtlasRegion region, Vector3 a, Vector3 b, Vector3 halfAcrossA, Vector3 halfAcrossB, Color colorA, Color colorB)
    {
        if (count >= capacity)
        {
            return;
        }
        var v = count * 4;
        Put(v, a - halfAcrossA, region.U0, region.V1, colorA);
        Put(v + 1, b - halfAcrossB, region.U1, region.V1, colorB);
        Put(v + 2, b + halfAcrossB, region.U1, region.V0, colorB);
        Put(v + 3, a + halfAcrossA, region.U0, region.V0, colorA);
        count++;
    }

    /// <summary>A quad with corners lower-left, lower-right, upper-right, upper-left; ignored once the mesh is full.</summary>
    public void Quad(Vector3 ll, Vector3 lr, Vector3 ur, Vector3 ul, in AtlasRegion region, Color color)
    {
        if (count >= capacity)
        {
            return;
        }
        var v = count * 4;
        Put(v, ll, region.U0, region.V1, color);
        Put(v + 1, lr, region.U1, region.V1, color);
        Put(v + 2, ur, region.U1, region.V0, color);
        Put(v + 3, ul, region.U0, region.V0, color);
        count++;
    }

    private void Put(int vertex, Vector3 p, float u, float v, Color c)
    {
        var position = mesh.Vertices + vertex * 3;
        position[0] = p.X;
        position[1] = p.Y;
        position[2] = p.Z;
        var uv = mesh.TexCoords + vertex * 2;
        uv[0] = u;
        uv[1] = v;
        var colour = mesh.Colors + vertex * 4;
        colour[0] = c.R;
        colour[1] = c.G;
        colour[2] = c.B;
        colour[3] = c.A;
    }

    /// <summary>Draws the quads added since the last <see cref="Clear"/>; the caller flushes raylib's batch first.</summary>
    public void Draw()
    {
        if (count == 0)
        {
            return;
        }
        var vertices = count * 4;
        Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, vertices * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(mesh, 1, mesh.TexCoords, vertices * 2 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors, vertices * 4, 0);
        var drawn = mesh;
        drawn.TriangleCount = count * 2;
        drawn.VertexCount = vertices;
        Raylib.DrawMesh(drawn, material, Matrix4x4.Identity);
    }

    public void Dispose()
    {
        // The material's texture belongs to the atlas; only its map array is ours.
        Raylib.MemFree(material.Maps);
        Raylib.UnloadMesh(mesh);
    }
}
