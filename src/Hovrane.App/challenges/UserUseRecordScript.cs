using Hovrane.Cloud;
using Hovrane.Engine.Files;
using Hovrane.Engine.Hosting;
using Hovrane.Engine.Logging;
using Hovrane.Engine.Routines;

namespace Hovrane.Challenges;

/// <summary>The usage keeper: counts the seconds spent on each kind of page, per user and day, keeps them in record files and uploads them.</summary>
/// <remarks>
/// <para>One keeper lives for the whole run. It starts once the main scene is first live (the
/// user has signed in or skipped): it reads every record file of "/UserUseRecord/" and runs the
/// upload task, which sends the signed-in user's records to "web/DailyActiveTime", deletes those
/// the server accepted and begins today's record. Records of other users stay on disk until that
/// user is signed in at an upload.</para>
/// <para>No record is made without a signed-in user id. When the signed-in user changes during the
/// run (sign-out, another sign-in), the record being counted is written and closed, and the next
/// main scene with a signed-in user runs the upload task for that user, so seconds never go to
/// the wrong user. Today's record continues a record of the same user and day that is still
/// waiting for upload (its upload failed or was refused), rather than starting from zero over it.</para>
/// <para>Counting follows the frame clock: every whole second of frame time adds 1 to the counter of
/// <see cref="CurrentRecordType"/>. A run that goes on past midnight writes the old day's record
/// and counts on in a record of the new day. The record being counted is written whenever the
/// window loses the focus and when the app ends. A failed upload is only logged; the record stays
/// for the next start.</para>
/// </remarks>
public sealed class UserUseRecordScript
{
    private readonly AppHost _host;
    private readonly RoutineOwner _routines;
    private RoutineHandle? _countHandle;
    private RoutineHandle? _uploadHandle;
    // The user the last upload task ran for; a different signed-in user starts it again.
    private string? _uploadedFor;

    private UserUseRecordScript(AppHost host, string dataDirectory)
    {
        _host = host;
        _routines = new RoutineOwner(host.Scheduler);
        LocalSaveDirectory = Path.Combine(dataDirectory, UserRecordFile.FolderName);
        host.FocusLost += SaveCurrentRecord;
        host.Quitting += SaveCurrentRecord;
        _routines.Start(Run());
    }

    /// <summary>The keeper of the run, once <see cref="Create"/> made it.</summary>
    public static UserUseRecordScript? Instance { get; private set; }

    /// <summary>The kind of page being counted; the pages set it when they open.</summary>
    public static UseTimeType CurrentRecordType { get; set; }

    /// <summary>The records read from disk and not yet accepted by the server.</summary>
    public List<UserRecordInfo> UserLocalRecords { get; } = new();

    /// <summary>The folder of the record files.</summary>
    public string LocalSaveDirectory { get; }

    /// <summary>Today's record being counted, or null when no user is signed in.</summary>
    public UserRecordInfo? CurrentRecord { get; private set; }

    /// <summary>True while the upload task runs.</summary>
    public bool IsUploading => _uploadHandle?.IsRunning == true;

    /// <summary>Makes the keeper of the run on a host, keeping its files under <paramref name="dataDirectory"/>.</summary>
    /// <remarks>There is one keeper per run: a keeper made before is written out and retired first.</remarks>
    public static UserUseRecordScript Create(AppHost host, string dataDirectory)
    {
        Instance?.Retire();
        CurrentRecordType = UseTimeType.None;
        return Instance = new UserUseRecordScript(host, dataDirectory);
    }

    private void Retire()
    {
        SaveCurrentRecord();
        _routines.StopAll();
        _host.FocusLost -= SaveCurrentRecord;
        _host.Quitting -= SaveCurrentRecord;
    }

    /// <summary>Runs the upload task again; does nothing while it runs.</summary>
    public void UpLoadRecord()
    {
        if (IsUploading) return;
        _uploadedFor = SignedInUserId();
        _uploadHandle = _routines.Start(UploadTask(_uploadedFor));
    }

    /// <summary>Writes the record being counted to its file (on focus loss and at the end of the run).</summary>
    public void SaveCurrentRecord()
    {
        if (CurrentRecord is { } record) Write(record);
    }

    private static string? SignedInUserId() =>
        AppConfigInfo.OnLine && !string.IsNullOrEmpty(AppConfigInfo.UserInfo.user_id) ? AppConfigInfo.UserInfo.user_id : null;

    private bool InMainScene => _host.Scenes.IsLoaded(AppConfigInfo.MainScene);

