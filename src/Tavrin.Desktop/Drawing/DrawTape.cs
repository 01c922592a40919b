using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tavrin.Desktop.Drawing;

/// <summary>
/// What the game drew in some frames, call by call, kept as plain numbers: every quad (texture, colour, corners
/// and texels), every mesh of added light, and every change of matrices, culling, blending, viewport, scissor and
/// shader, with the clears and flushes between them. <see cref="ReplayFrame"/> draws a recorded frame again with
/// bare raylib calls and nothing of the game, setting every piece of state itself, so it puts the same pixels on
/// the screen. The window records each frame on a tape without drawing it and plays it once the frame before is
/// shown (see <see cref="FramePipeline"/>); the drawing benchmark measures the game against the replay of its frames.
/// </summary>
public sealed class DrawTape : IDisposable
{
    private enum Op : byte
    {
        Quad,
        Mesh,
        Flush,
        Matrices,
        Culling,
        Blend,
        Viewport,
        Scissor,
        Clear,
        BeginFlash,
        EndShader,
    }

    private readonly List<Op> ops = new();
    // Where each frame begins: its first op and the first of its numbers, bytes and indices.
    private readonly List<Position> frameStarts = new();
    // Room for a busy late frame from the start, so the window's tape does not grow in the middle of a run.
    private float[] numbers = new float[1 << 18];
    private int numberCount;
    private byte[] bytes = new byte[1 << 18];
    private int byteCount;
    private ushort[] indices = new ushort[1 << 12];
    private int indexCount;
    private int readNumber;
    private int readByte;
    private int readIndex;
    private readonly Dictionary<uint, QuadMesh> meshes = new();
    private Shader flash;
    private int flashAmount;
    private int flashColor;
    private bool shaderLoaded;

    // A frame is taken down on the thread that draws it: a tape filled on one thread (the window's, a benchmark's)
    // never takes down, nor stops, what another thread draws.
    [ThreadStatic]
    private static DrawTape? recording;

    [ThreadStatic]
    private static bool recordOnly;

    /// <summary>The tape that takes down what this thread draws now, or null.</summary>
    internal static DrawTape? Recording => recording;

    /// <summary>True while this thread's frame is only taken down, with no raylib call made for it until it is played.</summary>
    internal static bool RecordOnly => recordOnly;

    /// <summary>Frames on the tape.</summary>
    public int Frames => frameStarts.Count;

    /// <summary>Quads on the tape (those of the meshes included), for the report.</summary>
    public long Quads { get; private set; }

    /// <summary>Empties the tape.</summary>
    public void Clear()
    {
        ops.Clear();
        frameStarts.Clear();
        numberCount = 0;
        byteCount = 0;
        indexCount = 0;
        Quads = 0;
    }

    /// <summary>
    /// Starts taking down a frame; what is drawn until <see cref="EndFrame"/> goes on the tape. With
    /// <paramref name="recordOnly"/>, it is only taken down, not drawn (atlas uploads still go to the GPU at once).
    /// </summary>
    public void BeginFrame(bool recordOnly = false)
    {
        if (Recording is not null)
        {
            throw new InvalidOperationException("A frame is already being taken down.");
        }
        frameStarts.Add(new Position(ops.Count, numberCount, byteCount, indexCount));
        recording = this;
        DrawTape.recordOnly = recordOnly;
    }

    public void EndFrame()
    {
        recording = null;
        recordOnly = false;
    }

    /// <summary>Adds every frame of <paramref name="other"/> after this tape's own, as if they had been drawn onto it.</summary>
    public void Append(DrawTape other)
    {
        var here = End;
        foreach (var start in other.frameStarts)
        {
            frameStarts.Add(new Position(here.Op + start.Op, here.Number + start.Number, here.Byte + start.Byte, here.Index + start.Index));
        }
        ops.AddRange(other.ops);
        EnsureNumbers(other.numberCount);
        other.numbers.AsSpan(0, other.numberCount).CopyTo(numbers.AsSpan(numberCount));
        numberCount += other.numberCount;
        EnsureBytes(other.byteCount);
        other.bytes.AsSpan(0, other.byteCount).CopyTo(bytes.AsSpan(byteCount));
        byteCount += other.byteCount;
        EnsureIndices(other.indexCount);
        other.indices.AsSpan(0, other.indexCount).CopyTo(indices.AsSpan(indexCount));
        indexCount += other.indexCount;
        Quads += other.Quads;
    }

