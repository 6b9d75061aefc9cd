using Hovrane.Engine.Drawing;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Text;
using Hovrane.Engine.Widgets;

namespace Hovrane.Shell;

/// <summary>One question of the help list: the question always shown, its answer under it while the row is expanded.</summary>
/// <remarks>A click on the question toggles the row; the list lays itself out again after every toggle.
/// Texts come from packaged files and are escaped for the labels.</remarks>
public sealed class OneQAScript : Behaviour
{
    /// <summary>Smallest height of a collapsed row.</summary>
    public const float MinHeight = 80;

    // The answer's and question's boxes are their label's height and this much.
    private const float BoxPadding = 20;

    /// <summary>The row.</summary>
    public Widget MRect => Widget;
    public Label QText { get; private set; } = null!;
    public Label AText { get; private set; } = null!;

    /// <summary>The question's box; a click on it toggles the row.</summary>
    public Button QRect { get; private set; } = null!;
    public Panel ARect { get; private set; } = null!;
    public Button mButton => QRect;

    /// <summary>The arrow at the question's right: <see cref="mBtnNormalSprite"/> while collapsed, <see cref="mBtnCloseSprite"/> while expanded.</summary>
    public Panel mBtnImg { get; private set; } = null!;
    public Texture mBtnNormalSprite { get; } = HelpPictures.ArrowRight;
    public Texture mBtnCloseSprite { get; } = HelpPictures.ArrowDown;

    /// <summary>The list the row belongs to, laid out again on every toggle.</summary>
    public QAControl? mQAControl { get; private set; }

    public bool IsExpanded { get; private set; }

    /// <summary>Height of the row as last set.</summary>
    public float Height => MRect.SizeDelta.Y;

    /// <summary>Builds an empty, collapsed row of the given width under <paramref name="parent"/>.</summary>
    public static OneQAScript Create(Widget parent, float width)
    {
        var row = parent.Add(new Widget("OneQARect"));
        row.SizeDelta = new System.Numerics.Vector2(width, MinHeight);
        var s = row.AddBehaviour(new OneQAScript());
        s.ARect = row.Add(new Panel("ARect", Theme.Surface) { CornerRadius = 14 });
        s.ARect.Place(0, 0, width, MinHeight);
        s.AText = s.ARect.Add(new Label("AText", "", 32) { Color = Theme.TextDim, Align = HorizontalAlign.Left });
        Inset(s.AText, left: 40, right: 40);
        s.QRect = row.Add(new Button("QRect", Theme.SurfaceLight) { CornerRadius = 14 });
        s.QRect.Place(0, 0, width, MinHeight);
        s.QText = s.QRect.Add(new Label("QText", "", 36) { Align = HorizontalAlign.Left });
        Inset(s.QText, left: 30, right: 100);
        s.mBtnImg = s.QRect.Add(new Panel("QAArrow", Color.White) { Texture = s.mBtnNormalSprite });
        s.mBtnImg.Anchor(1, 0.5f, -50, 0, 40, 40);
        s.QRect.Clicked += _ => s.Toggle();
        return s;
    }

    // The label keeps its box's width less the insets and its height less the padding, whatever the box's height.
    private static void Inset(Label label, float left, float right)
    {
        label.AnchorMin = System.Numerics.Vector2.Zero;
        label.AnchorMax = System.Numerics.Vector2.One;
        label.SizeDelta = new System.Numerics.Vector2(-(left + right), -BoxPadding);
        label.AnchoredPosition = new System.Numerics.Vector2((left - right) / 2, 0);
    }

    /// <summary>Shows a question record.</summary>
    public void SetValue(QADataInfo info) => SetQAText(info.Q ?? "", info.A ?? "");

    /// <summary>Sets both texts, sizes both boxes to their labels and collapses the row.</summary>
    public void SetQAText(string question, string answer)
    {
        QText.Text = RichText.Escape(question);
        AText.Text = RichText.Escape(answer);
        FitBox(QRect, QText);
        FitBox(ARect, AText);
        Collapse();
    }

    private static void FitBox(Widget box, Label label) =>
        box.SizeDelta = new System.Numerics.Vector2(box.Parent!.SizeDelta.X, label.PreferredHeight + BoxPadding);

    /// <summary>Connects the row to its list.</summary>
    public void SetMControl(QAControl control) => mQAControl = control;

    /// <summary>Expands a collapsed row or collapses an expanded one, then lays the list out again.</summary>
    public void Toggle()
    {
        if (IsExpanded) Collapse(); else Expand();
        mQAControl?.UiUpDate();
        RobotLink.MainScript.PlayClick();
    }

    private void Expand()
    {
        IsExpanded = true;
        mBtnImg.Texture = mBtnCloseSprite;
        ARect.Visible = true;
        float q = QRect.SizeDelta.Y, a = ARect.SizeDelta.Y, row = q + a;
        SetRowHeight(row);
        QRect.AnchoredPosition = new System.Numerics.Vector2(0, row / 2 - q / 2);
        ARect.AnchoredPosition = new System.Numerics.Vector2(0, a / 2 - row / 2);
    }

    private void Collapse()
    {
        IsExpanded = false;
        mBtnImg.Texture = mBtnNormalSprite;
        ARect.Visible = false;
        SetRowHeight(Math.Max(QRect.SizeDelta.Y, MinHeight));
        QRect.AnchoredPosition = System.Numerics.Vector2.Zero;
    }

    private void SetRowHeight(float height) => MRect.SizeDelta = new System.Numerics.Vector2(MRect.SizeDelta.X, height);
}
