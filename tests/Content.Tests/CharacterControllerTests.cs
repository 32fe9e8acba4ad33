/*
 * Runs the characters' animator controllers in a real engine host and checks which states they
 * reach. Run copies one controller and its model into a temporary content folder, loads both
 * through ContentLoader and returns the host with the animator. The tests then set triggers or
 * bools, move time on with Step and read the current state name. Time is stepped by hand and the
 * random source is seeded, so a run can be repeated.
 */
using VideoLibrary.Content.Tests.Support;
using VideoLibrary.Engine.Animation;
using VideoLibrary.Engine.Authoring;
using VideoLibrary.Engine.Random;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.Time;

namespace VideoLibrary.Content.Tests;

/// <summary>The characters' controller assets, loaded by the app's loader and run by its animator on the generated model.</summary>
public sealed class CharacterControllerTests : IDisposable
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// xUnit makes a new instance for each test case, so each case has its own folder, and Dispose
    /// removes it with the copied content.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("content-controllers-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    public static TheoryData<string> Characters => new() { "Tall", "Round", "Small", "LongEared" };

    // A content folder with the character's controller as the repository holds it and its generated model.
    private (EngineHost Host, Animator Animator) Run(string name, int seed)
    {
        // The subfolders must match the relative paths given to the loader below, which resolves
        // them against this content folder.
        var content = Path.Combine(_root, "content");
        Directory.CreateDirectory(Path.Combine(content, "assets", "characters"));
        Directory.CreateDirectory(Path.Combine(content, "models"));
        File.Copy(Path.Combine(RepositoryContent.Folder, "assets", "characters", name + "Controller.yaml"), Path.Combine(content, "assets", "characters", name + "Controller.yaml"), true);
        File.Copy(GeneratedModels.PathOf(name + ".glb"), Path.Combine(content, "models", name + ".glb"), true);
        var host = new EngineHost(new HostOptions { TimeSource = new ManualTimeSource(), DataDirectory = Path.Combine(_root, "data"), Random = new SeededRandomSource(seed) });
        var loader = new ContentLoader(host, new FileContentSource(content), new TypeRegistry(typeof(App.Core.Utility).Assembly));
        var character = loader.LoadModel($"models/{name}.glb").Instantiate(host);
        var animator = character.AddComponent<Animator>();
        animator.Controller = loader.LoadAsset<AnimatorController>($"assets/characters/{name}Controller.yaml");
        return (host, animator);
    }

    private static void Step(EngineHost host, float seconds)
    {
        // Rounding keeps a quotient just under a whole number from losing a frame: 0.5 s gives 30
        // steps.
        for (int i = 0; i < (int)MathF.Round(seconds / Frame); i++) host.Step(Frame);
    }

    [Theory]
    [MemberData(nameof(Characters))]
    public void Idle_OverManyEntries_RandomIdDrawsEachOfTheThreeVariants(string name)
    {
        // Forty seconds hold only a handful of idles, so whether all three variants turn up
        // depends on this seed.
        var (host, animator) = Run(name, seed: 7);
        var seen = new HashSet<string>();
        // Each idle plays twice through (8 to 10 s) and leaves the machine, which draws again.
        for (int i = 0; i < 40 * 60; i++)
        {
            Step(host, Frame);
            string state = animator.GetCurrentStateName();
            Assert.StartsWith("Idle/Idle", state, StringComparison.Ordinal);
            // The drawn id has to match the state only outside a transition; the Idle prefix is
            // checked on each frame.
            if (!animator.IsInTransition()) Assert.Equal($"Idle/Idle{animator.GetInteger("randomID")}", state);
            seen.Add(state);
        }

        Assert.Equal(["Idle/Idle0", "Idle/Idle1", "Idle/Idle2"], seen.Order());
    }

    [Theory]
    [InlineData("Wave", "Wave")]
    [InlineData("LookAround", "LookAround")]
    public void Trigger_FromIdle_PlaysItsClipOnceAndReturnsToAnIdle(string trigger, string state)
    {
        var (host, animator) = Run("Tall", seed: 3);
        Step(host, 1);
        animator.SetTrigger(trigger);
        Step(host, 0.5f);
        Assert.Equal(state, animator.GetCurrentStateName());
        // By 7.5 s after the trigger the state must be left again; a clip that kept looping would
        // still be current here.
        Step(host, 7);
        Assert.StartsWith("Idle/Idle", animator.GetCurrentStateName(), StringComparison.Ordinal);
    }

    [Fact]
    public void Talking_WhileTrue_TalksAndBackToIdleWhenFalse()
    {
        var (host, animator) = Run("Round", seed: 5);
        Step(host, 1);
        animator.SetBool("Talking", true);
        Step(host, 2);
        Assert.Equal("Talk", animator.GetCurrentStateName());
        animator.SetBool("Talking", false);
        Step(host, 1);
        Assert.StartsWith("Idle/Idle", animator.GetCurrentStateName(), StringComparison.Ordinal);
    }
}
