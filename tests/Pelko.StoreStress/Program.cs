using CrossPlatformAESEncryption.Helper;
using Pelko;
using Pelko.Platform;

// Saves the player record into a preferences folder as fast as it can, forever, so a test can
// kill it at any moment. Usage: Pelko.StoreStress FOLDER
// The pass phrase comes from the deployment settings (PELKO_PASSPHRASE in the environment).
// Prints "start N" with the counter read back at start-up, then "saving N" before and
// "saved N" after each save; the counter is the record's score.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Pelko.StoreStress FOLDER");
    return 2;
}

CryptoHelper.SECRET_KEY = DeploymentSettings.Read(Path.Combine(AppContext.BaseDirectory, "pelko.settings.json"), "PELKO_").PassPhrase;
var log = new ConsoleLog { Echo = true };
var engine = new Engine { Log = log };
engine.Store = new FilePrefsStore(args[0], Global.RecordFileName, log);
Global.ins = new Global
{
    characters = new[] { new SceneObject("Kötti"), new SceneObject("Boximon Devil"), new SceneObject("Zap") },
};
Global.initData();
Console.WriteLine($"start {Global.data.score}");
for (int n = Global.data.score + 1; ; n++)
{
    Global.data.score = n;
    Global.data.gems = n % 1000;
    Global.data.name = "Runner " + new string('x', n % 300);
    Console.WriteLine($"saving {n}");
    Global.onSaveData();
    Console.WriteLine($"saved {n}");
}
