using Hovrane.Engine.Drawing;
using Hovrane.Engine.Widgets;

namespace Hovrane.Shell;

/// <summary>The app's colours and the builders pages use for their common widgets.</summary>
public static class Theme
{
    public static readonly Color Backdrop = new(24, 28, 40);
    public static readonly Color Surface = new(40, 46, 64);
    public static readonly Color SurfaceLight = new(58, 66, 90);
    public static readonly Color Accent = new(255, 140, 40);
    public static readonly Color Primary = new(50, 130, 235);
    public static readonly Color Text = Color.White;
    public static readonly Color TextDim = new(180, 188, 205);
    public static readonly Color Dim = new(0, 0, 0, 150);
    public static readonly Color Danger = new(225, 70, 70);

    /// <summary>A label whose object name is its text key; pages set it from the language store.</summary>
    public static Label KeyLabel(string key, float size = 40, Color? color = null) =>
        new(key, I18nTextDatas.GetTextStr(key), size) { Color = color ?? Text };

    /// <summary>A rounded button with a label named by a text key (or showing plain text when <paramref name="key"/> is null).</summary>
    public static Button TextButton(string name, string? key, float size = 40, Color? color = null, string text = "")
    {
        var b = new Button(name, color ?? Primary) { CornerRadius = 24 };
        var label = b.Add(key is null ? new Label(name + "Text", text, size) : KeyLabel(key, size));
        label.Stretch(10);
        return b;
    }

    /// <summary>Adds a full-screen page's round return button ("←") in its top-left corner.</summary>
    public static Button ReturnButton(Widget page, string name)
    {
        var back = page.Add(Button.WithLabel(name, "←", 56, SurfaceLight));
        back.CornerRadius = 40;
        back.Anchor(0, 1, 100, -80, 100, 100);
        return back;
    }

    /// <summary>Adds a row of tab buttons under a page's title, each with the underline that <see cref="BtnLongLight"/> lights while its tab is chosen.</summary>
    public static BtnLongLight[] TabRow(Widget page, params (string name, string key)[] tabs)
    {
        var lights = new BtnLongLight[tabs.Length];
        for (var i = 0; i < tabs.Length; i++)
        {
            var tab = page.Add(TextButton(tabs[i].name, tabs[i].key, 42, Surface));
            tab.Anchor(0.5f, 1, -440 + 440 * i, -200, 400, 96);
            var line = tab.Add(new Panel("TabLine", Accent));
            line.Anchor(0.5f, 0, 0, 4, 360, 8);
            lights[i] = tab.AddBehaviour(new BtnLongLight
            {
                mImage = line, mText = tab.Label, mTextNormalColor = TextDim, mTextLightColor = Accent,
            });
        }
        return lights;
    }

    /// <summary>Adds the round close button ("✕") in the top-right corner of a dialog window.</summary>
    /// <remarks>It becomes the button that Esc presses in the modal window around it, unless that
    /// window named another one, so every dialog with a close button closes with Esc.</remarks>
    public static Button CornerCloseButton(Widget window, string name, string? labelName = null)
    {
        var close = window.Add(Button.WithLabel(name, "✕", 44, SurfaceLight, labelName));
        close.CornerRadius = 40;
        close.Anchor(1, 1, -60, -60, 80, 80);
        for (Widget? w = window; w is not null; w = w.Parent)
            if (w.Modal)
            {
                w.CancelButton ??= close;
                break;
            }
        return close;
    }

    /// <summary>A full-layer panel that dims what is behind and keeps clicks and keys from reaching it (a modal window).</summary>
    public static Panel Blocker(string name, Color? color = null)
    {
        var p = new Panel(name, color ?? Dim) { BlocksPointer = true, Modal = true };
        p.Stretch();
        return p;
    }
}
