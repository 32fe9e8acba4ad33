using System.Collections;
using System.Globalization;
using System.Numerics;
using VideoLibrary.Engine.Audio;
using VideoLibrary.Engine.Routines;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Scene;

/// <summary>
/// Makes a character group react when the viewer comes to rest facing it, and speaks the announcer's
/// lines. The component sits on the viewer (the camera): once the viewer has been still for half a
/// second and looks along a group's forward axis within <c>m_FocusAngle</c> degrees (on the ground
/// plane), a roll against <c>m_TriggerChance</c> makes one of the group's characters play its next
/// facial performance with its voice line. The announcer speaks two seconds after start (its first
/// line only on the very first run, then in rotation, remembered under "AnnounceIndex"), an idle line
/// after 30 s without one, and a line a second after the user comes back from more than 30 s away.
/// Every line and performance blocks new ones until it has ended. A character with its own voice source
/// speaks its lines there (so only its mouth follows them); the announcer, and characters without one,
/// speak on <c>m_VoiceSource</c>.
/// </summary>
public sealed class DetectCharacterFocus : Component
{
    /// <summary>The preference key of the announcer line played last.</summary>
    public const string AnnounceIndexKey = "AnnounceIndex";

    private const float StillSeconds = 0.5f;
    private const float IdleAfterBlock = 5f;
    private const float IdleAfterLine = 30f;
    private const float AwayRealSeconds = 30f;
    private const float BlockAfterFocusGain = 2f;

#pragma warning disable CS0649 // editor-set: the authored-data loader fills these
    private float m_TriggerChance = 50f;
    private float m_FocusAngle = 15f;
    private FocusTarget[] m_Targets = [];
    private AudioClip[] m_AnnouncerClips = [];
    private AudioSource? m_VoiceSource;
#pragma warning restore CS0649

    private Vector3 m_LastPosition;
    private float m_LastMovedTime;
    private FocusTarget? m_CurrentFocusCandidate;
    private float m_NextSameFocusDelay;
    private float m_NextAllowedTime = 1000f;
    private float m_LastAnnounceTime;
    private float m_LastAnnounceRealTime;
    private RoutineHandle? m_AnnouncerRoutine;

    /// <inheritdoc />
    protected override void Start()
    {
        foreach (var target in m_Targets)
        {
            if (target is null) continue;
            foreach (var character in target.Characters)
            {
                if (character is not null) character.NextAnimationIndex = Random.Range(0, character.Animations.Length);
            }
        }

        m_LastMovedTime = Time.Time;
        m_LastPosition = Transform.Position;
        StopRoutine(m_AnnouncerRoutine);
        m_AnnouncerRoutine = StartRoutine(DelayedAnnouncerLine(0, 2f));
    }

    /// <inheritdoc />
    protected override void Update()
    {
        float now = Time.Time;
        Vector3 position = Transform.Position;

        // A line, a performance or the pause after coming back holds the stillness timer.
        if (now < m_NextAllowedTime)
        {
            m_LastMovedTime = now;
            m_LastPosition = position;
            return;
        }

        if (Vector3.DistanceSquared(position, m_LastPosition) >= 1e-10f)
        {
            m_LastPosition = position;
            m_LastMovedTime = now;
            m_CurrentFocusCandidate = null;
        }
        else
        {
            // Still: a roll once the viewer has rested long enough, and for a held candidate once the
            // pause after the last reaction has passed. A failed roll keeps the candidate.
            bool restedLongEnough = !(now < m_LastMovedTime + StillSeconds);
            bool heldBack = m_CurrentFocusCandidate is not null && now < m_NextAllowedTime + m_NextSameFocusDelay;
            if (restedLongEnough && !heldBack && TryRoll()) return;
            if (m_CurrentFocusCandidate is not null) return;
        }

        if (now > m_NextAllowedTime + IdleAfterBlock && now > m_LastAnnounceTime + IdleAfterLine) PlayAnnouncerLine(1);
    }

