namespace Hovrane.Server.Community;

/// <summary>A tag the community starts with.</summary>
public sealed record SeedTag(string Name, string Content, int Hot);

/// <summary>A demo video the community starts with.</summary>
/// <remarks>Uploader: Index into <see cref="CommunitySeed.UploaderIds"/>. ProgramFile: The program's file name under "community/files/", or null. LikedBy: Indexes of the uploaders who like it.</remarks>
public sealed record SeedVideo(
    string Slug, string Title, int Uploader, long UploadTime, int DownloadCount, IReadOnlyList<string> Tags,
    string? ProgramFile, string ProgramName, IReadOnlyList<int> LikedBy);

/// <summary>A comment the community starts with.</summary>
/// <remarks>Video: Index into <see cref="CommunitySeed.Videos"/>. Author: Index into <see cref="CommunitySeed.UploaderIds"/>.</remarks>
public sealed record SeedComment(int Video, int Author, string Content, long Time);

/// <summary>Everything a fresh community holds: its uploaders (as user ids), tags, videos, comments and follows.</summary>
/// <remarks>Follows: Pairs of uploader indexes: the first follows the second.</remarks>
public sealed record CommunitySeed(
    IReadOnlyList<long> UploaderIds, IReadOnlyList<SeedTag> Tags, IReadOnlyList<SeedVideo> Videos,
    IReadOnlyList<SeedComment> Comments, IReadOnlyList<(int Follower, int Followed)> Follows);
