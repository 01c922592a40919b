using System.Numerics;
using Tavrin.Engine.Animation;
using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;

namespace Tavrin.Game.Run;

/// <summary>
/// A full-screen menu panel. It fills the area spanned by its anchors and starts hidden; opening it shows it,
/// lets it take the pointer and plays its opening animation through the animator's "IsOpen".
/// </summary>
public sealed class Panel : Component
{
    private Animator? _animator;
    private CanvasGroup? _canvasGroup;

    public bool isOpen
    {
        get => _animator?.GetBool("IsOpen") ?? false;
        set => _animator?.SetBool("IsOpen", value);
    }

    protected override void OnCreated()
    {
        _animator = GetComponent<Animator>();
        _canvasGroup = GetComponent<CanvasGroup>();
        var rect = RectTransform.Of(SceneObject);
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
        // Closed properly, not only hidden: a panel whose object is woken without opening it (the continue
        // offer during its short wait) must not take clicks on its invisible buttons.
        SetActive(false);
    }

    public void SetActive(bool value)
    {
        if (_canvasGroup is not null)
        {
            _canvasGroup.Interactable = value;
            _canvasGroup.BlocksPointer = value;
        }
        SceneObject.SetActive(value);
        // Closing only hides: the opening animation starts over on the next open.
        if (value)
        {
            isOpen = true;
        }
    }
}
