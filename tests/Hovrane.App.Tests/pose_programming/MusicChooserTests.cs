/*
 * Drives the music chooser through its buttons on a manual clock, then checks the rows, the files
 * in the music folder, the microphone and the sound device. All but the last test build a
 * MusicFixture, whose Open shows the chooser and returns the fixture itself, so the using
 * statement disposes the app too. Ended frames let the test microphone fill its ring, and a
 * finished recording turns up as a new row some frames after the stop, which is why tests wait
 * with RunUntil. A row has to be selected before its buttons are clicked; Press does both, while
 * ClickNamed alone relies on an earlier selection.
 */
using Hovrane.Engine.Audio;
using Hovrane.Engine.Text;
using Hovrane.Engine.Widgets;
using Hovrane.PoseProgramming;
using Hovrane.Shell;

namespace Hovrane.App.Tests.PoseProgramming;

/// <summary>The music chooser with a test microphone on the manual clock: recording, the lists, preview, rename, delete and the hand-over.</summary>
public class MusicChooserTests
{
    [Theory]
    [InlineData(false, "新录音")]
    [InlineData(true, "New Recording")]
    public void New_recordings_are_stored_under_the_localized_name_and_the_second_gets_1(bool english, string name)
    {
        using var f = new MusicFixture(english).Open();
        var first = f.Record(1.2);
        var second = f.Record(1.2);
        // Files sorts ordinally and "(" (0x28) comes before "." (0x2E), so the second recording is
        // listed ahead of the first.
        Assert.Equal(new[] { name + "(1).wav", name + ".wav" }, f.Files());
        Assert.Equal((name, name + "(1)"), (first.AudioNameKey, second.AudioNameKey));
        // Reads the file back to show that it holds the same audio as the clip in memory. Exact
        // comparison of floats works because the test microphone only produces multiples of
        // 1/32768, which 16-bit samples keep unchanged.
        var stored = WavFile.Decode(File.ReadAllBytes(first.MAudioPath), "x")!;
        Assert.Equal((1, 16000), (stored.Channels, stored.Frequency));
        Assert.Equal(first.MAudioClip!.Samples, stored.Samples);
    }

    [Fact]
    public void A_3_second_recording_holds_every_sample_once_up_to_the_half_buffer_after_the_stop()
    {
        using var f = new MusicFixture().Open();
        f.Host.Click("RecordingBeginAndEndButton");
        f.Host.RunFor(3);
        f.Host.Click("RecordingBeginAndEndButton");
        // Taken before the wait below, because the ring goes on filling until the capture really
        // ends and the count would then no longer mark the moment of the stop.
        var writtenAtStop = f.Microphone.Written;
        f.Host.RunUntil(() => f.Chooser.RecordingAudioRectList.Count == 1, 3, "the recording");
        var samples = f.Chooser.RecordingAudioRectList[0].MAudioClip!.Samples;

        // The stop lands at about 3.1 s (the clicks take frames); the capture ends at the next half
        // of the 32 000-sample ring, 48 000 samples, plus what was written in the frames meanwhile.
        Assert.InRange(writtenAtStop, 48_000, 50_000);
        Assert.InRange(samples.Length, 48_000, 48_000 + 16_000 + 1_000);
        // Guards the tail of the recording: at 16 kHz the 300 samples of slack are under 19 ms, so
        // losing a whole half of the ring would fail here.
        Assert.True(samples.Length >= writtenAtStop - 300, "samples written before the stop are in the recording");
        // The microphone's values repeat only after 65 536 samples and the length is at most 65
        // 000 here, so each value belongs to exactly one index. A half copied twice or skipped
        // shows up at the first sample after the seam.
        for (var i = 0; i < samples.Length; i++)
            if (samples[i] != TestMicrophone.SampleAt(i)) Assert.Fail($"sample {i} is not the microphone's sample {i}: copied twice or skipped");
    }

