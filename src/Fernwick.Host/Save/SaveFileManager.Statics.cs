using System.Text;

namespace Fernwick.Host;

public sealed partial class SaveFileManager
{
    /// <summary>The separator of the cells of a row line.</summary>
    public const char spaceMark = '&';
    public const string spaceMarkStr = "&";

    /// <summary>The separator of code and value in a replacement item.</summary>
    public const char spacePropertyMark = ':';

    public const string ExtName = ".sav";

    /// <summary>The line that starts every table block and ends the save text.</summary>
    public const string tableSplit = "------";

    /// <summary>
    /// The 5-byte marker between the time stamp and the compressed body of every save file. Every
    /// file ever written carries it and every build reads it: it must never change. Its first byte
    /// is no digit, so it cannot be mistaken for part of the time stamp.
    /// </summary>
    public const string ysConst = "#FWS#";

    /// <summary>
    /// The most a save text may expand to (256 MiB): far more than a game keeps, and small enough
    /// that a file built to expand without end is refused before it costs the memory. Decompressing
    /// stops at this size; the store then counts the file as unreadable.
    /// </summary>
    public const int MaxSaveTextBytes = 256 * 1024 * 1024;

    internal static readonly byte[] MarkerBytes = Encoding.ASCII.GetBytes(ysConst);

    /// <summary>A new row id: each read takes the next one (the first of a run is 1). Shared by all
    /// stores and tables of the calling thread's world (<see cref="HostContext.Saves"/>).</summary>
    public static long uuId => SaveState.Current.NextRowId();

    /// <summary>The bytes of the file most recently written by any store of the calling thread's
    /// world, or none. A store's own last image is what <see cref="GetSaveData"/> returns.</summary>
    public static byte[]? saveData
    {
        get
        {
            var saves = SaveState.Current;
            lock (SaveFileMB.saveLock) return saves.lastImage;
        }
    }
}
