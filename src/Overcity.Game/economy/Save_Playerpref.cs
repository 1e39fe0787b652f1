namespace Overcity.Game;

/// <summary>The thin layer over the key-value store that most of the game goes through.</summary>
public class Save_Playerpref : Engine.Behaviour
{
    public static void Save_int(string key, int value) => Engine.Prefs.SetInt(key, value);

    public static void Save_string(string key, string value) => Engine.Prefs.SetString(key, value ?? "");

    /// <summary>An integer key never written reads as 0.</summary>
    public static int Get_Save_int(string key) => Engine.Prefs.GetInt(key, 0);

    /// <summary>A string key never written reads as the empty string.</summary>
    public static string Get_Save_string(string key) => Engine.Prefs.GetString(key, "");

    public static void delete_playerpref(string key) => Engine.Prefs.DeleteKey(key);
}
