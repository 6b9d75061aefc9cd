/*
 * Opens the sex, date and avatar pickers over the main scene and checks what they show and what
 * they hand to their callbacks. ViewToolsCanvasScript opens a picker; Opened then finds its script
 * among the canvas's descendants, and Open tells whether one is still there after confirming. Some
 * tests call the picker's own methods, such as Drag, Pinch and Pan, while others send clicks,
 * drags, wheel turns and touches through the host. A frame is run after input that takes effect
 * only when the host advances.
 */
using System.Numerics;
using Hovrane.Accounts;
using Hovrane.App.Tests.Shell;
using Hovrane.Engine.Drawing;
using Hovrane.Shell;
using StbImageWriteSharp;

namespace Hovrane.App.Tests.Accounts;

public sealed class PickerTests : IDisposable
{
    private readonly ShellFixture _app = new ShellFixture().WithMainScene();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Single makes this fail both when no such picker is open and when two are, for example when
    /// an earlier one was not closed.
    /// </summary>
    private T Opened<T>() where T : class =>
        ViewToolsCanvasScript.Instance!.Widget.Descendants().SelectMany(w => w.Behaviours).OfType<T>().Single();

    private bool Open<T>() => ViewToolsCanvasScript.Instance!.Widget.Descendants().SelectMany(w => w.Behaviours).OfType<T>().Any();

    [Fact]
    public void The_sex_boxes_are_coupled_and_confirming_neither_answers_nothing()
    {
        var answers = new List<(int, string)>();
        ViewToolsCanvasScript.Instance!.OpenAndSelectSex((n, t) => answers.Add((n, t)));
        _app.Host.RunFrames(1);
        // Confirming with neither box chosen closes the picker without calling the callback, so
        // answers stays empty.
        _app.Host.Click("SetSexConfirmButton");
        Assert.Empty(answers);
        Assert.False(Open<SelectSexScript>());

        ViewToolsCanvasScript.Instance.OpenAndSelectSex((n, t) => answers.Add((n, t)));
        _app.Host.RunFrames(1);
        var picker = Opened<SelectSexScript>();
        _app.Host.Click("MaleToggle");
        _app.Host.Click("FemaleToggle");
        Assert.False(picker.MaleToggle.IsOn);
        // Clicking the box that is already on turns it off and the other one on, so after Male,
        // Female, Female the choice is Male, answered as 1.
        _app.Host.Click("FemaleToggle");
        Assert.True(picker.MaleToggle.IsOn);
        _app.Host.Click("SetSexConfirmButton");
        Assert.Equal(new[] { (1, I18nTextDatas.GetTextStr("Male")) }, answers);
    }

    /// <summary>
    /// A wheel wraps inside its own range without carrying into the next: December plus one month
    /// gives January of the same year, and day 1 minus one gives 28 in February 2023. When the
    /// month or year changes, the day is lowered to the last one that month has, so 31 January
    /// becomes 28 or 29 February. NAME is no wheel, so dragging on it leaves the date alone.
    /// </summary>
    [Theory]
    [InlineData(2023, 1, 31, "MONTH", 1, "2023-02-28")]
    [InlineData(2024, 1, 31, "MONTH", 1, "2024-02-29")]
    [InlineData(2023, 2, 1, "DAY", -1, "2023-02-28")]
    [InlineData(2023, 2, 28, "DAY", 1, "2023-02-01")]
    [InlineData(2023, 12, 15, "MONTH", 1, "2023-01-15")]
    [InlineData(2023, 1, 15, "MONTH", -1, "2023-12-15")]
    [InlineData(2024, 2, 29, "YEAR", 1, "2025-02-28")]
    [InlineData(2024, 2, 29, "NAME", 3, "2024-02-29")]
    public void The_date_wheel_steps_wrap_and_keep_the_day_in_the_month(int y, int m, int d, string wheel, int steps, string expected)
    {
        ViewToolsCanvasScript.Instance!.OpenAndSelectDate(_ => { });
        var picker = Opened<DateTimeSelecter>();
        picker.SetDate(y, m, d);
        picker.PointerDownOn(wheel);
        // One rang of drag is one step, and a positive distance goes forward.
        picker.Drag(steps * DateTimeSelecter.rang);
        Assert.Equal(expected, picker.DateText);
    }

