/*
 * Turns each call into a line of text in one list, so a test can compare the order and the
 * arguments of a whole response list with a single assert.
 */
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.Tests.Authoring.Probes;

/// <summary>The target of response-list calls; records what it was called with.</summary>
public sealed class ProbeReceiver : Component
{
    public string Note = "";

    public List<string> Calls { get; } = new();

    public void Receive(int value) => Calls.Add($"Receive {value}");

    public void SetText(string text) => Calls.Add($"SetText {text}");

    public void Poke() => Calls.Add("Poke");

    public void SetMode(ProbeMode mode) => Calls.Add($"SetMode {mode}");

    /// <summary>
    /// Logs the name of the variable, so an argument of assets/vars/Speed.yaml shows up as "Assign
    /// Speed" once it has been resolved to the asset.
    /// </summary>
    public void Assign(ProbeVariable variable) => Calls.Add($"Assign {variable.Name}");

    protected internal override void Awake() => Host.Services.Get<List<string>>()?.Add($"Awake {SceneObject.Name}");
}
