/*
 * Checks what the UI widgets compute and report: radial images, sliders, charts, labels, input
 * fields and copied buttons. The drawing and layout cases build a widget on a bare scene object,
 * with no world or frame, and read the result as soon as its properties are set. The input field
 * cases need a TestWorld, because typing, keys and taps are queued on its host and reach the field
 * through frames. Expected label numbers rest on a fixed-advance font, so they can be worked out
 * by hand.
 */
using System.Numerics;
using Tavrin.Engine.Mathematics;
using Tavrin.Engine.UI;

namespace Tavrin.Engine.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// Directions are degrees clockwise from the top, and the sweep is the amount clamped to 0..1
    /// times 360. An amount of 0.25 sweeps 90 degrees, so 45 is covered and 95 is not; 1.5 counts
    /// as a full turn. An empty fill covers nothing, not even direction 0 where a sweep would
    /// begin.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 45f, true)]
    [InlineData(0.25f, 95f, false)]
    [InlineData(0.5f, 179f, true)]
    [InlineData(0.5f, 181f, false)]
    [InlineData(0.5f, -10f, false)]
    [InlineData(0f, 0f, false)]
    [InlineData(1f, 359.9f, true)]
    [InlineData(1.5f, 200f, true)]
    public void RadialFillCoversFromTheTopClockwise(float amount, float direction, bool covered)
    {
        var image = new Engine.Scene.SceneObject("Dial").AddComponent<Image>();
        image.Fill = ImageFill.Radial;
        image.FillAmount = amount;
        Assert.Equal(Math.Clamp(amount, 0f, 1f) * 360f, image.FillSweepDegrees, 3);
        Assert.Equal(covered, image.CoversDirection(direction));
    }

    /// <summary>
    /// Each write is clamped, then rounded if whole numbers are asked for, and raises a change only
    /// if the stored value moves. In the second row 3.4 gives 3, 3.2 gives 3 again and stays
    /// silent, 3.6 gives 4 and 12 is held to 10. In the third the value already stands at the
    /// minimum of 2, so writing 0 or 2.4 raises nothing and only 4.6 reports, as 5.
    /// </summary>
    public static TheoryData<float, float, bool, float[], float[]> SliderWrites => new()
    {
        // min, max, whole numbers, values written, changes raised
        { 0f, 1f, false, new[] { 0.5f, 0.5f, 2f, -1f }, new[] { 0.5f, 1f, 0f } },
        { 0f, 10f, true, new[] { 3.4f, 3.2f, 3.6f, 12f }, new[] { 3f, 4f, 10f } },
        { 2f, 5f, true, new[] { 0f, 2.4f, 4.6f }, new[] { 5f } },
    };

    [Theory]
    [MemberData(nameof(SliderWrites))]
    public void SliderClampsRoundsAndReportsOnlyChanges(float min, float max, bool whole, float[] writes, float[] changes)
    {
        var slider = new Engine.Scene.SceneObject("Bar").AddComponent<Slider>();
        slider.MaxValue = max;
        slider.MinValue = min;
        slider.WholeNumbers = whole;
        var raised = new List<float>();
        // Listening starts after the range is set, so a value moved by the range itself is not
        // recorded among the changes.
        slider.OnValueChanged.AddListener(raised.Add);
        foreach (var value in writes)
        {
            slider.Value = value;
        }
        Assert.Equal(changes, raised);
    }

    [Fact]
    public void LoweringTheMaximumClampsTheValue()
    {
        // The maximum goes up to 5 first so that 4 is within range when written. Lowering it to 3
        // must then bring the value down without another write to Value.
        var slider = new Engine.Scene.SceneObject("Health").AddComponent<Slider>();
        slider.MaxValue = 5f;
        slider.Value = 4f;
        slider.MaxValue = 3f;
        Assert.Equal(3f, slider.Value);
    }

    /// <summary>
    /// Line positions are left edges measured from the label's centre, so the rectangle runs from
    /// -30 to 30. "hello world" would need 66 units and breaks at the space, which belongs to
    /// neither line. "hi there" is 48 wide and starts at -24 when centred; "one" is 18 wide and
    /// starts at 12 when right-aligned. A single word too long for the width is cut after the ten
    /// characters that fit.
    /// </summary>
    public static TheoryData<string, Alignment, bool, float, string[], float[]> Texts => new()
    {
        // Font size 10 with the fixed-advance font: 6 units per character, lines 12 apart; the label is 60 × 30.
        { "hello world again", Alignment.UpperLeft, true, 30f, new[] { "hello", "world", "again" }, new[] { -30f, -30f, -30f } },
        { "hi there", Alignment.MiddleCenter, true, 30f, new[] { "hi there" }, new[] { -24f } },
        { "one\ntwo", Alignment.UpperRight, false, 30f, new[] { "one", "two" }, new[] { 12f, 12f } },
        { "abcdefghijklmno", Alignment.LowerLeft, true, 30f, new[] { "abcdefghij", "klmno" }, new[] { -30f, -30f } },
    };

    /// <summary>
    /// Points are flattened as x, y pairs. With three values on a 200 × 100 rectangle the x steps
    /// are 0, 100 and 200, and 10 against a largest of 40 stands at 25. A lone value sits in the
    /// middle, and all-zero values lie on the bottom edge although there is no largest value to
    /// divide by.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10f, 40f, 20f }, new[] { 0f, 25f, 100f, 100f, 200f, 50f })]
    [InlineData(new[] { 7f }, new[] { 100f, 100f })]
    [InlineData(new[] { 0f, 0f }, new[] { 0f, 0f, 200f, 0f })]
    public void AChartSpreadsItsValuesAcrossAndScalesThemToTheLargest(float[] values, float[] points)
    {
        var chart = new Engine.Scene.SceneObject("Chart").AddComponent<LineChart>();
        chart.MarkedIndex = 5;
        chart.SetValues(values);
        var rect = new Rect(0f, 0f, 200f, 100f);
        Assert.Equal(points, Enumerable.Range(0, values.Length).SelectMany(i => new[] { chart.PointAt(i, rect).X, chart.PointAt(i, rect).Y }).ToArray());
        // A mark past the values is no mark.
        Assert.Equal(-1, chart.MarkedIndex);
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void LabelsWrapAndAlignTheirLines(string text, Alignment alignment, bool wrap, float height, string[] expected, float[] xs)
    {
        var label = new Engine.Scene.SceneObject("Text").AddComponent<Label>();
        label.RectTransform.SizeDelta = new Vector2(60f, height);
        label.Text = text;
        label.FontSize = 10f;
        label.Alignment = alignment;
        label.Wrap = wrap;

        var lines = label.GetLines();
        // A line holds a start and length into the label's text, not a string of its own, so the
        // words are cut out here.
        Assert.Equal(expected, lines.Select(l => text.Substring(l.Start, l.Length)).ToArray());
        Assert.Equal(xs, lines.Select(l => l.X).ToArray());
        // Heights grow upwards from the centre of the 30-unit label. Upper text starts at 15,
        // centred text at half the height of its block (6 for one line), and lower text at the
        // bottom edge plus its block: two lines give -15 + 24 = 9.
        var top = alignment switch
        {
            Alignment.UpperLeft or Alignment.UpperRight => 15f,
            Alignment.MiddleCenter => expected.Length * 12f / 2f,
            _ => -15f + expected.Length * 12f,
        };
        Assert.Equal(top, lines[0].Top, 3);
        Assert.Equal(expected.Length * 12f, label.PreferredHeight, 3);
    }

    [Fact]
    public void TruncatedLabelsDropLinesBelowTheirRectangle()
    {
        var label = new Engine.Scene.SceneObject("Text").AddComponent<Label>();
        // Two lines of 12 units fit in 25 and a third would need 36. The text has no line breaks,
        // so the three lines also depend on wrapping being on by default.
        label.RectTransform.SizeDelta = new Vector2(60f, 25f);
        label.FontSize = 10f;
        label.Text = "hello world again";
        label.Overflow = TextOverflow.Truncate;
        Assert.Equal(2, label.GetLines().Count);
        label.Overflow = TextOverflow.Overflow;
        Assert.Equal(3, label.GetLines().Count);
    }

    [Fact]
    public void InputFieldTakesTypingUpToItsLimitAndEndsTheEditOnEnter()
    {
        using var test = new TestWorld();
        var canvas = UiBuilder.Canvas(test.Scene);
        var box = UiBuilder.Box(test.Scene, "Name", canvas, new Vector2(600, 100));
        box.SceneObject.AddComponent<Image>();
        var text = UiBuilder.Fill(test.Scene, "Text", box).SceneObject.AddComponent<Label>();
        var field = box.SceneObject.AddComponent<InputField>();
        field.TextLabel = text;
        field.CharacterLimit = 4;
        var ends = new List<string>();
        field.OnEndEdit.AddListener(ends.Add);

        // Typing before the field has focus is lost; it must not turn up once the field is tapped.
        test.Host.Input.Type("ab");
        test.Host.Frame();
        Assert.Equal("", field.Text);
        test.Host.Tap(new Vector2(270, 480));
        Assert.True(field.IsFocused);
        // The control character in the middle is neither inserted nor counted: with a limit of 4,
        // all of "cdef" still gets in.
        test.Host.Input.Type("cd\u0007ef");
        test.Host.Frame();
        Assert.Equal("cdef", field.Text);
        Assert.Equal("cdef", text.Text);
        test.Host.Input.PressBackspace();
        test.Host.Frame();
        Assert.Equal("cde", field.Text);
        Assert.Equal(3, field.CaretPosition);
        test.Host.Input.PressEnter();
        test.Host.Frame();

        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "cde" }, ends);
        test.Host.Input.Type("x");
        test.Host.Frame();
        Assert.Equal("cde", field.Text);
    }

    [Fact]
    public void InputFieldEndsTheEditWhenThePointerGoesDownElsewhere()
    {
        using var test = new TestWorld();
        var canvas = UiBuilder.Canvas(test.Scene);
        var box = UiBuilder.Box(test.Scene, "Name", canvas, new Vector2(600, 100));
        box.SceneObject.AddComponent<Image>();
        var field = box.SceneObject.AddComponent<InputField>();
        var ends = new List<string>();
        field.OnEndEdit.AddListener(ends.Add);

        test.Host.Tap(new Vector2(270, 480));
        test.Host.Input.Type("Zed");
        test.Host.Frame();
        // This tap lands near a corner of the screen, well clear of the box, and ends the edit
        // with the text typed so far.
        test.Host.Tap(new Vector2(20, 20));

        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "Zed" }, ends);
    }

    [Fact]
    public void CopiedButtonsCallTheCopyOfTheirHandler()
    {
        using var test = new TestWorld();
        var template = new Engine.Scene.SceneObject("Shop Item");
        var counter = template.AddComponent<ClickCounter>();
        var button = template.AddComponent<Button>();
        button.OnClick.AddListener(counter.Count);

        var copy = test.Scene.Instantiate(template);
        // Instantiating must point the copied listener at the copy's own counter. Had it kept the
        // template's, the press would count there instead.
        copy.GetComponent<Button>()!.Press();

        Assert.Equal(1, copy.GetComponent<ClickCounter>()!.Clicks);
        Assert.Equal(0, counter.Clicks);
    }

    /// <summary>
    /// Lives on the same object as the button, so copying the object also copies the listener's
    /// target.
    /// </summary>
    private sealed class ClickCounter : Engine.Scene.Component
    {
        public int Clicks;

        public void Count() => Clicks++;
    }
}
