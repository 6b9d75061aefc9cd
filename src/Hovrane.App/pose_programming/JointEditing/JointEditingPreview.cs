using Hovrane.Engine.Drawing;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Widgets;
using Hovrane.Shell;

namespace Hovrane.PoseProgramming;

/// <summary>A window that holds a joint-editing session and shows it: its state, the reference pose and each pose read back.</summary>
/// <remarks>It opens by name from automation ("joint-editing") while no editor page reaches editing
/// mode yet: free every joint, read the pose, hold every joint, play the poses read so far, and
/// leave with its close button. It covers nothing but itself, so the pages and panels beside it
/// stay usable.</remarks>
public sealed class JointEditingPreview : Behaviour
{
    private static readonly Dictionary<JointEditingState, string> StateKeys = new()
    {
        [JointEditingState.Closed] = "JointEditingClosed",
        [JointEditingState.WaitingForReference] = "JointEditingWaiting",
        [JointEditingState.Holding] = "JointEditingHolding",
        [JointEditingState.PosingByHand] = "JointEditingPosing",
        [JointEditingState.Playing] = "JointEditingPlaying",
    };

    private readonly List<int[]> _read = new();
    private JointEditingSession _session = null!;
    private Label _state = null!;
    private Label _reference = null!;
    private Label _pose = null!;

    /// <summary>The window while it is open.</summary>
    public static JointEditingPreview? Instance { get; private set; }

    /// <summary>The window's session.</summary>
    public JointEditingSession Session => _session;

    /// <summary>The poses read back since the window opened, oldest first.</summary>
    public IReadOnlyList<int[]> ReadPoses => _read;

    /// <summary>Opens the window over every page and enters editing mode; an open one stays as it is.</summary>
    public static void Show()
    {
        if (Instance is not null || ViewToolsCanvasScript.Instance?.Widget is not { } overlay) return;
        var window = overlay.Add(new Panel("JointEditingWindow", Theme.Surface) { CornerRadius = 28, BlocksPointer = true });
        window.Anchor(0, 0.5f, 40, 0, 1120, 640, 0, 0.5f);
        var preview = window.AddBehaviour(new JointEditingPreview());
        preview.Build(window);
    }

    private void Build(Widget window)
    {
        window.Add(Theme.KeyLabel("JointEditingTitle", 44, Theme.Accent)).Anchor(0, 1, 40, -60, 800, 70, 0, 0.5f);
        Theme.CornerCloseButton(window, "JointEditingClose").Clicked += _ => Close();
        _state = window.Add(new Label("JointEditingState", "", 36) { Align = HorizontalAlign.Left, RichText = false });
        _state.Anchor(0, 1, 40, -140, 1040, 60, 0, 0.5f);
        _reference = window.Add(new Label("JointEditingReference", "", 28) { Align = HorizontalAlign.Left, Color = Theme.TextDim, RichText = false });
        _reference.Anchor(0, 1, 40, -230, 1040, 100, 0, 0.5f);
        _pose = window.Add(new Label("JointEditingPose", "", 30) { Align = HorizontalAlign.Left, RichText = false });
        _pose.Anchor(0, 1, 40, -350, 1040, 120, 0, 0.5f);

        var actions = new (string name, Action act)[]
        {
            ("JointEditingFreeAll", () => _session.FreeAll()),
            ("JointEditingRead", () => _session.Read()),
            ("JointEditingLockAll", () => _session.LockAll()),
            ("JointEditingPlay", () => _session.TogglePlay(_read.ToArray())),
        };
        for (var i = 0; i < actions.Length; i++)
        {
            var (name, act) = actions[i];
            var button = window.Add(Theme.TextButton(name, name + "Text", 28, Theme.SurfaceLight));
            button.Anchor(0, 0, 40 + 265 * i, 50, 245, 90, 0, 0);
            button.Clicked += _ => act();
        }

        _session = new JointEditingSession(Host);
        _session.PoseRead += _read.Add;
        _session.Enter();
        Instance = this;
        Update();
    }

    /// <summary>Leaves editing mode and closes the window.</summary>
    public void Close() => Widget.Destroy();

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        _session.Exit();
    }

    protected override void Update()
    {
        _state.Text = I18nTextDatas.GetTextStr(StateKeys[_session.State]) + (_read.Count > 0 ? $" · {_read.Count}×" : "");
        _reference.Text = _session.HasReference ? "⌂ " + Angles(_session.Reference) : "";
        _pose.Text = _read.Count > 0 ? Angles(_read[^1], signed: true) : "";
    }

    // The 17 joints' values as "0:+20 1:0 …".
    private static string Angles(IReadOnlyList<int> values, bool signed = false) =>
        string.Join("  ", values.Take(JointEditingSession.JointCount).Select((v, i) => $"{i}:{(signed && v > 0 ? "+" : "")}{v}"));
}

/// <summary>Pose-programming states no page reaches yet, by name, so scripts can show and check them.</summary>
public static class PoseProgrammingPreviews
{
    /// <summary>The named previews.</summary>
    public static IEnumerable<(string name, Action open)> All() => new (string, Action)[]
    {
        ("joint-editing", JointEditingPreview.Show),
    };
}