    /// <summary>
    /// True when frame <paramref name="frame"/> of this tape and <paramref name="otherFrame"/> of <paramref name="other"/>
    /// hold the same calls with the same numbers.
    /// </summary>
    internal bool SameFrame(int frame, DrawTape other, int otherFrame)
    {
        var (start, end) = FrameBounds(frame);
        var (otherStart, otherEnd) = other.FrameBounds(otherFrame);
        return CollectionsMarshal.AsSpan(ops)[start.Op..end.Op].SequenceEqual(CollectionsMarshal.AsSpan(other.ops)[otherStart.Op..otherEnd.Op])
            && numbers.AsSpan(start.Number, end.Number - start.Number).SequenceEqual(other.numbers.AsSpan(otherStart.Number, otherEnd.Number - otherStart.Number))
            && bytes.AsSpan(start.Byte, end.Byte - start.Byte).SequenceEqual(other.bytes.AsSpan(otherStart.Byte, otherEnd.Byte - otherStart.Byte))
            && indices.AsSpan(start.Index, end.Index - start.Index).SequenceEqual(other.indices.AsSpan(otherStart.Index, otherEnd.Index - otherStart.Index));
    }

    internal void Quad(uint texture, Color color, Vector3 a, Vector2 ta, Vector3 b, Vector2 tb, Vector3 c, Vector2 tc, Vector3 d, Vector2 td)
    {
        ops.Add(Op.Quad);
        Quads++;
        Number(texture);
        Color(color);
        Corner(a, ta);
        Corner(b, tb);
        Corner(c, tc);
        Corner(d, td);
    }

    internal void Mesh(uint texture, ReadOnlySpan<float> positions, ReadOnlySpan<float> texels, ReadOnlySpan<byte> colors, ReadOnlySpan<ushort> triangles)
    {
        ops.Add(Op.Mesh);
        Quads += triangles.Length / 6;
        Number(texture);
        Number(positions.Length / 3);
        Number(triangles.Length);
        EnsureNumbers(positions.Length + texels.Length);
        positions.CopyTo(numbers.AsSpan(numberCount));
        numberCount += positions.Length;
        texels.CopyTo(numbers.AsSpan(numberCount));
        numberCount += texels.Length;
        EnsureBytes(colors.Length);
        colors.CopyTo(bytes.AsSpan(byteCount));
        byteCount += colors.Length;
        EnsureIndices(triangles.Length);
        triangles.CopyTo(indices.AsSpan(indexCount));
        indexCount += triangles.Length;
    }

    internal void Flush() => ops.Add(Op.Flush);

    internal void Matrices(Matrix4x4 projection, Matrix4x4 modelView)
    {
        ops.Add(Op.Matrices);
        Matrix(projection);
        Matrix(modelView);
    }

    internal void Culling(bool on)
    {
        ops.Add(Op.Culling);
        Number(on ? 1f : 0f);
    }

    internal void Blend(BlendMode mode)
    {
        ops.Add(Op.Blend);
        Number((int)mode);
    }

    internal void Viewport(int x, int y, int width, int height)
    {
        ops.Add(Op.Viewport);
        Number(x);
        Number(y);
        Number(width);
        Number(height);
    }

    internal void Scissor(bool on, int x, int y, int width, int height)
    {
        ops.Add(Op.Scissor);
        Number(on ? 1f : 0f);
        Number(x);
        Number(y);
        Number(width);
        Number(height);
    }

    internal void Clear(Color color)
    {
        ops.Add(Op.Clear);
        Color(color);
    }

    internal void BeginFlash(float amount)
    {
        ops.Add(Op.BeginFlash);
        Number(amount);
    }

    internal void EndShader() => ops.Add(Op.EndShader);

