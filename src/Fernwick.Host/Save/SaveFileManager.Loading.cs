namespace Fernwick.Host;

public sealed partial class SaveFileManager
{
    /// <summary>The most a save file may weigh on the disk: a body that expands to at most
    /// <see cref="MaxSaveTextBytes"/>, with room for gzip's framing.</summary>
    const long MaxSaveFileBytes = MaxSaveTextBytes + (1L << 20);

    /// <summary>
    /// Reads the file into <see cref="saveFileContent"/>. A main file that is missing or does not
    /// read is replaced by a complete temporary file, if there is one (a save was cut off before its
    /// rename). A damaged temporary file is never used and never touches the main file. With a damaged
    /// main file and no complete temporary file, with something other than a file at the save path
    /// (a folder, a FIFO, a device), or with any other failure of the load (even running out of
    /// memory), the store enters the error state, holds nothing it read, and leaves the disk as it is.
    /// </summary>
    void LoadFile()
    {
        var main = fullPath;
        var temp = tempFullPath;
        if (main is null || temp is null) return;
        try
        {
            LoadFile(main, temp);
        }
        catch (Exception e)
        {
            saveFileContent.Clear();
            EnterLoadError($"SaveFileManager: reading the save file {main} failed ({e.GetType().Name}: {e.Message}); automatic saving stops and the file is kept as it is.");
        }
    }

    void LoadFile(string main, string temp)
    {
        string text;
        lock (SaveFileMB.saveLock)
        {
            var kind = FileKind.Of(main);
            if (kind is not (PathKind.Missing or PathKind.Regular))
            {
                EnterLoadError($"SaveFileManager: the save path {main} is {FileKind.Describe(kind)}, not a file; nothing is read, automatic saving stops and nothing there is replaced.");
                return;
            }
            var mainExists = kind == PathKind.Regular;
            var problem = "";
            if (mainExists && TryReadSave(main, out text, out problem))
            {
                ReadSaveText(text);
                return;
            }
            if (!TryReadSave(temp, out text, out var tempProblem))
            {
                if (!mainExists) return;
                EnterLoadError($"SaveFileManager: the save file {main} cannot be read ({problem}) and there is no complete temporary file ({tempProblem}); automatic saving stops and the file is kept as it is.");
                return;
            }
            Util.LogWarning($"SaveFileManager: {(mainExists ? $"the save file cannot be read ({problem})" : "the save file is missing")}; restoring it from {temp}.");
            try
            {
                FileReplacement.MoveIntoPlace(temp, main);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Util.LogError($"SaveFileManager: {temp} could not be moved to {main}: {e.Message}");
            }
        }
        ReadSaveText(text);
    }

    void EnterLoadError(string message)
    {
        isError = true;
        Util.LogError(message);
    }

    /// <summary>
    /// The save text of a file, or false with the reason: the file is missing or no regular file, too
    /// large to be a save, unreadable, damaged (<see cref="SaveEnvelope.TryReadText(byte[], out string, out string)"/>),
    /// or its text stops before the closing separator line, so its last table may be cut off.
    /// </summary>
    static bool TryReadSave(string file, out string text, out string problem)
    {
        text = "";
        var kind = FileKind.Of(file);
        if (kind != PathKind.Regular)
        {
            problem = kind == PathKind.Missing ? "it is missing" : $"it is {FileKind.Describe(kind)}, not a file";
            return false;
        }
        byte[] bytes;
        try
        {
            var length = new FileInfo(file).Length;
            if (length > MaxSaveFileBytes)
            {
                problem = $"it is {length} bytes long, more than a save can be";
                return false;
            }
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
        if (!SaveEnvelope.TryReadText(bytes, out text, out problem)) return false;
        if (EndsWithSeparator(text)) return true;
        problem = $"its text does not end with the line \"{tableSplit}\", so its last table may be cut off";
        text = "";
        return false;
    }

    /// <summary>Whether the last line that is not empty is the separator (a text of no such lines
    /// holds nothing that could be cut off).</summary>
    internal static bool EndsWithSeparator(string text)
    {
        var end = text.AsSpan().TrimEnd("\r\n");
        if (end.IsEmpty) return true;
        if (!end.EndsWith(tableSplit, StringComparison.Ordinal)) return false;
        var before = end.Length - tableSplit.Length;
        return before == 0 || end[before - 1] is '\n' or '\r';
    }

    /// <summary>
    /// Splits the save text into table blocks: a block is the lines after a separator and its name
    /// line, up to the next separator; empty lines are skipped; lines before the first separator and
    /// a block without a separator after it are ignored. For a name read twice the first block wins.
    /// </summary>
    internal void ReadSaveText(string text)
    {
        var name = "";
        var block = new SaveData_In();
        var inBlock = false;
        var afterSeparator = false;
        var at = 0;
        while (at < text.Length)
        {
            var end = text.AsSpan(at).IndexOfAny('\n', '\r');
            var line = end < 0 ? text[at..] : text.Substring(at, end);
            at = end < 0 ? text.Length : at + end + (text[at + end] == '\r' && at + end + 1 < text.Length && text[at + end + 1] == '\n' ? 2 : 1);

            if (inBlock && line.Length > 0 && line != tableSplit) block.list.Add(line);
            if (afterSeparator) name = line;
            if (line == tableSplit)
            {
                if (name.Length > 0)
                {
                    block.Finish();
                    if (!saveFileContent.TryAdd(name, block)) Util.LogError(" 严重错误 存档中读出重复数据 " + name);
                }
                block = new SaveData_In();
                inBlock = false;
                afterSeparator = true;
            }
            else
            {
                if (afterSeparator) inBlock = true;
                afterSeparator = false;
            }
        }
    }
}
