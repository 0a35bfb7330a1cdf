using System.Security.Cryptography;
using CrossPlatformAESEncryption.Helper;
using Pelko.Platform;

namespace Pelko;

/// <summary>Loading and saving the player record. The record is kept in the store under
/// <see cref="DataKey"/> as its JSON text form, encrypted with the text codec.</summary>
public partial class Global
{
    public const string DataKey = "data";

    /// <summary>The file in the data folder whose store holds the record.</summary>
    public const string RecordFileName = "prefs.json";

    /// <summary>Where a stored record that cannot be read is kept: this key, or, when it already
    /// holds a different unreadable text, the first free of "data.unreadable.2", ".3", …</summary>
    public const string UnreadableDataKey = "data.unreadable";

    /// <summary>The character every new player owns and starts with.</summary>
    public const string StarterCharacter = "Boximon Devil";

    /// <summary>Start-up: reads the stored record, or makes a new one. A stored value that does not
    /// decrypt or is not a record is kept aside under <see cref="UnreadableDataKey"/>, one warning
    /// is logged, and the record in the backup file is read instead; only when that does not read
    /// either does the game start from a new record (and then leaves the backup file alone).</summary>
    public static void initData()
    {
        var store = Engine.Current!.Store;
        if (store.HasKey(DataKey))
        {
            string stored = store.GetString(DataKey) ?? "";
            string? problem = TryLoad(stored, out var loaded);
            if (problem == null)
            {
                if (loaded != null)
                {
                    data = loaded;
                    onListingOfCharacters();
                    mendSelection();
                    return;
                }
            }
            else
            {
                // The backup file may hold the last good record: read it before anything is
                // written, and keep it untouched until a readable record is saved over the damaged one.
                var files = store as FilePrefsStore;
                files?.HoldBackup(true);
                string? backup = files?.GetBackupString(DataKey);
                Data? fromBackup = null;
                bool backupGood = backup != null && TryLoad(backup, out fromBackup) == null && fromBackup != null;
                string keptUnder = keepUnreadable(store, stored);
                if (backupGood)
                {
                    Engine.Current.Log.Warning($"The saved player record {problem}; kept it under \"{keptUnder}\" and read the record in the backup file instead.");
                    data = fromBackup!;
                    onSaveData();
                    files?.HoldBackup(false);
                    onListingOfCharacters();
                    mendSelection();
                    return;
                }
                // No good record anywhere to fall back on: the new record never rotates a
                // backup away this session, whatever that backup holds.
                Engine.Current.Log.Warning($"The saved player record {problem}; kept it under \"{keptUnder}\" and started a new record.");
                data = new Data();
            }
        }
        defaultData();
    }

    /// <summary>Decrypts and reads a stored value. Null and a record when it reads; null and no
    /// record when it decrypts to the empty text (a new player); else what is wrong with it.</summary>
    private static string? TryLoad(string stored, out Data? loaded)
    {
        loaded = null;
        string text;
        try
        {
            text = CryptoHelper.Decrypt(stored);
        }
        catch (Exception e) when (e is CryptographicException or FormatException or System.Text.DecoderFallbackException)
        {
            return "could not be decrypted";
        }
        if (text.Length == 0) return null;
        if (RecordJson.TryRead(text, out var record, out string why))
        {
            loaded = record;
            return null;
        }
        return "is not a player record (" + why + ")";
    }

    /// <summary>A new player: stores the current record as it is, then fills its roster.</summary>
    public static void defaultData()
    {
        onSaveData();
        onListingOfCharacters();
        mendSelection();
    }

    /// <summary>Stores the record: its JSON text form, encrypted, under "data".</summary>
    public static void onSaveData()
    {
        Engine.Current!.Store.SetString(DataKey, CryptoHelper.Encrypt(RecordJson.Write(data)));
    }

    /// <summary>Brings the saved roster in line with the roster of models. A roster of the same
    /// length is left alone. Otherwise it is rebuilt from the models, all locked but the starter
    /// (unlocked and selected); an entry whose name is still at the same place keeps its saved
    /// state. The rebuilt record is saved.</summary>
    public static void onListingOfCharacters()
    {
        var old = data.settings.characters;
        var templates = ins.characters;
        int n = templates.Length;
        if (old.Count == n) return;

        var list = new List<Character>(n);
        data.settings.characters = list;
        for (int i = 0; i < n; i++)
        {
            var c = new Character { name = templates[i].Name, status = 0 };
            if (c.name == StarterCharacter)
            {
                c.status = 1;
                data.settings.character = i;
            }
            list.Add(c);
        }
        int shared = Math.Min(old.Count, n);
        for (int i = 0; i < shared; i++)
        {
            if (list[i].name == old[i].name && list[i].status != 1) list[i] = old[i];
        }
        onSaveData();
    }

    /// <summary>A selection outside the roster of models (a damaged or edited record) falls back
    /// to the starter, or to the first model when there is no starter. Saved when it changes.</summary>
    private static void mendSelection()
    {
        var templates = ins.characters;
        int selected = data.settings.character;
        if (selected >= 0 && selected < templates.Length) return;
        int starter = Array.FindIndex(templates, t => t.Name == StarterCharacter);
        int mended = Math.Max(starter, 0);
        if (mended == selected) return;
        data.settings.character = mended;
        onSaveData();
    }

    /// <summary>Keeps a stored value that cannot be read, without overwriting one kept earlier.
    /// Returns the key it is under.</summary>
    private static string keepUnreadable(IKeyValueStore store, string stored)
    {
        for (int n = 1; ; n++)
        {
            string key = n == 1 ? UnreadableDataKey : UnreadableDataKey + "." + n;
            if (!store.HasKey(key))
            {
                store.SetString(key, stored);
                return key;
            }
            if (store.GetString(key) == stored) return key;
        }
    }
}