    /// <summary>
    /// Draws frame <paramref name="frame"/> of the tape into the window with raylib alone: begin, the state a
    /// fresh frame starts from (culling on, alpha blending, no scissor, the whole window), every recorded call, end.
    /// </summary>
    public void ReplayFrame(int frame, bool present = true)
    {
        var (start, end) = FrameBounds(frame);
        readNumber = start.Number;
        readByte = start.Byte;
        readIndex = start.Index;
        Raylib.BeginDrawing();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        for (var i = start.Op; i < end.Op; i++)
        {
            Play(ops[i]);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        if (present)
        {
            Raylib.EndDrawing();
        }
    }

    private void Play(Op op)
    {
        switch (op)
        {
            case Op.Quad:
            {
                var texture = (uint)Read();
                var color = ReadColor();
                var (a, ta) = ReadCorner();
                var (b, tb) = ReadCorner();
                var (c, tc) = ReadCorner();
                var (d, td) = ReadCorner();
                QuadWriter.Emit(texture, color, a, ta, b, tb, c, tc, d, td);
                break;
            }
            case Op.Mesh:
                PlayMesh();
                break;
            case Op.Flush:
                Rlgl.DrawRenderBatchActive();
                break;
            case Op.Matrices:
                Rlgl.SetMatrixProjection(ReadMatrix());
                Rlgl.SetMatrixModelView(ReadMatrix());
                break;
            case Op.Culling:
                if (Read() != 0f)
                {
                    Rlgl.EnableBackfaceCulling();
                }
                else
                {
                    Rlgl.DisableBackfaceCulling();
                }
                break;
            case Op.Blend:
                Rlgl.SetBlendMode((BlendMode)(int)Read());
                break;
            case Op.Viewport:
                Rlgl.Viewport((int)Read(), (int)Read(), (int)Read(), (int)Read());
                break;
            case Op.Scissor:
            {
                var on = Read() != 0f;
                int x = (int)Read(), y = (int)Read(), w = (int)Read(), h = (int)Read();
                if (on)
                {
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor(x, y, w, h);
                }
                else
                {
                    Rlgl.DisableScissorTest();
                }
                break;
            }
            case Op.Clear:
                Raylib.ClearBackground(ReadColor());
                break;
            case Op.BeginFlash:
                EnsureShader();
                QuadWriter.SetFlash(flash, flashAmount, flashColor, Read());
                break;
            case Op.EndShader:
                Raylib.EndShaderMode();
                break;
        }
    }

    private void PlayMesh()
    {
        var texture = (uint)Read();
        var vertexCount = (int)Read();
        var indexTotal = (int)Read();
        if (!meshes.TryGetValue(texture, out var mesh))
        {
            mesh = new QuadMesh(16000, new Texture2D { Id = texture, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            meshes[texture] = mesh;
        }
        var positions = numbers.AsSpan(readNumber, vertexCount * 3);
        readNumber += vertexCount * 3;
        var texels = numbers.AsSpan(readNumber, vertexCount * 2);
        readNumber += vertexCount * 2;
        var colors = bytes.AsSpan(readByte, vertexCount * 4);
        readByte += vertexCount * 4;
        var triangles = indices.AsSpan(readIndex, indexTotal);
        readIndex += indexTotal;
        mesh.Load(positions, texels, colors, triangles);
        mesh.Draw();
    }

    private void EnsureShader()
    {
        if (shaderLoaded)
        {
            return;
        }
        flash = Raylib.LoadShaderFromMemory(Shaders.Vertex, Shaders.Flash);
        flashAmount = Raylib.GetShaderLocation(flash, Shaders.FlashAmountUniform);
        flashColor = Raylib.GetShaderLocation(flash, Shaders.FlashColorUniform);
        shaderLoaded = true;
    }

    private Position End => new(ops.Count, numberCount, byteCount, indexCount);

    private (Position Start, Position End) FrameBounds(int frame) =>
        (frameStarts[frame], frame + 1 < frameStarts.Count ? frameStarts[frame + 1] : End);

    private void Number(float value)
    {
        if (numberCount == numbers.Length)
        {
            Array.Resize(ref numbers, numbers.Length * 2);
        }
        numbers[numberCount++] = value;
    }

    private void EnsureNumbers(int more)
    {
        if (numbers.Length < numberCount + more)
        {
            Array.Resize(ref numbers, Math.Max(numbers.Length * 2, numberCount + more));
        }
    }

    private void EnsureIndices(int more)
    {
        if (indices.Length < indexCount + more)
        {
            Array.Resize(ref indices, Math.Max(indices.Length * 2, indexCount + more));
        }
    }

    private void EnsureBytes(int more)
    {
        if (bytes.Length < byteCount + more)
        {
            Array.Resize(ref bytes, Math.Max(bytes.Length * 2, byteCount + more));
        }
    }

    private void Color(Color color)
    {
        EnsureBytes(4);
        bytes[byteCount++] = color.R;
        bytes[byteCount++] = color.G;
        bytes[byteCount++] = color.B;
        bytes[byteCount++] = color.A;
    }

    private void Corner(Vector3 p, Vector2 t)
    {
        Number(p.X);
        Number(p.Y);
        Number(p.Z);
        Number(t.X);
        Number(t.Y);
    }

    private void Matrix(Matrix4x4 m)
    {
        for (var row = 0; row < 4; row++)
        {
            for (var column = 0; column < 4; column++)
            {
                Number(m[row, column]);
            }
        }
    }

    private float Read() => numbers[readNumber++];

    private Color ReadColor()
    {
        var c = new Color(bytes[readByte], bytes[readByte + 1], bytes[readByte + 2], bytes[readByte + 3]);
        readByte += 4;
        return c;
    }

    private (Vector3, Vector2) ReadCorner() =>
        (new Vector3(Read(), Read(), Read()), new Vector2(Read(), Read()));

    private Matrix4x4 ReadMatrix()
    {
        var m = new Matrix4x4();
        for (var row = 0; row < 4; row++)
        {
            for (var column = 0; column < 4; column++)
            {
                m[row, column] = Read();
            }
        }
        return m;
    }

    private readonly record struct Position(int Op, int Number, int Byte, int Index);

    public void Dispose()
    {
        foreach (var mesh in meshes.Values)
        {
            mesh.Dispose();
        }
        meshes.Clear();
        if (shaderLoaded)
        {
            Raylib.UnloadShader(flash);
            shaderLoaded = false;
        }
    }
}
