/*
 * Drives the manual pose editor by clicking its widgets while a virtual robot answers over a
 * simulated link. Each test gets a link fixture of its own, connected in the constructor and
 * disposed afterwards, and reaches the editor through a static instance. Programs are written
 * straight into the manual folder or built by pressing slots, and opened by OpenFile or OpenReady,
 * which run frames until the editor has settled. Time passes when a test runs frames, so an effect
 * that needs a frame or a robot reply must be waited for before it is asserted. Outcomes are read
 * from the page, the saved file, the robot's joints or the writes recorded by the fixture's tap.
 */
using Hovrane.ActionLibrary;
using Hovrane.App.Tests.RobotLink;
using Hovrane.Cloud;
using Hovrane.Engine.Audio;
using Hovrane.Engine.Text;
using Hovrane.PoseProgramming;
using Hovrane.Shell;

namespace Hovrane.App.Tests.PoseProgramming;

/// <summary>The manual editor with the virtual robot as its peer: slots, reading poses, saving, loading, auto-saving, music and playing.</summary>
public class ManualEditorTests : IDisposable
{
    /// <summary>
    /// The latency is not zero, so a robot reply is not there right after the request and tests
    /// that read a pose have to wait for it.
    /// </summary>
    private readonly LinkFixture _f = new(new VirtualRobot.Link.VirtualLinkSettings { Latency = 0.015 });

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case starts with a
    /// connected robot.
    /// </summary>
    public ManualEditorTests() => _f.ConnectThroughPicker();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Looked up on each use instead of being kept in a field. The null-forgiving mark checks
    /// nothing: a use before the editor exists fails with a null reference.
    /// </summary>
    private static ManualCanvasMainScripts Page => ManualCanvasMainScripts.Instance!;

    /// <summary>
    /// The name goes into the path unchanged, so the expected side of the name-cleaning checks has
    /// to pass a name that is already clean.
    /// </summary>
    private static string Manual(string name) => Path.Combine(ProgramStorage.ManualPath, name + ".mad");

    /// <summary>
    /// Opens the editor without a program and waits until the reference pose has arrived, so that
    /// later steps do not run into the waiting state.
    /// </summary>
    private ManualCanvasMainScripts OpenReady()
    {
        Page.Open();
        _f.Host.RunUntil(() => !Page.IsWaitingForReference, 5, "the reference pose");
        return Page;
    }

    /// <summary>
    /// Waits for two things, the load and the reference pose. Tests that need to look at the editor
    /// in the middle of a load, or at its tips, call OpenAndLoad themselves.
    /// </summary>
    private ManualCanvasMainScripts OpenFile(string path)
    {
        Page.OpenAndLoad(path);
        _f.Host.RunUntil(() => !Page.IsLoading && !Page.IsWaitingForReference, 5, "the file loaded");
        return Page;
    }

    /// <summary>
    /// Slot numbers count from 1 and have two digits, while ManualActionRectList counts from 0:
    /// Press(1) clicks ManualSlot01, which is ManualActionRectList[0]. The two frames let the click
    /// take effect.
    /// </summary>
    private void Press(int slot)
    {
        _f.Host.Click($"ManualSlot{slot:00}");
        _f.Host.RunFrames(2);
    }

    /// <summary>
    /// A pose of 24 angles where only the first is set. That value serves as the pose's tag, so an
    /// assertion on MData[0] tells which pose a slot holds.
    /// </summary>
    private static int[] Pose(int first) => [first, .. new int[23]];

    /// <summary>
    /// Pose i carries i as its first angle, counting from 1, so three poses are tagged 1, 2, 3;
    /// zero poses give an empty list. The pictures are real PNGs because the reader drops bytes
    /// that are not one. A file of the same name is overwritten.
    /// </summary>
    private static string WriteProgram(string name, int poses, byte[]? music = null, string key = "")
    {
        var info = new ManulDataInfo
        {
            BgAudioData = music ?? [],
            BgAudioKey = key,
            ManualSaveInfo = Enumerable.Range(1, poses).Select(i => new ManualACData { JointData = Pose(i), PicData = ManualProgramFileTests.TinyPng() }).ToList(),
        };
        var path = Manual(name);
        File.WriteAllText(path, ManualProgramFile.Write(info));
        return path;
    }

