using Hovrane.Engine.Scenes;
using Hovrane.Engine.Text;
using Hovrane.Engine.Widgets;
using Hovrane.RobotLink;

namespace Hovrane.ActionLibrary;

/// <summary>A preset action button: plays the robot action it holds, or stops whatever a preset button started.</summary>
/// <remarks>One flag is shared by all preset buttons: while any of them plays, a press on any of them
/// sends the stop. The flag clears when the robot reports that the action finished.</remarks>
public sealed class ActionPreinstallBtnScript : Behaviour
{
    /// <summary>True while an action started by a preset button plays.</summary>
    public static bool IsPlaying { get; set; }

    private MainScript? _main;

    /// <summary>The robot-side path of the action (folder and name); empty for an unset button.</summary>
    public string ActionFullName { get; private set; } = "";

    /// <summary>The label: the text after the last "/" of <see cref="ActionFullName"/>.</summary>
    public string ActionName => ActionFullName[(ActionFullName.LastIndexOf('/') + 1)..];

    /// <summary>The label widget the name is shown in.</summary>
    public Label? NameLabel { get; set; }

    protected override void Awake()
    {
        NameLabel ??= Widget.Descendants().OfType<Label>().FirstOrDefault();
        Widget.Clicked += _ => Press();
    }

    protected override void Start()
    {
        _main = MainScript.Instance;
        if (_main is not null) _main.InEditorDanceDone += MainScript_InEditorDanceDone;
    }

    protected override void OnDestroy()
    {
        if (_main is not null) _main.InEditorDanceDone -= MainScript_InEditorDanceDone;
    }

    /// <summary>Sets the action the button plays and shows its name.</summary>
    public void SetValue(string fullName)
    {
        ActionFullName = fullName ?? "";
        if (NameLabel is not null) NameLabel.Text = RichText.Escape(ActionName);
    }

    /// <summary>Plays the action, or stops the one a preset button started; an unset button does nothing.</summary>
    public void Press()
    {
        if (ActionName.Length == 0) return;
        if (IsPlaying)
        {
            MainScript.Instance?.SendCommand(BLECommand.CommandType.StopMove);
            IsPlaying = false;
        }
        else
        {
            MainScript.Instance?.SendCommand(BLECommand.CommandType.FolderActionNameMovesOrActionProgress, MainScript.MEncoding.GetBytes(ActionFullName));
            IsPlaying = true;
        }
        MainScript.PlayClick();
    }

    private void MainScript_InEditorDanceDone(byte _) => IsPlaying = false;
}
