namespace Hovrane.Cloud;

/// <summary>The service region a run talks to.</summary>
public enum ServicesType
{
    /// <summary>The China service: accounts are phone numbers.</summary>
    Chinese = 0,

    /// <summary>The international service: accounts are e-mail addresses.</summary>
    English = 1,
}
