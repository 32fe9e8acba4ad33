using System.Collections;
using VideoLibrary.App.Core;
using VideoLibrary.Engine.Authoring;
using VideoLibrary.Engine.Routines;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Shell;

/// <summary>
/// Swaps the content scene that sits beside the persistent one. A scene tag picks a build index; the
/// first content scene loads at once, later ones replace the current one after a two-second wait, once
/// it is fully unloaded. When requests overlap, the latest one wins: an earlier request that has not
/// begun its unload gives way, and one that has begun finishes before the next unload starts.
/// </summary>
public sealed class SceneHandler : Component
{
    private const float SwitchDelay = 2f;

#pragma warning disable CS0649 // editor-set: the authored-data loader fills these
    private StringVariable?[] m_SceneTags = [];
    private int[] m_SceneIndexes = [];
#pragma warning restore CS0649

    private int m_CurrentScene;

    // Run-time coordination of overlapping switches; the routines' handles are not kept.
    private int _LatestRequest;
    private AsyncOperation? _Unload;

    /// <summary>Starts a switch to the content scene of the first tag equal to <paramref name="sceneTag"/> (exact comparison); nothing happens without a match.</summary>
    public void OnSceneSwitch(string? sceneTag)
    {
        for (int i = 0; i < m_SceneTags.Length; i++)
        {
            if (m_SceneTags[i] is not { } tag || !string.Equals(tag.RuntimeValue, sceneTag, StringComparison.Ordinal)) continue;
            if (i < m_SceneIndexes.Length) StartRoutine(SwitchToScene(m_SceneIndexes[i]));
            return;
        }
    }

    private IEnumerator SwitchToScene(int sceneIndex)
    {
        int request = ++_LatestRequest;
        if (sceneIndex == m_CurrentScene) yield break;
        var scenes = Host.Services.Get<SceneManager>();
        if (scenes is null)
        {
            Log.Warning("SceneHandler: no scene manager is registered, so no content scene can be loaded");
            yield break;
        }

        if (m_CurrentScene <= 0)
        {
            scenes.LoadSceneAdditive(sceneIndex);
            m_CurrentScene = sceneIndex;
            yield break;
        }

        yield return new WaitForSeconds(SwitchDelay);
        if (request != _LatestRequest) yield break;
        // An earlier switch that is unloading finishes first, so the current scene is the one it loaded.
        while (_Unload is { IsDone: false }) yield return null;
        if (request != _LatestRequest || sceneIndex == m_CurrentScene) yield break;

        var unload = scenes.UnloadSceneAsync(m_CurrentScene);
        if (unload is null) yield break;
        _Unload = unload;
        while (!unload.IsDone) yield return null;
        scenes.LoadSceneAdditive(sceneIndex);
        m_CurrentScene = sceneIndex;
    }
}
