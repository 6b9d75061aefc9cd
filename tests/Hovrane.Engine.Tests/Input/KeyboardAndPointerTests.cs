/*
 * Drives the keyboard, pointer, wheel and clipboard through a headless host and checks focus,
 * clicks, text editing and drawing. AddButton and AddWindow build the common widgets, and their
 * buttons write their names to a log list, so tests can compare which were clicked and in what
 * order. Driver calls type, press keys and click as a user would, while direct calls to host.Input
 * give single pointer events at exact points. A frame is run before checks on drawn output, or
 * after a window opens or closes, because those results are read from a finished frame.
 */
using System.Numerics;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Hosting;
using Hovrane.Engine.Input;
using Hovrane.Engine.Platform;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Widgets;

using Hovrane.Engine.Tests.Hosting;

namespace Hovrane.Engine.Tests.Input;

public class KeyboardAndPointerTests
{

    private static Button AddButton(Widget parent, string name, float x, float y, List<string> log)
    {
        var b = parent.Add(Button.WithLabel(name, name));
        b.Place(x, y, 200, 80);
        b.Clicked += _ => log.Add(name);
        return b;
    }

    /// <summary>A modal window over the whole layer with one field and an OK and a Cancel button.</summary>
    private static (Panel window, InputField field) AddWindow(Widget parent, string name, List<string> log)
    {
        // Starts hidden, so a test opens it by setting Visible; its buttons are named after the
        // window, as in "WindowOk".
        var window = parent.Add(new Panel(name) { BlocksPointer = true, Modal = true, Visible = false });
        window.Stretch();
        var field = window.Add(new InputField(name + "Field"));
        field.Place(0, 200, 600, 100);
        // SubmitButton and CancelButton are what Enter and Esc press while the window is open.
        window.SubmitButton = AddButton(window, name + "Ok", 200, 0, log);
        window.CancelButton = AddButton(window, name + "Cancel", -200, 0, log);
        return (window, field);
    }

    /// <summary>
    /// Stands in for the system clipboard. Text begins as null, which lets a test tell "nothing was
    /// copied" from an empty copy.
    /// </summary>
    private sealed class MemoryClipboard : IClipboard
    {
        public string? Text;
        public string? GetText() => Text;
        public void SetText(string text) => Text = text;
    }

    [Fact]
    public void Presses_and_releases_given_in_one_frame_click_in_their_order()
    {
        var log = new List<string>();
        Button a = null!, b = null!;
        var host = TestHosts.With(c =>
        {
            a = AddButton(c, "A", -300, 0, log);
            b = AddButton(c, "B", 300, 0, log);
        });
        // All six events are queued before a single frame runs. If only the last state of the
        // pointer counted, the earlier clicks would be lost; A comes twice to show that repeats
        // are kept too.
        foreach (var target in new[] { a, b, a })
        {
            var p = target.CanvasRect.Center;
            host.Input.PointerDown(0, p);
            host.Input.PointerUp(0, p);
        }
        host.RunFrames(1);
        Assert.Equal(new[] { "A", "B", "A" }, log);
    }

