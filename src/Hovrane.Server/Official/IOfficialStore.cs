namespace Hovrane.Server.Official;

/// <summary>One stored official entry as the endpoints answer it.</summary>
public sealed record OfficialVideoRecord(
    long Id, int Type, string Slug, string Title, string FileName, long UploadTime, int DownloadCount);

/// <summary>The official entries and their download counts.</summary>
/// <remarks>
/// Kept apart from the accounts' store: the content has no link to users, and another
/// database is one more implementation registered in its place.
/// </remarks>
public interface IOfficialStore
{
    /// <summary>Creates the table when missing and adds the entries whose ids it does not hold yet; counts already kept stay.</summary>
    Task SeedAsync(IEnumerable<OfficialEntry> entries);

    /// <summary>The entries of a kind, newest upload first (ties: lower id first).</summary>
    Task<IReadOnlyList<OfficialVideoRecord>> ListAsync(int type);

    /// <summary>Counts one download of the entry and returns it with the new count, in one atomic step; null for an unknown id.</summary>
    Task<OfficialVideoRecord?> CountDownloadAsync(long id);
}
