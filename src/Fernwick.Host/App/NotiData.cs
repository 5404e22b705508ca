namespace Fernwick.Host;

/// <summary>
/// The payload of a threaded-download notification: the event name, its parameter and the download
/// task it concerns. The task is typed loosely until the download queue brings its task type.
/// </summary>
public class NotiData
{
    public string evName;
    public object? evParam;
    public object? task;

    public NotiData(string name, object? param, object? task)
    {
        evName = name ?? throw new ArgumentNullException(nameof(name));
        evParam = param;
        this.task = task;
    }
}
