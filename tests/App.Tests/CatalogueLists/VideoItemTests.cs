/*
 * Follows a play request from the tap to the analytics file. A VideoItem raises its video id on
 * the play event, a GameEventListenerInt hands the payload on, and AnalyticsHandler.TrackViewCount
 * sends an event named by that id. The tests cover the whole chain first, then the handler alone,
 * then JsonLinesAnalytics, which appends events to a file. Listeners are created inactive and
 * switched on once their event and responses are set.
 */
using System.Text.Json;
using VideoLibrary.App.Catalogue;
using VideoLibrary.App.Core;
using VideoLibrary.App.Platform;
using VideoLibrary.App.Tests.Core.Support;
using VideoLibrary.Engine.Assets;
using VideoLibrary.Engine.Input;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Tests.CatalogueLists;

public class VideoItemTests
{
    [Fact]
    public void RaisePlayEvent_TapOnTheEntryOfVideo7_RaisesSevenOnceAndAnalyticsGetsTheEventNamed7()
    {
        using var rig = new ListRig();
        rig.List.Add(new ServiceVideo { id = 7, uri = "/videos/7" }, ["nature"], ListRig.Url(7), 30);
        // With a texture already in the catalogue the entry is built complete, and no download
        // takes part in the test.
        rig.List.Entries[0].texture = new Texture(16, 9);
        var raised = new List<int>();
        var handler = rig.Host.CreateObject("Analytics").AddComponent<AnalyticsHandler>();
        var listenerObject = rig.Host.CreateInactiveObject("PlayListener");
        var listener = listenerObject.AddComponent<GameEventListenerInt>();
        listener.Event = rig.PlayEvent;
        listener.Response.AddListener(raised.Add);
        // Payload mode passes on the raised value, here 7, instead of a fixed argument. The method
        // is bound by name, so nameof keeps the binding right when it is renamed.
        listener.Response.AddCall(handler, nameof(AnalyticsHandler.TrackViewCount), ArgumentMode.Payload);
        listenerObject.SetActive(true);
        rig.Host.CreateObject("EventSystem").AddComponent<InputDispatcher>();
        rig.Build("nature");
        rig.Step();
        var entry = Assert.Single(rig.Entries);
        var input = InputState.Of(rig.Host);

        // Press and release fall in different frames here; the event must still be raised once,
        // not once per frame.
        input.PressPointer(entry.Target.GetComponent<RectTransform>()!.ScreenRect.Center);
        rig.Step();
        input.ReleasePointer();
        rig.Step();

        Assert.Equal([7], raised);
        Assert.Equal(["7"], rig.Analytics.Events);
    }

    [Fact]
    public void RaisePlayEvent_EntryThatNeverGotAnId_RaisesZero()
    {
        using var rig = new ListRig();
        // Instantiated straight from the template, so no list build has assigned an id and the
        // field keeps 0, the default of an int.
        var item = rig.Host.Instantiate(rig.Template.SceneObject, null).GetComponent<VideoItem>()!;
        var raised = new List<int>();
        var listenerObject = rig.Host.CreateInactiveObject("PlayListener");
        var listener = listenerObject.AddComponent<GameEventListenerInt>();
        listener.Event = rig.PlayEvent;
        listener.Response.AddListener(raised.Add);
        listenerObject.SetActive(true);

        item.RaisePlayEvent();

        Assert.Equal([0], raised);
    }

    [Theory]
    [InlineData(7, "7")]
    [InlineData(-5, "-5")]
    [InlineData(258684937, "258684937")]
    [InlineData(0, "0")]
    public void TrackViewCount_Id_SendsOneEventNamedByTheIdInDecimal(int id, string name)
    {
        using var rig = new ListRig();
        var handler = rig.Host.CreateObject("Analytics").AddComponent<AnalyticsHandler>();

        handler.TrackViewCount(id);

        Assert.Equal([name], rig.Analytics.Events);
    }

    [Fact]
    public void TrackViewCount_NoAnalyticsRegistered_WarnsOnceAndGoesOn()
    {
        using var test = new CoreTestHost();
        var handler = test.Host.CreateObject("Analytics").AddComponent<AnalyticsHandler>();

        handler.TrackViewCount(1);
        handler.TrackViewCount(2);

        // Both calls find no analytics service, but the second adds no further warning and neither
        // throws.
        Assert.Single(test.LogSink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("analytics", StringComparison.Ordinal));
    }

    [Fact]
    public void JsonLinesAnalytics_Events_AreAppendedAsOneJsonObjectPerLine()
    {
        using var data = new TempDirectory();
        // A line from before the analytics object existed must survive, which shows that the file
        // is appended to and not replaced.
        File.WriteAllText(data.File(JsonLinesAnalytics.FileName), "{\"name\":\"earlier run\"}\n");
        var analytics = new JsonLinesAnalytics(data.Path);

        analytics.CustomEvent("7");
        analytics.CustomEvent("-5");
        // The quotes and the line break have to be escaped. A raw line break would split the
        // record, and parsing line by line would fail.
        analytics.CustomEvent("a \"quoted\"\nname");

        var lines = File.ReadAllLines(data.File(JsonLinesAnalytics.FileName));
        var names = lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()!).ToArray();
        Assert.Equal(["earlier run", "7", "-5", "a \"quoted\"\nname"], names);
    }

    [Fact]
    public void JsonLinesAnalytics_UnwritableDirectory_DropsTheEventsAndWarnsOnce()
    {
        using var data = new TempDirectory();
        var log = new DebugLog();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        // The directory is never created, so each write fails; the last assertion also makes sure
        // that the analytics does not create it.
        var analytics = new JsonLinesAnalytics(data.File("missing-directory"), log);

        analytics.CustomEvent("7");
        analytics.CustomEvent("8");

        Assert.Single(sink.Lines, l => l.Level == LogLevel.Warning);
        Assert.False(Directory.Exists(data.File("missing-directory")));
    }
}
