using System.Globalization;
using VideoLibrary.App.Platform;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Catalogue;

/// <summary>
/// Reports one custom analytics event per video view, named by the video's id, to the
/// <see cref="IAnalytics"/> registered with the host. Called from a listener of the play-video channel.
/// </summary>
public sealed class AnalyticsHandler : Component
{
    private bool _reportedNoAnalytics;

    /// <summary>Sends the custom event whose name is <paramref name="vidID"/> in decimal ("-5" for a negative id).</summary>
    public void TrackViewCount(int vidID)
    {
        var analytics = Host.Services.Get<IAnalytics>();
        if (analytics is null)
        {
            if (!_reportedNoAnalytics) Log.Warning("no analytics service is registered; view counts are not sent");
            _reportedNoAnalytics = true;
            return;
        }

        analytics.CustomEvent(vidID.ToString(CultureInfo.InvariantCulture));
    }
}
