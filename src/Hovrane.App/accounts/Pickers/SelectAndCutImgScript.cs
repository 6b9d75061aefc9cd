using System.Numerics;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Input;
using Hovrane.Engine.Logging;
using Hovrane.Engine.Widgets;
using Hovrane.Shell;

namespace Hovrane.Accounts;

/// <summary>The picture picker and cutter: a built-in avatar, or a photo cut to a square by panning and pinching; answers a 200 × 200 picture.</summary>
/// <remarks>
/// A photo is picked by typing its file path (there is no gallery on the desktop); the camera
/// button only logs. In the cutting view one touch (or the mouse) pans and two touches pinch;
/// Ctrl+wheel stands in for the pinch. The picture always covers the cutting square. The cut is
/// taken from the picture's own pixels under the square rather than from the screen, so it does
/// not depend on the window's size or on what is drawn over it.
/// </remarks>
public sealed class SelectAndCutImgScript : AccountPage, ISelectIconPlane
{
    /// <summary>Side of the cutting square, in layout units.</summary>
    public const float cutNormalWH = 291;

    /// <summary>Side of the answered picture, in pixels.</summary>
    public const int ResultSize = 200;

    /// <summary>Layout units one Ctrl+wheel step pinches by.</summary>
    public const float WheelPinchStep = 40;

    public Widget SelectFromPlane { get; private set; } = null!;
    public Widget CutImgPlane { get; private set; } = null!;
    public Widget PhotoPathPlane { get; private set; } = null!;
    public InputField PhotoPathInput { get; private set; } = null!;

    /// <summary>The reference frame of the cutting view; the square sits at its centre.</summary>
    public Widget normalRect { get; private set; } = null!;

    /// <summary>The picture being cut.</summary>
    public Panel showImg { get; private set; } = null!;
    public List<Widget> maskImgobjs { get; } = new();
    public Panel PreviewIcon { get; private set; } = null!;
    public List<Button> InBuildIconBtnList { get; } = new();
    public Panel SelectBtnIcon { get; private set; } = null!;
    public Button ConfimBtn { get; private set; } = null!;

    /// <summary>The chosen built-in avatar.</summary>
    public Texture? CurrentIcon { get; private set; }

    /// <summary>Gets the finished picture; cleared once answered or closed.</summary>
    public Action<Texture>? CutImgDone { get; private set; }

    public bool isInCutState { get; private set; }

    /// <summary>Picture width ÷ height.</summary>
    public float imgRatio { get; private set; } = 1;

    public float doubleTouchDistance { get; private set; }
    public Vector2 oneTouchPosition { get; private set; }

    private Texture? _photo;
    private Dictionary<int, Vector2> _lastTouches = new();

    /// <summary>Builds a fresh picker over a dimming blocker.</summary>
    public static Widget Build()
    {
        var root = Theme.Blocker("SelectIconPlane");
        var page = root.AddBehaviour(new SelectAndCutImgScript());

        page.SelectFromPlane = AddCard(root, "SelectFromPlane", 1300, 820);
        var from = page.SelectFromPlane;
        page.AddText(from, "ChooseAvatar", 0, 340, 700, 90, 48, Theme.Accent);
        page.PreviewIcon = from.Add(new Panel("PreviewIcon", Color.White) { CornerRadius = 20 });
        page.PreviewIcon.Place(-380, 60, 360, 360);
        for (var i = 0; i < BuiltInAvatars.Count; i++)
        {
            var icon = from.Add(new Button("InBuildIconBtn" + i, Color.White) { Texture = BuiltInAvatars.Create(i), CornerRadius = 16 });
            icon.Place(40 + i % 3 * 200, 160 - i / 3 * 200, 170, 170);
            page.InBuildIconBtnList.Add(icon);
        }
        page.SelectBtnIcon = from.Add(new Panel("SelectBtnIcon", Theme.Accent) { OutlineWidth = 8, CornerRadius = 20 });
        page.SelectBtnIcon.SizeDelta = new Vector2(190, 190);
        page.ConfimBtn = page.AddButton(from, "ConfirmButton", "Confirm", -380, -220, 360, 100, Theme.Accent);
        page.AddButton(from, "FormCameraButton", "TakePhoto", 40, -220, 360, 100);
        page.AddButton(from, "FormGalleryButton", "PickPhoto", 440, -220, 360, 100);
        page.AddButton(from, "CancelButton", "Cancel", 0, -340, 300, 80, Theme.SurfaceLight, 34);

        page.PhotoPathPlane = AddCard(root, "PhotoPathPlane", 1300, 460);
        page.AddText(page.PhotoPathPlane, "PhotoPathTip", 0, 140, 1100, 80, 40);
        page.PhotoPathInput = page.AddInput(page.PhotoPathPlane, "PhotoPathInput", "PhotoPathPlaceholder", 0, 20, 1100);
        page.AddButton(page.PhotoPathPlane, "PhotoPathConfirmButton", "Confirm", 200, -130, 340, 100, Theme.Accent);
        page.AddButton(page.PhotoPathPlane, "PhotoPathCancelButton", "Cancel", -200, -130, 340, 100, Theme.SurfaceLight);
        page.PhotoPathPlane.Visible = false;

        page.CutImgPlane = root.Add(new Panel("CutImgPlane", new Color(10, 12, 18)) { BlocksPointer = true });
        page.CutImgPlane.Stretch();
        page.normalRect = page.CutImgPlane.Add(new Widget("CutArea") { ClipChildren = true });
        page.normalRect.Place(0, 60, 1400, 860);
        page.showImg = page.normalRect.Add(new Panel("CutImage", Color.White));
        page.AddMasks();
        page.normalRect.Scrolled += e => { if (e.Zoom) page.Pinch(e.Delta.Y * WheelPinchStep); };
        page.AddButton(page.CutImgPlane, "CutUserIconDoneButton", "Cut", 200, -460, 340, 100, Theme.Accent);
        page.AddButton(page.CutImgPlane, "CutUserIconCloseButton", "Cancel", -200, -460, 340, 100, Theme.SurfaceLight);
        page.CutImgPlane.Visible = false;
        return root;
    }