    [Fact]
    public void The_date_wheel_starts_today_turns_by_dragging_and_answers_the_date()
    {
        string? answer = null;
        ViewToolsCanvasScript.Instance!.OpenAndSelectDate(t => answer = t);
        _app.Host.RunFrames(1);
        var picker = Opened<DateTimeSelecter>();
        // The expected day is read from the host's clock, not from the system's.
        var today = _app.Host.Clock.Now;
        Assert.Equal(today.ToString("yyyy-MM-dd"), picker.DateText);

        picker.SetDate(2023, 2, 1);
        // The chosen value stands in the middle of five, with the neighbours wrapped: around 01 in
        // February 2023 come 27 and 28, then 02 and 03.
        Assert.Equal(new[] { "27", "28", "01", "02", "03" }, picker.dayTextList.Select(t => t.Text));
        // A drag of -130 moves two days on, and the 70 below moves one month back.
        _app.Host.Run(_app.Host.Driver.Drag(_app.Host.Driver.FindVisible("DAY")!, 0, -130, steps: 13));
        Assert.Equal("2023-02-03", picker.DateText);
        Assert.Equal(new[] { "01", "02", "03", "04", "05" }, picker.dayTextList.Select(t => t.Text));
        _app.Host.Run(_app.Host.Driver.Drag(_app.Host.Driver.FindVisible("MONTH")!, 0, 70, steps: 7));
        Assert.Equal("2023-01-03", picker.DateText);
        Assert.Equal(new[] { "11", "12", "01", "02", "03" }, picker.monthTextList.Select(t => t.Text));

        // One wheel notch down shows the next value, one up the previous.
        var month = _app.Host.Driver.FindVisible("MONTH")!.CanvasRect.Center;
        _app.Host.Input.Wheel(month, new System.Numerics.Vector2(0, -1));
        Assert.Equal("2023-02-03", picker.DateText);
        // Two half notches add up to one step, so the month goes back from 02 to 01 once, not
        // twice.
        _app.Host.Input.Wheel(month, new System.Numerics.Vector2(0, 0.5f));
        _app.Host.Input.Wheel(month, new System.Numerics.Vector2(0, 0.5f));
        Assert.Equal("2023-01-03", picker.DateText);

        _app.Host.Click("SureButton");
        Assert.Equal("2023-01-03", answer);
        Assert.False(Open<DateTimeSelecter>());
    }

    /// <summary>
    /// Each picture the picker hands over is added to the caller's list, so a test can check both
    /// how many came and what they hold.
    /// </summary>
    private SelectAndCutImgScript OpenCutter(List<Texture> answers)
    {
        ViewToolsCanvasScript.Instance!.OpenAndSelectIcon(answers.Add);
        _app.Host.RunFrames(1);
        return Opened<SelectAndCutImgScript>();
    }

    /// <summary>A picture twice as wide as high: red on the left half, blue on the right.</summary>
    private static Texture HalfRedHalfBlue()
    {
        var t = new Texture(400, 200);
        for (var y = 0; y < 200; y++)
            for (var x = 0; x < 400; x++)
                t.SetPixel(x, y, x < 200 ? new Color(255, 0, 0) : new Color(0, 0, 255));
        return t;
    }

    [Fact]
    public void A_built_in_avatar_is_answered_at_200_pixels()
    {
        var answers = new List<Texture>();
        var picker = OpenCutter(answers);
        _app.Host.Click("InBuildIconBtn2");
        Assert.Same(picker.InBuildIconBtnList[2].Texture, picker.PreviewIcon.Texture);
        _app.Host.Click("ConfirmButton");
        var picture = Assert.Single(answers);
        Assert.Equal((200, 200), (picture.Width, picture.Height));
        // The middle of the 200 pixel answer is compared with the middle area of the same avatar
        // at its default size, since the answer is a scaled copy.
        Assert.Equal(BuiltInAvatars.Create(2).GetPixel(128, 128), picture.GetPixel(100, 100));
        Assert.False(Open<SelectAndCutImgScript>());
    }

