/*
 * Checks what DrawTape takes down when it records without drawing. A test opens a frame with
 * BeginFrame, DrawFrame issues calls through QuadWriter and the current Recording, and EndFrame
 * closes it; the results are then read from Frames, Quads and SameFrame. Which tape is recording
 * is kept per thread, so one thread can have one open frame, while two threads can each have their
 * own.
 */
using System.Numerics;
using Raylib_cs;
using Tavrin.Desktop;

namespace Tavrin.Game.Tests.Desktop;

// There is no window in the tests: any raylib call made while a tape only records would fail here.
public class DrawTapeTests
{
    [Fact]
    public void FramesTakenDownWithoutDrawingAppendOntoAnotherTapeAsTheyWere()
    {
        using var played = new DrawTape();
        for (var frame = 0; frame < 2; frame++)
        {
            played.BeginFrame(recordOnly: true);
            DrawFrame(frame);
            played.EndFrame();
        }
        using var kept = new DrawTape();
        kept.BeginFrame(recordOnly: true);
        DrawFrame(7);
        kept.EndFrame();
        kept.Append(played);
        kept.Append(played);

        Assert.Equal(5, kept.Frames);
        // DrawFrame(n) gives three rectangles and n mesh quads, so frames 0 and 1 hold 3 + 4 = 7.
        // The kept tape has 10 of its own and two copies of those 7, which makes 24.
        Assert.Equal(3 + 3 + 1, played.Quads);
        Assert.Equal(3 + 7 + 2 * played.Quads, kept.Quads);
        // Kept frame 0 is the tape's own; frames 1 and 2 are the first copy and 3 and 4 the
        // second.
        foreach (var (keptFrame, playedFrame) in new[] { (1, 0), (2, 1), (3, 0), (4, 1) })
        {
            Assert.True(kept.SameFrame(keptFrame, played, playedFrame), $"frame {keptFrame} differs from the frame {playedFrame} it copies");
        }
        Assert.False(kept.SameFrame(1, played, 1));
        Assert.False(kept.SameFrame(0, played, 0));
    }

    [Fact]
    public void OnlyOneTapeTakesDownAFrameAtATime()
    {
        using var first = new DrawTape();
        using var second = new DrawTape();
        first.BeginFrame(recordOnly: true);
        try
        {
            Assert.Throws<InvalidOperationException>(() => second.BeginFrame(recordOnly: true));
        }
        finally
        {
            // Ends the frame even if the assertion fails, so no open recording is left on this
            // thread for a later test.
            first.EndFrame();
        }
        second.BeginFrame(recordOnly: true);
        // Nothing is drawn between begin and end, yet the frame still counts.
        QuadWriter.Flush();
        second.EndFrame();
        Assert.Equal(1, second.Frames);
    }

    [Fact]
    public void TapesOnTwoThreadsEachTakeDownOnlyWhatTheirOwnThreadDraws()
    {
        // Each thread begins its frame while the other's is still open; the first ends its frame before the second draws.
        using var bothOpen = new Barrier(2);
        using var firstEnded = new ManualResetEventSlim();
        var tapes = new DrawTape?[2];
        var failures = new Exception?[2];
        var threads = new[] { 1, 4 }.Select((quads, t) => new Thread(() =>
        {
            try
            {
                tapes[t] = new DrawTape();
                tapes[t]!.BeginFrame(recordOnly: true);
                bothOpen.SignalAndWait();
                if (t == 1)
                {
                    // The other thread's frame is over; this one still only takes down, and makes no raylib call.
                    firstEnded.Wait();
                }
                DrawFrame(quads);
                tapes[t]!.EndFrame();
            }
            catch (Exception e)
            {
                failures[t] = e;
                // A thread that fails before the barrier would leave the other waiting there for
                // good; leaving the barrier lets it go on.
                bothOpen.RemoveParticipant();
            }
            finally
            {
                if (t == 0)
                {
                    // Set in the finally, so the second thread is released even when the first one
                    // fails.
                    firstEnded.Set();
                }
            }
        })).ToArray();
        foreach (var thread in threads)
        {
            thread.Start();
        }
        Assert.All(threads, thread => Assert.True(thread.Join(TimeSpan.FromSeconds(20))));
        try
        {
            Assert.All(failures, Assert.Null);
            Assert.Equal(3 + 1, tapes[0]!.Quads);
            Assert.Equal(3 + 4, tapes[1]!.Quads);
        }
        finally
        {
            foreach (var tape in tapes)
            {
                tape?.Dispose();
            }
        }
    }

    // A frame's worth of calls that differ with n: quads, a mesh of n quads, and the changes of state between them.
    private static void DrawFrame(int n)
    {
        QuadWriter.Clear(new Color(n, 2, 3, 255));
        QuadWriter.Matrices(Matrix4x4.CreateScale(n + 1f), Matrix4x4.Identity);
        QuadWriter.Blend(BlendMode.Additive);
        QuadWriter.Scissor(true, n, 0, 10, 10);
        QuadWriter.Rect(3, n, 0f, n + 1f, 1f, 0f, 0f, 1f, 1f, new Color(255, n, 0, 255));
        QuadWriter.Rect(3, 0f, n, 1f, n + 1f, 0f, 0f, 1f, 1f, new Color(0, n, 255, 128));
        QuadWriter.Scissor(false);
        // A quad has four corners, with three coordinates, two texels and four colour bytes to a
        // corner, and six indexes for its two triangles. For n = 0 the arrays are empty and the
        // mesh adds no quads.
        var positions = new float[n * 4 * 3];
        var texels = new float[n * 4 * 2];
        var colors = new byte[n * 4 * 4];
        var triangles = new ushort[n * 6];
        for (var i = 0; i < positions.Length; i++)
        {
            positions[i] = i * 0.5f + n;
        }
        Array.Fill(colors, (byte)n);
        for (var i = 0; i < triangles.Length; i++)
        {
            triangles[i] = (ushort)(i + n);
        }
        // Recording is the tape with the open frame on this thread, so DrawFrame has to be called
        // between BeginFrame and EndFrame.
        DrawTape.Recording!.Mesh(5, positions, texels, colors, triangles);
        QuadWriter.Blend(BlendMode.Alpha);
        QuadWriter.Rect(3, 0f, 0f, 1f, 1f, 0f, 0f, 1f, 1f, new Color(9, 9, 9, 255));
    }
}
