using VideoLibrary.App.Platform;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Time;

namespace VideoLibrary.Desktop.Video;

/// <summary>
/// Turns what libvlc says about the open media (its facts) and the picture counts into the player's
/// events and state. libvlc has no stall, seek or closing events, reports an unreachable link late or
/// never, and calls a cut-off file "ended"; this class derives those on the host's real-time clock in
/// <see cref="Tick"/>. Main thread only; it makes no libvlc call, so it runs headless in tests.
/// </summary>
public sealed class LibVlcEventDeriver
{
    // libvlc's time moves in steps of up to half a second; between steps the reported time runs on by
    // the clock, but never further than this past the last step, so a silent player does not run away.
    private const double MaxExtrapolationMs = 1000;

    // A step back smaller than this is the interpolation having run ahead of libvlc: hold, don't jump back.
    private const double BackStepToleranceMs = 1000;

    private readonly IRealTimeClock _clock;
    private readonly IVideoPictureCounters _pictures;
    private readonly DebugLog _log;
    private readonly LibVlcVideoPlayerOptions _options;
    private readonly Action<NativeVideoEvent, NativeVideoError, bool> _report;
    private readonly Action<int, long> _seekLibVlc;

    private Phase _phase;
    private bool _paused;
    private double _openedAt;
    private long _ticks;

    // What libvlc said about the open media.
    private long _vlcLengthMs;
    private bool _vlcPlaying;
    private bool _vlcBufferFullWhilePlaying;
    private float _vlcBuffer;
    private bool _vlcError;
    private bool _vlcEnded;
    private bool _vlcVideoTrack;
    private long _vlcTimeMs;

    // The media time the no-picture time-out counts from: a resume seek before the first picture jumps
    // libvlc's time far ahead without any media having played.
    private double _pictureWaitFromMs;

    // What has been reported.
    private double _durationMs;
    private bool _metaReported;
    private long _metaTick;
    private bool _readyReported;
    private bool _startedReported;
    private bool _firstFrameReported;
    private bool _bufferingReported;
    private bool _stalledReported;
    private int _sizeChangesReported;

    // The seek in progress: the one libvlc was asked for, and the target asked for since, which waits
    // until libvlc has answered the one before (libvlc loses pictures of seeks that overlap).
    private bool _seeking;
    private int _seekSerial;
    private long _seekTargetMs;
    private long? _heldSeekMs;
    private bool _seekDipped;
    private double? _seekDataAt;
    private long _seekContentMark;
    private double _seekStartedAt;

    // The reported time and the libvlc step it runs on from.
    private double _timeMs;
    private double _anchorMs;
    private double _anchorAt;

    // Stall watch.
    private double _lastProgressAt;
    private long _lastContent;
    private long _lastVlcTimeSeen;

    /// <summary>
    /// Creates a deriver. <paramref name="report"/> gets each event with its error code and whether it must
    /// reach the listeners even after the media has gone (the ends of ongoing states at a close).
    /// <paramref name="seekLibVlc"/> asks libvlc for a seek: the serial its buffering facts will carry and
    /// the target in milliseconds.
    /// </summary>
    public LibVlcEventDeriver(IRealTimeClock clock, IVideoPictureCounters pictures, DebugLog log, LibVlcVideoPlayerOptions options, Action<NativeVideoEvent, NativeVideoError, bool> report, Action<int, long> seekLibVlc)
    {
        _clock = clock;
        _pictures = pictures;
        _log = log;
        _options = options;
        _report = report;
        _seekLibVlc = seekLibVlc;
    }

    private enum Phase
    {
        Idle,
        Active,
        Ended,
        Failed,
    }

    /// <summary>A media is open and has neither ended nor failed: libvlc's facts about it still count.</summary>
    public bool IsActive => _phase == Phase.Active;

    /// <summary>A media is open (also one that ended or failed and is not closed yet).</summary>
    public bool IsOpen => _phase != Phase.Idle;

    /// <summary>True from the reported ready-to-play until a pause, the end, an error or the close.</summary>
    public bool IsPlaying => _phase == Phase.Active && _readyReported && !_paused;

    /// <summary>True while the app has the open media paused.</summary>
    public bool IsPaused => _phase == Phase.Active && _paused;

    /// <summary>The reported length in milliseconds; 0 until the metadata event and while nothing is open.</summary>
    public double DurationMs => _phase == Phase.Idle ? 0 : _durationMs;