    [Fact]
    public void The_timer_counts_to_01_30_and_stops_the_recording_by_itself()
    {
        using var f = new MusicFixture().Open();
        // Coarser frames keep the 90 s of app time down to about 1 800 frames (90 / 0.05).
        f.Host.ManualClock.FrameStep = 0.05;
        f.Host.Click("RecordingBeginAndEndButton");
        f.Host.RunFor(61.2);
        Assert.Equal("01:01", f.Chooser.RecordingTimeText.Text);
        f.Host.RunUntil(() => !f.Chooser.IsRecording, 30, "the 90 s limit");
        Assert.Equal("01:30", f.Chooser.RecordingTimeText.Text);
        // Between the automatic stop and the arrival of the row the button is locked, so no second
        // recording can be started while the first is still being finished.
        Assert.False(f.Chooser.RecordingBeginAndEndButton.Interactable);
        f.Host.RunUntil(() => f.Chooser.RecordingAudioRectList.Count == 1, 2, "the recording");
        Assert.True(f.Chooser.RecordingBeginAndEndButton.Interactable);
        // The capture runs on to the end of the current half of the ring, which is 16 000 samples
        // or 1 s, so the clip may be up to about a second longer than the limit.
        Assert.InRange(f.Chooser.RecordingAudioRectList[0].MAudioClip!.Seconds, 90, 91.1);
        // Lets time pass after the end to show that the timer has stopped and doesn't creep past
        // the limit.
        f.Host.RunFor(2);
        Assert.Equal("01:30", f.Chooser.RecordingTimeText.Text);
    }

    [Fact]
    public void Without_a_microphone_the_recording_ends_at_once_with_a_tip_and_a_stalled_one_ends_with_what_it_has()
    {
        using var f = new MusicFixture().Open();
        // Two ways of having no microphone: the first pass lists no device, the second lists one
        // that returns no ring when started. The second pass puts the device back so that only the
        // failed start is tested.
        foreach (var missing in new Action[] { () => f.Microphone.Devices = [], () => { f.Microphone.Devices = ["Test microphone"]; f.Microphone.Opens = false; } })
        {
            missing();
            // Clears the device name so that both passes start from the same state and the second
            // doesn't depend on the first.
            MicUnlimitedDuration.Instance!.micName = "";
            f.Host.Click("RecordingBeginAndEndButton");
            Assert.False(f.Chooser.IsRecording);
            Assert.Equal(I18nTextDatas.GetTextStr("StartRecording"), f.Chooser.RecordingBeginAndEndButton.Label!.Text);
            Assert.True(f.Chooser.RecordingBeginAndEndButton.Interactable);
            Assert.Contains(f.Host.Driver.FrontFirst().OfType<Label>(), l => l.Text == I18nTextDatas.GetTextStr("NoMicrophone"));
            Assert.Empty(f.Chooser.RecordingAudioRectList);
        }

        // The device list was already restored by the second pass above, so letting the device
        // open again is enough for a working microphone.
        f.Microphone.Opens = true;
        f.Host.Click("RecordingBeginAndEndButton");
        f.Host.RunFor(1.5);
        // About 24 000 samples have been written by now, one full half of the ring and part of the
        // next. Only the full half of 16 000 is expected in the row, so the unfinished half is
        // dropped when the recorder gives up.
        f.Microphone.Delivering = false;
        f.Host.RunUntil(() => !f.Chooser.IsRecording, MicUnlimitedDuration.StallSeconds + 1, "the stalled microphone giving up");
        var row = Assert.Single(f.Chooser.RecordingAudioRectList);
        Assert.Equal(16_000, row.MAudioClip!.Length);
        Assert.Contains(f.Host.Driver.FrontFirst().OfType<Label>(), l => l.Text == I18nTextDatas.GetTextStr("MicrophoneLost"));
    }

    [Fact]
    public void Play_on_a_second_row_while_the_first_plays_only_stops_the_first_and_the_next_press_plays_it()
    {
        using var f = new MusicFixture().Open();
        var (a, b) = (BuiltInTracks.Keys[0], BuiltInTracks.Keys[1]);
        f.Press(a, "PlayButton");
        Assert.Equal("■", f.Row(a).PlayButton.Label!.Text);
        // Selects the second row and presses its play button while the first still plays. This
        // press is used up by stopping the first row; nothing starts until the next press.
        f.Press(b, "PlayButton");
        Assert.False(f.Chooser.mAudioPlayer.IsPlaying);
        Assert.Equal("▶", f.Row(a).PlayButton.Label!.Text);
        f.Host.Run(f.Host.Driver.ClickNamed("PlayButton", b));
        // The order matters: the first clip is stopped before it is unloaded, and the second
        // starts only after that. ClipCalls leaves out the click sound of the buttons, which would
        // otherwise be mixed in.
        Assert.Equal(new[] { $"play {a}", $"stop {a}", $"unload {a}", $"play {b}" }, f.Device.ClipCalls);
        Assert.Equal("■", f.Row(b).PlayButton.Label!.Text);
    }

