using System.Numerics;
using Tavrin.Engine.Mathematics;
using Tavrin.Engine.Scene;

namespace Tavrin.Engine.Rendering;

/// <summary>
/// A camera looking along its object's forward axis (+z at rest), with its object's full 3D rotation. Screen
/// points are in pixels of the game view with (0, 0) at the lower-left; viewport points run from (0, 0) to
/// (1, 1); in both the z component is the depth, the distance in front of the camera along its view direction
/// (a point at z = 0 seen from z = −10 has depth 10).
///
/// The projection follows the usual graphics convention: view space looks down −z, and
/// <see cref="ProjectionMatrix"/> is used as clip = P × (x, y, z, 1) with column vectors. Entry (row r, column c)
/// is stored in <c>M(r+1)(c+1)</c>: row 0, column 2 is <c>M13</c>. Every conversion and the drawing use the
/// projection, so an override shows everywhere until <see cref="ResetProjectionMatrix"/>.
///
/// A shake is for the eye alone: <see cref="ShakeRotation"/>, <see cref="ShakeOffset"/> and
/// <see cref="ShakeProjectionOffset"/> move the picture as it is drawn (<see cref="DrawingRotation"/>,
/// <see cref="DrawingPosition"/>, <see cref="DrawingProjection"/>) and nothing else: the conversions that steer, the
/// visibility of renderers and everything else play reads see the camera at rest, so a shake, or the player's setting
/// for it, never changes a run.
/// </summary>
public sealed class Camera : Component
{
    private const float DegToRad = MathF.PI / 180f;
    private const float DefaultAspect = 9f / 16f;

    public bool Orthographic = true;

    /// <summary>Half the view's height in world units, for an orthographic camera.</summary>
    public float OrthographicSize = 5f;

    /// <summary>Vertical field of view in degrees, for a perspective camera.</summary>
    public float FieldOfView = 60f;

    public float NearClip = 0.3f;

    public float FarClip = 1000f;

    /// <summary>What the view is cleared to before drawing.</summary>
    public Color BackgroundColor = new(0.02f, 0.02f, 0.05f);

    private Matrix4x4? projectionOverride;

    /// <summary>A turn of the drawn picture in the camera's own frame, for a shake; the identity at rest.</summary>
    public Quaternion ShakeRotation { get; set; } = Quaternion.Identity;

    /// <summary>A shift of the drawn picture's viewpoint in world units, for a shake.</summary>
    public Vector3 ShakeOffset { get; set; }

    /// <summary>A slide of the drawn picture through the projection (added to its x and y depth terms), for a shake.</summary>
    public Vector2 ShakeProjectionOffset { get; set; }

    /// <summary>The camera's rotation as the picture is drawn: its object's, turned by the shake.</summary>
    public Quaternion DrawingRotation => Rotations.Then(ShakeRotation, Transform.Rotation);

    /// <summary>The camera's position as the picture is drawn.</summary>
    public Vector3 DrawingPosition => Transform.Position + ShakeOffset;

    /// <summary>The projection as the picture is drawn: <see cref="ProjectionMatrix"/> slid by the shake.</summary>
    public Matrix4x4 DrawingProjection
    {
        get
        {
            var m = ProjectionMatrix;
            m.M13 += ShakeProjectionOffset.X;
            m.M23 += ShakeProjectionOffset.Y;
            return m;
        }
    }

    /// <summary>The main camera of a world: the first camera enabled on an active object, or null.</summary>
    public static Camera? Main(World world) => world.Rendering.MainCamera;

    /// <summary>The main camera of the current world (<see cref="World.Current"/>), for static game helpers.</summary>
    public static Camera? Main() => World.Current?.Rendering.MainCamera;

    /// <summary>Width over height of the game view.</summary>
    public float Aspect
    {
        get
        {
            var screen = SceneObject.Scene?.World.Screen;
            return screen is null || screen.Height <= 0 ? DefaultAspect : screen.Width / (float)screen.Height;
        }
    }

    /// <summary>Width and height of the game view in pixels.</summary>
    public Vector2 PixelSize
    {
        get
        {
            var screen = SceneObject.Scene?.World.Screen;
            return screen is null ? new Vector2(540f, 960f) : new Vector2(screen.Width, screen.Height);
        }
    }

