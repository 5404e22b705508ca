namespace Fernwick.Engine;

/// <summary>Engine log (stub; the platform work fills this in).</summary>
public static class Log
{
    public static void Info(string message) => Console.WriteLine(message);
    public static void Warning(string message) => Console.WriteLine(message);
    public static void Error(string message) => Console.Error.WriteLine(message);
    public static void Exception(Exception e) => Console.Error.WriteLine(e);
}