    /// <summary>
    /// Goes through the loader and not the page, so it shows what is on disk. The flag that tells
    /// of mended content is ignored here.
    /// </summary>
    private static ManulDataInfo ReadProgram(string name) => ManualProgramFile.Load(Manual(name), out _)!;

    [Fact]
    public void A_pose_bent_on_the_robot_is_read_into_the_slot_pressed_and_a_full_grid_grows_by_sixteen()
    {
        var page = OpenReady();
        Assert.Equal(16, page.ManualActionRectList.Count);
        Assert.Equal("01", page.ManualActionRectList[0].NumText.Text);
        // The robot's joints can be bent by hand only once posing has started; Bend reports
        // whether the joint gave way.
        _f.Host.Click("StartButton");
        _f.Host.RunFor(0.2);
        Assert.False(page.StartButton.Visible);
        Assert.True(_f.Robot.Bend(6, -20));
        Assert.True(_f.Robot.Bend(16, 25));
        _f.Host.Click("ReadRobotDataBtn");
        // Joint 6 was bent to -20, so a value other than 0 shows that the reply has come in.
        // Pressing the slot earlier would store the pose from before the read.
        _f.Host.RunUntil(() => page.CurrentData[6] != 0, 2, "the pose read");
        Press(1);

        var slot = page.ManualActionRectList[0];
        Assert.True(slot.IsHaveData);
        Assert.Equal(-20, slot.MData[6]);
        Assert.Equal(25, slot.MData[16]);
        Assert.Equal(_f.Robot.GetRelativeAngles(), slot.MData);
        Assert.True(slot.saveAndShowImg.Visible);
        Assert.Equal(100, slot.mTexture2D!.Width);

        // Slot 1 is already filled, so these presses store the current pose in the other 15. The
        // sixteenth leaves no empty slot, and a block is added: 16 + 16 = 32 slots, of which 16
        // are filled.
        for (var i = 2; i <= 16; i++) Press(i);
        Assert.Equal(32, page.ManualActionRectList.Count);
        Assert.Equal("32", page.ManualActionRectList[^1].NumText.Text);
        Assert.Equal(16, page.FilledSlots.Count());
    }

    [Fact]
    public void The_library_opens_the_editor_empty_from_its_tile_and_on_a_program_from_its_entry()
    {
        var path = WriteProgram("FromLibrary", 2);
        // The program was written directly to disk, so its library entry is added by hand before
        // the list is used.
        ActionCanvasScript.Instance!.AddOneManualActionToUI(path);
        ActionCanvasScript.Instance.Open(1);
        _f.Host.Click("AddNewActionBtn");
        Assert.True(Page.IsShown);
        // The player panel belongs to a loaded program: it stays hidden for the tile and is shown
        // for the entry further down.
        Assert.False(Page.LoadTipPlane.Visible);
        Assert.Equal(16, Page.ManualActionRectList.Count);
        _f.Host.Click("CloseEditorButton");

        _f.Host.ClickText("FromLibrary");
        _f.Host.RunUntil(() => !Page.IsLoading, 2, "the program loaded");
        Assert.True(Page.LoadTipPlane.Visible);
        Assert.Equal(path, Page.currentSaveFilePath);
        Assert.Equal([1, 2], Page.FilledSlots.Select(s => s.MData[0]));
    }