    [Fact]
    public void A_modal_window_takes_pointer_tab_and_typing_and_gives_the_focus_back_when_it_closes()
    {
        var log = new List<string>();
        InputField behind = null!;
        Panel window = null!, second = null!;
        InputField inside = null!;
        var host = TestHosts.With(c =>
        {
            behind = c.Add(new InputField("Behind"));
            behind.Place(0, -300, 600, 100);
            AddButton(c, "BehindButton", 0, -420, log);
            (window, inside) = AddWindow(c, "Window", log);
            (second, _) = AddWindow(c, "Second", log);
        });
        host.Click("Behind");
        host.Driver.Type("ab");
        var ended = 0;
        // Counts from here on, after the typing, so that the check at the end covers the whole
        // time the windows are open.
        behind.EditEnded += _ => ended++;

        window.Visible = true;
        host.RunFrames(1);
        // The opened window takes the focus away from the field behind without giving it to one of
        // its own widgets.
        Assert.Null(host.Input.Focused);
        // Typing with no focus, clicking the covered field and pressing the covered button must
        // all have no effect, so the text stays "ab" and the log empty.
        host.Driver.Type("x");
        host.Run(host.Driver.Click(behind));
        host.Driver.Type("y");
        host.Input.PointerDown(0, host.Driver.FindVisible("BehindButton")!.CanvasRect.Center);
        host.Input.PointerUp(0, host.Driver.FindVisible("BehindButton")!.CanvasRect.Center);
        Assert.Equal("ab", behind.Text);
        Assert.Empty(log);

        var visited = new List<Widget?>();
        // Four presses over three focusable widgets show the wrap: field, OK, Cancel, then the
        // field again. The widgets behind the window are never visited.
        for (var i = 0; i < 4; i++)
        {
            host.Driver.Press(Key.Tab);
            visited.Add(host.Input.Focused);
        }
        Assert.Equal(new Widget[] { inside, window.Find("WindowOk")!, window.Find("WindowCancel")!, inside }, visited);
        host.Driver.Type("in");
        Assert.Equal("in", inside.Text);
        // Code behind the window asking for the focus gets it only once the window closes.
        host.Input.SetFocus(behind);
        // The request for focus behind the window has not moved it yet, so the "!" still lands in
        // the inner field.
        host.Driver.Type("!");
        Assert.Equal(("in!", "ab"), (inside.Text, behind.Text));

        // A second window over the first, then both close: each gives back the focus it found.
        second.Visible = true;
        host.RunFrames(1);
        Assert.Null(host.Input.Focused);
        second.Visible = false;
        host.RunFrames(1);
        // Closing the second window returns to the field that had the focus inside the first, not
        // to the one behind both.
        Assert.Same(inside, host.Input.Focused);
        // Destroying a window must release the focus just as hiding one does.
        window.Destroy();
        host.RunFrames(1);
        Assert.Same(behind, host.Input.Focused);
        host.Driver.Type("c");
        // The caret was kept along with the focus: "c" is added after "ab".
        Assert.Equal("abc", behind.Text);
        // The windows held the focus back without ending the field's edit (a waiting cover must not).
        Assert.Equal(0, ended);
    }

    [Fact]
    public void Enter_and_Esc_reach_the_forms_and_windows_buttons_and_focused_buttons_take_Enter_and_Space()
    {
        var log = new List<string>();
        Widget form = null!;
        InputField account = null!;
        Panel window = null!;
        Toggle agree = null!;
        var host = TestHosts.With(c =>
        {
            form = c.Add(new Widget("Form"));
            form.Stretch();
            account = form.Add(new InputField("Account"));
            account.Place(0, 300, 600, 100);
            agree = form.Add(new Toggle("Agree"));
            agree.Place(0, 150, 60, 60);
            form.SubmitButton = AddButton(form, "SignIn", 0, 0, log);
            AddButton(form, "Other", 0, -150, log);
            (window, _) = AddWindow(c, "Window", log);
        });
        // Nothing has the focus and the window is hidden, so neither key has a form or window to
        // act on, although the form has a SubmitButton.
        host.Driver.Press(Key.Escape);
        host.Driver.Press(Key.Enter);
        Assert.Empty(log);

        var ended = new List<string>();
        account.EditEnded += ended.Add;
        host.Click("Account");
        host.Driver.Type("me");
        // Enter in a field presses the SubmitButton of the form around it. The field keeps the
        // focus, and no ring is due since a click and not the keyboard put it there.
        host.Driver.Press(Key.Enter);
        Assert.Equal(new[] { "SignIn" }, log);
        Assert.Same(account, host.Input.Focused);
        Assert.False(host.Input.FocusVisible);

        host.Driver.Press(Key.Tab);
        Assert.Same(agree, host.Input.Focused);
        Assert.True(host.Input.FocusVisible);
        // One entry after both Enter and Tab: the edit is reported once, not again for each key.
        Assert.Equal(new[] { "me" }, ended);
        host.Driver.Press(Key.Space);
        Assert.True(agree.IsOn);
        // Tab follows the order in which the widgets were added: from the toggle to SignIn, then
        // to Other.
        host.Driver.Press(Key.Tab);
        host.Driver.Press(Key.Tab);
        Assert.Equal("Other", host.Input.Focused?.Name);
        host.Driver.Press(Key.Space);
        // With a button focused, Enter presses that button and not the form's SubmitButton, so the
        // log gains a second "Other" and no "SignIn".
        host.Driver.Press(Key.Enter);
        Assert.Equal(new[] { "SignIn", "Other", "Other" }, log);

        log.Clear();
        window.Visible = true;
        host.RunFrames(1);
        // The window's own OK button answers although no widget inside it has been focused; the
        // form behind it gets nothing.
        host.Driver.Press(Key.Enter);
        window.Visible = true;
        host.RunFrames(1);
        host.Driver.Press(Key.Escape);
        Assert.Equal(new[] { "WindowOk", "WindowCancel" }, log);
    }