    /// <summary>The reported time in milliseconds: smooth while playing, held while paused, seeking or stalled.</summary>
    public double CurrentTimeMs => _phase == Phase.Idle ? 0 : _timeMs;

    /// <summary>A media was opened now.</summary>
    public void Open()
    {
        Reset();
        _phase = Phase.Active;
        _openedAt = _clock.RealTimeSinceStartup;
        _lastProgressAt = _openedAt;
    }

    /// <summary>The app closes the media: ongoing states end (reported even though the media goes), and all is reset.</summary>
    public void Close()
    {
        if (_phase == Phase.Idle) return;
        EndOngoingStates();
        Reset();
        _phase = Phase.Idle;
    }

    /// <summary>The app pauses. False when there is nothing to pause.</summary>
    public bool Pause()
    {
        if (_phase != Phase.Active || _paused) return false;
        _paused = true;
        return true;
    }

    /// <summary>The app resumes. False when nothing is paused.</summary>
    public bool Play()
    {
        if (_phase != Phase.Active || !_paused) return false;
        _paused = false;
        double now = _clock.RealTimeSinceStartup;
        _anchorMs = _timeMs;
        _anchorAt = now;
        _lastProgressAt = now;
        return true;
    }

    /// <summary>
    /// The app seeks to <paramref name="timeMs"/> (<paramref name="targetMs"/>: the target within the
    /// length): started seeking is reported at once and the time shows the target. libvlc is asked at
    /// once unless it is still busy with an earlier seek; then only the latest target asked for meanwhile
    /// goes to libvlc once that one has its picture, so a drag ends on the picture where it ended.
    /// Returns the serial of the seek libvlc was asked for now, or 0 when nothing is open or it waits.
    /// </summary>
    public int Seek(double timeMs, out long targetMs)
    {
        targetMs = 0;
        if (_phase != Phase.Active || double.IsNaN(timeMs)) return 0;
        double target = Math.Max(timeMs, 0);
        if (_durationMs > 0) target = Math.Min(target, _durationMs);
        double now = _clock.RealTimeSinceStartup;
        _timeMs = target;
        _anchorMs = target;
        _anchorAt = now;
        if (_pictures.MediaPictures == 0) _pictureWaitFromMs = target;
        targetMs = (long)target;
        if (_seeking)
        {
            _heldSeekMs = targetMs;
            return 0;
        }

        _report(NativeVideoEvent.StartedSeeking, NativeVideoError.None, false);
        _seeking = true;
        return SeekLibVlc(targetMs, now);
    }

    /// <summary>libvlc knows the length.</summary>
    public void OnLength(long lengthMs) => _vlcLengthMs = lengthMs;

    /// <summary>libvlc plays.</summary>
    public void OnPlaying() => _vlcPlaying = true;

    /// <summary>libvlc reached the end of the media's data.</summary>
    public void OnEnded() => _vlcEnded = true;

    /// <summary>libvlc gave up on the media.</summary>
    public void OnError() => _vlcError = true;

    /// <summary>libvlc added a video track.</summary>
    public void OnVideoTrack() => _vlcVideoTrack = true;

    /// <summary>libvlc's time step.</summary>
    public void OnTime(long timeMs)
    {
        _vlcTimeMs = timeMs;
        // Steps from before a seek's data would pull the shown time back to the old place.
        if (_seeking) return;
        _anchorMs = timeMs;
        _anchorAt = _clock.RealTimeSinceStartup;
    }

    /// <summary>
    /// libvlc's buffer level (0..100); <paramref name="seekSerial"/> is the last seek libvlc had been asked
    /// for when it reported, and <paramref name="contentAtReport"/> the content count at that moment.
    /// </summary>
    public void OnBuffering(float level, int seekSerial, long contentAtReport)
    {
        _vlcBuffer = level;
        if (level >= 100 && _vlcPlaying) _vlcBufferFullWhilePlaying = true;
        if (!_seeking || seekSerial != _seekSerial) return;
        // A seek empties libvlc's buffer and refills it; the pictures after the refill are the new ones.
        if (level < 100)
        {
            _seekDipped = true;
        }
        else if (_seekDipped && _seekDataAt is null)
        {
            _seekDataAt = _clock.RealTimeSinceStartup;
            _seekContentMark = contentAtReport;
        }
    }

