namespace Quorlen.Engine;

/// <summary>
/// Small typed values kept between runs. A key holds one kind of value; reading it as another
/// kind gives the default. Changes are saved at the end of the frame, or at once with <see cref="Save"/>.
/// </summary>
public static class PlayerPrefs
{
    private static PreferenceStore Store => EngineHost.Require().Prefs;

    public static void SetInt(string key, int value) => Store.Set(key, PreferenceStore.Entry.OfInt(value));
    public static void SetFloat(string key, float value) => Store.Set(key, PreferenceStore.Entry.OfFloat(value));
    public static void SetString(string key, string value) => Store.Set(key, PreferenceStore.Entry.OfString(value ?? ""));

    public static int GetInt(string key, int defaultValue = 0) =>
        Store.TryGet(key, out PreferenceStore.Entry e) && e.Kind == PreferenceStore.Kind.Int ? e.Int : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        Store.TryGet(key, out PreferenceStore.Entry e) && e.Kind == PreferenceStore.Kind.Float ? e.Float : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        Store.TryGet(key, out PreferenceStore.Entry e) && e.Kind == PreferenceStore.Kind.String ? e.String : defaultValue;

    public static bool HasKey(string key) => Store.Has(key);
    public static void DeleteKey(string key) => Store.Delete(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();
}