    /// <summary>
    /// The first press on a filled slot marks it and copies its pose into CurrentData; a second
    /// press on the marked slot clears it. Pressing another slot takes the mark away, so two
    /// presses with a different slot between them clear nothing.
    /// </summary>
    [Fact]
    public void A_filled_slot_pressed_twice_is_cleared_and_a_press_on_another_moves_the_mark()
    {
        var page = OpenFile(WriteProgram("Two", 2));
        var (first, second) = (page.ManualActionRectList[0], page.ManualActionRectList[1]);
        Press(1);
        Assert.True(first.CanDelete);
        Assert.Equal(1, page.CurrentData[0]);
        Press(2);
        Assert.False(first.CanDelete);
        Assert.True(second.CanDelete);
        Assert.Equal(2, page.CurrentData[0]);
        Press(2);
        Assert.False(second.IsHaveData);
        // A cleared slot holds 24 zeros, not null, so IsHaveData and not the array tells whether
        // it is empty.
        Assert.Equal(new int[24], second.MData);
        Assert.Null(page.lastCanClearManual);
        Assert.True(first.IsHaveData);

        // The marked slot's pose is stored again by the next empty slot pressed.
        Press(1);
        Press(3);
        Assert.Equal(1, page.ManualActionRectList[2].MData[0]);
        Assert.False(first.CanDelete);
    }

    /// <summary>
    /// At least one empty slot always follows the poses: 16 poses would fill one block exactly, so
    /// a second is added and 32 slots result, while 17 poses leave 15 of the 32 empty.
    /// </summary>
    [Theory]
    [InlineData(0, 16)]
    [InlineData(16, 32)]
    [InlineData(17, 32)]
    public void A_loaded_program_fills_slots_one_to_n_and_ends_with_whole_blocks(int poses, int slots)
    {
        var page = OpenFile(WriteProgram("Loaded", poses));
        Assert.Equal(slots, page.ManualActionRectList.Count);
        Assert.Equal(Enumerable.Range(1, poses), page.FilledSlots.Select(s => s.MData[0]));
        Assert.Equal(Enumerable.Range(1, poses), page.FilledSlots.Select(s => s.Number));
    }

    [Fact]
    public void Opening_another_program_while_one_loads_shows_only_the_new_one()
    {
        // Loading is spread over frames, so after four of them the 17 poses are still coming in
        // when the second program is opened.
        Page.OpenAndLoad(WriteProgram("Long", 17));
        _f.Host.RunFrames(4);
        var page = OpenFile(WriteProgram("Short", 2));
        // Gives a load that was not cancelled time to show itself, as extra poses or as a second
        // block of slots.
        _f.Host.RunFrames(20);
        Assert.Equal([1, 2], page.FilledSlots.Select(s => s.MData[0]));
        Assert.Equal(16, page.ManualActionRectList.Count);
    }

    [Fact]
    public void Saving_stores_only_the_filled_slots_in_order_under_a_cleaned_name_and_loading_renumbers_them()
    {
        var page = OpenFile(WriteProgram("Gaps", 3));
        Press(2);
        Press(2); // slot 2 cleared: poses 1 and 3 remain with a gap between
        _f.Host.Click("SaveDataBtn");
        _f.Host.RunFrames(1);
        // The name prompt sits in the shared tools canvas and not in the editor, so it is found by
        // its behaviour. Single also checks that just one prompt is open.
        var input = ViewToolsCanvasScript.Instance!.Widget.Descendants().Select(w => w.GetBehaviour<GetInputStringPlane>()).OfType<GetInputStringPlane>().Single();
        input.StringInputField.Text = "Walk";
        _f.Host.Click("InputStringPlaneConfirmButton");
        _f.Host.RunFrames(2);

        Assert.Equal(Manual("Walk"), page.currentSaveFilePath);
        Assert.Equal([1, 3], ReadProgram("Walk").ManualSaveInfo.Select(p => p.JointData[0]));
        // Walk.mad exists from the save just before, so the same name gets a counter instead of
        // overwriting it.
        Assert.Equal(Manual("Walk(1)"), page.SaveAs("Walk"));
        // The slash and the control character are removed and the dots stay, which turns the text
        // into a plain file name inside the manual folder instead of a path leading out of it.
        Assert.Equal(Manual("..Walk"), page.SaveAs("../Walk\u0007"));
        Assert.Contains(ActionCanvasScript.Instance!.manualActionBtnList, e => e.ActionPathOrName == page.currentSaveFilePath);

        // Slot positions are not stored, only the order: the pose tagged 3 was in slot 3 and comes
        // back in slot 2.
        OpenFile(page.currentSaveFilePath);
        Assert.Equal([1, 2], page.FilledSlots.Select(s => s.Number));
        Assert.Equal([1, 3], page.FilledSlots.Select(s => s.MData[0]));
    }

