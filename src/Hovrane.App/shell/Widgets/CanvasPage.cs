using Hovrane.Engine.Scenes;
using Hovrane.Engine.Widgets;

namespace Hovrane.Shell;

/// <summary>The common shape of a page: its buttons wired to one click dispatcher, its localized texts, open and close.</summary>
/// <remarks>
/// A page is a behaviour on the widget that holds its layer. Buttons are dispatched by object
/// name in <see cref="MBtnClick"/>; every label in <see cref="Texts"/> has its text key as its
/// name, and <see cref="SetNormalText"/> sets it from the current language. Buttons are wired at
/// the page's first frame, as the pages expect.
/// </remarks>
public abstract class CanvasPage : Behaviour
{
    /// <summary>The buttons this page dispatches by name.</summary>
    public List<Button> Buttons { get; } = new();

    /// <summary>The labels whose names are text keys.</summary>
    public List<Label> Texts { get; } = new();

    /// <summary>The layer the page shows and hides.</summary>
    public Widget mCanvas => Widget;

    /// <summary>True while the page's layer is shown.</summary>
    public bool IsShown => Widget.Visible && !Widget.IsDestroyed;

    /// <summary>Shows the page and applies its texts.</summary>
    public virtual void Open()
    {
        Widget.Visible = true;
        SetNormalText();
    }

    /// <summary>Hides the page.</summary>
    public virtual void Close() => Widget.Visible = false;

    /// <summary>Sets every text widget from the current language.</summary>
    public virtual void SetNormalText()
    {
        foreach (var t in Texts) t.Text = I18nTextDatas.GetTextStr(t.Name);
    }

    /// <summary>Handles a click on one of <see cref="Buttons"/>, by its object name.</summary>
    protected abstract void MBtnClick(string name);

    /// <summary>Connects every button in <see cref="Buttons"/> to <see cref="MBtnClick"/>.</summary>
    protected void WireButtons()
    {
        foreach (var b in Buttons)
        {
            var name = b.Name;
            b.Clicked += _ => MBtnClick(name);
        }
    }

    /// <summary>Collects every button, and every label whose name is a text key, under the page's widget.</summary>
    /// <remarks>Call it once the languages are loaded (from <see cref="Behaviour.Start"/> on).</remarks>
    protected void CollectWidgets()
    {
        Buttons.AddRange(Widget.Descendants().OfType<Button>());
        Texts.AddRange(Widget.Descendants().OfType<Label>().Where(l => I18nTextDatas.HasKey(l.Name)));
    }
}
