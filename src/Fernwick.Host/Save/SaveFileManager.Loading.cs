namespace Fernwick.Host;

public sealed partial class SaveFileManager
{
    /// <summary>
    /// Reads the file into <see cref="saveFileContent"/>. A main file that is missing or does not
    /// decompress is replaced by a complete temporary file, if there is one (a save was cut off
    /// before its rename). A damaged temporary file is never used and never touches the main file.
    /// With a damaged main file and no complete temporary file the store enters the error state and
    /// leaves the file as it is.
    /// </summary>
    void LoadFile()
    {
        var main = fullPath;
        var temp = tempFullPath;
        if (main is null || temp is null) return;
        string text;
        lock (SaveFileMB.saveLock)
        {
            var mainExists = File.Exists(main);
            if (mainExists && TryReadSave(main, out text))
            {
                ReadSaveText(text);
                return;
            }
            if (!File.Exists(temp) || !TryReadSave(temp, out text))
            {
                if (!mainExists) return;
                isError = true;
                Util.LogError($"SaveFileManager: the save file {main} cannot be read and there is no complete temporary file; automatic saving stops and the file is kept as it is.");
                return;
            }
            Util.LogWarning($"SaveFileManager: {(mainExists ? "the save file cannot be read" : "the save file is missing")}; restoring it from {temp}.");
            try
            {
                File.Move(temp, main, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Util.LogError($"SaveFileManager: {temp} could not be moved to {main}: {e.Message}");
            }
        }
        ReadSaveText(text);
    }

    static bool TryReadSave(string file, out string text)
    {
        text = "";
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Util.LogWarning($"SaveFileManager: {file} cannot be read: {e.Message}");
            return false;
        }
        return SaveEnvelope.TryReadText(bytes, out text);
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