    /// <summary>Derives and reports this frame's events and moves the reported time. Once per frame.</summary>
    public void Tick()
    {
        _ticks++;
        if (_phase != Phase.Active) return;
        double now = _clock.RealTimeSinceStartup;

        if (_vlcError)
        {
            Fail(NativeVideoError.PlaybackFailed, "libvlc could not play the media");
            return;
        }

        if (_vlcEnded)
        {
            ReportEnd();
            return;
        }

        if (!_vlcPlaying && now - _openedAt >= _options.OpenTimeout.TotalSeconds)
        {
            Fail(NativeVideoError.OpenTimedOut, $"the media gave no answer within {_options.OpenTimeout.TotalSeconds:0.###} s");
            return;
        }

        ReportBuffering();

        if (!_metaReported && _vlcLengthMs > 0)
        {
            _durationMs = _vlcLengthMs;
            _metaReported = true;
            _metaTick = _ticks;
            Report(NativeVideoEvent.MetaDataReady);
        }

        // libvlc says "length" and "playing" within milliseconds of each other. Ready to play waits a
        // frame after the metadata, so the app sees the length while the media does not play yet and
        // seeks to the resume point before playing. Without a length (a live stream) a picture or a
        // time step will do.
        long pictures = _pictures.MediaPictures;
        bool lengthSettled = _metaReported ? _metaTick < _ticks : pictures > 0 || _vlcTimeMs > 0;
        if (!_readyReported && _vlcPlaying && lengthSettled)
        {
            _readyReported = true;
            if (!_seeking)
            {
                _anchorMs = Math.Max(_timeMs, _vlcTimeMs);
                _anchorAt = now;
            }

            _lastProgressAt = now;
            Report(NativeVideoEvent.ReadyToPlay);
        }

        if (_readyReported && !_startedReported && (_vlcBufferFullWhilePlaying || pictures > 0 || _vlcTimeMs > 0))
        {
            _startedReported = true;
            Report(NativeVideoEvent.Started);
        }

        if (_startedReported && !_firstFrameReported && pictures > 0)
        {
            _firstFrameReported = true;
            Report(NativeVideoEvent.FirstFrameReady);
        }

        if (_readyReported && pictures == 0 && (_vlcTimeMs - _pictureWaitFromMs >= _options.NoPictureTimeout.TotalMilliseconds || (!_vlcVideoTrack && _vlcTimeMs > 0)))
        {
            Fail(NativeVideoError.NoPictures, _vlcVideoTrack ? "no picture was decoded" : "the media has no video track");
            return;
        }

        int sizeChanges = _pictures.SizeChanges;
        if (sizeChanges > _sizeChangesReported)
        {
            _sizeChangesReported = sizeChanges;
            Report(NativeVideoEvent.ResolutionChanged);
        }

        if (_seeking) ReportSeekEnd(now);
        WatchStall(now);
        AdvanceTime(now);
    }

    private void Reset()
    {
        _paused = false;
        _vlcLengthMs = 0;
        _vlcPlaying = false;
        _vlcBufferFullWhilePlaying = false;
        _vlcBuffer = 100;
        _vlcError = false;
        _vlcEnded = false;
        _vlcVideoTrack = false;
        _vlcTimeMs = 0;
        _pictureWaitFromMs = 0;
        _durationMs = 0;
        _metaReported = false;
        _readyReported = false;
        _startedReported = false;
        _firstFrameReported = false;
        _bufferingReported = false;
        _stalledReported = false;
        _sizeChangesReported = 0;
        _seeking = false;
        _seekDataAt = null;
        _heldSeekMs = null;
        _timeMs = 0;
        _anchorMs = 0;
        _anchorAt = 0;
        _lastContent = 0;
        _lastVlcTimeSeen = 0;
    }

    private void Report(NativeVideoEvent e, NativeVideoError error = NativeVideoError.None) => _report(e, error, false);

    private void ReportBuffering()
    {
        // Reports follow libvlc's level as it stands at the frame; a dip that starts and ends between
        // two frames is not worth a flash of the loader.
        if (!_bufferingReported && _vlcBuffer < 100)
        {
            _bufferingReported = true;
            Report(NativeVideoEvent.StartedBuffering);
        }
        else if (_bufferingReported && _vlcBuffer >= 100)
        {
            _bufferingReported = false;
            Report(NativeVideoEvent.FinishedBuffering);
        }
    }

