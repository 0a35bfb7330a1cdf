using CrossPlatformAESEncryption.Helper;
using Pelko.Platform;

namespace Pelko;

// Placeholder load/save, replaced by the saved-record work.
public partial class Global
{
    public static void initData() { defaultData(); }
    public static void defaultData() { onSaveData(); onListingOfCharacters(); }
    public static void onSaveData() { Engine.Current!.Store.SetString("data", CryptoHelper.Encrypt(System.Text.Json.JsonSerializer.Serialize(data, new System.Text.Json.JsonSerializerOptions { IncludeFields = true }))); }
    public static void onListingOfCharacters()
    {
        var n = ins.characters.Length;
        if (data.settings.characters.Count == n) return;
        data.settings.characters = new List<Character>();
        for (int i = 0; i < n; i++)
        {
            var c = new Character { name = ins.characters[i].name };
            if (c.name == "Boximon Devil") { c.status = 1; data.settings.character = i; }
            data.settings.characters.Add(c);
        }
        onSaveData();
    }
}