    [Fact]
    public void Embedded_music_survives_load_and_save_and_a_label_from_the_file_is_escaped()
    {
        var wav = WavFile.Encode(new AudioClip("x", [0.1f, -0.2f, 0.3f], 1, 16000));
        // The music name looks like a markup tag. The label must show it literally, with the
        // escape mark after the opening bracket, while the saved key must stay as it was, or each
        // load and save would add another mark.
        var page = OpenFile(WriteProgram("Music", 2, wav, "<b>我的录音"));
        Assert.NotNull(page.MusicClip);
        Assert.True(page.BgmPlane.Visible);
        Assert.Equal("<" + RichText.EscapeMark + "b>我的录音", page.Widget.Find<Engine.Widgets.Label>("BgmNameText")!.Text);

        Assert.Equal(Manual("Again"), page.SaveAs("Again"));
        var again = ReadProgram("Again");
        Assert.Equal(wav, again.BgAudioData);
        Assert.Equal("<b>我的录音", again.BgAudioKey);

        // A key that names no built-in track is dropped on load.
        OpenFile(WriteProgram("Unknown", 1, key: "NoSuchTrack"));
        Assert.Equal("", page.CurrentAudioFileKey);
        Assert.False(page.BgmPlane.Visible);
    }

    [Fact]
    public void A_built_in_track_is_stored_by_its_key_alone_and_found_again_on_load()
    {
        // A key without music bytes refers to a built-in track. Saving must keep the bytes empty,
        // and the label shows the translated title, not the key.
        var page = OpenFile(WriteProgram("BuiltIn", 1, key: BuiltInTracks.Keys[0]));
        Assert.Equal(BuiltInTracks.Keys[0], page.CurrentAudioFileKey);
        Assert.NotNull(page.MusicClip);
        Assert.Equal(I18nTextDatas.GetTextStr(BuiltInTracks.Keys[0]), page.Widget.Find<Engine.Widgets.Label>("BgmNameText")!.Text);
        page.SaveAs("Again");
        Assert.Empty(ReadProgram("Again").BgAudioData);
        Assert.Equal(BuiltInTracks.Keys[0], ReadProgram("Again").BgAudioKey);
    }

