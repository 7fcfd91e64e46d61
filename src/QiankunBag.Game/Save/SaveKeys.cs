using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// Every key of the save store, with its default. Each owner writes its own keys at the moment of a change;
/// this class only keeps the names in one place so that two parts never spell a key differently.
/// </summary>
public static class SaveKeys
{
    // ---- default file ----

    /// <summary><see cref="CharacterInfo"/>; absent: the fresh record is saved at the first start.</summary>
    public const string Character = "Character";
    /// <summary>int; absent: 0. Only ever raised.</summary>
    public const string MaxDefeat = "MaxDefeat";
    /// <summary>bool; absent: the run manager saves its current flag (false) at its first frame.</summary>
    public const string HasStarted = "HasStarted";
    /// <summary>bool; absent: false.</summary>
    public const string HasGuidedDone = "HasGuidedDone";
    /// <summary>ulong; absent: <see cref="DefaultShopSeed"/> is saved.</summary>
    public const string ShopSeed = "ShopSeed";
    /// <summary>int; absent: 0, and nothing is written.</summary>
    public const string RefreshGold = "RefreshGold";
    /// <summary>string: which run the kept replays belong to; absent: a new one is saved at the next battle. A new run draws a new one.</summary>
    public const string RunId = "RunId";
    /// <summary>Suffix of a bag's list of <see cref="ItemInfoInGrid"/>: the key is inventoryName + "_" + this.</summary>
    public const string InvItems = "InvItems";
    /// <summary>Suffix of a bag's <see cref="Int2"/> size (rows, columns); absent: 3 x 3 and the content is reset.</summary>
    public const string InvSize = "InvSize";

    // ---- settings file ----

    /// <summary>The second file; the store adds its own extension.</summary>
    public const string UserSettingsFile = "userSettings";
    /// <summary>string in <see cref="UserSettingsFile"/>; absent: a random id of <see cref="UserIdLength"/> characters is saved.</summary>
    public const string UserName = "USER_NAME";

    // The player's preferences, also in UserSettingsFile. The settings panel writes them; the desktop
    // (window, frame rate), the sound and the presentation read them. A value of the wrong type or out of
    // range falls back to its default with a log line.

    /// <summary>float in [0, 1]; absent: <see cref="DefaultMasterVolume"/>.</summary>
    public const string MasterVolume = "MasterVolume";
    /// <summary>float in [0, 1]; absent: <see cref="DefaultMusicVolume"/>.</summary>
    public const string MusicVolume = "MusicVolume";
    /// <summary>float in [0, 1]; absent: <see cref="DefaultEffectsVolume"/>.</summary>
    public const string EffectsVolume = "EffectsVolume";
    /// <summary>bool; absent: false.</summary>
    public const string Mute = "Mute";
    /// <summary>int frames per second: 30, 60, or 0 for the display's refresh (vsync); absent: <see cref="DefaultFrameRateCap"/>.</summary>
    public const string FrameRateCap = "FrameRateCap";
    /// <summary>bool; absent: false.</summary>
    public const string FullScreen = "FullScreen";
    /// <summary><see cref="Int2"/> (width, height) of the window in pixels; absent: the program's default size.</summary>
    public const string WindowSize = "WindowSize";
    /// <summary><see cref="Int2"/> (x, y) of the window's top-left corner on the desktop; absent: where the system puts it.</summary>
    public const string WindowPosition = "WindowPosition";
    /// <summary>bool: no shakes or flashes; absent: false.</summary>
    public const string ReducedMotion = "ReducedMotion";
    /// <summary>string "normal" or "large"; absent: "normal".</summary>
    public const string TextSize = "TextSize";

    // ---- defaults ----

    public const ulong DefaultShopSeed = 123456789UL;
    public const int DefaultMaxDefeat = 0;
    public const int DefaultRefreshGold = 0;
    public const int UserIdLength = 10;
    public const float DefaultMasterVolume = 0.8f;
    public const float DefaultMusicVolume = 0.5f;
    public const float DefaultEffectsVolume = 0.8f;
    public const int DefaultFrameRateCap = 60;
    public const string UserIdAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>The full key of one of a bag's values: its name, an underscore and the suffix.</summary>
    public static string InventoryKey(string inventoryName, string suffix) => inventoryName + "_" + suffix;

    /// <summary>The stored value, or <paramref name="fallback"/> when the key is absent.</summary>
    public static T LoadOr<T>(SaveStore store, string key, T fallback, string? file = null) =>
        store.KeyExists(key, file) ? store.Load<T>(key, file) : fallback;
}
