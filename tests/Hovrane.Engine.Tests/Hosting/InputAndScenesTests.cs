/*
 * Exercises pointer input, text fields, scene loading, layer order and anchored layout through a
 * headless host. Most tests build a small scene, drive it with host.Driver or host.Input and then
 * read the widgets' state; frames are run where a scene has to be loaded or drawn first. The
 * layout test needs no host, as a canvas on its own can work out rectangles.
 */
using System.Numerics;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Hosting;
using Hovrane.Engine.Input;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Widgets;

namespace Hovrane.Engine.Tests.Hosting;

public class InputAndScenesTests
{

    [Fact]
    public void A_click_reaches_the_button_under_its_label_but_not_through_a_blocker()
    {
        Button ok = null!;
        Panel cover = null!;
        var clicks = 0;
        var host = TestHosts.With(c =>
        {
            ok = c.Add(Button.WithLabel("Ok", "OK"));
            ok.Place(0, 0, 300, 100);
            ok.Clicked += _ => clicks++;
            cover = c.Add(new Panel("Cover") { BlocksPointer = true, Visible = false });
            cover.Stretch();
        });
        host.Click("Ok");
        Assert.Equal(1, clicks);

        cover.Visible = true;
        // The button is passed directly and the pointer goes to its place, where the cover now
        // lies on top; the count must stay at 1.
        host.Run(host.Driver.Click(ok));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Dragging_a_list_scrolls_it_and_the_press_is_no_click()
    {
        ScrollView list = null!;
        var clicks = 0;
        var host = TestHosts.With(c =>
        {
            list = c.Add(new ScrollView("List"));
            list.Place(0, 0, 600, 400);
            // Content 1200 high in a view 400 high leaves 800 units to scroll, the limit checked
            // at the end.
            list.Content.SizeDelta = new Vector2(0, 1200);
            var row = list.Content.Add(Button.WithLabel("Row", "row"));
            row.Anchor(0.5f, 1, 0, -100, 500, 150);
            row.Clicked += _ => clicks++;
        });
        // The drag starts on the row's button, so the press must turn into a scroll of the list
        // around it and give no click. Dragging up by 300 raises the content by 300.
        host.Run(host.Driver.Drag(host.Driver.FindInteractive("Row")!, 0, -300));
        Assert.Equal(0, clicks);
        Assert.Equal(300, list.Content.AnchoredPosition.Y, 1);

        // From 300, a drag of 5000 would go far past the end; the position stops at 1200 - 400 =
        // 800.
        host.Run(host.Driver.Drag(host.Driver.FindInteractive("List")!, 0, -5000));
        Assert.Equal(800, list.Content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Input_fields_take_typing_keep_their_limit_and_move_focus_with_tab()
    {
        InputField name = null!, pwd = null!;
        var submitted = "";
        var host = TestHosts.With(c =>
        {
            name = c.Add(new InputField("Name") { CharacterLimit = 5 });
            name.Place(0, 100, 600, 100);
            pwd = c.Add(new InputField("Pwd") { IsPassword = true });
            pwd.Place(0, -100, 600, 100);
            pwd.Submitted += t => submitted = t;
        });
        host.Click("Name");
        host.Driver.Type("abcdefgh");
        host.Driver.Press(Key.Backspace);
        // The limit of 5 keeps "abcde" of the typed text, and Backspace then takes the "e".
        Assert.Equal("abcd", name.Text);
        host.Driver.Press(Key.Tab);
        host.Driver.Type("s3cret");
        Assert.Equal("••••••", pwd.ShownText);
        host.Driver.Press(Key.Enter);
        Assert.Equal("s3cret", submitted);
        // Enter submits the text but leaves the focus in the field.
        Assert.Same(pwd, host.Input.Focused);
    }

    [Fact]
    public void A_background_load_waits_for_activation_then_replaces_the_scenes()
    {
        var host = new HeadlessHost();
        host.Scenes.Register("A", s => s.AddRoot(new Canvas("A")));
        host.Scenes.Register("B", s => s.AddRoot(new Canvas("B")));
        host.Scenes.Load("A", SceneLoadMode.Replace);
        host.RunFrames(1);
        var load = host.Scenes.LoadInBackground("B", SceneLoadMode.Replace);
        host.RunFrames(5);
        // Progress rests at 0.9 until activation is allowed, however many frames pass, and scene A
        // stays loaded meanwhile.
        Assert.Equal(0.9f, load.Progress);
        Assert.Equal(new[] { "A" }, host.Scenes.Loaded.Select(s => s.Name));
        load.AllowActivation = true;
        host.RunFrames(1);
        Assert.True(load.IsDone);
        Assert.Equal(new[] { "B" }, host.Scenes.Loaded.Select(s => s.Name));
    }

    [Fact]
    public void Layers_draw_and_take_the_pointer_by_sort_order()
    {
        var host = new HeadlessHost();
        host.Scenes.Register("S", s =>
        {
            // The top layer is added first, so sort order and not the order of adding must decide.
            s.AddRoot(new Canvas("Top", sortOrder: 5)).Add(new Panel("TopPanel", Color.White) { BlocksPointer = true }).Stretch();
            s.AddRoot(new Canvas("Bottom", sortOrder: 0)).Add(new Panel("BottomPanel", Color.Black) { BlocksPointer = true }).Stretch();
        });
        host.Scenes.Load("S", SceneLoadMode.Replace);
        host.RunFrames(1);
        // (960, 540) is the middle of the canvas, where both panels lie. The topmost layer takes
        // the pointer and is drawn last, so its colour is that of the final command.
        Assert.Equal("TopPanel", host.Input.HitTest(new Vector2(960, 540))?.Name);
        Assert.Equal(Color.White, host.DrawList.Commands[^1].Color);
    }

    [Fact]
    public void Anchored_layout_places_rectangles_in_canvas_units()
    {
        var canvas = new Canvas("C");
        // Anchor and pivot are both the top left corner. Offsets count upwards but CanvasRect
        // counts down from the top, so -50 becomes Y = 50.
        var topLeft = canvas.Add(new Widget("TL")).Anchor(0, 1, 100, -50, 200, 100, 0, 1);
        var centred = canvas.Add(new Widget("Mid")).Place(0, 0, 400, 200);
        var filled = centred.Add(new Widget("Fill")).Stretch(10);
        Assert.Equal(new RectF(100, 50, 200, 100), topLeft.CanvasRect);
        // Centred on a 1920 by 1080 canvas: (1920 - 400) / 2 = 760 and (1080 - 200) / 2 = 440. The
        // child stretched with a margin of 10 loses 20 in each direction.
        Assert.Equal(new RectF(760, 440, 400, 200), centred.CanvasRect);
        Assert.Equal(new RectF(770, 450, 380, 180), filled.CanvasRect);
    }
}
