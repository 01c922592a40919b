using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tavrin.Desktop.Drawing;

/// <summary>
/// Many quads and thick lines of one texture drawn in a single call from buffers the game fills itself. Handing
/// raylib each vertex one call at a time costs a dozen native calls per quad, which thousands of grid lines a
/// frame notice; this fills native memory directly and uploads it whole. Lines share their vertices between
/// neighbouring pieces, which halves the vertex work a software renderer does for the grid. Draws with the current
/// projection and model-view, so it takes part in the world pass like the batched quads around it.
/// </summary>
public sealed unsafe class QuadMesh : IDisposable
{
    /// <summary>Room a line needs before it is begun, in vertices, so a line never breaks across two draws.</summary>
    private const int LineReserve = 512;

    private readonly int maxVertices;
    private readonly int maxIndices;
    private readonly Texture2D texture;
    // The gathered vertices and triangles live in our own memory; the GPU's copy (and the material drawing it) is
    // made at the first real draw, so a mesh only taken down on a tape needs no window.
    private readonly float* positions;
    private readonly float* texels;
    private readonly byte* colors;
    private readonly ushort* triangles;
    private Mesh mesh;
    private Material material;
    private bool uploaded;
    private int vertices;
    private int indices;
    private int lineStart = -1;

    public QuadMesh(int maxQuads, Texture2D texture)
    {
        this.texture = texture;
        maxVertices = Math.Min(maxQuads * 4, ushort.MaxValue);
        maxIndices = maxQuads * 6;
        positions = (float*)NativeMemory.AllocZeroed((nuint)(maxVertices * 3 * sizeof(float)));
        texels = (float*)NativeMemory.AllocZeroed((nuint)(maxVertices * 2 * sizeof(float)));
        colors = (byte*)NativeMemory.AllocZeroed((nuint)(maxVertices * 4));
        triangles = (ushort*)NativeMemory.AllocZeroed((nuint)(maxIndices * sizeof(ushort)));
    }

    /// <summary>Quads' worth of triangles gathered so far.</summary>
    public int Count => indices / 6;

    /// <summary>The gathered vertices' positions, three numbers each, and colours, four bytes each (for the tests).</summary>
    internal ReadOnlySpan<float> Positions => new(positions, vertices * 3);

    internal ReadOnlySpan<byte> Colors => new(colors, vertices * 4);

    /// <summary>True when a quad or a new line might not fit; draw and clear first.</summary>
    public bool Full => vertices + LineReserve > maxVertices || indices + LineReserve * 3 > maxIndices;

    public void Clear()
    {
        vertices = 0;
        indices = 0;
        lineStart = -1;
    }

    /// <summary>A quad with corners lower-left, lower-right, upper-right, upper-left; ignored once the mesh is full.</summary>
    public void Quad(Vector3 ll, Vector3 lr, Vector3 ur, Vector3 ul, in AtlasRegion region, Color color)
    {
        if (vertices + 4 > maxVertices || indices + 6 > maxIndices)
        {
            return;
        }
        lineStart = -1;
        var v = vertices;
        Put(v, ll, region.U0, region.V1, color);
        Put(v + 1, lr, region.U1, region.V1, color);
        Put(v + 2, ur, region.U1, region.V0, color);
        Put(v + 3, ul, region.U0, region.V0, color);
        vertices += 4;
        Triangles(v, v + 1, v + 2, v + 3);
    }

    /// <summary>
    /// A strip from <paramref name="a"/> to <paramref name="b"/>, twice its half-widths across, coloured at each
    /// end; the region's v runs across it.
    /// </summary>
    public void Strip(in AtlasRegion region, Vector3 a, Vector3 b, Vector3 halfAcrossA, Vector3 halfAcrossB, Color colorA, Color colorB)
    {
        BeginLine();
        LinePoint(region, a, halfAcrossA, colorA);
        LinePoint(region, b, halfAcrossB, colorB);
    }

    /// <summary>Starts a thick line; the points that follow join up into it.</summary>
    public void BeginLine() => lineStart = vertices;

    /// <summary>The next point of the current line, <paramref name="halfAcross"/> to each side of it.</summary>
    public void LinePoint(in AtlasRegion region, Vector3 point, Vector3 halfAcross, Color color)
    {
        if (lineStart < 0 || vertices + 2 > maxVertices || indices + 6 > maxIndices)
        {
            return;
        }
        var v = vertices;
        Put(v, point - halfAcross, region.U0, region.V1, color);
        Put(v + 1, point + halfAcross, region.U0, region.V0, color);
        vertices += 2;
        if (v - 2 >= lineStart)
        {
            Triangles(v - 2, v, v + 1, v - 1);
        }
    }

