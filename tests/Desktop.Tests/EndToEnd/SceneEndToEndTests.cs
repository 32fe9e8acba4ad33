using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace VideoLibrary.Desktop.Tests.EndToEnd;

/// <summary>
/// The living scene in the real app under a real window, once, with --fixed-step and --audio-out: the
/// announcer's first-run line is in the mix at two seconds, a group the camera glides to reacts with
/// its face, its voice and its mouth, the dolphin leaps within ten seconds, a drag spins the island and
/// opens nothing, and the screenshots show the lagoon with its characters. The scene says what it does
/// in the log, each line with the app clock's time; the checks read those lines and the WAV file.
/// </summary>
public sealed partial class SceneEndToEndTests : IClassFixture<SceneRunFixture>
{
    private const int W = SceneRunFixture.Width;
    private const int H = SceneRunFixture.Height;

    private readonly SceneRunFixture _run;

    public SceneEndToEndTests(SceneRunFixture run) => _run = run;

    [Fact]
    public void ScriptedRun_EveryExpectationHoldsAndTheAppExitsWith0()
    {
        Assert.True(_run.Run.ExitCode == 0, $"exit code {_run.Run.ExitCode}; stderr:\n{_run.Run.StandardError}");
        Assert.DoesNotContain(_run.Log, l => l.StartsWith("[error]", StringComparison.Ordinal));
        Assert.DoesNotContain("generated sounds (music, effects, voices) are silent", _run.Run.StandardError, StringComparison.Ordinal);
    }

    [Fact]
    public void Announcer_FirstStart_SpeaksTheFirstRunLineAtTwoSecondsAndItIsInTheMix()
    {
        var line = Single(AnnouncerLine(), "the announcer's first-run line");
        double at = Seconds(line.Groups["at"]);
        Assert.Equal("0", line.Groups["index"].Value);
        Assert.InRange(at, 2.0, 2.1);

        // The line itself, found in the mix: the clip correlates with the recorded sound best where the
        // app started it, whatever the music under it does.
        var audio = Environment.GetEnvironmentVariable("VIDEO_LIBRARY_AUDIO_DIR");
        Assert.False(string.IsNullOrEmpty(audio), "VIDEO_LIBRARY_AUDIO_DIR is not set: run ./test.sh, which makes the sound at set-up");
        var (clip, clipRate) = ReadMonoWav(Path.Combine(audio!, "voices", "announcer", "00.wav"));
        var (mix, mixRate) = ReadMonoWav(_run.Wav);
        Assert.Equal(48_000, mixRate);
        var (lag, correlation) = BestMatch(Decimate(Resample(clip, clipRate, mixRate), 6), Decimate(mix, 6), mixRate / 6, maxLagSeconds: 5.0);

        Assert.True(correlation > 0.5, $"the first-run line is not in the mix: best correlation {correlation:0.00} at {lag:0.000} s");
        Assert.InRange(lag, at - 0.1, at + 0.1); // the mix and the clock agree to a frame or two
    }

    // The tapped group (the third) and the newest list's group (the second).
    [Theory]
    [InlineData("GroupSpot3", "Otto|Captain3|Juno3")]
    [InlineData("GroupSpot2", "Juno|Otto2")]
    public void FocusMove_ToAGroup_OneOfItsCharactersReactsWithItsFaceItsVoiceAndItsMouth(string group, string characters)
    {
        int glide = Array.FindIndex(_run.Log, l => l.Contains($"scene: the camera glides to {group}/Focus at ", StringComparison.Ordinal));
        Assert.True(glide >= 0, $"the camera never glided to {group}; stderr:\n{_run.Run.StandardError}");
        double glidedAt = Seconds(GlideLine().Match(_run.Log[glide]).Groups["at"]);

        // The first reaction after the glide, before the camera moves on.
        var after = _run.Log.Skip(glide + 1).TakeWhile(l => !l.Contains("scene: the camera glides", StringComparison.Ordinal)).ToList();
        var reaction = after.Select(l => ReactionLine().Match(l)).FirstOrDefault(m => m.Success);
        Assert.True(reaction is not null, $"no one reacted after the glide to {group} at {glidedAt} s:\n{string.Join('\n', after)}");
        string who = reaction.Groups["who"].Value;
        Assert.Matches($"^({characters})$", who);
        double reactedAt = Seconds(reaction.Groups["at"]);
        Assert.InRange(reactedAt, glidedAt + 1.0, glidedAt + 10.0); // after the glide's second and the first line's end

        // Its face moved away from rest, and its mouth opened with its own voice, which ended later.
        var rest = _run.Log.SkipWhile(l => !l.Contains(reaction.Value, StringComparison.Ordinal)).ToList();
        var face = rest.Select(l => FaceLine().Match(l)).FirstOrDefault(m => m.Success && m.Groups["who"].Value == who);
        Assert.True(face is not null, $"{who}'s face never finished its performance");
        Assert.True(Seconds(face.Groups["change"]) >= 20, $"{who}'s face hardly moved: {face.Value}");
        var mouth = rest.Select(l => MouthLine().Match(l)).FirstOrDefault(m => m.Success && m.Groups["who"].Value == who);
        Assert.True(mouth is not null, $"{who}'s voice never ended");
        Assert.True(Seconds(mouth.Groups["at"]) > reactedAt + 0.5, $"{who}'s voice ended too soon: {mouth.Value}");
        Assert.True(Seconds(mouth.Groups["open"]) >= 20, $"{who}'s mouth hardly opened: {mouth.Value}");
    }

