namespace TunnelSwing.Game;

/// <summary>Keeps one record as a Base64 text entry under <see cref="AppManager.StorageKey"/> in the running game's
/// preference store.</summary>
public static class StorageLib
{
    /// <summary>The key the record lives under.</summary>
    public static string Key => AppManager.ins?.StorageKey ?? AppManager.StoreIdentifier;

    static IPreferenceStore Store => Runtime.Current.Services.Preferences;

    /// <summary>Stores the record and makes it durable; a disk that refuses is logged and the game goes on.</summary>
    public static void SaveObject<T>(T? value) where T : class, IStorageRecord<T>
    {
        var text = value is null ? "" : Convert.ToBase64String(T.Encode(value));
        Store.SetString(Key, text);
        Flush();
    }

    /// <summary>The stored record, or null when there is none (or it is empty). Throws
    /// <see cref="StorageFormatException"/> for an entry that is not such a record.</summary>
    public static T? LoadObject<T>() where T : class, IStorageRecord<T>
    {
        var text = Store.GetString(Key);
        if (string.IsNullOrEmpty(text)) return null;
        return T.Decode(FromBase64(text));
    }

    /// <summary>Removes the entry.</summary>
    public static void Delete()
    {
        Store.DeleteKey(Key);
        Flush();
    }

    /// <summary>Standard Base64 on one line with padding, and nothing else.</summary>
    internal static byte[] FromBase64(string text)
    {
        if (text.Length % 4 != 0) throw new StorageFormatException("the entry is not Base64 (length)");
        foreach (char c in text)
            if (!(c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '+' or '/' or '='))
                throw new StorageFormatException("the entry is not Base64");
        var bytes = new byte[text.Length / 4 * 3];
        if (!Convert.TryFromBase64String(text, bytes, out int written)) throw new StorageFormatException("the entry is not Base64");
        return bytes[..written];
    }

    internal static void Flush()
    {
        try
        {
            Store.Save();
        }
        catch (IOException e)
        {
            // Told once for each reason (a full disk fails every save until there is room again): the player in
            // the window, and a warning in the log; a refusal or an unwritable folder was told at start already.
            var notices = Runtime.Current.Services.Notices;
            var notice = PlayerNotices.CannotSave(DiskProblem.Describe(e));
            string line = "The save could not be written and is kept in memory: " + e.Message;
            if (e is SaveRefusedException || notices.All.Contains(notice))
            {
                Debug.Log(line);
                return;
            }
            Debug.LogWarning(line);
            notices.Post(notice);
        }
    }
}