    [Fact]
    public void A_recording_deleted_while_attached_is_left_out_of_the_saved_program()
    {
        var wav = WavFile.Encode(new AudioClip("x", [0.1f, 0.2f], 1, 16000));
        var page = OpenFile(WriteProgram("WithRecording", 1, wav, "Song"));
        // Music embedded in a program is held by the editor as a file at this path. With the file
        // gone the save has no bytes to embed, and it clears the key too, since a key alone would
        // be read as a built-in track's.
        File.Delete(page.CurrentAudioFilePath);

        page.SaveAs("Saved");
        var saved = ReadProgram("Saved");
        Assert.Empty(saved.BgAudioData);
        Assert.Equal("", saved.BgAudioKey);
        Assert.Single(saved.ManualSaveInfo);

        // The music chooser closing finds the file gone and drops the music from the editor too.
        Assert.True(page.BgmPlane.Visible);
        _f.Host.Click("ToGetBGMBtn");
        _f.Host.RunFrames(2);
        Assert.True(ChooseAudioCanvasScript.Instance!.IsShown);
        _f.Host.Click("ShooseAudioCanvasReturnBtn");
        Assert.False(page.BgmPlane.Visible);
        Assert.Null(page.MusicClip);
        Assert.Equal("", page.CurrentAudioFilePath);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("not a program")]
    public void A_missing_or_unreadable_file_opens_the_editor_with_empty_slots_and_a_tip(string content)
    {
        var path = Manual("Broken");
        if (content != "missing") File.WriteAllText(path, content);
        // Called directly and not through OpenFile, so that the tip is not shown and gone before
        // TipsDuring starts to collect.
        Page.OpenAndLoad(path);
        var tips = _f.TipsDuring(1);
        Assert.Contains(I18nTextDatas.GetTextStr("ManualFileUnreadable"), tips);
        Assert.Equal(16, Page.ManualActionRectList.Count);
        Assert.Empty(Page.FilledSlots);
        Assert.False(Page.LoadTipPlane.Visible);
    }

    [Fact]
    public void Closing_auto_saves_only_a_program_with_poses_and_never_one_still_loading()
    {
        OpenReady();
        _f.Host.Click("CloseEditorButton");
        _f.Host.RunFrames(2);
        Assert.False(File.Exists(Manual(I18nTextDatas.GetTextStr("AutoSave"))));
        Assert.Equal(1, ActionCanvasScript.Instance!.CurrentTab);

        // The auto-save file itself, opened and closed before it finished loading, keeps all its poses.
        var autoSave = WriteProgram(I18nTextDatas.GetTextStr("AutoSave"), 17);
        // Seventeen poses need more than the six frames run below, so the editor is closed with
        // only part of them in its slots. Saving at that moment would overwrite the file with
        // fewer poses.
        Page.OpenAndLoad(autoSave);
        _f.Host.RunFrames(4);
        _f.Host.Click("LoadTipPlaneCloseButton"); // stops the player only: the load goes on
        _f.Host.RunFrames(2);
        Assert.True(Page.IsLoading);
        _f.Host.Click("CloseEditorButton");
        Assert.Equal(17, ReadProgram(I18nTextDatas.GetTextStr("AutoSave")).ManualSaveInfo.Count);

        Page.OpenAndLoad(autoSave);
        _f.Host.Click("LoadTipPlaneCloseButton");
        _f.Host.RunUntil(() => !Page.IsLoading, 3, "the load to finish after the stop");
        Assert.Equal(17, Page.FilledSlots.Count());
        // The first press marks slot 1 and the second clears it, so 17 poses become 16. The load
        // has finished by now, so closing does save.
        Press(1);
        Press(1); // one pose fewer, then closed: the auto-save holds what the editor shows
        _f.Host.Click("ManualCanvasReturnBtn");
        Assert.Equal(16, ReadProgram(I18nTextDatas.GetTextStr("AutoSave")).ManualSaveInfo.Count);
    }

    [Fact]
    public void Playing_moves_the_robot_through_the_filled_slots_and_the_progress_reaches_one()
    {
        var page = OpenFile(WriteProgram("Play", 3));
        Press(2);
        Press(2); // a gap: slots 1 and 3 play
        var progress = new List<float>();
        _f.Host.Click("ExeManualEditor");
        Assert.True(page.IsRunning);
        Assert.True(page.PlayingHint.Visible);
        // The condition is evaluated again as the host runs, which makes it a sampler too. With
        // two filled slots, progress goes 0, 1/2, 1, and the repeated readings are removed by
        // Distinct.
        _f.Host.RunUntil(() =>
        {
            progress.Add(page.Progress);
            return !page.IsRunning;
        }, 10, "the sequence played");

        // One write of type 232 goes out for each filled slot played, so the cleared slot 2 must
        // not cause a third.
        Assert.Equal(2, _f.Tap.Count(232));
        Assert.Equal([0f, 0.5f, 1f], progress.Distinct());
        Assert.Equal(3, _f.Robot.GetRelativeAngles()[0]);
        Assert.False(page.PlayingHint.Visible);
        Assert.True(page.StartButton.Visible);
    }