    /// <inheritdoc />
    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus)
        {
            StopAllVoices();
            return;
        }

        m_NextAllowedTime = Time.Time + BlockAfterFocusGain;
        if (Host.Clock.RealTimeSinceStartup > m_LastAnnounceRealTime + AwayRealSeconds)
        {
            StopRoutine(m_AnnouncerRoutine);
            m_AnnouncerRoutine = StartRoutine(DelayedAnnouncerLine(1, 1f));
        }
    }

    /// <summary>The vector on the ground plane: (x, 0, z).</summary>
    private static Vector3 FlattenVector(Vector3 vect) => new(vect.X, 0f, vect.Z);

    // The angle in degrees between two vectors; 0 when either is (nearly) zero.
    private static float AngleBetween(Vector3 a, Vector3 b)
    {
        float denominator = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denominator < 1e-15f) return 0f;
        float cos = Math.Clamp(Vector3.Dot(a, b) / denominator, -1f, 1f);
        return MathF.Acos(cos) * Rotations.Rad2Deg;
    }

    // The first faced group becomes the candidate and gets a roll; true when one was faced.
    private bool TryRoll()
    {
        Vector3 a = FlattenVector(Transform.Forward);
        foreach (var target in m_Targets)
        {
            if (target?.Transform is null) continue;
            Vector3 b = FlattenVector(target.Transform.Forward);
            if (AngleBetween(a, b) > m_FocusAngle) continue;
            m_CurrentFocusCandidate = target;
            if (Random.Range(0f, 100f) <= m_TriggerChance) Focus(target);
            return true;
        }

        return false;
    }

    private void Focus(FocusTarget target)
    {
        m_NextSameFocusDelay = Random.Range(5f, 15f);
        if (target.Characters.Length == 0) return;
        var character = target.Characters[Random.Range(0, target.Characters.Length)];
        if (character is null || character.Animations.Length == 0) return;
        var asset = character.Animations[Math.Clamp(character.NextAnimationIndex, 0, character.Animations.Length - 1)]?.BSAnimation;
        if (asset is not null)
        {
            var clip = asset.AudioReference;
            float duration = clip is not null ? clip.Length : asset.Duration;
            m_NextAllowedTime = Time.Time + duration;
            character.BSAnimator?.PlayBlendAnimation(duration, asset);
            if (clip is not null) (character.VoiceSource ?? m_VoiceSource)?.PlayOneShot(clip);
            Host.Log.Info(string.Create(CultureInfo.InvariantCulture, $"scene: {character.BSAnimator?.SceneObject.Name ?? "a character"} reacts with {asset} ({duration:0.0} s) at {Time.Time:0.00} s"));
        }

        character.NextAnimationIndex = character.NextAnimationIndex + 1 > character.Animations.Length - 1 ? 0 : character.NextAnimationIndex + 1;
    }

    private void PlayAnnouncerLine(int minimumIndex)
    {
        int count = m_AnnouncerClips.Length;
        if (count == 0) return;
        var preferences = Host.Preferences;
        int index = minimumIndex;
        if (preferences.HasKey(AnnounceIndexKey))
        {
            int next = preferences.GetInt(AnnounceIndexKey) + 1;
            // The rotation wraps to 1: the first-run line is never heard again. A stored index past the
            // end of a shortened list wraps the same way, and so does a damaged negative one.
            index = next > count - 1 || next < 1 ? 1 : next;
        }

        index = Math.Min(index, count - 1);
        preferences.SetInt(AnnounceIndexKey, index);
        var clip = m_AnnouncerClips[index];
        float now = Time.Time;
        m_NextAllowedTime = now + (clip?.Length ?? 0f);
        m_LastAnnounceTime = now;
        m_LastAnnounceRealTime = (float)Host.Clock.RealTimeSinceStartup;
        if (clip is not null) m_VoiceSource?.PlayOneShot(clip);
        Host.Log.Info(string.Create(CultureInfo.InvariantCulture, $"scene: the announcer speaks line {index} ({clip?.Length ?? 0f:0.0} s) at {now:0.00} s"));
    }

    // Leaving the app silences the announcer and every character alike.
    private void StopAllVoices()
    {
        m_VoiceSource?.Stop();
        foreach (var target in m_Targets)
        {
            if (target is null) continue;
            foreach (var character in target.Characters) character?.VoiceSource?.Stop();
        }
    }

    private IEnumerator DelayedAnnouncerLine(int minimumIndex, float delay)
    {
        yield return new WaitForSeconds(delay);
        PlayAnnouncerLine(minimumIndex);
    }

    /// <summary>A character group: its marker node, whose forward axis is the viewing direction that faces it, and its characters.</summary>
    public sealed class FocusTarget
    {
        /// <summary>Marks the group; its forward axis is the viewing direction at which the group counts as faced.</summary>
        public Transform? Transform;

        /// <summary>The group's characters; at least one.</summary>
        public FocusCharacter[] Characters = [];
    }

    /// <summary>One character of a group with its facial performances in playing order.</summary>
    public sealed class FocusCharacter
    {
        /// <summary>Plays this character's performances.</summary>
        public BlendShapeAnimator? BSAnimator;

        /// <summary>The performances in playing order; at least one.</summary>
        public FocusAnimation[] Animations = [];

        /// <summary>The character's own voice, at its head; its lines play there. Without one they play on the shared voice source.</summary>
        public AudioSource? VoiceSource;

        /// <summary>The performance to play next: random at start, then in turn.</summary>
        public int NextAnimationIndex;
    }

    /// <summary>One performance of a character.</summary>
    public sealed class FocusAnimation
    {
        /// <summary>The performance, with its voice line.</summary>
        public BlendShapeAnimation? BSAnimation;
    }
}
