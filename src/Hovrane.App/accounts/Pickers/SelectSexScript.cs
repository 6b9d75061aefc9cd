using Hovrane.Engine.Widgets;
using Hovrane.Shell;

namespace Hovrane.Accounts;

/// <summary>The sex picker: two coupled boxes, answering 1 with "Male"'s text or 2 with "Female"'s.</summary>
/// <remarks>Ticking one box unticks the other and unticking one ticks the other; confirming with
/// neither ticked closes without an answer.</remarks>
public sealed class SelectSexScript : AccountPage, ISelectSexPlane
{
    public Toggle MaleToggle { get; private set; } = null!;
    public Toggle FemaleToggle { get; private set; } = null!;

    /// <summary>Gets the choice; cleared once answered or closed.</summary>
    public Action<int, string>? ChoseBtnClick { get; private set; }

    /// <summary>Builds a fresh picker over a dimming blocker.</summary>
    public static Widget Build()
    {
        var root = Theme.Blocker("SelectSexPlane");
        var page = root.AddBehaviour(new SelectSexScript());
        var window = AddCard(root, "SelectSexWindow", 900, 560);
        page.AddText(window, "ChooseSex", 0, 200, 600, 90, 48, Theme.Accent);
        page.MaleToggle = window.Add(new Toggle("MaleToggle") { CornerRadius = 10 });
        page.MaleToggle.Place(-260, 40, 70, 70);
        page.AddText(window, "Male", -120, 40, 180, 80, 42);
        page.FemaleToggle = window.Add(new Toggle("FemaleToggle") { CornerRadius = 10 });
        page.FemaleToggle.Place(80, 40, 70, 70);
        page.AddText(window, "Female", 220, 40, 180, 80, 42);
        page.AddButton(window, "SetSexConfirmButton", "Confirm", 0, -170, 420, 110);
        var close = Theme.CornerCloseButton(window, "CloseButton");
        page.Buttons.Add(close);
        return root;
    }

    /// <summary>Keeps the callback, unticks both boxes and couples them.</summary>
    public void Open(Action<int, string> result)
    {
        ChoseBtnClick = result;
        SetNormalText();
        MaleToggle.IsOn = FemaleToggle.IsOn = false;
        MaleToggle.ValueChanged += on => FemaleToggle.IsOn = !on;
        FemaleToggle.ValueChanged += on => MaleToggle.IsOn = !on;
    }

    protected override void Start() => WireButtons();

    protected override void MBtnClick(string name)
    {
        var answer = ChoseBtnClick;
        ChoseBtnClick = null;
        Widget.Destroy();
        if (name != "SetSexConfirmButton" || answer is null) return;
        if (MaleToggle.IsOn) answer(1, I18nTextDatas.GetTextStr("Male"));
        else if (FemaleToggle.IsOn) answer(2, I18nTextDatas.GetTextStr("Female"));
    }
}
