using System.Globalization;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Text;
using Hovrane.Engine.Widgets;
using Hovrane.PoseProgramming;
using Hovrane.Shell;

namespace Hovrane.BlockProgramming;

/// <summary>One joint row of an Action block: the joint's name and its offset.</summary>
public sealed class JointRowView : BlockView
{
    public JointRowView(BlockWorkspaceView workspace) : base(workspace, new ActionBlockChildModel(), "ActionBlockChild", new Color(120, 190, 250), 340, 56)
    {
        JointName = Add(new Label("JointNameText", "", 28) { Align = HorizontalAlign.Left, Wrap = false, Color = Color.Black });
        JointName.Anchor(0, 0.5f, 16, 0, 200, 44, 0, 0.5f);
        Move = new ValueField(this, "MoveValueText", 100, -8, 100, ValueRules.Joint(0));
        PlaceLines(0);
        ShowModel();
    }

    /// <summary>The joint the row moves.</summary>
    public int Joint => ((ActionBlockChildModel)Model).jointNum;

    public Label JointName { get; }
    public ValueField Move { get; }

    public override IReadOnlyList<BlockType> ParentTypes => BlockTypes.Rows;

    protected override bool ValuePanelOpen => Move.PanelOpen;
    protected override void CloseValuePanel() => Move.ClosePanel();

    protected override void ShowModel()
    {
        var model = (ActionBlockChildModel)Model;
        Move.Rule = ValueRules.Joint(model.jointNum);
        Move.Text = AllJointRange.MoveText(model.jointNum, model.moveNum, "0");
        JointName.Text = I18nTextDatas.GetTextStr(JointNames.Key(model.jointNum));
    }

    public override void SaveDataToModel()
    {
        base.SaveDataToModel();
        ((ActionBlockChildModel)Model).moveNum = Move.Text;
    }
}

/// <summary>Plays one of the robot's built-in dances, chosen on the block from the workspace's list.</summary>
public sealed class DanceBlockView : BlockView
{
    public DanceBlockView(BlockWorkspaceView workspace) : base(workspace, new DanceBlockModel(), "DanceBlock", new Color(200, 90, 200), 340, 90)
    {
        Caption("BlockDance", -110, -23, 100);
        Choice = Add(new Dropdown("NamePlane", 28) { RowHeight = 56 });
        Choice.Anchor(0.5f, 0.5f, 60, 0, 200, 50);
        Choice.ValueChanged += i =>
        {
            if (!_showing && i < Workspace.DanceChoices.Count) SetValue(Workspace.DanceChoices[i]);
        };
        PlaceLines(0);
        ShowModel();
    }

    private bool _showing;

    /// <summary>The dance's key in the robot's official actions.</summary>
    public string ActionKey => ((DanceBlockModel)Model).ActionKey;

    /// <summary>The dance chooser on the block; its labels are the escaped dance names.</summary>
    public Dropdown Choice { get; }

    public override IReadOnlyList<BlockType> ParentTypes => BlockTypes.Steps;

    /// <summary>Sets the dance the block plays and shows its name (which comes from a file or the robot, so it is escaped).</summary>
    public void SetValue(string actionKey)
    {
        ((DanceBlockModel)Model).ActionKey = actionKey;
        var choices = Workspace.DanceChoices;
        _showing = true;
        Choice.SetOptions(choices.Contains(actionKey) ? choices.Select(RichText.Escape) : [.. choices.Select(RichText.Escape), RichText.Escape(actionKey)]);
        var index = choices.IndexOf(actionKey);
        Choice.Value = index >= 0 ? index : choices.Count;
        Choice.Caption.Text = RichText.Escape(actionKey);
        _showing = false;
    }

    protected override void ShowModel() => SetValue(ActionKey);
}

/// <summary>One movement command, with its duration when it uses one.</summary>
public sealed class CommandBlockView : BlockView
{
    public CommandBlockView(BlockWorkspaceView workspace) : base(workspace, new SingleCommandModel(), "CommandBlock", new Color(60, 180, 120), 340, 90)
    {
        CommandViewText = Add(new Label("CommandViewText", "", 30) { Align = HorizontalAlign.Left, Wrap = false });
        CommandViewText.Anchor(0, 0.5f, 16, 0, 170, 44, 0, 0.5f);
        Duration = new ValueField(this, "DurationText", 70, -25, 80, ValueRules.Duration);
        TimeCaption = Caption("BlockSeconds", 140, -23, 50);
        PlaceLines(0);
        ShowModel();
    }

    public Label CommandViewText { get; }
    public ValueField Duration { get; }
    private Label TimeCaption { get; }

    /// <summary>The movement command.</summary>
    public SingleCommandType Command => (SingleCommandType)((SingleCommandModel)Model).CommandType;

    public override IReadOnlyList<BlockType> ParentTypes => BlockTypes.Steps;

    protected override bool ValuePanelOpen => Duration.PanelOpen;
    protected override void CloseValuePanel() => Duration.ClosePanel();

    /// <summary>Sets the command and whether it shows a duration.</summary>
    public void SetValue(SingleCommandType command, bool useTime)
    {
        var model = (SingleCommandModel)Model;
        model.CommandType = (int)command;
        model.UseTime = useTime;
        ShowModel();
    }

    protected override void ShowModel()
    {
        var model = (SingleCommandModel)Model;
        CommandViewText.Text = I18nTextDatas.GetTextStr(((SingleCommandType)model.CommandType).ToString());
        Duration.Text = ValueRules.Duration.Typed(model.Duration, "2");
        Duration.Field.Visible = TimeCaption.Visible = model.UseTime;
    }

    public override void SaveDataToModel()
    {
        base.SaveDataToModel();
        ((SingleCommandModel)Model).Duration = Duration.Text;
    }
}

/// <summary>The language keys of the joints' names: the names of <see cref="RobotJointType"/>.</summary>
public static class JointNames
{
    /// <summary>The key of a joint's name (a joint number that is none shows as its number).</summary>
    public static string Key(int joint) =>
        AllJointRange.IsJoint(joint) ? ((RobotJointType)joint).ToString() : joint.ToString(CultureInfo.InvariantCulture);
}