    [Fact]
    public void A_click_on_a_button_leaves_the_fields_focus_and_shows_no_ring()
    {
        var log = new List<string>();
        InputField field = null!;
        var host = TestHosts.With(c =>
        {
            field = c.Add(new InputField("Field"));
            field.Place(0, 200, 600, 100);
            AddButton(c, "Show", 0, 0, log);
        });
        host.Click("Field");
        host.Click("Show");
        // The button was clicked, yet the field still has the focus, so typing could go on without
        // another click.
        Assert.Same(field, host.Input.Focused);
        host.Driver.Press(Key.Tab);
        host.RunFrames(1);
        // The ring is found in the draw list as a frame in the ring colour. It appears when Tab
        // moves the focus and goes again with the next click.
        Assert.Contains(host.DrawList.Commands, d => d.Kind == DrawKind.Frame && d.Color == Panel.FocusRingColor);
        host.Click("Show");
        host.RunFrames(1);
        Assert.DoesNotContain(host.DrawList.Commands, d => d.Kind == DrawKind.Frame && d.Color == Panel.FocusRingColor);
    }

    /// <summary>
    /// Selection is (start, length), and the caret starts behind the typed text. Shift+Left twice
    /// in "hello" moves the caret from 5 to 3 and selects (3, 2). A plain arrow collapses a
    /// selection to its near end: Left to 0, Right to 5. The emoji takes two chars, so in the last
    /// case Left goes from 4 to 3 and Backspace must remove both halves, leaving the caret at 1.
    /// </summary>
    public static TheoryData<string, (Key key, KeyModifiers mods)[], string, int, (int, int)> Edits => new()
    {
        // text typed first, keys, expected text, caret, selection
        { "hello", new[] { (Key.Left, KeyModifiers.None), (Key.Left, KeyModifiers.None), (Key.Backspace, KeyModifiers.None) }, "helo", 2, (2, 0) },
        { "hello", new[] { (Key.Home, KeyModifiers.None), (Key.Delete, KeyModifiers.None) }, "ello", 0, (0, 0) },
        { "hello", new[] { (Key.Left, KeyModifiers.Shift), (Key.Left, KeyModifiers.Shift) }, "hello", 3, (3, 2) },
        { "hello", new[] { (Key.Home, KeyModifiers.Shift), (Key.Backspace, KeyModifiers.None) }, "", 0, (0, 0) },
        { "hello", new[] { (Key.A, KeyModifiers.Control), (Key.Left, KeyModifiers.None) }, "hello", 0, (0, 0) },
        { "hello", new[] { (Key.Home, KeyModifiers.None), (Key.End, KeyModifiers.Shift), (Key.Right, KeyModifiers.None) }, "hello", 5, (5, 0) },
        { "a😀b", new[] { (Key.Left, KeyModifiers.None), (Key.Backspace, KeyModifiers.None) }, "ab", 1, (1, 0) },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Keys_move_the_caret_select_and_delete(string typed, (Key key, KeyModifiers mods)[] keys, string text, int caret, (int, int) selection)
    {
        InputField field = null!;
        var host = TestHosts.With(c => (field = c.Add(new InputField("Field"))).Place(0, 0, 800, 100));
        host.Click("Field");
        host.Driver.Type(typed);
        // The keys build on each other, so one case can select with the first and delete with the
        // next.
        foreach (var (key, mods) in keys) host.Driver.Press(key, mods);
        Assert.Equal((text, caret, selection), (field.Text, field.Caret, field.Selection));
    }

    [Fact]
    public void Copy_cut_and_paste_work_on_the_selection_and_a_password_gives_nothing_away()
    {
        var clipboard = new MemoryClipboard();
        InputField field = null!, pwd = null!;
        var host = TestHosts.With(c =>
        {
            (field = c.Add(new InputField("Field") { CharacterLimit = 12 })).Place(0, 200, 800, 100);
            (pwd = c.Add(new InputField("Pwd") { IsPassword = true })).Place(0, 0, 800, 100);
        });
        // Set after the host has been built but before the first copy, so the input must look the
        // clipboard up when a key needs it.
        host.Services.Set<IClipboard>(clipboard);
        host.Click("Field");
        host.Driver.Type("robot dance");
        host.Driver.Press(Key.C, KeyModifiers.Control);
        // Copying with nothing selected leaves the clipboard untouched.
        Assert.Null(clipboard.Text);
        // Five steps left from the end of "robot dance" select "dance".
        for (var i = 0; i < 5; i++) host.Driver.Press(Key.Left, KeyModifiers.Shift);
        host.Driver.Press(Key.C, KeyModifiers.Control);
        Assert.Equal("dance", clipboard.Text);
        host.Driver.Press(Key.X, KeyModifiers.Control);
        Assert.Equal("robot ", field.Text);
        host.Driver.Press(Key.Home);
        host.Driver.Press(Key.V, KeyModifiers.Control);
        // Pasted at the caret, which Home put at 0. The result has 11 characters and fits the
        // limit of 12.
        Assert.Equal("dancerobot ", field.Text);
        clipboard.Text = "line one\nline two";
        host.Driver.Press(Key.A, KeyModifiers.Control);
        host.Driver.Press(Key.V, KeyModifiers.Control);
        // The line break becomes a space, since the field holds one line, and the text is then cut
        // to 12 characters.
        Assert.Equal("line one lin", field.Text);

        host.Click("Pwd");
        host.Driver.Type("s3cret");
        host.Driver.Press(Key.A, KeyModifiers.Control);
        host.Driver.Press(Key.C, KeyModifiers.Control);
        host.Driver.Press(Key.X, KeyModifiers.Control);
        // The clipboard still holds the earlier text, and the refused cut has not removed the
        // password either.
        Assert.Equal(("line one\nline two", "s3cret"), (clipboard.Text, pwd.Text));
    }

    [Fact]
    public void Long_text_is_clipped_and_scrolls_to_keep_the_caret_in_view_and_a_click_places_the_caret()
    {
        InputField field = null!;
        var host = TestHosts.With(c => (field = c.Add(new InputField("Field", 40))).Place(0, 0, 400, 100));
        host.Click("Field");
        // At 22 units a character, as worked out below, 60 characters need 1320 units in a field
        // 400 wide, so the text has to scroll.
        host.Driver.Type(new string('w', 60));
        host.RunFrames(1);
        var area = field.TextArea.CanvasRect;
        Assert.True(field.TextArea.ClipChildren);
        Assert.True(field.ScrollOffset > 0);
        // The caret is recognised by its look, a black quad 3 units wide; changing its colour or
        // width breaks this search.
        var caret = host.DrawList.Commands.Last(d => d.Kind == DrawKind.Quad && d.Color == Color.Black && d.Rect.Width == 3);
        Assert.InRange(caret.Rect.Right, area.X, area.Right);
        // The caret must be clipped to the text area as well as lie inside it.
        Assert.Equal(area, caret.Clip);

        host.Driver.Press(Key.Home);
        host.RunFrames(1);
        Assert.Equal(0, field.ScrollOffset);
        // The headless host measures a character as 0.55 of the font size: 40 * 0.55 = 22 units.
        var charWidth = 40 * 0.55f;
        host.Run(host.Driver.Click(field));
        // 3.2 characters is 70.4 units from the left edge of the text. The nearest gap between
        // characters is after the third, so the caret goes to 3.
        host.Input.PointerDown(0, new Vector2(area.X + charWidth * 3.2f, area.Center.Y));
        host.Input.PointerUp(0, new Vector2(area.X + charWidth * 3.2f, area.Center.Y));
        Assert.Equal(3, field.Caret);
    }

    [Fact]
    public void Hover_lightens_a_button_and_sets_the_pointer_shape()
    {
        var log = new List<string>();
        Button button = null!;
        var host = TestHosts.With(c =>
        {
            button = AddButton(c, "B", 0, 200, log);
            c.Add(new InputField("F")).Place(0, -200, 400, 100);
        });
        host.RunFrames(1);
        // The button is found in the draw list by its rectangle, and its colour is taken before
        // the pointer moves onto it as the base for comparison.
        var normal = host.DrawList.Commands.First(d => d.Rect == button.CanvasRect).Color;
        host.Input.PointerMove(0, button.CanvasRect.Center);
        // The lighter colour shows only in a newly drawn frame, whereas the cursor shape below is
        // read straight after a move.
        host.RunFrames(1);
        var hovered = host.DrawList.Commands.First(d => d.Rect == button.CanvasRect).Color;
        Assert.True(hovered.R > normal.R && hovered.G > normal.G);
        Assert.Equal(PointerCursor.Hand, host.Input.Cursor);
        host.Input.PointerMove(0, host.Driver.FindVisible("F")!.CanvasRect.Center);
        Assert.Equal(PointerCursor.Text, host.Input.Cursor);
        // Moving on to the field must end the button's hover without a separate leave event.
        Assert.False(button.IsHovered);
        // The corner holds no widget that reacts to the pointer, so the shape falls back to the
        // arrow.
        host.Input.PointerMove(0, new Vector2(10, 10));
        Assert.Equal(PointerCursor.Arrow, host.Input.Cursor);
    }

    [Fact]
    public void One_wheel_notch_scrolls_a_list_one_step_and_reaches_it_through_its_rows()
    {
        ScrollView list = null!;
        var host = TestHosts.With(c =>
        {
            list = c.Add(new ScrollView("List"));
            list.Place(0, 0, 600, 400);
            list.Content.SizeDelta = new Vector2(0, 1200);
            list.Content.Add(Button.WithLabel("Row", "row")).Anchor(0.5f, 1, 0, -100, 500, 150);
        });
        var row = host.Driver.FindInteractive("Row")!.CanvasRect.Center;
        // The pointer is over the row's button, so the wheel must pass from there to the list. A
        // notch of -1 raises the content by WheelStep, and the opposite notch brings it back to 0.
        host.Input.Wheel(row, new Vector2(0, -1));
        Assert.Equal(list.WheelStep, list.Content.AnchoredPosition.Y, 1);
        host.Input.Wheel(row, new Vector2(0, 1));
        Assert.Equal(0, list.Content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void An_open_dropdown_takes_the_keyboard_until_a_row_is_picked_or_Esc()
    {
        Dropdown choice = null!;
        var host = TestHosts.With(c =>
        {
            choice = c.Add(new Dropdown("Choice"));
            choice.Place(0, 300, 400, 80);
            choice.SetOptions(new[] { "one", "two", "three" });
            c.Add(new InputField("Behind")).Place(0, -300, 400, 80);
        });
        host.Click("Choice");
        Assert.True(choice.IsOpen);
        // While the list is open, Tab goes through its rows and not on to the field behind. Rows
        // are numbered from 0, so the second press reaches ChoiceItem1.
        host.Driver.Press(Key.Tab);
        host.Driver.Press(Key.Tab);
        Assert.Equal("ChoiceItem1", host.Input.Focused?.Name);
        host.Driver.Press(Key.Enter);
        // Enter picks the focused row: Value becomes its index, 1 for "two", and the list closes.
        Assert.Equal((1, false), (choice.Value, choice.IsOpen));

        host.Click("Choice");
        // Esc closes the list without a choice, so the value picked before stays.
        host.Driver.Press(Key.Escape);
        Assert.Equal((1, false), (choice.Value, choice.IsOpen));
    }
}
