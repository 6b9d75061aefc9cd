using System.Text.Json;
using Hovrane.Server.Accounts;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace Hovrane.Server.Api;

/// <summary>One API call: its parsed form and the HTTP request it came in.</summary>
public sealed record ApiCall(ApiForm Form, HttpContext Http);

/// <summary>One upload: the request (with its headers) and the file its body was written to.</summary>
/// <remarks>The file is deleted after the handler returns unless the handler moved it away.</remarks>
public sealed record UploadCall(HttpContext Http, string BodyFile, long BodyLength)
{
    /// <summary>A header's value, or null when it is absent or given more than once.</summary>
    public string? Header(string name) => ApiRoutes.UploadHeader(Http, name);
}

/// <summary>Maps API paths with the handling every call shares: body limit, JSON form, session check, JSON answer.</summary>
/// <remarks>
/// API answers always go out with HTTP 200 and the outcome in "code", because the app retries
/// any HTTP error status. The exceptions are a body over the size limit (413) and a fault of the
/// server itself (500), both with an API answer as body, and a body that stalls or ends early
/// (408, 400). Bytes a client sends never cause a 500: a body that is not a well-formed JSON
/// object of texts answers 801. Every mapped path is listed in the <see cref="ApiCatalog"/>.
/// </remarks>
public sealed class ApiRoutes(
    IEndpointRouteBuilder endpoints, SessionService sessions, ServerOptions options, ILogger logger, ApiCatalog catalog)
{
    /// <summary>Maps a POST whose body is a JSON form.</summary>
    public void Post(string path, Func<ApiCall, Task<ApiAnswer>> handler, int? maxBodyBytes = null) =>
        MapPost(path, ApiKind.Post, handler, maxBodyBytes);

    /// <summary>Maps a POST that needs a signed-in user: "user_id" and "app_token" are checked before the handler runs.</summary>
    public void PostSession(string path, Func<ApiCall, UserSession, Task<ApiAnswer>> handler, int? maxBodyBytes = null) =>
        MapPost(path, ApiKind.PostSession, async call =>
        {
            var check = await sessions.CheckAsync(call.Form);
            return check.Session is { } session ? await handler(call, session) : check.Refusal!;
        }, maxBodyBytes);

    /// <summary>Maps a POST of a raw file body whose session is in the headers "user-id" (Base64 of the id) and "app-token".</summary>
    /// <remarks>
    /// The session is checked before the body is read, so a refused upload costs no disk. The body
    /// goes to a file in <paramref name="incomingFolder"/> as it arrives, never whole into memory.
    /// </remarks>
    public void PostUpload(string path, string incomingFolder, int maxBodyBytes, Func<UploadCall, UserSession, Task<ApiAnswer>> handler)
    {
        catalog.Add(path, ApiKind.PostUpload);
        endpoints.MapPost(path, http => HandleUploadAsync(http, incomingFolder, maxBodyBytes, handler));
    }

    /// <summary>Maps a GET answered with an API answer.</summary>
    public void Get(string path, Func<HttpContext, ApiAnswer> handler)
    {
        catalog.Add(path, ApiKind.Get);
        endpoints.MapGet(path, http => WriteAsync(http, StatusCodes.Status200OK, handler(http)));
    }

    /// <summary>Maps a GET answered by the handler itself (files, pictures); HEAD gets the same headers without the body.</summary>
    /// <remarks>Video players and download tools ask with HEAD for a file's size and range support before they fetch it.</remarks>
    public void GetRaw(string path, Func<HttpContext, IResult> handler)
    {
        catalog.Add(path, ApiKind.GetRaw);
        endpoints.MapMethods(path, [HttpMethods.Get, HttpMethods.Head], handler);
    }

    private void MapPost(string path, ApiKind kind, Func<ApiCall, Task<ApiAnswer>> handler, int? maxBodyBytes)
    {
        catalog.Add(path, kind);
        endpoints.MapPost(path, http => HandleAsync(http, maxBodyBytes ?? options.MaxBodyBytes, handler));
    }

    private Task HandleAsync(HttpContext http, int limit, Func<ApiCall, Task<ApiAnswer>> handler) => GuardAsync(http, async () =>
    {
        var body = await ReadBodyAsync(http, limit);
        if (body is null)
        {
            await RefuseTooLargeAsync(http, limit);
            return;
        }
        var form = ApiForm.Parse(body.Value);
        var answer = form is null ? ApiAnswer.BadRequest("body is not a JSON object") : await handler(new ApiCall(form, http));
        await WriteAsync(http, StatusCodes.Status200OK, answer);
    });

    private async Task HandleUploadAsync(HttpContext http, string incomingFolder, int limit,
        Func<UploadCall, UserSession, Task<ApiAnswer>> handler)
    {
        var bodyFile = Path.Combine(incomingFolder, Guid.NewGuid().ToString("N"));
        try
        {
            await GuardAsync(http, async () =>
            {
                var check = await sessions.CheckAsync(DecodeBase64(UploadHeader(http, "user-id")), UploadHeader(http, "app-token"));
                if (check.Session is not { } session)
                {
                    await WriteAsync(http, StatusCodes.Status200OK, check.Refusal!);
                    return;
                }
                var length = await ReadBodyToFileAsync(http, limit, bodyFile);
                if (length is null)
                {
                    await RefuseTooLargeAsync(http, limit);
                    return;
                }
                await WriteAsync(http, StatusCodes.Status200OK, await handler(new UploadCall(http, bodyFile, length.Value), session));
            });
        }
        finally
        {
            File.Delete(bodyFile);
        }
    }

    /// <summary>Runs the handling of one call, answering a body that stalls or ends early and a server fault.</summary>
    private async Task GuardAsync(HttpContext http, Func<Task> handle)
    {
        try
        {
            await handle();
        }
        catch (BadHttpRequestException e) when (!http.RequestAborted.IsCancellationRequested)
        {
            // The body came too slowly or ended before its announced length: the client's fault.
            if (!http.Response.HasStarted)
                await WriteAsync(http, e.StatusCode, ApiAnswer.BadRequest("bad request body"));
        }
        catch (Exception e) when (!http.RequestAborted.IsCancellationRequested)
        {
            // Only the exception's type and place go to the log: messages of lower layers may quote request values.
            logger.LogError("Request {Path} failed: {Type} at {Site}", http.Request.Path, e.GetType().Name, e.TargetSite?.Name);
            if (!http.Response.HasStarted)
                await WriteAsync(http, StatusCodes.Status500InternalServerError, ApiAnswer.BadRequest("server error"));
        }
    }

    private async Task RefuseTooLargeAsync(HttpContext http, long limit)
    {
        await WriteAsync(http, StatusCodes.Status413PayloadTooLarge, ApiAnswer.BadRequest("request body too large"));
        // A body far over its limit is not read off: the connection is closed at once, or the
        // client would go on sending into a connection nobody reads.
        if (http.Request.ContentLength > Math.Max(limit * 2, options.ConnectionKeepingBodyBytes))
        {
            await http.Response.CompleteAsync();
            http.Abort();
        }
    }

    internal static string? UploadHeader(HttpContext http, string name) =>
        http.Request.Headers[name] is { Count: 1 } values ? values[0] : null;

    /// <summary>The UTF-8 text of a Base64 value, or null when it is not one.</summary>
    public static string? DecodeBase64(string? base64)
    {
        if (base64 is null)
            return null;
        try
        {
            return new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(Convert.FromBase64String(base64));
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Writes the body to a new file; its length, or null (file deleted) when it is larger than the limit.</summary>
    private static async Task<long?> ReadBodyToFileAsync(HttpContext http, int limit, string path)
    {
        if (http.Request.ContentLength > limit)
            return null;
        if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } feature)
            feature.MaxRequestBodySize = limit;
        var chunk = new byte[64 * 1024];
        long length = 0;
        await using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
        Storage.OwnerOnly.RestrictFile(path);
        try
        {
            int read;
            while ((read = await http.Request.Body.ReadAsync(chunk, http.RequestAborted)) > 0)
            {
                length += read;
                if (length > limit)
                    return null;
                await file.WriteAsync(chunk.AsMemory(0, read), http.RequestAborted);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return null;
        }
        return length;
    }

    /// <summary>The whole body, or null when it is larger than the limit.</summary>
    private static async Task<ReadOnlyMemory<byte>?> ReadBodyAsync(HttpContext http, int limit)
    {
        if (http.Request.ContentLength > limit)
            return null;
        if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } feature)
            feature.MaxRequestBodySize = limit;
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        try
        {
            int read;
            while ((read = await http.Request.Body.ReadAsync(chunk, http.RequestAborted)) > 0)
            {
                if (buffer.Length + read > limit)
                    return null;
                buffer.Write(chunk, 0, read);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return null;
        }
        return buffer.GetBuffer().AsMemory(0, (int)buffer.Length);
    }

    private static Task WriteAsync(HttpContext http, int status, ApiAnswer answer)
    {
        http.Response.StatusCode = status;
        http.Response.ContentType = "application/json; charset=utf-8";
        return JsonSerializer.SerializeAsync(http.Response.Body, answer, ApiAnswer.Json, http.RequestAborted);
    }
}
