namespace Fernwick.Host;

/// <summary>The message names. Senders and listeners match on the text, which for
/// <see cref="DOWNLOAD_SPEED"/> is "DOWNLOAD_PROCESS".</summary>
public static class NotiConst
{
    /// <summary>Sent once by <see cref="AppFacade.StartUp"/>; runs <see cref="StartUpCommand"/>.</summary>
    public const string START_UP = "StartUp";

    /// <summary>Socket messages from the network manager; runs <see cref="SocketCommand"/>.</summary>
    public const string DISPATCH_MESSAGE = "DispatchMessage";

    /// <summary>Threaded-download progress.</summary>
    public const string DOWNLOAD_SPEED = "DOWNLOAD_PROCESS";

    /// <summary>Threaded-download completion.</summary>
    public const string DOWNLOAD_FINISH = "DOWNLOAD_FINISH";

    /// <summary>The message <see cref="GameLoadCommand"/> answers.</summary>
    public const string GAME_LOAD_START = "GAME_LOAD_START";

    public const string UPDATE_MESSAGE = "UpdateMessage";
    public const string UPDATE_EXTRACT = "UpdateExtract";
    public const string UPDATE_DOWNLOAD = "UpdateDownload";
    public const string UPDATE_PROGRESS = "UpdateProgress";
    public const string EXTRACT_START = "Extract_Start";
    public const string EXTRACT_UPDATE = "Extract_Update";
    public const string EXTRACT_END = "Extract_End";
    public const string UPDATE_PROCESS = "UpdateProcess";
    public const string UPDATE_CLOSE = "UpdateClose";
    public const string GAME_LOAD_PROCESS = "GAME_LOAD_PROCESS";
    public const string GAME_LOAD_FINISH = "GAME_LOAD_FINISH";

    public const string LoadingBegin = "LoadingBegin";
    public const string LoadingStart = "LoadingStart";
    public const string LoadingMessage = "LoadingMessage";
    public const string LoadingProcess = "LoadingProcess";
    public const string LoadingStop = "LoadingStop";
    public const string LoadingSpeed = "LoadingSpeed";
    public const string LoadingProcessSpeed = "LoadingProcessSpeed";
    public const string LoadingComplete = "LoadingComplete";
    public const string LoadingFail = "LoadingFail";
}
