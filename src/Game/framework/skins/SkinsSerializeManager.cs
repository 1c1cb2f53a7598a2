using System.Globalization;
using System.Text.Json;
using Engine.Storage;

namespace Zestra.Core;

/// <summary>
/// Saves the skins manager's list in the preference store, one JSON text per skin, as one of two
/// independent sets (the default set and the custom set), and reads either set back. A set whose count
/// or any text is damaged is not loaded at all: a warning names the key and the manager keeps its list,
/// so the authored skins and the other set stay as they were.
/// </summary>
public class SkinsSerializeManager : SceneSingleton<SkinsSerializeManager>
{
    public const string SKINS_PREFIX_KEY = "Skin";
    public const string SKINS_COUNT_KEY = "SkinCount";
    public const string DEFAULT_KEY = "Default";

    private PreferenceStore Prefs => World.Prefs;

    private static SkinsManager? Skins => SkinsManager.Instance;

    public void TryToLoadDefaultSkins() => TryToLoadSkins(true);

    public void TryToLoadCustomSkins() => TryToLoadSkins(false);

    public void TryToLoadSkins(bool isDefault)
    {
        if (GetSerializedSkinsCount(isDefault) != 0) LoadSkins(isDefault);
    }

    /// <summary>Replaces the manager's list by the stored set; leaves it as it is when the set is damaged.</summary>
    public void LoadSkins(bool isDefault)
    {
        var manager = Skins;
        if (manager is null) return;
        int count = GetSerializedSkinsCount(isDefault);
        World.Log.Info("Trying to load " + count.ToString(CultureInfo.InvariantCulture) + " skins");
        if (count < 0)
        {
            Warn($"The saved skin count under \"{GetSerializedSkinsCountKey(isDefault)}\" is {count}; the skins stay as they were.");
            return;
        }
        var loaded = new List<Skin>(count);
        for (int i = 0; i < count; i++)
        {
            if (!TryLoadSkin(i, isDefault, manager.SkinsTagManager, out var skin, out string? problem))
            {
                Warn($"The saved skin under \"{GetSkinKey(i, isDefault)}\" is damaged ({problem}); the skins stay as they were.");
                return;
            }
            loaded.Add(skin);
        }
        var list = manager.Skins;
        list.Clear();
        list.AddRange(loaded);
    }

    /// <summary>A new skin from the stored text; an absent or damaged text gives a skin of the tag manager's defaults.</summary>
    public Skin LoadSkin(int index, bool isDefault)
    {
        var tags = Skins?.SkinsTagManager;
        if (TryLoadSkin(index, isDefault, tags, out var skin, out string? problem)) return skin;
        Warn($"The saved skin under \"{GetSkinKey(index, isDefault)}\" is damaged ({problem}); it reads as the default colours.");
        skin = NewSkin(index);
        if (tags is not null) skin.Initialize(tags);
        return skin;
    }

    public void SaveCurrentSkins() => SerializeSkins(false);

    public void TryToSerializeDefaultSkins()
    {
        if (GetSerializedSkinsCount(true) == 0) SerializeSkins(true);
    }

    public void SerializeSkins(bool isDefault)
    {
        var manager = Skins;
        if (manager is null) return;
        var list = manager.Skins;
        for (int i = 0; i < list.Count; i++) SaveSkin(i, list[i], isDefault);
        SetSerializedSkinsCount(list.Count, isDefault);
        Prefs.Save();
    }

    public void SaveSkin(int index, Skin skin, bool isDefault)
    {
        ArgumentNullException.ThrowIfNull(skin);
        Prefs.SetString(GetSkinKey(index, isDefault), SkinJson.Write(skin));
    }

    /// <summary>The manager's skin at <paramref name="index"/> becomes the saved default one again.</summary>
    public void ResetSkin(int index)
    {
        var list = Skins?.Skins;
        if (list is null || (uint)index >= (uint)list.Count) return;
        list[index] = LoadSkin(index, true);
    }

    /// <summary>The default set comes back and the custom set counts as empty.</summary>
    public void ResetSkins()
    {
        LoadSkins(true);
        SetSerializedSkinsCount(0, false);
    }

    public static string GetSkinKey(int index, bool isDefault) =>
        (isDefault ? DEFAULT_KEY : string.Empty) + SKINS_PREFIX_KEY + " " + index.ToString(CultureInfo.InvariantCulture);

    public static string GetSerializedSkinsCountKey(bool isDefault) => (isDefault ? DEFAULT_KEY : string.Empty) + SKINS_COUNT_KEY;

    public int GetSerializedSkinsCount(bool isDefault) => Prefs.GetInt(GetSerializedSkinsCountKey(isDefault), 0);

    public void SetSerializedSkinsCount(int count, bool isDefault) => Prefs.SetInt(GetSerializedSkinsCountKey(isDefault), count);

    public bool AreSkinsSet(bool isDefault) => GetSerializedSkinsCount(isDefault) != 0;

    private bool TryLoadSkin(int index, bool isDefault, SkinsTagManager? tags, out Skin skin, out string? problem)
    {
        string text = Prefs.GetString(GetSkinKey(index, isDefault), string.Empty);
        skin = NewSkin(index);
        problem = null;
        // An absent text (a count above the texts stored) still yields a skin, so the list keeps its length.
        if (text.Length > 0 && !SkinJson.TryRead(text, skin, World.Render.Sprites, out problem)) return false;
        if (skin.Colors.Count == 0 && tags is not null) skin.Initialize(tags);
        return true;
    }

    private static Skin NewSkin(int index) => new() { Name = SKINS_PREFIX_KEY + " " + index.ToString(CultureInfo.InvariantCulture) };

    private void Warn(string message) => World.Log.Warning(message);
}
