namespace Hovrane.Server.Api;

/// <summary>How a path is served.</summary>
public enum ApiKind
{
    /// <summary>A GET answered with an API answer.</summary>
    Get,

    /// <summary>A GET answered with a file or picture.</summary>
    GetRaw,

    /// <summary>A POST of a JSON form.</summary>
    Post,

    /// <summary>A POST of a JSON form that needs a signed-in user.</summary>
    PostSession,

    /// <summary>A POST of a raw file body with the session in its headers.</summary>
    PostUpload,
}

/// <summary>One mapped path and how it is served.</summary>
public sealed record ApiPath(string Path, ApiKind Kind);

/// <summary>Every path the endpoint groups mapped, so checks that hold for all endpoints (tokens, hostile input) cover new ones too.</summary>
public sealed class ApiCatalog
{
    private readonly List<ApiPath> paths = [];

    /// <summary>The mapped paths, in the order they were mapped.</summary>
    public IReadOnlyList<ApiPath> Paths => paths;

    internal void Add(string path, ApiKind kind) => paths.Add(new ApiPath(path, kind));
}