    private IEnumerator<Wait> Run()
    {
        yield return Wait.Until(() => InMainScene);
        ReadRecords();
        UpLoadRecord();
        while (true)
        {
            yield return Wait.NextFrame;
            var user = SignedInUserId();
            if (IsUploading || user == _uploadedFor) continue;
            if (user is null)
            {
                CloseCurrentRecord();
                _uploadedFor = null;
            }
            else if (InMainScene) UpLoadRecord();
        }
    }

    private void ReadRecords()
    {
        string[] paths;
        try
        {
            Directory.CreateDirectory(LocalSaveDirectory);
            paths = Directory.GetFiles(LocalSaveDirectory, "*" + UserRecordFile.recordExName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("usage records could not be listed", e);
            return;
        }
        foreach (var path in paths.Order(StringComparer.Ordinal))
        {
            try
            {
                // A file that holds no record is left where it is, untouched, and not sent.
                var record = UserRecordFile.Parse(File.ReadAllBytes(path), path);
                if (record is null) Log.Info($"usage record not readable, left alone: {Path.GetFileName(path)}");
                else UserLocalRecords.Add(record);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("usage record could not be read", e);
            }
        }
    }

    private IEnumerator<Wait> UploadTask(string? userId)
    {
        yield return Wait.NextFrame;
        CloseCurrentRecord();
        if (userId is null) yield break;

        var accepted = new List<UserRecordInfo>();
        foreach (var record in UserLocalRecords.Where(r => r.UserID == userId).ToArray())
        {
            var c = record.Counters();
            var form = TransmissionInfo.UserUseTimeRecordTransmissionInfo(userId, AppConfigInfo.UserInfo.app_token, record.recordDate,
                c[0], c[1], c[2], c[3], c[4], c[5], c[6], c[7]);
            ResultInfo? answer = null;
            var call = HovraneClientNetBase.ConnectAndWait(_routines, NetUrls.UserUseTimeRecordURL, form, r => answer = r);
            yield return Wait.For(call);
            Log.Info($"usage record {record.recordDate}: {(answer is null ? "no answer" : $"code {answer.code}")}");
            if (answer?.code == UrlResultCode.URLResultSUCCESS) accepted.Add(record);
            yield return Wait.NextFrame;
        }
        foreach (var record in accepted)
        {
            UserLocalRecords.Remove(record);
            Delete(record);
            yield return Wait.NextFrame;
        }
        BeginTodaysRecord(userId);
    }

    /// <summary>Writes the counted record, keeps it among the records waiting for upload, and stops counting.</summary>
    private void CloseCurrentRecord()
    {
        _countHandle?.Stop();
        _countHandle = null;
        if (CurrentRecord is not { } record) return;
        if (!UserLocalRecords.Contains(record)) UserLocalRecords.Add(record);
        Write(record);
        CurrentRecord = null;
    }

    private void BeginTodaysRecord(string userId)
    {
        var date = UserRecordFile.DateText(_host.Clock.Now);
        var path = UserRecordFile.PathFor(LocalSaveDirectory, date, userId);
        if (path is null)
        {
            Log.Info("usage: the user id names no file, nothing is counted");
            return;
        }
        CurrentRecord = TodaysRecord(userId, date, path);
        _countHandle = _routines.Start(Count());
    }

    /// <summary>The waiting record of this user and day when there is one, else a new one at zero.</summary>
    private UserRecordInfo TodaysRecord(string userId, string date, string path) =>
        UserLocalRecords.FirstOrDefault(r => r.filePath == path)
        ?? new UserRecordInfo { filePath = path, UserID = userId, recordDate = date };

    private IEnumerator<Wait> Count()
    {
        yield return Wait.NextFrame;
        var carried = 0.0;
        while (CurrentRecord is not null)
        {
            yield return Wait.NextFrame;
            carried += _host.DeltaTime;
            for (; carried >= 1 && CurrentRecord is { } record; carried -= 1)
            {
                if (UserRecordFile.DateText(_host.Clock.Now) != record.recordDate) RollOver(record);
                CurrentRecord?.AddSecond(CurrentRecordType);
            }
        }
    }

    /// <summary>Past midnight: the old day's record is written and waits for upload; the new day's is counted.</summary>
    private void RollOver(UserRecordInfo record)
    {
        if (!UserLocalRecords.Contains(record)) UserLocalRecords.Add(record);
        Write(record);
        var date = UserRecordFile.DateText(_host.Clock.Now);
        CurrentRecord = TodaysRecord(record.UserID!, date, UserRecordFile.PathFor(LocalSaveDirectory, date, record.UserID)!);
    }

    private static void Write(UserRecordInfo record)
    {
        if (record.filePath is { } path) AtomicFile.WriteAllBytes(path, UserRecordFile.Serialize(record));
    }

    private static void Delete(UserRecordInfo record)
    {
        try
        {
            if (record.filePath is { } path) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("usage record could not be deleted", e);
        }
    }
}