    private void Triangles(int ll, int lr, int ur, int ul)
    {
        var i = triangles + indices;
        i[0] = (ushort)ll;
        i[1] = (ushort)lr;
        i[2] = (ushort)ur;
        i[3] = (ushort)ll;
        i[4] = (ushort)ur;
        i[5] = (ushort)ul;
        indices += 6;
    }

    private void Put(int vertex, Vector3 p, float u, float v, Color c)
    {
        var position = positions + vertex * 3;
        position[0] = p.X;
        position[1] = p.Y;
        position[2] = p.Z;
        var uv = texels + vertex * 2;
        uv[0] = u;
        uv[1] = v;
        var colour = colors + vertex * 4;
        colour[0] = c.R;
        colour[1] = c.G;
        colour[2] = c.B;
        colour[3] = c.A;
    }

    /// <summary>Replaces what was gathered with vertices and triangles taken down before (a replayed frame's).</summary>
    public void Load(ReadOnlySpan<float> positions, ReadOnlySpan<float> texels, ReadOnlySpan<byte> colors, ReadOnlySpan<ushort> triangles)
    {
        vertices = Math.Min(positions.Length / 3, maxVertices);
        indices = Math.Min(triangles.Length, maxIndices);
        lineStart = -1;
        positions[..(vertices * 3)].CopyTo(new Span<float>(this.positions, vertices * 3));
        texels[..(vertices * 2)].CopyTo(new Span<float>(this.texels, vertices * 2));
        colors[..(vertices * 4)].CopyTo(new Span<byte>(this.colors, vertices * 4));
        triangles[..indices].CopyTo(new Span<ushort>(this.triangles, indices));
    }

    /// <summary>Makes room for a quad or a new line: when it might not fit, what was gathered is drawn and cleared.</summary>
    public void MakeRoom()
    {
        if (Full)
        {
            DrawGathered();
        }
    }

    /// <summary>Draws what was gathered after what raylib's batch holds, in one call, and clears.</summary>
    public void DrawGathered()
    {
        if (Count == 0)
        {
            return;
        }
        QuadWriter.Flush();
        Draw();
        QuadWriter.Written += Count;
        Clear();
    }

    /// <summary>
    /// Draws what was gathered since the last <see cref="Clear"/> (or, while a tape only records, takes it down for
    /// later); the caller flushes raylib's batch first.
    /// </summary>
    public void Draw()
    {
        if (indices == 0)
        {
            return;
        }
        DrawTape.Recording?.Mesh(texture.Id, new ReadOnlySpan<float>(positions, vertices * 3), new ReadOnlySpan<float>(texels, vertices * 2),
            new ReadOnlySpan<byte>(colors, vertices * 4), new ReadOnlySpan<ushort>(triangles, indices));
        if (DrawTape.RecordOnly)
        {
            return;
        }
        Upload();
        Raylib.UpdateMeshBuffer(mesh, 0, positions, vertices * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(mesh, 1, texels, vertices * 2 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(mesh, 3, colors, vertices * 4, 0);
        // Buffer 6 holds the indices.
        Raylib.UpdateMeshBuffer(mesh, 6, triangles, indices * sizeof(ushort), 0);
        var drawn = mesh;
        drawn.TriangleCount = indices / 3;
        drawn.VertexCount = vertices;
        Raylib.DrawMesh(drawn, material, Matrix4x4.Identity);
    }

    /// <summary>The GPU's buffers, the whole size, and the material that draws them, made once.</summary>
    private void Upload()
    {
        if (uploaded)
        {
            return;
        }
        mesh = new Mesh
        {
            VertexCount = maxVertices,
            TriangleCount = maxIndices / 3,
            Vertices = positions,
            TexCoords = texels,
            Colors = colors,
            Indices = triangles,
        };
        Raylib.UploadMesh(ref mesh, true);
        material = Raylib.LoadMaterialDefault();
        Raylib.SetMaterialTexture(ref material, MaterialMapIndex.Albedo, texture);
        uploaded = true;
    }

    public void Dispose()
    {
        if (uploaded)
        {
            // The memory is ours, not raylib's, and the material's texture belongs to the atlas; only its map array
            // and the GPU's buffers are raylib's to free.
            mesh.Vertices = null;
            mesh.TexCoords = null;
            mesh.Colors = null;
            mesh.Indices = null;
            Raylib.UnloadMesh(mesh);
            Raylib.MemFree(material.Maps);
            uploaded = false;
        }
        NativeMemory.Free(positions);
        NativeMemory.Free(texels);
        NativeMemory.Free(colors);
        NativeMemory.Free(triangles);
    }
}
