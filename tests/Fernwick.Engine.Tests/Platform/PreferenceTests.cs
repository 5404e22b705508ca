/*
 * Tests PreferenceStore, which keeps typed string, int and float values in preferences.json inside
 * a folder, and the static Preferences that a World connects to its data folder. Most tests change
 * one store, call Save, then open a second store on the same folder, so that what they read must
 * have come from disk. The rest cover damaged files, saves that fail, and the moments at which a
 * world saves by itself: on quitting and when its data folder moves.
 */
namespace Fernwick.Engine.Tests.Platform;

public class PreferenceTests
{
    /// <summary>
    /// Values chosen to break careless text conversion: quotes, control characters and an emoji
    /// outside the 16-bit range, the int limits, negative zero, the smallest positive float
    /// (1e-45f), both ends of the float range, and NaN and the infinities, which plain JSON numbers
    /// cannot express.
    /// </summary>
    public static TheoryData<object> Values => new()
    {
        "", "1.0.25", "中文 \"quoted\"\n\ttab \\ slash", "emoji 🌷",
        0, -1, int.MaxValue, int.MinValue,
        0f, -0f, 0.1f, 1e-45f, float.MaxValue, -3.4028235e38f, 16777217f, float.NaN, float.PositiveInfinity, float.NegativeInfinity,
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_value_comes_back_exactly_from_the_file(object value)
    {
        using var temp = new TempFolder();
        var store = new PreferenceStore(temp.Path);
        Set(store, "k", value);
        store.SetString("MultLangueManager_LanguageType 键", "x");
        Assert.True(store.Save());

        var reread = new PreferenceStore(temp.Path);

        Assert.Equal(Bits(value), Bits(Get(reread, "k", value)));
        Assert.Equal("x", reread.GetString("MultLangueManager_LanguageType 键"));
        // No temporary file may remain beside the real one after a successful save.
        Assert.False(File.Exists(temp.File("preferences.json.tmp")));
    }

    [Fact]
    public void Reading_a_key_as_another_type_gives_the_default()
    {
        using var temp = new TempFolder();
        var store = new PreferenceStore(temp.Path);
        store.SetInt("n", 5);
        store.SetFloat("f", 1.5f);
        store.SetString("s", "7");

        // A stored value is never converted to the type asked for: the int 5 read as a float gives
        // the default 7, and the string "7" read as an int gives 9.
        Assert.Equal((7f, "d", 9), (store.GetFloat("n", 7f), store.GetString("f", "d"), store.GetInt("s", 9)));
        // The mismatched reads above must not have changed or removed the stored values.
        Assert.Equal((5, 1.5f, "7"), (store.GetInt("n"), store.GetFloat("f"), store.GetString("s")));
        Assert.Equal((0, 0f, ""), (store.GetInt("missing"), store.GetFloat("missing"), store.GetString("missing")));
    }

    [Fact]
    public void Has_delete_and_delete_all_are_saved_like_values()
    {
        using var temp = new TempFolder();
        var store = new PreferenceStore(temp.Path);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.SetInt("c", 3);
        store.DeleteKey("b");
        store.Save();

        var reread = new PreferenceStore(temp.Path);
        Assert.Equal((true, false, true), (reread.HasKey("a"), reread.HasKey("b"), reread.HasKey("c")));

        // The emptied store is saved and opened a third time, since a DeleteAll that did not count
        // as a change would leave "a" and "c" in the file.
        reread.DeleteAll();
        reread.Save();
        Assert.Empty(new PreferenceStore(temp.Path).Keys);
    }

    [Fact]
    public void Nothing_is_written_until_something_changes()
    {
        using var temp = new TempFolder();
        // The folder does not exist yet, so its absence at the end proves that opening, reading
        // and saving without changes touched nothing on disk.
        var store = new PreferenceStore(temp.Path + "/not-yet");

        Assert.Equal("", store.GetString("k"));
        // Having nothing to write counts as success. Deleting a key that was never there is not a
        // change either, so the second Save also creates nothing.
        Assert.True(store.Save());
        store.DeleteKey("k");
        store.Save();

        Assert.False(Directory.Exists(temp.Path + "/not-yet"));
        Assert.False(store.HasUnsavedChanges);
    }

    /// <summary>
    /// Each row pairs a file's text with a fragment of the expected error. Numbers must fit their
    /// type and are not rounded or wrapped: 1.5 is no int, 4294967296 (2 to the power 32) is beyond
    /// the int range, and 1e99 is beyond the largest float, about 3.4e38. An unknown type such as
    /// bool is reported in the same words as a bad value, and a repeated key is an error instead of
    /// the last one winning.
    /// </summary>
    public static TheoryData<string, string> CorruptFiles => new()
    {
        { "", "not valid JSON" },
        { "{\"format\":1,\"values\":{\"a\":", "not valid JSON" },
        { "garbage \u0001", "not valid JSON" },
        { "[]", "the top level is not an object" },
        { "{\"values\":{}}", "\"format\" is not 1" },
        { "{\"format\":2,\"values\":{}}", "\"format\" is not 1" },
        { "{\"format\":1}", "\"values\" is missing or not an object" },
        { "{\"format\":1,\"values\":{\"a\":5}}", "preference \"a\" is not an object with \"type\" and \"value\"" },
        { "{\"format\":1,\"values\":{\"a\":{\"type\":\"int\",\"value\":1.5}}}", "preference \"a\" has a value that is not a int" },
        { "{\"format\":1,\"values\":{\"a\":{\"type\":\"int\",\"value\":4294967296}}}", "preference \"a\" has a value that is not a int" },
        { "{\"format\":1,\"values\":{\"a\":{\"type\":\"float\",\"value\":1e99}}}", "preference \"a\" has a value that is not a float" },
        { "{\"format\":1,\"values\":{\"a\":{\"type\":\"float\",\"value\":\"inf\"}}}", "preference \"a\" has a value that is not a float" },
        { "{\"format\":1,\"values\":{\"a\":{\"type\":\"string\",\"value\":3}}}", "preference \"a\" has a value that is not a string" },
        { "{\"format\":1,\"values\":{\"a\":{\"type\":\"bool\",\"value\":true}}}", "preference \"a\" has a value that is not a bool" },
        { "{\"format\":1,\"values\":{\"a\":{\"type\":\"int\",\"value\":1},\"a\":{\"type\":\"int\",\"value\":2}}}", "preference \"a\" appears twice" },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_is_moved_aside_with_an_error_and_the_game_starts_empty(string content, string reason)
    {
        using var temp = new TempFolder();
        var path = temp.File("preferences.json");
        File.WriteAllText(path, content);
        // The capture has to be open before the store reads the file, or the error would be
        // missed.
        using var log = Log.Capture();

        var store = new PreferenceStore(temp.Path);
        Assert.Empty(store.Keys);

        var error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.Contains(reason, error);
        Assert.Contains("preferences.json.corrupt", error);
        // The damaged text is kept unchanged under the new name, so a player's data can still be
        // recovered, and the old name is free for the next save.
        Assert.Equal(content, File.ReadAllText(path + ".corrupt"));
        Assert.False(File.Exists(path));

        // One bad entry discards the whole file, but the store remains usable: a new value can be
        // saved and read back.
        store.SetInt("fresh", 1);
        Assert.True(store.Save());
        Assert.Equal(1, new PreferenceStore(temp.Path).GetInt("fresh"));
    }

    [Fact]
    public void A_failed_save_is_logged_keeps_the_changes_and_the_next_save_writes_them()
    {
        using var temp = new TempFolder();
        // A plain file placed at the folder's path makes it impossible to create the folder, which
        // forces Save to fail.
        var blocked = temp.File("data");
        File.WriteAllText(blocked, "a file where the folder should be");
        var store = new PreferenceStore(blocked);
        store.SetString("k", "v");
        using var log = Log.Capture();

        Assert.False(store.Save());
        Assert.Single(log.Messages(LogLevel.Error));
        // The changes must still be marked as unsaved; otherwise the retry would find nothing to
        // do and the value would be lost without notice.
        Assert.True(store.HasUnsavedChanges);

        File.Delete(blocked);
        Assert.True(store.Save());
        Assert.Equal("v", new PreferenceStore(blocked).GetString("k"));
    }

    [Fact]
    public void The_world_saves_preferences_after_the_quit_hooks()
    {
        using var temp = new TempFolder();
        using (var world = new World())
        {
            world.AppState.persistentDataPath = temp.Path;
            Preferences.SetString("HitUpdateManager__AppVersionEvent", "1.0.25");
            // This hook changes a preference during the quit itself. If the world saved before
            // running the hooks, the key would be missing from the file and read as 0 below.
            world.AppState.QuitRequested += _ => Preferences.SetInt("written by a quit hook", 1);

            Application.Quit();
        }

        var reread = new PreferenceStore(temp.Path);
        Assert.Equal("1.0.25", reread.GetString("HitUpdateManager__AppVersionEvent", "1.0.1"));
        Assert.Equal(1, reread.GetInt("written by a quit hook"));
    }

    [Fact]
    public void Moving_the_data_folder_writes_pending_changes_to_the_old_one_and_reads_the_new_one()
    {
        using var first = new TempFolder();
        using var second = new TempFolder();
        // The second folder is filled before the world points at it, so there is something to load
        // on the move.
        var seeded = new PreferenceStore(second.Path);
        seeded.SetInt("there", 2);
        seeded.Save();

        using var world = new World();
        world.AppState.persistentDataPath = first.Path;
        Preferences.SetInt("here", 1);
        // Assigning the path does two things in order: the pending "here" is written to the first
        // folder, then the second folder's values replace those in memory. That is why "here" now
        // reads as the default 0 and "there" as 2.
        world.AppState.persistentDataPath = second.Path;

        Assert.Equal((0, 2), (Preferences.GetInt("here"), Preferences.GetInt("there")));
        // The store reports its folder with forward slashes, so a Windows temp path has to be
        // converted before comparing.
        Assert.Equal(second.Path.Replace('\\', '/'), world.Preferences.Folder);
        Assert.Equal(1, new PreferenceStore(first.Path).GetInt("here"));
    }

    [Fact]
    public void The_file_is_readable_json_with_a_type_per_value()
    {
        using var temp = new TempFolder();
        var store = new PreferenceStore(temp.Path);
        store.SetString("语言", "中文");
        store.SetInt("count", 3);
        store.SetFloat("volume", 0.8f);
        store.Save();

        var text = File.ReadAllText(temp.File("preferences.json"));

        // Keys and text appear as typed; a JSON writer that escapes non-ASCII characters would
        // fail here. The check also fixes the single space after the colon.
        Assert.Contains("\"语言\": {", text);
        Assert.Contains("\"value\": \"中文\"", text);
        Assert.Contains("\"type\": \"int\",", text);
        Assert.Contains("\"value\": 0.8", text);
    }

    /// <summary>
    /// Picks the setter from the boxed value's runtime type. A value of another type would store
    /// nothing, and the test would then fail on the fallback from Get.
    /// </summary>
    static void Set(PreferenceStore store, string key, object value)
    {
        switch (value)
        {
            case string s: store.SetString(key, s); break;
            case int i: store.SetInt(key, i); break;
            case float f: store.SetFloat(key, f); break;
        }
    }

    /// <summary>
    /// Only the type of like matters: it selects the getter. The fallbacks are values absent from
    /// the test data, so a lost key cannot pass for a stored one.
    /// </summary>
    static object Get(PreferenceStore store, string key, object like) => like switch
    {
        string => store.GetString(key, "<missing>"),
        int => store.GetInt(key, 12345),
        _ => store.GetFloat(key, 12345f),
    };

    // Floats compare by bits so -0 and NaN count.
    static object Bits(object value) => value is float f ? BitConverter.SingleToInt32Bits(f) : value;
}
