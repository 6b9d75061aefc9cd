using Hovrane.Engine.Hosting;
using Hovrane.Engine.Input;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Widgets;
using Hovrane.RobotLink;

namespace Hovrane.PoseProgramming;

/// <summary>The robot-model scene: one <see cref="MoveModel"/> and the one view that shows it, lent to the page that needs it.</summary>
/// <remarks>
/// The scene is loaded on top of the main scene the first time a page calls <see cref="Show"/>
/// (through <see cref="MainScript.LoadRobot"/> when the main scene runs). <see cref="Show"/> puts
/// the view into the page's widget, stretched over it, and <see cref="Hide"/> takes it back, so a
/// page places the model in its own layout and draws it in its own layer. Until the scene is live
/// (the frame after the first <see cref="Show"/>) <see cref="MoveModel.Instance"/> is null; the view
/// goes to the host named last as soon as it is.
/// </remarks>
public static class RobotModelScene
{
    /// <summary>The view's widget name; a drag on it turns the model.</summary>
    public const string ViewName = "RobotModelView";

    private static Widget? s_wanted;

    /// <summary>Registers the scene's builder on the host.</summary>
    public static void Register(AppHost host) =>
        host.Scenes.Register(Cloud.AppConfigInfo.RobotModleScene, scene => scene.AddObject("MoveModel", new MoveModel()).Widget.AddBehaviour(new RobotModelHome()));

    /// <summary>Shows the model in <paramref name="host"/>, stretched over it, loading the scene first if needed.</summary>
    public static void Show(Widget host)
    {
        s_wanted = host;
        if (MoveModel.Instance is { } model)
        {
            PlaceView(model, host);
            return;
        }
        if (MainScript.Instance is { } main) main.LoadRobot();
        else if (host.Host is { } app && !app.Scenes.IsLoaded(Cloud.AppConfigInfo.RobotModleScene)) app.Scenes.Load(Cloud.AppConfigInfo.RobotModleScene, SceneLoadMode.Additive);
    }

    /// <summary>Takes the view out of the page that shows it; the model keeps its pose.</summary>
    public static void Hide()
    {
        s_wanted = null;
        if (MoveModel.Instance?.Widget.GetBehaviour<RobotModelHome>() is { } home) home.TakeBack();
    }

    /// <summary>The view widget while a page shows it, else null.</summary>
    public static Viewport3D? ShownView => MoveModel.Instance?.Widget.GetBehaviour<RobotModelHome>()?.ShownView;

    private static void PlaceView(MoveModel model, Widget host) => model.Widget.GetBehaviour<RobotModelHome>()?.Lend(host);

    /// <summary>Keeps the model's view and lends it to pages; picks up a page that asked before the scene was live.</summary>
    private sealed class RobotModelHome : Behaviour
    {
        private Viewport3D? _view;

        public Viewport3D? ShownView => _view is { IsDestroyed: false, Parent: not null } v && v.Parent != Widget ? v : null;

        protected override void Awake()
        {
            if (s_wanted is { IsDestroyed: false } host) Lend(host);
        }

        public void Lend(Widget host)
        {
            var model = Widget.GetBehaviour<MoveModel>()!;
            // A page destroyed while showing the view takes it along; the next page gets a new one.
            if (_view is null || _view.IsDestroyed)
            {
                _view = new Viewport3D(ViewName, model.View);
                _view.AddBehaviour(new ControlModleRotate());
            }
            host.Add(_view).Stretch();
            _view.Visible = true;
        }

        public void TakeBack()
        {
            if (_view is null || _view.IsDestroyed) return;
            _view.Visible = false;
            Widget.Add(_view);
        }
    }
}

/// <summary>Turns the model by a drag on its view: the drag's movement in canvas units goes to <see cref="MoveModel.RotateModle"/>.</summary>
public sealed class ControlModleRotate : Behaviour
{
    protected override void Awake() => Widget.Dragged += OnDrag;

    protected override void OnDestroy() => Widget.Dragged -= OnDrag;

    private static void OnDrag(PointerEvent e) => MoveModel.Instance?.RotateModle(e.Delta.X, e.Delta.Y);
}
