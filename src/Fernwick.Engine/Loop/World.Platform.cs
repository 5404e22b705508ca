namespace Fernwick.Engine;

/// <summary>The platform side of a world: application, screen, input and preferences.</summary>
public sealed partial class World
{
    readonly ApplicationState appState = new();
    readonly ScreenState screenState = new();
    readonly InputState inputState = new();
    PreferenceStore? preferences;

    public ApplicationState AppState => appState;

    public ScreenState ScreenState => screenState;

    public InputState InputState => inputState;

    /// <summary>The preferences in <see cref="ApplicationState.persistentDataPath"/>; they follow that
    /// folder when it is set and are saved when the application quits.</summary>
    public PreferenceStore Preferences => preferences ??= CreatePreferences();

    partial void InitPlatform() => preferences ??= CreatePreferences();

    partial void AfterFramePlatform() => inputState.AfterFrame(TimeState.unscaledDeltaTime);

    PreferenceStore CreatePreferences()
    {
        // Creating the store touches no file; it reads on first use.
        var store = new PreferenceStore(appState.persistentDataPath);
        appState.PersistentDataPathChanged += store.ChangeFolder;
        // After the quit hooks, so what they store is written too.
        appState.AfterQuitRequested += _ => store.Save();
        return store;
    }

    partial void SavePreferencesOnDispose() => preferences?.Save();
}