    [Fact]
    public void Stop_ends_the_sequence_at_once_without_a_command()
    {
        var page = OpenFile(WriteProgram("Stop", 5));
        _f.Host.Click("LoadTipPlaneExeButton");
        // Waiting for the first move puts the stop in the middle of the sequence, with four poses
        // still to come.
        _f.Host.RunUntil(() => _f.Tap.Count(232) == 1, 3, "the first move");
        _f.Host.Click("ExeManualEditor");
        Assert.False(page.IsRunning);
        // Counted after the click, so any move that still went out during the next second would
        // change the number.
        var writes = _f.Tap.Writes.Count;
        _f.Host.RunFor(1);
        Assert.Equal(writes, _f.Tap.Writes.Count);
        Assert.False(page.LoadTipPlane.Visible);
    }

    [Fact]
    public void The_lock_panel_opens_only_while_posing_by_hand_and_its_switches_send_one_mask()
    {
        var page = OpenReady();
        // Posing by hand has not started yet, so this click must have no effect; the same click
        // after StartButton opens the panel.
        _f.Host.Click("JointSetLockButton");
        Assert.False(page.JointSetLockPlane.Visible);
        _f.Host.Click("StartButton");
        _f.Host.Click("JointSetLockButton");
        Assert.True(page.JointSetLockPlane.Visible);
        Assert.All(page.JointToggleList, t => Assert.False(t.IsOn)); // freeing all turned every switch off, unsent

        foreach (var joint in new[] { 0, 6, 16 }) _f.Host.Click("JointToggle" + joint);
        // Leaves time for the three switch changes to go out together. Single below fails if each
        // switch sent a mask of its own.
        _f.Host.RunFor(1);
        var mask = _f.Tap.Writes.Where(w => w.Type == 237).Select(w => w.Bytes).Single();
        // The mask follows four leading bytes and has one byte per joint, 1 meaning locked: joint
        // 6 is byte 10 of the message. Bending joints 6 and 7 then shows that the robot obeys it.
        Assert.Equal([0, 6, 16], mask.Skip(4).Take(24).Select((b, i) => (b, i)).Where(p => p.b == 1).Select(p => p.i));
        Assert.False(_f.Robot.Bend(6, 10));
        Assert.True(_f.Robot.Bend(7, 10));
        _f.Host.Click("JointSetLockPlaneCloseButton");
        Assert.False(page.JointSetLockPlane.Visible);
    }

    [Fact]
    public void Recording_a_video_asks_to_sign_in_first_then_opens_the_recorder_on_this_program()
    {
        OpenReady();
        _f.Host.Click("ToRecordingButton");
        _f.Host.RunFrames(1);
        Assert.Contains(ViewToolsCanvasScript.Instance!.Widget.Descendants(), w => w.Name == "WindowTipPlane" && w.VisibleInTree);
        _f.Host.Click("LeftBtn");

        // Sets the signed-in state directly, without going through the sign-in dialog. The same
        // button then opens the recorder instead of the prompt.
        AppConfigInfo.OnLine = true;
        _f.Host.Click("ToRecordingButton");
        _f.Host.RunFrames(1);
        var recorder = ViewToolsCanvasScript.Instance!.Widget.Descendants().SelectMany(w => w.Behaviours)
            .OfType<Hovrane.Community.RecordActionVideoPlaneScript>().Single();
        Assert.Equal(RecordPlaneOpenType.ManualAction, recorder.CurrentOpenType);
        Assert.Equal(I18nTextDatas.GetTextStr("ManualProgramming"), recorder.EditorNameText.Text);
    }
}
