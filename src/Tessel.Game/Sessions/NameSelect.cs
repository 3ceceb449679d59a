// The menu's name field: shows the stored player name and stores a new one of 2 to 32 UTF-16 units. A player who
// never chose a name is given "Piloto" and a number, stored at once, so every player reads a Portuguese name.
using Tessel.Engine.Core;
using Tessel.Engine.UI;

public sealed class NameSelect : Component
{
    public InputField? name;
    public SceneObject? warning;

    protected override void OnStart()
    {
        if (!World.Settings.HasKey(SettingKeys.PlayerName)) World.Settings.SetString(SettingKeys.PlayerName, DefaultName(World.Random.Range(1000, 10000)));
        name?.SetTextWithoutNotify(World.Settings.GetString(SettingKeys.PlayerName, "Guest"));
    }

    public static string DefaultName(int number) => $"Piloto {number}";

    public void SaveName()
    {
        string t = name?.Text ?? string.Empty;
        if (t.Length is >= 2 and <= 32)
        {
            World.Settings.SetString(SettingKeys.PlayerName, t);
            warning?.SetActive(false);
        }
        else
        {
            warning?.SetActive(true);
        }
    }
}
