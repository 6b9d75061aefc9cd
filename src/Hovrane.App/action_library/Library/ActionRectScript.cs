using System.Numerics;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Text;
using Hovrane.Engine.Widgets;
using Hovrane.Shell;

namespace Hovrane.ActionLibrary;

/// <summary>What a library entry stands for.</summary>
public enum ActionRectType
{
    None = 0,
    RobotAction = 1,
    ManualAction = 2,
    VisualAction = 3,
}

/// <summary>One entry of the action library or the action selector: a robot action by name, or a program by its file path.</summary>
/// <remarks>
/// <para>The label shows the name (for a program, the file name without extension), escaped and cut
/// with "..." when it does not fit; what is sent or opened is always <see cref="ActionPathOrName"/>,
/// never the label. A highlighted robot action shows its progress ring; one entry of the whole app
/// at most is <see cref="CurrentAction"/>.</para>
/// </remarks>
public sealed class ActionRectScript : Behaviour
{
    /// <summary>Width and height of an entry, layout units (inside its 320 × 160 cell).</summary>
    public static readonly Vector2 EntrySize = new(300, 140);

    private static readonly Color NormalColor = Theme.SurfaceLight;
    private static readonly Color HighlightColor = new(40, 160, 130);

    /// <summary>The highlighted entry of the whole app, or null.</summary>
    public static ActionRectScript? CurrentAction { get; set; }

    /// <summary>What the entry stands for.</summary>
    public ActionRectType mActionType { get; private set; }

    /// <summary>The robot action's name, or the program's full file path.</summary>
    public string ActionPathOrName { get; private set; } = "";

    /// <summary>True when the entry lives in the action selector (no options button).</summary>
    public bool InSelect { get; private set; }

    /// <summary>Gets <see cref="ActionPathOrName"/> when the entry is pressed.</summary>
    public Action<ActionRectScript>? MResult { get; private set; }

    /// <summary>The entry's button, coloured by its look.</summary>
    public Button Background { get; private set; } = null!;

    /// <summary>The name as shown: escaped, cut with "..." when too long.</summary>
    public Label ActionNameText { get; private set; } = null!;

    /// <summary>Opens the program's options; hidden on robot actions and in the selector.</summary>
    public Button MoreButton { get; private set; } = null!;

    /// <summary>The progress ring, shown while a robot action plays.</summary>
    public Widget ProgressObj { get; private set; } = null!;

    /// <summary>The ring's radially filled picture (0..1).</summary>
    public Panel ProgressIcon { get; private set; } = null!;

    /// <summary>The name the label shows in full (before any cut).</summary>
    public string DisplayName => mActionType == ActionRectType.RobotAction ? ActionPathOrName : Path.GetFileNameWithoutExtension(ActionPathOrName);

    /// <summary>Builds an entry under <paramref name="parent"/> and sets it up.</summary>
    public static ActionRectScript Create(Widget parent, ActionRectType type, string pathOrName, bool inSelect, Action<ActionRectScript> result)
    {
        var root = new Button("ActionRect", NormalColor) { CornerRadius = 20 };
        root.SizeDelta = EntrySize;
        var entry = root.AddBehaviour(new ActionRectScript());
        entry.Background = root;
        entry.ActionNameText = root.Add(new Label("ActionNameText", "", 36));
        entry.ActionNameText.Anchor(0.5f, 0.5f, 0, 0, 270, 56);
        entry.MoreButton = root.Add(Button.WithLabel("MoreButton", "⋯", 36, Theme.Surface));
        entry.MoreButton.CornerRadius = 22;
        entry.MoreButton.Anchor(1, 1, -28, -28, 44, 44);
        entry.ProgressObj = root.Add(new Panel("ProgressObj", Theme.Surface) { CornerRadius = 32 });
        entry.ProgressObj.Anchor(1, 0, -40, 40, 64, 64);
        entry.ProgressIcon = entry.ProgressObj.Add(new Panel("ProgressIcon", Theme.Accent) { RadialFill = true, CornerRadius = 26 });
        entry.ProgressIcon.Stretch(6);
        parent.Add(root);
        entry.SetValue(type, pathOrName, inSelect, result);
        return entry;
    }

    protected override void Awake() => Background.Clicked += _ => MResult?.Invoke(this);

    protected override void OnDestroy()
    {
        if (CurrentAction == this) CurrentAction = null;
    }

    /// <summary>Sets what the entry stands for, its label and its look (normal, hidden options on robot actions and in the selector).</summary>
    public void SetValue(ActionRectType type, string pathOrName, bool inSelect, Action<ActionRectScript> result)
    {
        mActionType = type;
        ActionPathOrName = pathOrName;
        InSelect = inSelect;
        MResult = result;
        MoreButton.Visible = !inSelect && type != ActionRectType.RobotAction;
        ShowName();
        SetNormalView();
    }

    /// <summary>Fills the progress ring (0..100) of a robot action; at 100 the entry returns to normal and stops being current.</summary>
    public void SetProgress(int progress)
    {
        if (mActionType != ActionRectType.RobotAction) return;
        ProgressIcon.FillAmount = Math.Clamp(progress, 0, 100) / 100f;
        if (progress != 100) return;
        SetNormalView();
        if (CurrentAction == this) CurrentAction = null;
    }

    /// <summary>The highlighted look; a robot action shows its ring at 0.</summary>
    public void SetHLView()
    {
        Background.Color = HighlightColor;
        ProgressIcon.FillAmount = 0;
        ProgressObj.Visible = mActionType == ActionRectType.RobotAction;
    }

    /// <summary>The normal look, without the ring.</summary>
    public void SetNormalView()
    {
        Background.Color = NormalColor;
        ProgressObj.Visible = false;
    }

    /// <summary>Renames the program file (a free name in its folder); false when the name is empty after cleaning or the move failed.</summary>
    /// <remarks>Renaming to its own name succeeds and changes nothing.</remarks>
    public bool ChangeActionFileName(string newName)
    {
        var moved = ProgramStorage.Rename(ActionPathOrName, newName);
        if (moved is null) return false;
        ActionPathOrName = moved;
        ShowName();
        return true;
    }

    // The widget takes the name too, so scripts and tests can reach an entry by it.
    private void ShowName()
    {
        var name = DisplayName;
        Widget.Name = name;
        ActionNameText.Text = RichText.Escape(name);
        var visible = ActionNameText.VisibleCharacterCount;
        if (visible < name.Length) ActionNameText.Text = RichText.Escape(name[..Math.Max(0, visible - 1)]) + "...";
    }
}
