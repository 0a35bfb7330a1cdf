using Pelko.Protocol;

namespace Pelko;

public partial class Global
{
    /// <summary>The saved player record; written as JSON with its fields in this order.</summary>
    public class Data
    {
        public string uid = "";
        public string name = "";
        public int score = 0;
        public int gems = 0;
        public int rank = 0;
        public Settings settings = new Settings();
    }

    public class Settings
    {
        public bool audio = true;
        public bool adBanner = true;
        public bool adVideo = false;
        public bool adPersonal = false;
        public int adVideoInterval = 10;
        public int code = 0;
        public string updated = "";
        public List<Character> characters = new List<Character>();
        public int tutorials = 0;
        public int character = 0;
        public int deaths = 0;
        public int played = 0;
    }

    /// <summary>An entry of the saved roster: 0 locked, 1 unlocked.</summary>
    public class Character
    {
        public string name = "";
        public int status = 0;
    }

    /// <summary>A leaderboard row (the wire's row record).</summary>
    public class User : RowRecord
    {
    }
}
