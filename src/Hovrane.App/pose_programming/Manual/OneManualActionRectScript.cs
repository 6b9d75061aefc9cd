using System.Globalization;
using System.Numerics;
using Hovrane.Accounts;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Widgets;
using Hovrane.Shell;

namespace Hovrane.PoseProgramming;

/// <summary>One pose slot of the manual editor: its number, the pose it holds and a picture of the model in that pose.</summary>
/// <remarks>
/// <para>A press goes to one of three callbacks by the slot's state: an empty slot asks to be
/// filled (<see cref="MainClick"/>), a filled slot is marked for deletion (<see cref="CanClearClick"/>),
/// and a marked slot is cleared (<see cref="ClearClick"/>). A locked slot ignores presses.</para>
/// <para>A pose read from a file whose picture was unreadable still fills the slot: the picture
/// area then shows a plain tile, so the pose is neither lost nor mistaken for an empty slot.</para>
/// </remarks>
public sealed class OneManualActionRectScript : Behaviour
{
    /// <summary>Side of the slot's square, in canvas units.</summary>
    public const float SlotSize = 140;

    /// <summary>Side of the stored thumbnail in pixels.</summary>
    public const int PictureSize = 100;

    private static readonly Color EmptyColor = new(48, 55, 76);
    private static readonly Color NoPictureColor = new(90, 100, 128);

    private Action<OneManualActionRectScript>? _mainClick;
    private Action<OneManualActionRectScript>? _canClearClick;
    private Action<OneManualActionRectScript>? _clearClick;
    private byte[] _png = [];

    /// <summary>The slot's button.</summary>
    public Button SlotButton { get; private set; } = null!;

    /// <summary>The picture of the pose; shown while the slot holds a pose.</summary>
    public Panel saveAndShowImg { get; private set; } = null!;

    /// <summary>The slot number, at least two digits.</summary>
    public Label NumText { get; private set; } = null!;

    /// <summary>The delete mark; shown while a press would clear the slot.</summary>
    public Widget ClearIconObj { get; private set; } = null!;

    /// <summary>The locked look.</summary>
    public Widget mImageLockSprite { get; private set; } = null!;

    /// <summary>The pose in relative angles; zeros when empty.</summary>
    public int[] MData { get; private set; } = new int[ManualProgramFile.JointCount];

    /// <summary>The 1-based slot number.</summary>
    public int Number { get; private set; }

    /// <summary>True while the slot holds a pose.</summary>
    public bool IsHaveData { get; private set; }

    /// <summary>True while the delete mark shows.</summary>
    public bool CanDelete => ClearIconObj.Visible;

    /// <summary>True while presses are ignored.</summary>
    public bool IsLock { get; private set; }

    /// <summary>The picture shown; null when empty or when the stored picture was unreadable.</summary>
    public Texture? mTexture2D { get; private set; }

    /// <summary>Builds a slot under a parent, empty.</summary>
    public static OneManualActionRectScript Create(Widget parent)
    {
        var button = parent.Add(new Button("OneManualActionRect", EmptyColor) { CornerRadius = 16 });
        button.SizeDelta = new Vector2(SlotSize, SlotSize);
        var slot = button.AddBehaviour(new OneManualActionRectScript { SlotButton = button });
        slot.saveAndShowImg = button.Add(new Panel("saveAndShowImg", Color.White) { CornerRadius = 12 });
        slot.saveAndShowImg.Stretch(6);
        slot.saveAndShowImg.Visible = false;
        slot.NumText = button.Add(new Label("NumText", "", 30) { Color = Theme.TextDim, Align = HorizontalAlign.Left });
        slot.NumText.Anchor(0, 1, 12, -8, 80, 40, 0, 1);
        var clear = button.Add(new Panel("ClearIconObj", new Color(225, 70, 70, 200)) { CornerRadius = 12 });
        clear.Stretch(6);
        clear.Add(new Label("ClearIconText", "✕", 64)).Stretch();
        clear.Visible = false;
        slot.ClearIconObj = clear;
        slot.mImageLockSprite = button.Add(new Panel("LockIcon", new Color(0, 0, 0, 160)) { CornerRadius = 12 });
        slot.mImageLockSprite.Stretch(6);
        slot.mImageLockSprite.Visible = false;
        button.Clicked += _ => slot.MClick();
        return slot;
    }

    /// <summary>Numbers the slot and sets what its presses do.</summary>
    public void AddClickListener(int number, Action<OneManualActionRectScript> mainClick,
        Action<OneManualActionRectScript> canClearClick, Action<OneManualActionRectScript> clearClick)
    {
        Number = number;
        SlotButton.Name = "ManualSlot" + number.ToString("00", CultureInfo.InvariantCulture);
        NumText.Text = number.ToString("00", CultureInfo.InvariantCulture);
        _mainClick = mainClick;
        _canClearClick = canClearClick;
        _clearClick = clearClick;
    }

    /// <summary>Fills the slot with a pose and a captured picture (kept as PNG for saving).</summary>
    public void SetJointValueData(Texture picture, byte[] png, int[] pose)
    {
        mTexture2D = picture;
        _png = png;
        Fill(pose);
    }

    /// <summary>Fills the slot from a file: a pose and its PNG bytes (empty or unreadable bytes leave the plain tile).</summary>
    public void SetJointValueData(byte[] png, int[] pose)
    {
        mTexture2D = png.Length > 0 ? PictureFiles.Decode(png) : null;
        _png = mTexture2D is null ? [] : png;
        Fill(pose);
    }

    /// <summary>The slot's pose and picture for saving.</summary>
    public ManualACData GetSaveData() => new() { JointData = (int[])MData.Clone(), PicData = _png };

    /// <summary>Empties the slot: picture released, pose back to zeros, mark hidden.</summary>
    public void ClearData()
    {
        mTexture2D = null;
        _png = [];
        MData = new int[ManualProgramFile.JointCount];
        IsHaveData = false;
        saveAndShowImg.Texture = null;
        saveAndShowImg.Visible = false;
        SetNormal();
    }

    /// <summary>Shows the delete mark.</summary>
    public void SetCanClear() => ClearIconObj.Visible = true;

    /// <summary>Hides the delete mark and the playing look.</summary>
    public void SetNormal()
    {
        ClearIconObj.Visible = false;
        saveAndShowImg.Alpha = 1;
    }

    /// <summary>The playing look: the picture at half opacity.</summary>
    public void OnRuning() => saveAndShowImg.Alpha = 0.5f;

    /// <summary>Locks or unlocks the slot; a locked slot hides its number and ignores presses.</summary>
    public void SetLock(bool locked)
    {
        IsLock = locked;
        mImageLockSprite.Visible = locked;
        NumText.Visible = !locked;
    }

    private void Fill(int[] pose)
    {
        MData = new int[ManualProgramFile.JointCount];
        Array.Copy(pose, MData, Math.Min(pose.Length, MData.Length));
        IsHaveData = true;
        saveAndShowImg.Texture = mTexture2D;
        saveAndShowImg.Color = mTexture2D is null ? NoPictureColor : Color.White;
        saveAndShowImg.Visible = true;
        SetNormal();
    }

    /// <summary>Handles a press by the slot's state.</summary>
    public void MClick()
    {
        if (IsLock) return;
        if (!IsHaveData) _mainClick?.Invoke(this);
        else if (CanDelete)
        {
            ClearData();
            _clearClick?.Invoke(this);
        }
        else _canClearClick?.Invoke(this);
    }
}