    [Fact]
    public void Dolphin_WithinTenSeconds_LeapsIntoViewLeftOfTheMenu()
    {
        var shot = ShotLine("leap.png");
        double shownAt = (int.Parse(shot.Groups["frame"].Value, CultureInfo.InvariantCulture) / 60.0) - SceneRunFixture.LeapShotDelay;
        Assert.True(shownAt <= 10.1, $"the dolphin first leapt at {shownAt:0.00} s");

        // Out of the water in the sea strip left of the menu card: grey body or white splash where the
        // start showed only water.
        var start = _run.Shot("start.png");
        var leap = _run.Shot("leap.png");
        int changed = 0;
        for (int y = 300; y < 660; y++)
        {
            for (int x = 0; x < 230; x++)
            {
                var (a, b) = (start[x, y], leap[x, y]);
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 60) changed++;
            }
        }

        Assert.True(changed > 300, $"the leap changed only {changed} pixels left of the menu");
    }

    [Fact]
    public void Drag_AcrossTheIsland_TurnsItAndOpensNothing()
    {
        int drag = Array.FindIndex(_run.Log, l => DragLine().IsMatch(l));
        Assert.True(drag >= 0, $"the drag turned nothing; stderr:\n{_run.Run.StandardError}");
        double degrees = Seconds(DragLine().Match(_run.Log[drag]).Groups["degrees"]);
        // 200 pixels of 1280 at 100 degrees a screen width, before the coasting.
        Assert.InRange(Math.Abs(degrees), 10.0, 25.0);

        // No tap came of it: the camera stayed, and the script's expectations after it held (the exit code).
        Assert.DoesNotContain(_run.Log.Skip(drag + 1), l => l.Contains("scene: the camera glides", StringComparison.Ordinal));
        Assert.Equal(0, _run.Run.ExitCode);
    }

    // After the glides and the drag the island shows another side, its characters against the light.
    [Theory]
    [InlineData("start.png", true)]
    [InlineData("leap.png", true)]
    [InlineData("dragged.png", false)]
    public void MenuShot_LagoonBehindTheMenu_ShowsSkyWaterAndTheIslandRightOfTheCard(string file, bool litCharacters)
    {
        var shot = _run.Shot(file);
        Assert.Equal(W, shot.Width);
        Assert.Equal(H, shot.Height);
        Assert.True(shot.Find(0, 130, W, 60, StartSceneLook.IsSky).Count > 0.5 * W * 60, "little sky above the horizon");
        Assert.True(shot.Find(0, 640, W, 80, StartSceneLook.IsWater).Count > 0.3 * W * 80, "little water below the card");
        Assert.True(shot.Find(1050, 250, 230, 300, StartSceneLook.IsSand).Count > 2000, "no island sand right of the card");
        if (litCharacters) Assert.True(shot.Find(1050, 250, 230, 300, IsCharacter).Count > 300, "no characters on the island");
    }

    [Fact]
    public void GroupShot_FacedGroup_StandsLeftOfTheCard()
    {
        var shot = _run.Shot("group.png");

        Assert.True(shot.Find(0, 200, 230, 300, IsCharacter).Count > 800, "the faced group does not show left of the menu card");
        Assert.True(shot.Find(0, 200, 230, 400, StartSceneLook.IsSand).Count > 2000, "no island under the faced group");
    }

    // The characters' bodies: saturated purple, pink or orange, unlike sky, water, sand, rock and leaves.
    private static bool IsCharacter((byte R, byte G, byte B) p) =>
        (p.R > 90 && p.B > 90 && p.G + 40 < Math.Min(p.R, p.B)) // purple and pink
        || (p.R > 180 && p.G > 60 && p.G < 150 && p.B < 60);      // orange

    private Match Single(Regex pattern, string what)
    {
        var matches = _run.Log.Select(l => pattern.Match(l)).Where(m => m.Success).ToList();
        Assert.True(matches.Count > 0, $"no log line for {what}; stderr:\n{_run.Run.StandardError}");
        return matches[0];
    }

    private Match ShotLine(string file) => Single(new Regex($@"input script: screenshot .*{Regex.Escape(file)} of frame (?<frame>\d+)"), file);

    private static double Seconds(Group g) => double.Parse(g.Value, CultureInfo.InvariantCulture);

    /// <summary>A 16-bit PCM WAV file's samples, the channels averaged, and its rate.</summary>
    private static (float[] Samples, int Rate) ReadMonoWav(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.True(bytes.Length > 44 && bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) && bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8), $"{path} is not a WAV file");
        int channels = 0, rate = 0, bits = 0;
        for (int at = 12; at + 8 <= bytes.Length;)
        {
            var id = bytes.AsSpan(at, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 4));
            if (id.SequenceEqual("fmt "u8))
            {
                channels = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(at + 10));
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 12));
                bits = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(at + 22));
            }
            else if (id.SequenceEqual("data"u8))
            {
                Assert.True(bits == 16 && channels > 0, $"{path}: {bits}-bit, {channels} channels; 16-bit PCM expected");
                size = Math.Min(size, bytes.Length - at - 8);
                int frames = size / (2 * channels);
                var samples = new float[frames];
                for (int i = 0; i < frames; i++)
                {
                    float sum = 0;
                    for (int c = 0; c < channels; c++) sum += BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(at + 8 + (((i * channels) + c) * 2))) / 32768f;
                    samples[i] = sum / channels;
                }

                return (samples, rate);
            }

            at += 8 + size + (size & 1);
        }

        Assert.Fail($"{path} has no data chunk");
        return default;
    }

    private static float[] Resample(float[] samples, int from, int to)
    {
        var result = new float[(int)((long)samples.Length * to / from)];
        for (int i = 0; i < result.Length; i++)
        {
            double t = (double)i * from / to;
            int k = (int)t;
            float u = (float)(t - k);
            float a = samples[Math.Min(k, samples.Length - 1)], b = samples[Math.Min(k + 1, samples.Length - 1)];
            result[i] = a + ((b - a) * u);
        }

        return result;
    }

    // Averages of n samples: a rough low-pass and a lower rate, the same for both signals compared.
    private static float[] Decimate(float[] samples, int n)
    {
        var result = new float[samples.Length / n];
        for (int i = 0; i < result.Length; i++)
        {
            float sum = 0;
            for (int k = 0; k < n; k++) sum += samples[(i * n) + k];
            result[i] = sum / n;
        }

        return result;
    }

    /// <summary>The offset (seconds) at which <paramref name="clip"/> matches <paramref name="mix"/> best, and the normalised correlation there.</summary>
    private static (double Lag, double Correlation) BestMatch(float[] clip, float[] mix, int rate, double maxLagSeconds)
    {
        double clipEnergy = Dot(clip, clip);
        int lags = Math.Min((int)(maxLagSeconds * rate), mix.Length - clip.Length);
        Assert.True(lags > 0, "the mix is shorter than the line");
        double windowEnergy = Dot(mix.AsSpan(0, clip.Length), mix.AsSpan(0, clip.Length));
        (double Lag, double Correlation) best = (0, double.MinValue);
        for (int lag = 0; lag < lags; lag++)
        {
            if (lag > 0) windowEnergy += ((double)mix[lag + clip.Length - 1] * mix[lag + clip.Length - 1]) - ((double)mix[lag - 1] * mix[lag - 1]);
            double c = Dot(clip, mix.AsSpan(lag, clip.Length)) / Math.Sqrt(clipEnergy * Math.Max(windowEnergy, 1e-12));
            if (c > best.Correlation) best = ((double)lag / rate, c);
        }

        return best;
    }

    private static double Dot(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        var sum = Vector<float>.Zero;
        int i = 0;
        for (; i <= a.Length - Vector<float>.Count; i += Vector<float>.Count) sum += new Vector<float>(a[i..]) * new Vector<float>(b[i..]);
        double total = Vector.Sum(sum);
        for (; i < a.Length; i++) total += a[i] * b[i];
        return total;
    }

    [GeneratedRegex(@"scene: the announcer speaks line (?<index>\d+) \((?<length>[\d.]+) s\) at (?<at>[\d.]+) s")]
    private static partial Regex AnnouncerLine();

    [GeneratedRegex(@"scene: the camera glides to \S+ at (?<at>[\d.]+) s")]
    private static partial Regex GlideLine();

    [GeneratedRegex(@"scene: (?<who>\S+) reacts with \S+ \([\d.]+ s\) at (?<at>[\d.]+) s")]
    private static partial Regex ReactionLine();

    [GeneratedRegex(@"scene: (?<who>\S+)'s face played \S+: .+ moved up to (?<change>[\d.]+) from rest")]
    private static partial Regex FaceLine();

    [GeneratedRegex(@"scene: (?<who>\S+)'s voice ended at (?<at>[\d.]+) s; its mouth opened up to (?<open>[\d.]+)")]
    private static partial Regex MouthLine();

    [GeneratedRegex(@"scene: the drag turned Island by (?<degrees>-?[\d.]+) degrees")]
    private static partial Regex DragLine();
}