    /// <summary>The projection in use: the override when one is set, else the one computed from the settings.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => projectionOverride ?? AutomaticProjection();
        set => projectionOverride = value;
    }

    /// <summary>True while <see cref="ProjectionMatrix"/> has been set and not reset.</summary>
    public bool HasProjectionOverride => projectionOverride.HasValue;

    /// <summary>Returns to the projection computed from the camera's settings and the view's aspect.</summary>
    public void ResetProjectionMatrix() => projectionOverride = null;

    /// <summary>The projection computed from the settings, ignoring any override.</summary>
    public Matrix4x4 AutomaticProjection()
    {
        var near = NearClip;
        var far = FarClip;
        var depth = far - near;
        var m = new Matrix4x4();
        if (Orthographic)
        {
            m.M11 = 1f / (OrthographicSize * Aspect);
            m.M22 = 1f / OrthographicSize;
            m.M33 = -2f / depth;
            m.M34 = -(far + near) / depth;
            m.M44 = 1f;
        }
        else
        {
            var f = 1f / PlayMath.Tan(FieldOfView * 0.5f * DegToRad);
            m.M11 = f / Aspect;
            m.M22 = f;
            m.M33 = -(far + near) / depth;
            m.M34 = -2f * far * near / depth;
            m.M43 = -1f;
        }
        return m;
    }

    /// <summary>A world point in camera space with the depth as z (camera at the origin, looking along +z).</summary>
    public Vector3 WorldToCameraLocal(Vector3 world)
    {
        var t = Transform;
        return Rotations.Rotate(Rotations.Undo(t.Rotation), world - t.Position);
    }

    public Vector3 CameraLocalToWorld(Vector3 local)
    {
        var t = Transform;
        return t.Position + Rotations.Rotate(t.Rotation, local);
    }

    /// <summary>Pixels of the game view (lower-left origin) with the depth as z.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var viewport = WorldToViewportPoint(world);
        var size = PixelSize;
        return new Vector3(viewport.X * size.X, viewport.Y * size.Y, viewport.Z);
    }

    /// <summary>The world point seen at a pixel of the game view, <c>screen.Z</c> in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var size = PixelSize;
        return ViewportToWorldPoint(new Vector3(screen.X / size.X, screen.Y / size.Y, screen.Z));
    }

    /// <summary>(0, 0) to (1, 1) across the view, with the depth as z.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = WorldToCameraLocal(world);
        var clip = Project(ProjectionMatrix, new Vector4(local.X, local.Y, -local.Z, 1f));
        var w = clip.W == 0f ? 1e-20f : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, local.Z);
    }

    /// <summary>The world point at a viewport position, <c>viewport.Z</c> in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var p = ProjectionMatrix;
        var nx = viewport.X * 2f - 1f;
        var ny = viewport.Y * 2f - 1f;
        var vz = -viewport.Z;
        // Unproject at a known view depth: ndc = (P·v).xy / (P·v).w is linear in the unknown view x and y.
        var a11 = p.M11 - nx * p.M41;
        var a12 = p.M12 - nx * p.M42;
        var b1 = -(p.M13 - nx * p.M43) * vz - (p.M14 - nx * p.M44);
        var a21 = p.M21 - ny * p.M41;
        var a22 = p.M22 - ny * p.M42;
        var b2 = -(p.M23 - ny * p.M43) * vz - (p.M24 - ny * p.M44);
        var det = a11 * a22 - a12 * a21;
        if (det == 0f)
        {
            return CameraLocalToWorld(new Vector3(0f, 0f, viewport.Z));
        }
        var x = (b1 * a22 - a12 * b2) / det;
        var y = (a11 * b2 - b1 * a21) / det;
        return CameraLocalToWorld(new Vector3(x, y, viewport.Z));
    }

    /// <summary>
    /// Where the line of sight through a pixel meets the world plane z = <paramref name="planeZ"/>; false when the
    /// line runs parallel to it.
    /// </summary>
    public bool ScreenToPlane(Vector2 screen, float planeZ, out Vector3 world)
    {
        var nearPoint = ScreenToWorldPoint(new Vector3(screen, NearClip));
        var farPoint = ScreenToWorldPoint(new Vector3(screen, FarClip));
        var dz = farPoint.Z - nearPoint.Z;
        if (MathF.Abs(dz) < 1e-9f)
        {
            world = default;
            return false;
        }
        var t = (planeZ - nearPoint.Z) / dz;
        world = nearPoint + (farPoint - nearPoint) * t;
        return true;
    }

    /// <summary>True when any part of the world box lies inside the view, between the near and far planes.</summary>
    public bool Sees(BoundingBox box) => CreateViewVolume().Sees(box);

    /// <summary>The camera's view as it is now, for testing many boxes against it.</summary>
    internal ViewVolume CreateViewVolume()
    {
        var t = Transform;
        var rotation = t.Rotation;
        var position = t.Position;
        var clipFromWorld = Placement.Multiply(ProjectionMatrix, ViewMatrix(position, rotation));
        var forward = Rotations.Rotate(rotation, Vector3.UnitZ);
        return new ViewVolume(clipFromWorld, forward, Vector3.Dot(forward, position), NearClip, FarClip);
    }

    /// <summary>
    /// World to view space (looking down −z) for a camera at <paramref name="position"/> turned by
    /// <paramref name="rotation"/>, in the column convention of <see cref="ProjectionMatrix"/>.
    /// </summary>
    public static Matrix4x4 ViewMatrix(Vector3 position, Quaternion rotation)
    {
        // Written for row vectors (translate, undo the rotation, flip z), then transposed.
        var rowMajor = Placement.Multiply(
            Placement.Compose(Vector3.One, Rotations.Undo(rotation), Rotations.Rotate(Rotations.Undo(rotation), -position)),
            Matrix4x4.CreateScale(1f, 1f, -1f));
        return Matrix4x4.Transpose(rowMajor);
    }

    internal static Vector4 Project(in Matrix4x4 m, Vector4 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z + m.M14 * v.W,
        m.M21 * v.X + m.M22 * v.Y + m.M23 * v.Z + m.M24 * v.W,
        m.M31 * v.X + m.M32 * v.Y + m.M33 * v.Z + m.M34 * v.W,
        m.M41 * v.X + m.M42 * v.Y + m.M43 * v.Z + m.M44 * v.W);
}
