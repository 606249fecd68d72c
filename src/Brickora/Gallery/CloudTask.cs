using Brickora.Platform;

namespace Brickora.Gallery;

public enum CloudOutcome { Running, Succeeded, Failed, Cancelled }

/// <summary>
/// The handle of one gallery request and of its completion handling. Screens keep handles in their pending-task
/// lists; the outcome is set on the main thread just before the completion handler runs.
/// </summary>
public class CloudTask
{
    public string Name { get; }
    public CloudOutcome Outcome { get; private set; }
    /// <summary>What went wrong, when the request failed.</summary>
    public string Error { get; private set; }
    /// <summary>The service's own words when it refused the request as asked (bad input, not allowed, too large); else null.</summary>
    public string Reason { get; private set; }

    public CloudTask(string name) { Name = name; }

    public bool IsCompleted => Outcome != CloudOutcome.Running;
    public bool IsSucceeded => Outcome == CloudOutcome.Succeeded;
    public bool IsFaulted => Outcome == CloudOutcome.Failed;
    public bool IsCanceled => Outcome == CloudOutcome.Cancelled;

    internal void Complete(CloudOutcome outcome, string error, string reason = null)
    {
        Outcome = outcome;
        Error = error;
        Reason = reason;
    }

    /// <summary>
    /// The three diagnostic lines of a completion: an error line when the request was cancelled or failed, and
    /// always an information line saying whether it succeeded.
    /// </summary>
    public void LogCompletion(IDevLog log)
    {
        if (IsCanceled) log.Error(Name + " was canceled.");
        if (IsFaulted) log.Error(Name + " encountered an error: " + Error);
        log.Info(Name + " Completed: " + IsSucceeded);
    }
}

/// <summary>A request handle with its result.</summary>
public sealed class CloudTask<T> : CloudTask
{
    public T Result { get; private set; }

    public CloudTask(string name) : base(name) { }

    internal void Complete(CloudOutcome outcome, T result, string error, string reason)
    {
        Result = result;
        Complete(outcome, error, reason);
    }
}

/// <summary>A read of the database: the key and value of a node (an object's members, a string, a number...).</summary>
public sealed class DataSnapshot
{
    public string Key { get; }
    public System.Text.Json.Nodes.JsonNode Value { get; }

    public DataSnapshot(string key, System.Text.Json.Nodes.JsonNode value) { Key = key; Value = value; }

    public DataSnapshot Child(string name) =>
        new(name, Value is System.Text.Json.Nodes.JsonObject o ? o[name] : null);
}

/// <summary>A user as the sign-in service tells of it.</summary>
public sealed record CloudUser(string UserId, string DisplayName, string Email, bool IsEmailVerified, bool IsAnonymous);
