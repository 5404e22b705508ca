using Fernwick.Engine;

namespace Fernwick.Desktop;

/// <summary>
/// Follows the window's focus into the application: losing it reports the focus lost, then pauses
/// (unless the application runs in the background); regaining it resumes, then reports the focus.
/// </summary>
public sealed class FocusPause
{
    bool focused = true;

    /// <summary>Takes the window's focus as seen before a frame; true while the application is paused.</summary>
    /// <param name="mayPause">False for runs that must finish (a fixed number of frames): focus is reported, nothing pauses.</param>
    public bool Update(ApplicationState app, bool windowFocused, bool mayPause = true)
    {
        ArgumentNullException.ThrowIfNull(app);
        if (windowFocused != focused)
        {
            focused = windowFocused;
            if (windowFocused)
            {
                app.SetPaused(false);
                app.SetFocused(true);
            }
            else
            {
                app.SetFocused(false);
                if (!app.runInBackground && mayPause) app.SetPaused(true);
            }
        }
        // Switched to running in the background while paused: carry on.
        if (app.IsPaused && (app.runInBackground || !mayPause)) app.SetPaused(false);
        return app.IsPaused;
    }
}