    [Fact]
    public void Rows_are_laid_out_from_the_top_and_recordings_on_disk_are_listed_with_escaped_names()
    {
        // A name that looks like markup must be shown literally, so the label holds the escaped
        // text, and stripping that gives the file name back.
        var files = new Dictionary<string, float[]> { ["<color=red>Voice"] = [0.25f, -0.5f], ["Hello"] = [0.1f] };
        using var f = new MusicFixture(recordings: files).Open();
        Assert.Equal(BuiltInTracks.Keys, f.Chooser.NormalAudioRectList.Select(r => r.AudioNameKey));
        Assert.Equal(BuiltInTracks.Keys.Select(I18nTextDatas.GetTextStr), f.Chooser.NormalAudioRectList.Select(r => RichText.Strip(r.NameText.Text)));
        Assert.Equal(BuiltInTracks.Keys.Count * 120, f.Chooser.NormalAudioList.Content.SizeDelta.Y);
        // Rows are 120 high and placed by their centre: the first is at -60 and each following one
        // 120 lower, which gives a content height of 120 per row.
        Assert.Equal(new[] { -60f, -180f, -300f, -420f }, f.Chooser.NormalAudioRectList.Select(r => r.Widget.AnchoredPosition.Y));
        var marked = f.Row("<color=red>Voice");
        Assert.Equal(RichText.Escape("<color=red>Voice"), marked.NameText.Text);
        Assert.Equal("<color=red>Voice", RichText.Strip(marked.NameText.Text));
        // Listing a file doesn't decode it; the clip stays null until the row needs it.
        Assert.Null(marked.MAudioClip);
    }

    [Fact]
    public void A_row_hands_over_its_clip_read_when_first_needed_and_the_chooser_closes()
    {
        using var f = new MusicFixture(recordings: new Dictionary<string, float[]> { ["Hello"] = [0.25f, -0.5f, 0.125f] }).Open();
        f.Press("Hello", "AddButton");
        var (clip, path, name) = Assert.Single(f.Results);
        // These values are binary fractions that 16-bit samples hold exactly, so the decoded clip
        // can be compared without a tolerance.
        Assert.Equal(new[] { 0.25f, -0.5f, 0.125f }, clip.Samples);
        Assert.Equal((Path.Combine(f.MusicFolder, "Hello.wav"), "Hello", "Hello"), (path, name, clip.Name));
        Assert.Equal(1, f.Closes);
        Assert.False(f.Chooser.IsShown);

        // Handing over a clip closed the chooser, so it is opened again. Results keeps growing
        // across openings, which makes the built-in track entry 1.
        f.Open();
        var key = BuiltInTracks.Keys[2];
        f.Press(key, "AddButton");
        Assert.Equal(("", key), (f.Results[1].path, f.Results[1].name));
        // A built-in track is handed over as the shared clip object, not as a copy, so changing
        // its samples would affect later users too.
        Assert.Same(ChooseAudioCanvasScript.GetNormalAudioClip(key), f.Results[1].clip);
        Assert.True(f.Results[1].clip.Seconds >= 20);
        Assert.Null(ChooseAudioCanvasScript.GetNormalAudioClip("NoSuchTrack"));
    }

    [Fact]
    public void Renaming_cleans_the_name_gives_a_taken_one_1_and_leaves_an_unchanged_or_empty_answer_alone()
    {
        var files = new Dictionary<string, float[]> { ["Take"] = [0.5f], ["Song"] = [0.25f] };
        using var f = new MusicFixture(recordings: files).Open();
        // Renames through the input dialog. A null answer confirms the text the dialog was
        // prefilled with, which is different from clearing the field.
        void Rename(string row, string? answer)
        {
            f.Press(row, "ToChangeAudioFileName");
            var field = (InputField)f.Host.Driver.FindInteractive("StringInputField")!;
            if (answer is not null) field.Text = answer;
            f.Host.Click("InputStringPlaneConfirmButton");
        }

        Rename("Take", "Song");
        Assert.Equal(new[] { "Song(1).wav", "Song.wav" }, f.Files());
        var moved = f.Row("Song(1)");
        // The sample 0.5 came from "Take", so the renamed file has its own audio and didn't
        // overwrite or pick up that of "Song".
        Assert.Equal([0.5f], moved.GetMusic()!.Samples);
        // Confirmed as prefilled (the text input drops the brackets), or emptied: the name stays.
        Rename("Song(1)", null);
        Rename("Song(1)", "  ");
        Assert.Equal(new[] { "Song(1).wav", "Song.wav" }, f.Files());
        Rename("Song(1)", "a/b\\c");
        Assert.Equal(new[] { "Song.wav", "abc.wav" }, f.Files());
        // The row object found before this rename is still the one in use: it is updated in place,
        // with both its key and its label changed.
        Assert.Equal("abc", moved.AudioNameKey);
        Assert.Equal("abc", moved.NameText.Text);
    }

