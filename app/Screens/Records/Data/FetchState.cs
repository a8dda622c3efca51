namespace App.Records;

/// <summary>Where a <see cref="RecordsFetch"/> stands.</summary>
public enum FetchState
{
    /// <summary>Nothing asked yet.</summary>
    Idle,

    /// <summary>A page is asked for, or about to be.</summary>
    Fetching,

    /// <summary>Every page came; <see cref="RecordsFetch.Result"/> holds the lines.</summary>
    Done,

    /// <summary>The server refused a page or the pages changed while they were fetched; see <see cref="RecordsFetch.Reason"/>.</summary>
    Failed,

    /// <summary>Stopped by the agent.</summary>
    Cancelled,

    /// <summary>Stopped because the connection dropped.</summary>
    Lost,
}