    [Fact]
    public void A_photo_typed_by_path_opens_at_the_square_pinches_no_smaller_and_cuts_what_the_square_covers()
    {
        var answers = new List<Texture>();
        var picker = OpenCutter(answers);
        _app.Host.Click("FormGalleryButton");
        // A path with no file behind it must lead back to the choice of source, without entering
        // the cutting state.
        _app.Host.Driver.Type(Path.Combine(_app.DataDirectory, "missing.png"));
        _app.Host.Click("PhotoPathConfirmButton");
        Assert.True(picker.SelectFromPlane.Visible);
        Assert.False(picker.isInCutState);

        var file = Path.Combine(_app.DataDirectory, "wide photo.png");
        var photo = HalfRedHalfBlue();
        using (var stream = File.Create(file))
            new ImageWriter().WritePng(photo.Pixels, photo.Width, photo.Height, ColorComponents.RedGreenBlueAlpha, stream);
        _app.Host.Click("FormGalleryButton");
        picker.PhotoPathInput.Text = "";
        // The path is typed in quotes and has a space in it; both must be accepted.
        _app.Host.Driver.Type("\"" + file + "\"");
        _app.Host.Click("PhotoPathConfirmButton");
        Assert.True(picker.isInCutState);
        // The 400 by 200 photo is scaled until its shorter side fills the square of 291, which
        // makes it 582 wide.
        Assert.Equal(new Vector2(582, 291), picker.showImg.SizeDelta);

        // Shrinking by 30 would leave the height under 291 and uncover part of the square, so the
        // size stays. Growing by 100 adds that to the height, and twice as much to the width to
        // keep the proportions.
        picker.Pinch(-30);
        Assert.Equal(new Vector2(582, 291), picker.showImg.SizeDelta);
        picker.Pinch(100);
        Assert.Equal(new Vector2(782, 391), picker.showImg.SizeDelta);
        // At a height of 391 the photo may move (391 - 291) / 2 = 50 up or down. Pinching back to
        // 291 leaves no room, so the position returns to zero.
        picker.Pan(new Vector2(0, 50));
        Assert.Equal(new Vector2(0, 50), picker.showImg.AnchoredPosition);
        picker.Pinch(-100);
        Assert.Equal(new Vector2(582, 291), picker.showImg.SizeDelta);
        Assert.Equal(Vector2.Zero, picker.showImg.AnchoredPosition);

        // Sideways the room is (582 - 291) / 2 = 145.5. A pan of -200 is refused whole rather than
        // cut to the limit, and each axis is judged alone: in the next pan x is taken and y is
        // not.
        picker.Pan(new Vector2(-200, 0));
        Assert.Equal(Vector2.Zero, picker.showImg.AnchoredPosition);
        picker.Pan(new Vector2(-145.5f, 30));
        Assert.Equal(new Vector2(-145.5f, 0), picker.showImg.AnchoredPosition);

        _app.Host.Click("CutUserIconDoneButton");
        var cut = Assert.Single(answers);
        Assert.Equal((200, 200), (cut.Width, cut.Height));
        // Moved left by 145.5, the photo has only its right half under the square, so both
        // opposite corners are blue.
        Assert.Equal(new Color(0, 0, 255), cut.GetPixel(0, 0));
        Assert.Equal(new Color(0, 0, 255), cut.GetPixel(199, 199));
    }

    [Fact]
    public void Centred_the_cut_shows_the_middle_of_the_photo()
    {
        var answers = new List<Texture>();
        var picker = OpenCutter(answers);
        picker.StartCutting(HalfRedHalfBlue());
        var cut = picker.Cut();
        // Centred, the cut spans source columns 100 to 300, so x 10 falls in the red half and x
        // 190 in the blue.
        Assert.Equal(new Color(255, 0, 0), cut.GetPixel(10, 100));
        Assert.Equal(new Color(0, 0, 255), cut.GetPixel(190, 100));
    }

    [Fact]
    public void Two_touches_moving_apart_grow_the_picture_and_one_touch_pans_it()
    {
        var answers = new List<Texture>();
        var picker = OpenCutter(answers);
        picker.StartCutting(HalfRedHalfBlue());
        var input = _app.Host.Input;
        input.PointerDown(1, new Vector2(900, 500));
        input.PointerDown(2, new Vector2(1000, 500));
        _app.Host.RunFrames(1);
        // The distance between the touches grows from 100 to 200, which acts like Pinch(100): 291
        // becomes 391 in height.
        input.PointerMove(1, new Vector2(850, 500));
        input.PointerMove(2, new Vector2(1050, 500));
        _app.Host.RunFrames(1);
        Assert.Equal(new Vector2(782, 391), picker.showImg.SizeDelta);

        input.PointerUp(1, new Vector2(850, 500));
        _app.Host.RunFrames(1);
        // The remaining touch moves by (40, -20) from its last place. The picture's y axis points
        // the other way, hence (40, 20), which is within the room of 50.
        input.PointerMove(2, new Vector2(1090, 480));
        _app.Host.RunFrames(1);
        Assert.Equal(new Vector2(40, 20), picker.showImg.AnchoredPosition);
        input.PointerUp(2, new Vector2(1090, 480));

        input.Wheel(new Vector2(960, 480), new Vector2(0, -1), zoom: true);
        Assert.Equal(391 - SelectAndCutImgScript.WheelPinchStep, picker.showImg.SizeDelta.Y);
    }
}