    /// <summary>Dark panels around the square and its frame, over the picture.</summary>
    private void AddMasks()
    {
        const float half = cutNormalWH / 2, big = 2000;
        var dim = new Color(0, 0, 0, 160);
        void Mask(string name, float x, float y, float w, float h)
        {
            var m = normalRect.Add(new Panel(name, dim));
            m.Place(x, y, w, h);
            maskImgobjs.Add(m);
        }
        Mask("MaskTop", 0, half + big / 2, big * 2, big);
        Mask("MaskBottom", 0, -half - big / 2, big * 2, big);
        Mask("MaskLeft", -half - big / 2, 0, big, cutNormalWH);
        Mask("MaskRight", half + big / 2, 0, big, cutNormalWH);
        var frame = normalRect.Add(new Panel("CutSquare", Color.White) { OutlineWidth = 3 });
        frame.Place(0, 0, cutNormalWH, cutNormalWH);
        maskImgobjs.Add(frame);
    }

    /// <summary>Shows the source choice; <paramref name="result"/> gets the 200 × 200 picture.</summary>
    public void Open(Action<Texture> result)
    {
        CutImgDone = result;
        SelectFromPlane.Visible = true;
        CutImgPlane.Visible = PhotoPathPlane.Visible = false;
        isInCutState = false;
        SetNormalText();
        if (CurrentIcon is null) SelectInBuildIcon(0);
    }

    protected override void Start()
    {
        WireButtons();
        for (var i = 0; i < InBuildIconBtnList.Count; i++)
        {
            var index = i;
            InBuildIconBtnList[i].Clicked += _ => SelectInBuildIcon(index);
        }
        PhotoPathInput.Submitted += _ => MBtnClick("PhotoPathConfirmButton");
    }

    /// <summary>Makes a built-in avatar the choice, marked and previewed.</summary>
    public void SelectInBuildIcon(int index)
    {
        var button = InBuildIconBtnList[index];
        CurrentIcon = button.Texture;
        SelectBtnIcon.AnchoredPosition = button.AnchoredPosition;
        ConfimBtn.Interactable = true;
        PreviewIcon.Texture = CurrentIcon;
    }

    protected override void MBtnClick(string name)
    {
        switch (name)
        {
            case "ConfirmButton":
                if (CurrentIcon is not null) Answer(ViewTool.ResizeTexture(CurrentIcon, ResultSize, ResultSize));
                break;
            case "FormCameraButton":
                Log.Info("no camera is available on this desktop");
                break;
            case "FormGalleryButton":
                PhotoPathPlane.Visible = true;
                Host.Input.SetFocus(PhotoPathInput);
                break;
            case "PhotoPathConfirmButton":
                PhotoPathPlane.Visible = false;
                OpenPhoto(PhotoPathInput.Text);
                break;
            case "PhotoPathCancelButton":
                PhotoPathPlane.Visible = false;
                break;
            case "CutUserIconDoneButton":
                if (isInCutState && _photo is not null) Answer(Cut());
                break;
            case "CancelButton":
            case "CutUserIconCloseButton":
                Close();
                break;
        }
    }

    /// <summary>Opens the cutting view on a picture file; an empty path (cancelled), a missing or unreadable file leaves the source choice up.</summary>
    public void OpenPhoto(string path)
    {
        path = path.Trim().Trim('"', '\'');
        if (path.Length == 0) return;
        if (!File.Exists(path))
        {
            Log.Info("the chosen picture file does not exist");
            return;
        }
        if (PictureFiles.Read(path) is { } picture) StartCutting(picture);
    }