    private void ReportEnd()
    {
        bool nearEnd = _vlcLengthMs <= 0 || _vlcTimeMs >= _vlcLengthMs - _options.EndTolerance.TotalMilliseconds;
        if (_pictures.MediaPictures == 0)
        {
            Fail(NativeVideoError.NoPictures, "the media ended without a picture");
        }
        else if (!nearEnd)
        {
            Fail(NativeVideoError.EndedEarly, $"the media ended at {_vlcTimeMs} ms of {_vlcLengthMs} ms");
        }
        else
        {
            EndOngoingStates();
            _phase = Phase.Ended;
            if (_durationMs > 0) _timeMs = _durationMs;
            Report(NativeVideoEvent.FinishedPlaying);
        }
    }

    private void Fail(NativeVideoError error, string reason)
    {
        _log.Warning($"video player: {reason}");
        EndOngoingStates();
        _phase = Phase.Failed;
        Report(NativeVideoEvent.Error, error);
    }

    private int SeekLibVlc(long targetMs, double now)
    {
        _seekDipped = false;
        _seekDataAt = null;
        _seekStartedAt = now;
        _seekTargetMs = targetMs;
        _seekSerial = _seekSerial == int.MaxValue ? 1 : _seekSerial + 1;
        _seekLibVlc(_seekSerial, targetMs);
        return _seekSerial;
    }

    private void ReportSeekEnd(double now)
    {
        bool newPicture = _seekDataAt is not null && _pictures.ContentChanges > _seekContentMark;
        bool settled = _seekDataAt is { } dataAt && now - dataAt >= _options.SeekSettleTime.TotalSeconds;
        bool abandoned = now - _seekStartedAt >= _options.OpenTimeout.TotalSeconds;
        if (!newPicture && !settled && !abandoned) return;
        if (_heldSeekMs is { } held)
        {
            // libvlc has answered the seek before; now it gets the latest target, unless it has just
            // been asked for that one.
            _heldSeekMs = null;
            if (held != _seekTargetMs)
            {
                SeekLibVlc(held, now);
                return;
            }
        }

        if (!newPicture && !settled) _log.Warning("video player: a seek got no answer; it counts as finished");
        _seeking = false;
        _anchorMs = _timeMs;
        _anchorAt = now;
        _lastProgressAt = now;
        _lastContent = _pictures.ContentChanges;
        _lastVlcTimeSeen = _vlcTimeMs;
        Report(NativeVideoEvent.FinishedSeeking);
    }

    private void WatchStall(double now)
    {
        long content = _pictures.ContentChanges;
        if (!_readyReported || _paused || _seeking)
        {
            // The stall clock restarts when playing resumes.
            _lastProgressAt = now;
            _lastContent = content;
            _lastVlcTimeSeen = _vlcTimeMs;
            return;
        }

        bool progressed = content != _lastContent || _vlcTimeMs != _lastVlcTimeSeen;
        if (progressed)
        {
            _lastContent = content;
            _lastVlcTimeSeen = _vlcTimeMs;
            if (_stalledReported)
            {
                _stalledReported = false;
                // Moving on from a step older than the stall would make the time jump.
                if (now - _anchorAt > _options.StallTime.TotalSeconds)
                {
                    _anchorMs = _timeMs;
                    _anchorAt = now;
                }

                Report(NativeVideoEvent.Unstalled);
            }

            _lastProgressAt = now;
        }
        else if (!_stalledReported && now - _lastProgressAt >= _options.StallTime.TotalSeconds)
        {
            _stalledReported = true;
            Report(NativeVideoEvent.Stalled);
        }
    }

    private void AdvanceTime(double now)
    {
        if (!_readyReported || _paused || _seeking || _stalledReported) return;
        double t = _anchorMs + ((now - _anchorAt) * 1000);
        t = Math.Min(t, _anchorMs + MaxExtrapolationMs);
        if (_durationMs > 0) t = Math.Min(t, _durationMs);
        if (t >= _timeMs || t < _timeMs - BackStepToleranceMs) _timeMs = t;
    }

    private void EndOngoingStates()
    {
        // Listeners show a loader for these states; a media that ends, fails or closes must not leave one on.
        if (_stalledReported) _report(NativeVideoEvent.Unstalled, NativeVideoError.None, true);
        if (_seeking) _report(NativeVideoEvent.FinishedSeeking, NativeVideoError.None, true);
        if (_bufferingReported) _report(NativeVideoEvent.FinishedBuffering, NativeVideoError.None, true);
        _stalledReported = false;
        _seeking = false;
        _heldSeekMs = null;
        _bufferingReported = false;
    }
}