    [Fact]
    public void Built_in_tracks_offer_no_rename_or_delete_and_deleting_the_selected_recording_clears_it()
    {
        var files = new Dictionary<string, float[]> { ["A"] = [0.5f], ["B"] = [0.25f] };
        using var f = new MusicFixture(recordings: files).Open();
        var key = BuiltInTracks.Keys[0];
        f.Select(key);
        Assert.Same(f.Row(key), OneAudioRectScript.CurrentAudio);
        // Finding the play button proves that this row's buttons are showing, so the two nulls
        // below mean missing buttons and not an unselected row.
        Assert.NotNull(f.Host.Driver.FindInteractive("PlayButton", key));
        Assert.Null(f.Host.Driver.FindInteractive("DeleteButton", key));
        Assert.Null(f.Host.Driver.FindInteractive("ToChangeAudioFileName", key));

        // Playing first puts the clip into the player, so the delete has to release it there as
        // well as remove the file and the selection.
        f.Press("A", "PlayButton");
        f.Host.Run(f.Host.Driver.ClickNamed("DeleteButton", "A"));
        Assert.True(f.Chooser.DeleteConfirmPlane.Visible);
        f.Host.Click("DeleteConfirmButton");
        Assert.Equal(new[] { "B.wav" }, f.Files());
        Assert.Null(OneAudioRectScript.CurrentAudio);
        Assert.Null(f.Chooser.mAudioPlayer.Clip);
        Assert.False(f.Chooser.DeleteConfirmPlane.Visible);
        var left = Assert.Single(f.Chooser.RecordingAudioRectList);
        // The remaining row moves up into the first place and the content shrinks to one row.
        Assert.Equal(-60f, left.Widget.AnchoredPosition.Y);
        Assert.Equal(120f, f.Chooser.RecordingAudioList.Content.SizeDelta.Y);

        f.Press("B", "ToAudioEffect");
        Assert.Equal(I18nTextDatas.GetTextStr("ComingSoon"), ((Label)f.Host.Driver.FindVisible("ContentText")!).Text);
    }

    [Fact]
    public void Closing_while_recording_stops_it_and_the_recording_still_arrives()
    {
        using var f = new MusicFixture().Open();
        f.Host.Click("RecordingBeginAndEndButton");
        f.Host.RunFor(1);
        f.Host.Click("ShooseAudioCanvasReturnBtn");
        Assert.Equal(1, f.Closes);
        Assert.False(f.Chooser.IsRecording);
        // The chooser is closed by now, yet the capture still has to be finished and stored, and
        // the microphone ended just once.
        f.Host.RunUntil(() => f.Chooser.RecordingAudioRectList.Count == 1, 3, "the recording");
        Assert.Single(f.Files());
        Assert.Equal(1, f.Microphone.Ends);
    }

    [Fact]
    public void Every_built_in_track_is_a_named_loop_in_both_languages()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "content");
        var zh = OneLanguageTextData.Parse(File.ReadAllText(Path.Combine(dir, "Language", "zh-CN.txt")));
        var en = OneLanguageTextData.Parse(File.ReadAllText(Path.Combine(dir, "Language", "en.txt")));
        var tracks = BuiltInTracks.Load(dir);
        Assert.Equal(BuiltInTracks.Keys, tracks.Select(t => t.Name));
        foreach (var t in tracks)
        {
            Assert.True(zh.language.ContainsKey(t.Name) && en.language.ContainsKey(t.Name), t.Name);
            Assert.InRange(t.Seconds, 20, 40);
            Assert.InRange(t.Samples.Max(Math.Abs), 0.5f, 0.95f);
            // The jump from the last sample back to the first must be no larger than the 99th
            // percentile of the steps between neighbouring samples, so the loop has no audible
            // click. With 200 sorted steps the index is 198, the second largest.
            var steps = t.Samples.Zip(t.Samples.Skip(1), (a, b) => Math.Abs(b - a)).Order().ToArray();
            Assert.True(Math.Abs(t.Samples[0] - t.Samples[^1]) <= steps[steps.Length * 99 / 100], $"{t.Name} jumps where it loops");
        }
    }
}
