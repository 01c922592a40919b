/*
 * Tests the conversion between Euler degrees and quaternions, and the placement, sibling order and
 * cycle check of parented scene transforms.
 */
using System.Numerics;
using Tavrin.Engine.Scene;

namespace Tavrin.Engine.Tests.Scene;

public class TransformTests
{
    [Theory]
    [InlineData(0f, 0f, 90f)]
    [InlineData(10f, -20f, 30f)]
    [InlineData(0f, 0f, 270f)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = Rotations.FromEulerDegrees(new Vector3(x, y, z));
        var back = Rotations.ToEulerDegrees(q);
        var again = Rotations.FromEulerDegrees(back);
        // A quaternion and its negation are the same rotation, so only the size of the dot product
        // counts.
        Assert.True(MathF.Abs(Quaternion.Dot(q, again)) > 0.9999f);
        Assert.Equal(z, back.Z, 3);
    }

    [Fact]
    public void ChildrenFollowTheirParentAndKeepOrder()
    {
        var parent = new SceneObject("P");
        parent.Transform.Position = new Vector3(1, 1, 0);
        parent.Transform.LocalRotation = Rotations.AboutZ(90f);
        var a = new SceneObject("A");
        a.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        a.Transform.LocalPosition = new Vector3(1, 0, 0);
        var b = new SceneObject("B");
        b.Transform.SetParent(parent.Transform);
        // The quarter turn takes local (1, 0, 0) to (0, 1, 0); adding the parent's (1, 1, 0) gives
        // (1, 2, 0).
        Assert.Equal(1f, a.Transform.Position.X, 4);
        Assert.Equal(2f, a.Transform.Position.Y, 4);
        Assert.Equal(1f, a.Transform.Right.Y, 4);
        Assert.Equal(new[] { 0, 1 }, new[] { a.Transform.SiblingIndex, b.Transform.SiblingIndex });
        b.Transform.SiblingIndex = 0;
        Assert.Equal("B", parent.Transform.GetChild(0).SceneObject.Name);
        // B was attached without the keepWorldPlacement argument, so it stays at the world origin
        // although its parent sits at (1, 1, 0).
        Assert.Equal(Vector3.Zero, b.Transform.Position);
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(a.Transform));
    }
}
