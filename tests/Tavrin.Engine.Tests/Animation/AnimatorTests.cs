/*
 * Checks animation by building clips from keyed values, playing them on scene objects and reading
 * the animated properties back. The state tests put an AnimatorController on an Animator and steer
 * it with bools, triggers or direct Play calls, while the last test plays a clip by name through a
 * ClipPlayer. A test makes its own TestWorld, so time moves only when it asks the host for a frame
 * or for some game seconds. Values read straight after activation or Play are exact because no
 * time has passed. Values read in the middle of a clip are given as ranges, which leave room for
 * frame rounding.
 */
using System.Numerics;
using Tavrin.Engine.Animation;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;
using Tavrin.Engine.Tests.UI;
using Tavrin.Engine.UI;

namespace Tavrin.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Closed is added before Open and is the state the test expects on activation, so the order of
    /// the two AddState calls matters. The returned controller holds one bool, which drives both
    /// directions.
    /// </summary>
    private static AnimatorController PanelController()
    {
        // Both keys of each curve sit at time 0, so this is a fixed pose (alpha 0, 200 units off)
        // that applies in full as soon as the state is entered.
        var closed = new AnimationClip("Closed")
            .Linear("", AnimatedProperty.GroupAlpha, 0f, 0f, 0f, 0f)
            .Linear("", AnimatedProperty.PositionY, 0f, -200f, 0f, -200f);
        // Alpha is linear, so it can be checked halfway: 0.25 s into 0.5 s gives 0.5. The position
        // is eased, so the test reads it only at its ends.
        var open = new AnimationClip("Open")
            .Linear("", AnimatedProperty.GroupAlpha, 0f, 0f, 0.5f, 1f)
            .Ease("", AnimatedProperty.PositionY, 0f, -200f, 0.5f, 0f);
        var controller = new AnimatorController().AddBool("IsOpen");
        var closedState = controller.BaseLayer.AddState("Closed", closed);
        var openState = controller.BaseLayer.AddState("Open", open);
        // The two transitions test opposite values of the same bool, so only one of them can hold
        // at a time and the panel doesn't flip back and forth.
        closedState.AddTransition(openState).When("IsOpen", true);
        openState.AddTransition(closedState).When("IsOpen", false);
        return controller;
    }

    [Fact]
    public void APanelOpensAndClosesOnItsBool()
    {
        using var test = new TestWorld();
        var canvas = UiBuilder.Canvas(test.Scene);
        var panel = UiBuilder.Fill(test.Scene, "Shop", canvas);
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        var animator = panel.SceneObject.AddComponent<Animator>();
        animator.Controller = PanelController();
        // Switching the panel off and on again makes activation the moment under test. The two
        // asserts that follow run before any frame, so activation itself has to apply the closed
        // pose.
        panel.SceneObject.SetActive(false);

        panel.SceneObject.SetActive(true);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(-200f, panel.AnimatedOffset.Y);
        animator.SetBool("IsOpen", true);
        test.Host.Frame();
        Assert.True(animator.IsInState(0, "Open"));
        test.Host.GameSeconds(0.25);
        Assert.InRange(group.Alpha, 0.45f, 0.55f);
        // With the 0.25 s already played this comes to at least 0.55 s, past the clip's last key
        // at 0.5 s, so the end values must be held exactly.
        test.Host.GameSeconds(0.3);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(0f, panel.AnimatedOffset.Y, 3);

        animator.SetBool("IsOpen", false);
        test.Host.Frame();
        Assert.True(animator.IsInState(0, "Closed"));
        // One frame is enough to reach alpha 0: the change to Closed takes its pose at once, with
        // no fade from the open one.
        Assert.Equal(0f, group.Alpha);

        // Deactivated and activated again, the panel starts closed with the bool at its default.
        animator.SetBool("IsOpen", true);
        // No frame runs after the bool is set, so the state is still Closed here. What the reset
        // has to clear is the parameter itself; if it survived, the panel would open on a later
        // frame.
        panel.SceneObject.SetActive(false);
        panel.SceneObject.SetActive(true);
        Assert.False(animator.GetBool("IsOpen"));
        Assert.True(animator.IsInState(0, "Closed"));
    }

    /// <summary>
    /// Covers a pop-up whose lifetime comes from its animation: the state's length is the delay
    /// given to Destroy, so changing the clip's last key changes how long the copy lives.
    /// </summary>
    [Fact]
    public void AMessageLivesForItsStateLengthAndRisesAndFades()
    {
        using var test = new TestWorld();
        var canvas = UiBuilder.Canvas(test.Scene);
        var feed = UiBuilder.Fill(test.Scene, "Messages", canvas);
        // Made outside the scene and used only as the source for Instantiate. Its label is kept so
        // the end of the test can show that animating the copy left the template's alpha at 1.
        var template = new SceneObject("MessageText");
        var label = template.AddComponent<Label>();
        RectTransform.Of(template).SizeDelta = new Vector2(600, 50);
        var rise = new AnimationClip("Rise")
            .Linear("", AnimatedProperty.PositionY, 0f, 0f, 1.5f, 60f)
            .Linear("", AnimatedProperty.ColorA, 0f, 1f, 1.5f, 0f);
        var controller = new AnimatorController();
        controller.BaseLayer.AddState("Rise", rise);
        template.AddComponent<Animator>().Controller = controller;

        var copy = test.Scene.Instantiate(template, feed.Transform);
        // The clip keys only alpha, so the nearly transparent 1/255 set here must be overwritten
        // while red, green and blue stay as given.
        copy.GetComponent<Label>()!.Color = new Color(1f, 0.5f, 0.25f, 1f / 255f);
        // Read before any frame has run, so a fresh copy must already know its current state.
        var length = copy.GetComponent<Animator>()!.GetCurrentStateInfo(0).Length;
        test.Scene.Destroy(copy, length);
        Assert.Equal(1.5f, length);

        // Half of the 1.5 s clip: alpha is 1 - 0.75 / 1.5 = 0.5 and the rise is 60 × 0.5 = 30.
        test.Host.GameSeconds(0.75);
        var shown = copy.GetComponent<Label>()!;
        Assert.InRange(shown.Color.A, 0.45f, 0.55f);
        Assert.Equal(new Color(1f, 0.5f, 0.25f, shown.Color.A), shown.Color);
        Assert.InRange(RectTransform.Of(copy).AnimatedOffset.Y, 27f, 33f);
        Assert.True(copy.Exists);
        // 0.75 + 0.8 = 1.55 s, just past the 1.5 s delay.
        test.Host.GameSeconds(0.8);
        Assert.False(copy.Exists);
        Assert.Equal(1f, label.Color.A);
    }

    [Fact]
    public void ATriggerFiresItsTransitionOnce()
    {
        using var test = new TestWorld();
        var card = test.Scene.CreateObject("Card");
        var image = card.AddComponent<Image>();
        var controller = new AnimatorController().AddTrigger("NewMission");
        var idle = controller.BaseLayer.AddState("Idle", new AnimationClip("Idle", loop: true).Linear("", AnimatedProperty.ScaleX, 0f, 1f, 1f, 1f));
        var replace = controller.BaseLayer.AddState("Replace", new AnimationClip("Replace").Linear("", AnimatedProperty.ScaleX, 0f, 0f, 0.4f, 1f));
        idle.AddTransition(replace).OnTrigger("NewMission");
        // The way back depends on time alone. Once in Idle again, only a used-up trigger keeps the
        // card from entering Replace a second time.
        replace.AddTransition(idle).AfterExitTime(1f);
        var animator = card.AddComponent<Animator>();
        animator.Controller = controller;

        var entries = 0;
        var wasReplacing = false;
        animator.SetTrigger("NewMission");
        for (var frame = 0; frame < 120; frame++)
        {
            test.Host.Frame();
            var replacing = animator.IsInState(0, "Replace");
            // Counts changes from not replacing to replacing, so the many frames spent inside the
            // 0.4 s state add one entry, not one each.
            if (replacing && !wasReplacing)
            {
                entries++;
                Assert.Equal(0.4f, animator.GetCurrentStateLength(0), 3);
                Assert.False(animator.IsTriggerSet("NewMission"));
            }
            wasReplacing = replacing;
        }

        // The loop runs well beyond the 0.4 s clip, so a trigger that stayed set would have caused
        // more entries by now.
        Assert.Equal(1, entries);
        Assert.True(animator.IsInState(0, "Idle"));
        Assert.Equal(1f, card.Transform.LocalScale.X);
        Assert.NotNull(image);
    }

    [Fact]
    public void AnimatorsSharingAControllerEachAnimateTheirOwnObjectsAndSeeStatesAddedLater()
    {
        using var test = new TestWorld();
        var controller = new AnimatorController();
        controller.BaseLayer.AddState("Grow", new AnimationClip("Grow")
            .Linear("", AnimatedProperty.ScaleX, 0f, 1f, 1f, 3f)
            .Linear("Wing", AnimatedProperty.ScaleY, 0f, 1f, 1f, 5f));
        var withWing = test.Scene.CreateObject("A");
        var wing = test.Scene.CreateObject("Wing");
        wing.Transform.SetParent(withWing.Transform);
        // This object has no Wing child. The clip's Wing curve finds no target here and must not
        // stop the object's own ScaleX curve from playing.
        var bare = test.Scene.CreateObject("B");
        withWing.AddComponent<Animator>().Controller = controller;
        var bareAnimator = bare.AddComponent<Animator>();
        bareAnimator.Controller = controller;
        test.Host.GameSeconds(0.5);
        // Halfway through the one-second clip, ScaleX is 1 + 2 × 0.5 = 2 and the wing's ScaleY is
        // 1 + 4 × 0.5 = 3.
        Assert.InRange(withWing.Transform.LocalScale.X, 1.9f, 2.2f);
        Assert.InRange(wing.Transform.LocalScale.Y, 2.9f, 3.4f);
        Assert.InRange(bare.Transform.LocalScale.X, 1.9f, 2.2f);

        // A state added once the controller is in use reaches an animator bound after it.
        controller.BaseLayer.AddState("Turn", new AnimationClip("Turn").Linear("", AnimatedProperty.PositionX, 0f, 10f, 1f, 10f));
        var late = test.Scene.CreateObject("C");
        var lateAnimator = late.AddComponent<Animator>();
        lateAnimator.Controller = controller;
        // Play poses the object straight away; the asserts below run without a frame in between.
        lateAnimator.Play("Turn", 0, 0f);
        Assert.Equal(10f, late.Transform.LocalPosition.X);
        // The first state's keys go back to rest while the new one plays.
        Assert.Equal(1f, late.Transform.LocalScale.X);
    }

    [Fact]
    public void PlayByHashZeroReplaysAFinishedState()
    {
        using var test = new TestWorld();
        var button = test.Scene.CreateObject("Button");
        var controller = new AnimatorController();
        controller.BaseLayer.AddState("Pop", new AnimationClip("Pop").Linear("", AnimatedProperty.ScaleY, 0f, 2f, 0.2f, 1f));
        var animator = button.AddComponent<Animator>();
        animator.Controller = controller;
        test.Host.GameSeconds(0.5);
        Assert.Equal(1f, button.Transform.LocalScale.Y);

        // Hash 0 with layer -1 means the state now playing. No start time is given, so a finished
        // state begins again at its first key, 2.
        animator.Play(0, -1);
        Assert.Equal(2f, button.Transform.LocalScale.Y);
        test.Host.GameSeconds(0.1);
        // The same call in the middle of the clip lets it run on: 0.1 s of 0.2 s gives about 1.5,
        // not 2. Passing a time of 0, as below, restarts it even then.
        animator.Play(0, -1);
        Assert.InRange(button.Transform.LocalScale.Y, 1.3f, 1.7f);
        animator.Play("Pop", 0, 0f);
        Assert.Equal(2f, button.Transform.LocalScale.Y);
    }

    [Fact]
    public void AClipPlayerPlaysANamedClipAndHoldsItsEnd()
    {
        using var test = new TestWorld();
        var canvas = UiBuilder.Canvas(test.Scene);
        var banner = UiBuilder.Box(test.Scene, "Banner", canvas, new Vector2(800, 100));
        var label = banner.SceneObject.AddComponent<Label>();
        var player = banner.SceneObject.AddComponent<ClipPlayer>();
        player.AddClip(new AnimationClip("textAnimation")
            .Linear("", AnimatedProperty.ScaleX, 0f, 0f, 0.3f, 1f)
            .Linear("", AnimatedProperty.ColorA, 0f, 1f, 1f, 0f));

        Assert.False(player.Play("missing"));
        Assert.False(player.IsPlaying);
        Assert.True(player.Play("textAnimation"));
        Assert.Equal(0f, banner.Transform.LocalScale.X);
        // ScaleX has its last key at 0.3 s and ColorA at 1 s. The clip lasts as long as its
        // longest curve, so at 0.5 s the scale is held at 1 while the clip still plays.
        test.Host.GameSeconds(0.5);
        Assert.Equal(1f, banner.Transform.LocalScale.X);
        Assert.True(player.IsPlayingClip("textAnimation"));
        // 1.1 s in total, past the last key: playing stops, but the final alpha of 0 stays on the
        // label.
        test.Host.GameSeconds(0.6);
        Assert.False(player.IsPlaying);
        Assert.Equal(0f, label.Color.A);
    }
}
