namespace Fernwick.Engine;

public sealed partial class World
{
    // Application events reach the behaviours that override their hooks and are enabled on an
    // active object, in the order they were enabled.

    /// <summary>Tells behaviours the application was paused (true) or resumed (false).</summary>
    internal void SendApplicationPause(bool paused)
    {
        CheckMainThread();
        foreach (var b in applicationListeners.Snapshot())
        {
            if (!b.enabledActive || (b.hooks & HookSet.ApplicationPause) == 0) continue;
            try { b.CallOnApplicationPause(paused); }
            catch (Exception e) { Log.Exception(e, b); }
        }
    }

    /// <summary>Tells behaviours the application gained (true) or lost (false) the focus.</summary>
    internal void SendApplicationFocus(bool focused)
    {
        CheckMainThread();
        foreach (var b in applicationListeners.Snapshot())
        {
            if (!b.enabledActive || (b.hooks & HookSet.ApplicationFocus) == 0) continue;
            try { b.CallOnApplicationFocus(focused); }
            catch (Exception e) { Log.Exception(e, b); }
        }
    }

    /// <summary>Runs the quit hooks once, then stops the loop: <see cref="IsQuitting"/> turns true and
    /// <see cref="Frame"/> no longer runs frames.</summary>
    internal void Quit(int exitCode)
    {
        CheckMainThread();
        if (IsQuitting) return;
        ExitCode = exitCode;
        foreach (var b in applicationListeners.Snapshot())
        {
            if (!b.enabledActive || (b.hooks & HookSet.ApplicationQuit) == 0) continue;
            try { b.CallOnApplicationQuit(); }
            catch (Exception e) { Log.Exception(e, b); }
        }
        IsQuitting = true;
    }

    void ConnectPlatform()
    {
        AppState.QuitRequested += Quit;
        AppState.PauseChanged += SendApplicationPause;
        AppState.FocusChanged += SendApplicationFocus;
    }

    void DisconnectPlatform()
    {
        AppState.QuitRequested -= Quit;
        AppState.PauseChanged -= SendApplicationPause;
        AppState.FocusChanged -= SendApplicationFocus;
    }
}
