/*
 * Checks that the update loop visits components in the order they were created, whatever order
 * they were enabled in. Four tickers write their names into one shared journal; a test switches
 * some of them off and on, clears the journal and reads back a single frame.
 */
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.Tests.Support;

namespace VideoLibrary.Engine.Tests.Scene;

/// <summary>Frame ticks run in creation order, also for components switched off and on again between and during frames.</summary>
public sealed class TickOrderTests : IDisposable
{
    private readonly TestHost _t = new();
    private readonly List<string> _log = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Update_ComponentsReenabled_KeepCreationOrder()
    {
        var ticks = Enumerable.Range(0, 4).Select(i => _t.Host.CreateObject("O" + i).AddComponent(new Ticker { Name = "T" + i, Journal = _log })).ToArray();
        _t.Host.Step(0.1);
        ticks[0].SceneObject.SetActive(false);
        ticks[2].Enabled = false;
        _t.Host.Step(0.1);
        // T2 returns before T0, the reverse of creation. A loop that appended components on
        // enabling would give T1, T3, T2, T0.
        ticks[2].Enabled = true;
        ticks[0].SceneObject.SetActive(true);
        _log.Clear();

        _t.Host.Step(0.1);

        Assert.Equal(["T0", "T1", "T2", "T3"], _log);
    }

    [Theory]
    [InlineData(0, new[] { "T1", "T2", "T3" })]
    [InlineData(3, new[] { "T0", "T1", "T2", "T3" })]
    public void Update_EnabledByAnotherComponentsUpdate_TicksThisFrameOnlyWhenLaterInOrder(int target, string[] expected)
    {
        var ticks = Enumerable.Range(0, 4).Select(i => _t.Host.CreateObject("O" + i).AddComponent(new Ticker { Name = "T" + i, Journal = _log })).ToArray();
        _t.Host.Step(0.1);
        ticks[target].Enabled = false;
        _t.Host.Step(0.1);
        // T1 does the enabling in the middle of the loop, when T0's turn has passed and T3's is
        // still to come. In the following frame the assignment changes nothing, as the target is
        // already enabled.
        ticks[1].OnUpdate = () => ticks[target].Enabled = true;
        _log.Clear();

        _t.Host.Step(0.1);

        // T0 sits before the enabling component and waits for the next frame; T3 sits after it and ticks now.
        Assert.Equal(expected, _log);
        _log.Clear();
        _t.Host.Step(0.1);
        Assert.Equal(["T0", "T1", "T2", "T3"], _log);
    }

    private sealed class Ticker : Component
    {
        public string Name = "";
        public List<string> Journal = new();
        public Action? OnUpdate;

        protected internal override void Update()
        {
            // The name goes in before the callback, so the journal shows visiting order even when
            // the callback switches another ticker.
            Journal.Add(Name);
            OnUpdate?.Invoke();
        }
    }
}
