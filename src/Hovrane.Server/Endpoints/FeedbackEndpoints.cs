/*
 * Checks the feedback text of a signed-in user's form post with AccountRules and hands only an
 * accepted text to the store, answering a bad request otherwise.
 */
using Hovrane.Server.Accounts;
using Hovrane.Server.Api;
using Hovrane.Server.Data;

namespace Hovrane.Server.Endpoints;

/// <summary>Receiving the signed-in user's feedback texts.</summary>
public sealed class FeedbackEndpoints(IServerStore store, ServerOptions options) : IEndpointGroup
{
    public void Map(ApiRoutes routes) => routes.PostSession("q7/OpinionAPI", SendFeedbackAsync);

    /// <summary>Stores "op_content": 1 to 2000 characters once trimmed, something of it visible.</summary>
    private async Task<ApiAnswer> SendFeedbackAsync(ApiCall call, UserSession session)
    {
        var content = AccountRules.AcceptableFeedback(call.Form.Text("op_content"));
        if (content is null)
            return ApiAnswer.BadRequest("feedback must hold 1 to 2000 characters, some of them visible");
        // The user id comes from the session, not the form, and the time is whole Unix seconds
        // from the configured clock.
        await store.AddFeedbackAsync(session.UserId, content, options.Time.GetUtcNow().ToUnixTimeSeconds());
        return ApiAnswer.Success();
    }
}
