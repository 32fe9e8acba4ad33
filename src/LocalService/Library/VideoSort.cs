namespace VideoLibrary.LocalService.Library;

/// <summary>The orders a video list can be asked for ("sort" query parameter).</summary>
public enum VideoSort
{
    /// <summary>"default": the same as <see cref="Date"/>, newest first unless a direction is given.</summary>
    Default,

    /// <summary>"date": by creation time.</summary>
    Date,

    /// <summary>"alphabetical": by name, ordinal ignoring case.</summary>
    Alphabetical,

    /// <summary>"duration": by length in seconds.</summary>
    Duration,

    /// <summary>"modified_time": by last change.</summary>
    ModifiedTime,
}