    /// <summary>Shows the cutting view with the picture centred, its shorter side as long as the square's.</summary>
    public void StartCutting(Texture picture)
    {
        _photo = picture;
        SelectFromPlane.Visible = false;
        CutImgPlane.Visible = true;
        foreach (var m in maskImgobjs) m.Visible = true;
        isInCutState = true;
        showImg.Texture = picture;
        imgRatio = picture.Width / (float)picture.Height;
        var size = imgRatio > 1 ? new Vector2(cutNormalWH * imgRatio, cutNormalWH) : new Vector2(cutNormalWH, cutNormalWH / imgRatio);
        showImg.Place(0, 0, size.X, size.Y);
        _lastTouches = new Dictionary<int, Vector2>(Host.Input.ActivePointers);
    }

    protected override void Update()
    {
        var touches = Host.Input.ActivePointers;
        if (isInCutState) Touches(touches);
        _lastTouches = new Dictionary<int, Vector2>(touches);
    }

    /// <summary>Two touches pinch; one touch pans; a touch that ends leaves the other as the panning one.</summary>
    private void Touches(IReadOnlyDictionary<int, Vector2> touches)
    {
        var ids = touches.Keys.Order().ToArray();
        if (ids.Length >= 2)
        {
            var (a, b) = (ids[0], ids[1]);
            var now = Vector2.Distance(touches[a], touches[b]);
            if (!_lastTouches.ContainsKey(a) || !_lastTouches.ContainsKey(b))
            {
                doubleTouchDistance = now;
                return;
            }
            if (touches[a] != _lastTouches[a] || touches[b] != _lastTouches[b])
            {
                var d = now - doubleTouchDistance;
                doubleTouchDistance = now;
                Pinch(d);
            }
            return;
        }
        if (ids.Length == 1)
        {
            var id = ids[0];
            var p = touches[id];
            if (!_lastTouches.ContainsKey(id) || _lastTouches.Count >= 2)
            {
                doubleTouchDistance = 0;
                oneTouchPosition = p;
                return;
            }
            if (p != oneTouchPosition)
            {
                var step = p - oneTouchPosition;
                oneTouchPosition = p;
                Pan(new Vector2(step.X, -step.Y));
            }
        }
    }

    /// <summary>Grows or shrinks the picture by <paramref name="d"/> along its shorter side, never below the square; after shrinking it is moved back over the square.</summary>
    public void Pinch(float d)
    {
        var size = showImg.SizeDelta;
        var high = imgRatio <= 1;
        Vector2 next;
        if (high)
        {
            var w = size.X + d;
            next = new Vector2(w, w / imgRatio);
        }
        else
        {
            var h = size.Y + d;
            next = new Vector2(h * imgRatio, h);
        }
        if (d <= 0 && (high ? next.X : next.Y) < cutNormalWH) return;
        showImg.SizeDelta = next;
        if (d > 0) return;
        var pos = showImg.AnchoredPosition;
        const float half = cutNormalWH / 2;
        var right = pos.X + next.X / 2;
        var left = pos.X - next.X / 2;
        if (right < half) pos.X += half - right;
        else if (left > -half) pos.X -= left + half;
        var top = pos.Y + next.Y / 2;
        var bottom = pos.Y - next.Y / 2;
        if (top < half) pos.Y += half - top;
        else if (bottom > -half) pos.Y -= bottom + half;
        showImg.AnchoredPosition = pos;
    }

    /// <summary>Moves the picture by a step (y upward), dropping the part of the step that would uncover the square.</summary>
    public void Pan(Vector2 step)
    {
        var pos = showImg.AnchoredPosition;
        var size = showImg.SizeDelta;
        var xOk = Covers(pos.X + step.X, size.X);
        var yOk = Covers(pos.Y + step.Y, size.Y);
        if (!xOk) step.X = 0;
        if (!yOk) step.Y = 0;
        showImg.AnchoredPosition = pos + step;
    }

    private static bool Covers(float centre, float length) =>
        centre - length / 2 <= -cutNormalWH / 2 + 0.001f && centre + length / 2 >= cutNormalWH / 2 - 0.001f;

    /// <summary>The picture's pixels under the square, resampled to <see cref="ResultSize"/> square.</summary>
    public Texture Cut()
    {
        var photo = _photo!;
        var pos = showImg.AnchoredPosition;
        var size = showImg.SizeDelta;
        const float half = cutNormalWH / 2;
        var u0 = (-half - (pos.X - size.X / 2)) / size.X;
        var v0 = (pos.Y + size.Y / 2 - half) / size.Y;
        var us = cutNormalWH / size.X;
        var vs = cutNormalWH / size.Y;
        var result = new Texture(ResultSize, ResultSize);
        for (var y = 0; y < ResultSize; y++)
            for (var x = 0; x < ResultSize; x++)
                result.SetPixel(x, y, ViewTool.GetPointColor(photo, u0 + (x + 0.5f) / ResultSize * us, v0 + (y + 0.5f) / ResultSize * vs));
        return result;
    }

    private void Answer(Texture picture)
    {
        var answer = CutImgDone;
        Close();
        answer?.Invoke(picture);
    }

    /// <summary>Hides both views, forgets the callback and destroys the picker.</summary>
    public override void Close()
    {
        SelectFromPlane.Visible = CutImgPlane.Visible = false;
        isInCutState = false;
        CutImgDone = null;
        Widget.Destroy();
    }
}
