using System.Numerics;
using Tavrin.Engine.Mathematics;
using Tavrin.Engine.Scene;

namespace Tavrin.Engine.UI;

/// <summary>
/// The root of a tree of interface elements. A screen-space canvas covers the game view: its rectangle is the
/// screen divided by <see cref="ScaleFactor"/>, which scales the <see cref="ReferenceWidth"/> ×
/// <see cref="ReferenceHeight"/> layout to the screen (blending the width and height ratios by
/// <see cref="MatchWidthOrHeight"/>). A world-space canvas is sized by its rectangle's <see cref="RectTransform.SizeDelta"/>
/// and placed, rotated and scaled by its transform, so as the child of an enemy it moves with the enemy.
/// World-space canvases draw first (with the world), then screen-space ones; within each, root canvases draw in
/// ascending <see cref="SortOrder"/>, equal orders in the order they became live; a canvas
/// under another canvas is an ordinary element of it. The object's rectangle transform is added when missing.
/// </summary>
public sealed class Canvas : Component
{
    public const float DefaultReferenceWidth = 1080f;
    public const float DefaultReferenceHeight = 1920f;

    [Serialized] private CanvasRenderMode renderMode;
    [Serialized] private int sortOrder;
    [Serialized] private float referenceWidth = DefaultReferenceWidth;
    [Serialized] private float referenceHeight = DefaultReferenceHeight;
    [Serialized] private float matchWidthOrHeight;

    internal long liveSequence;

    public CanvasRenderMode RenderMode
    {
        get => renderMode;
        set
        {
            if (renderMode != value)
            {
                renderMode = value;
                UISystem.Touch(this);
                SceneObject.Scene?.World.GetSystem<UISystem>()?.CanvasOrderChanged();
            }
        }
    }

    /// <summary>Draw order among root canvases: higher draws later, on top, and is hit first.</summary>
    public int SortOrder
    {
        get => sortOrder;
        set
        {
            if (sortOrder != value)
            {
                sortOrder = value;
                SceneObject.Scene?.World.GetSystem<UISystem>()?.CanvasOrderChanged();
            }
        }
    }

    public float ReferenceWidth
    {
        get => referenceWidth;
        set => UISystem.Set(this, ref referenceWidth, value);
    }

    public float ReferenceHeight
    {
        get => referenceHeight;
        set => UISystem.Set(this, ref referenceHeight, value);
    }

    /// <summary>0 scales by the width ratio, 1 by the height ratio, between them a geometric blend.</summary>
    public float MatchWidthOrHeight
    {
        get => matchWidthOrHeight;
        set => UISystem.Set(this, ref matchWidthOrHeight, Math.Clamp(value, 0f, 1f));
    }

    /// <summary>The canvas's rectangle transform.</summary>
    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    /// <summary>True when no ancestor carries a canvas.</summary>
    public bool IsRoot
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<Canvas>() is not null)
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>Screen size in pixels: the world's screen in a running scene, the reference size for a template.</summary>
    public Vector2 ScreenSize
    {
        get
        {
            var screen = SceneObject.Scene?.World.Screen;
            return screen is null ? new Vector2(referenceWidth, referenceHeight) : new Vector2(screen.Width, screen.Height);
        }
    }

    /// <summary>Pixels per canvas unit for a screen-space canvas; 1 for a world-space canvas.</summary>
    public float ScaleFactor
    {
        get
        {
            if (renderMode == CanvasRenderMode.WorldSpace)
            {
                return 1f;
            }
            var screen = ScreenSize;
            if (referenceWidth <= 0f || referenceHeight <= 0f || screen.X <= 0f || screen.Y <= 0f)
            {
                return 1f;
            }
            var logWidth = PlayMath.Log2(screen.X / referenceWidth);
            var logHeight = PlayMath.Log2(screen.Y / referenceHeight);
            return PlayMath.Pow(2f, logWidth + (logHeight - logWidth) * matchWidthOrHeight);
        }
    }

    /// <summary>
    /// The canvas's rectangle in screen pixels: the whole view for a screen-space canvas; for a world-space canvas
    /// its projection when the camera's conversion is known, else its world rectangle.
    /// </summary>
    public Rect PixelRect
    {
        get
        {
            if (renderMode == CanvasRenderMode.ScreenSpace)
            {
                var screen = ScreenSize;
                return new Rect(0f, 0f, screen.X, screen.Y);
            }
            return RectTransform.GetScreenRect();
        }
    }

    /// <summary>Maps canvas units to the target space: pixels for screen space, world units for world space.</summary>
    public Matrix4x4 CanvasToTargetMatrix
    {
        get
        {
            if (renderMode == CanvasRenderMode.WorldSpace)
            {
                return Transform.WorldMatrix;
            }
            var screen = ScreenSize;
            var pivot = RectTransform.Pivot;
            var scale = ScaleFactor;
            return new Matrix4x4(scale, 0f, 0f, 0f, 0f, scale, 0f, 0f, 0f, 0f, 1f, 0f, pivot.X * screen.X, pivot.Y * screen.Y, 0f, 1f);
        }
    }

    /// <summary>The conversion of world points to screen pixels for world-space canvases (the main camera's by default).</summary>
    public Func<Vector3, Vector2>? WorldToScreen => SceneObject.Scene?.World.GetSystem<UISystem>()?.EffectiveWorldToScreen;

    internal Vector2 RootSize(Vector2 sizeDelta) =>
        renderMode == CanvasRenderMode.ScreenSpace ? ScreenSize / ScaleFactor : sizeDelta;

    protected internal override void OnCreated()
    {
        RectTransform.Of(SceneObject);
        UISystem.Of(World);
    }
}
