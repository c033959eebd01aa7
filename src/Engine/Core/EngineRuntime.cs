namespace Gumbop.Engine;

/// <summary>Process-wide engine state that hosts reset between runs.</summary>
public static class EngineRuntime
{
    /// <summary>
    /// Clears every live object, clock and system so a fresh run can start in this process.
    /// With <paramref name="runHooks"/> objects get OnDisable/OnDestroy as on an app exit;
    /// without, they are dropped as if the process had been killed. Registrations (scenes,
    /// templates, assets, loaders) stay.
    /// </summary>
    public static void Reset(bool runHooks)
    {
        World.Reset(runHooks);
        TaskWaits.Reset();
        FrameLoop.Current?.SyncContext.Clear();
        DOTween.Reset();
        AnimatorSystem.Reset();
        Physics2D.Reset();
        AudioMixer.Reset();
        AudioListener.Reset();
        AudioStarts.Clear();
        SpriteRenderer.ResetAll();
        Camera.ResetAll();
        Input.Reset();
        SceneManager.Reset();
        Resources.ResetCaches();
        Time.Reset();
        Application.ResetState();
        Application.RaiseRestarting();
    }
}
