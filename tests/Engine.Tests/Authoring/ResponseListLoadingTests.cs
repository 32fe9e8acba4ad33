/*
 * Checks that response lists written in YAML are bound to real methods and run with the right
 * arguments. Load builds one scene in which Wiring holds the lists and Target and a channel asset
 * receive the calls; the tests invoke a list and read what the receivers recorded. An entry can
 * pass on the invoked value, a constant from the YAML, or nothing. The last test uses its own
 * small scene for an entry that turns the payload off.
 */
using VideoLibrary.Engine.Assets;
using VideoLibrary.Engine.Tests.Authoring.Probes;

namespace VideoLibrary.Engine.Tests.Authoring;

public class ResponseListLoadingTests
{
    /// <summary>
    /// Target comes after Wiring, so the calls refer to an object declared later. The constants
    /// cover int, string, enum and asset parameters, each converted from its YAML text to the type
    /// the method takes.
    /// </summary>
    private const string Scene = """
        objects:
          - name: Wiring
            components:
              - type: ProbeComponent
                Response:
                  - {object: Target, component: ProbeReceiver, method: Receive}
                  - {object: Target, component: ProbeReceiver, method: Receive, arg: 7}
                  - {object: Target, component: ProbeReceiver, method: SetText, arg: hi there}
                  - {object: Target, component: ProbeReceiver, method: Poke}
                  - {object: Target, component: ProbeReceiver, method: SetMode, arg: Done}
                  - {object: Target, component: ProbeReceiver, method: Assign, arg: assets/vars/Speed.yaml}
                  - {asset: assets/Channel.yaml, method: Raise, payload: true}
                  - {asset: assets/Channel.yaml, method: Raise, arg: -1}
                OnPoke:
                  - {asset: assets/Channel.yaml, method: Ping}
                  - {object: Target, method: SetActive, arg: false}
          - name: Target
            components: [{type: ProbeReceiver}]
        """;

    /// <summary>
    /// The caller owns the returned harness and has to dispose it. The channel comes from the same
    /// loader as the scene, so it is the instance that the lists call.
    /// </summary>
    private static AuthoringHarness Load(out ProbeComponent wiring, out ProbeReceiver target, out ProbeChannel channel)
    {
        var h = new AuthoringHarness()
            .With("assets/vars/Speed.yaml", "type: ProbeVariable")
            .With("assets/Channel.yaml", "type: ProbeChannel");
        var scene = h.LoadScene(Scene);
        wiring = h.Find<ProbeComponent>(scene, "Wiring");
        target = h.Find<ProbeReceiver>(scene, "Target");
        channel = h.Loader.LoadAsset<ProbeChannel>("assets/Channel.yaml");
        return h;
    }

    [Fact]
    public void TypedList_Invoke_PassesPayloadOrConstantsInOrder()
    {
        using var h = Load(out var wiring, out var target, out var channel);

        wiring.Response.Invoke(5);

        // Invoke(5) runs eight entries, six on Target and two on the channel. Only the first
        // Receive gets the 5; the second keeps its constant 7.
        Assert.Equal(["Receive 5", "Receive 7", "SetText hi there", "Poke", "SetMode Done", "Assign Speed"], target.Calls);
        // "payload: true" passes the 5 on, and the other entry sends its own -1.
        Assert.Equal([5, -1], channel.Raised);
        // An entry with neither arg nor payload is settled by its method: Receive takes an int and
        // becomes Payload, while Poke takes nothing and becomes None.
        Assert.Equal(
            [ArgumentMode.Payload, ArgumentMode.Constant, ArgumentMode.Constant, ArgumentMode.None, ArgumentMode.Constant, ArgumentMode.Constant, ArgumentMode.Payload, ArgumentMode.Constant],
            wiring.Response.Calls.Select(c => c.Mode));
    }

    [Fact]
    public void PlainList_Invoke_CallsAssetAndSceneObject()
    {
        using var h = Load(out var wiring, out var target, out var channel);

        wiring.OnPoke.Invoke();

        Assert.Equal(1, channel.Pings);
        // This entry names no component, so SetActive is called on the scene object itself, with
        // false converted to a bool.
        Assert.False(target.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TypedList_PayloadFalse_CallsOverloadWithoutParameter()
    {
        using var h = new AuthoringHarness().With("assets/Channel.yaml", "type: ProbeChannel");
        var scene = h.LoadScene("""
            objects:
              - name: Wiring
                components:
                  - type: ProbeComponent
                    Response: [{asset: assets/Channel.yaml, method: Ping, payload: false}]
            """);

        // Ping takes no parameter, so the 3 is dropped and the call still counts as one ping.
        h.Find<ProbeComponent>(scene, "Wiring").Response.Invoke(3);

        Assert.Equal(1, h.Loader.LoadAsset<ProbeChannel>("assets/Channel.yaml").Pings);
    }
}
