namespace Hovrane.Engine.Platform;

/// <summary>Opens a web address outside the app, in the user's browser.</summary>
public interface IExternalBrowser
{
    /// <summary>Opens an http or https address; false (and a log line) when it could not.</summary>
    bool Open(string address);
}
