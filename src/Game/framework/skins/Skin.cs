using System.Runtime.InteropServices;
using Engine;
using Engine.Content;
using Engine.Rendering;

namespace Zestra.Core;

/// <summary>
/// A colour theme: one colour, gradient or sprite per tag of the tag manager, in the manager's order
/// (without each typed container's not-set entry 0). Look-ups scan from the front and compare tags by id;
/// a tag the skin lacks reads as transparent black, the shared default gradient or no sprite.
/// </summary>
public class Skin : Asset, IValidatedContent
{
    /// <summary>Times of a blended gradient's colour keys: the first interval is twice as wide as the rest.</summary>
    private static readonly float[] BlendKeyTimes = { 0f, 2f / 6f, 3f / 6f, 4f / 6f, 5f / 6f, 1f };

    private static readonly Gradient s_defaultGradient = new();

    public List<SkinColor> Colors = new();
    public List<SkinGradient> Gradients = new();
    public List<SkinSprite> Sprites = new();

    public Skin()
    {
    }

    /// <summary>A skin with one entry per tag of <paramref name="skinsTagManager"/>: white, default gradients, no sprites.</summary>
    public Skin(SkinsTagManager skinsTagManager)
    {
        Initialize(skinsTagManager);
    }

    /// <summary>The gradient every look-up that finds nothing answers: white, opaque.</summary>
    public static Gradient DefaultGradient => s_defaultGradient;

    public Color GetColor(SkinTag skinTag)
    {
        for (int i = 0; i < Colors.Count; i++)
            if (Colors[i].SkinTag == skinTag) return Colors[i].Color;
        return Color.Clear;
    }

    /// <summary>The colour of the first entry of that tag, telling a tag the skin lacks from one it gives transparent black.</summary>
    public bool TryGetColor(SkinTag skinTag, out Color color)
    {
        for (int i = 0; i < Colors.Count; i++)
        {
            if (Colors[i].SkinTag != skinTag) continue;
            color = Colors[i].Color;
            return true;
        }
        color = Color.Clear;
        return false;
    }

    /// <summary>Replaces the colour of the first entry of that tag; a tag the skin lacks is not added.</summary>
    public void SetColor(SkinTag skinTag, Color color)
    {
        for (int i = 0; i < Colors.Count; i++)
        {
            if (Colors[i].SkinTag != skinTag) continue;
            Colors[i] = new SkinColor(skinTag, color);
            return;
        }
    }

    public Gradient GetGradient(SkinTag skinTag)
    {
        for (int i = 0; i < Gradients.Count; i++)
            if (Gradients[i].SkinTag == skinTag) return Gradients[i].Gradient ?? s_defaultGradient;
        return s_defaultGradient;
    }

    public void SetGradient(SkinTag skinTag, Gradient gradient)
    {
        for (int i = 0; i < Gradients.Count; i++)
        {
            if (Gradients[i].SkinTag != skinTag) continue;
            Gradients[i] = new SkinGradient(skinTag, gradient);
            return;
        }
    }

    public List<Gradient> GetGradients(SkinTag skinTag)
    {
        var found = new List<Gradient>();
        for (int i = 0; i < Gradients.Count; i++)
            if (Gradients[i].SkinTag == skinTag) found.Add(Gradients[i].Gradient ?? s_defaultGradient);
        return found;
    }

    public Sprite? GetSprite(SkinTag skinTag)
    {
        for (int i = 0; i < Sprites.Count; i++)
            if (Sprites[i].SkinTag == skinTag) return Sprites[i].Sprite;
        return null;
    }

    public void SetSprite(SkinTag skinTag, Sprite? sprite)
    {
        for (int i = 0; i < Sprites.Count; i++)
        {
            if (Sprites[i].SkinTag != skinTag) continue;
            Sprites[i] = new SkinSprite(skinTag, sprite);
            return;
        }
    }

    public List<Sprite?> GetSprites(SkinTag skinTag)
    {
        var found = new List<Sprite?>();
        for (int i = 0; i < Sprites.Count; i++)
            if (Sprites[i].SkinTag == skinTag) found.Add(Sprites[i].Sprite);
        return found;
    }

    /// <summary>A new skin between <paramref name="left"/> (t = 0) and <paramref name="right"/> (t = 1); the caller owns it.</summary>
    public static Skin Lerp(Skin left, Skin right, float t)
    {
        var result = new Skin();
        LerpInto(result, left, right, t);
        return result;
    }

    /// <summary>
    /// Makes <paramref name="result"/> the blend of two skins synchronised with one tag manager: entries
    /// are matched by position and take the left skin's tags; colours blend per channel, gradients become
    /// six keys blended from both, sprites are left empty. <paramref name="t"/> is clamped to 0..1. Once
    /// <paramref name="result"/> has the entries and gradients it needs, a blend allocates nothing, so
    /// the skins manager reuses one result for every frame of a transition.
    /// </summary>
    public static void LerpInto(Skin result, Skin left, Skin right, float t)
    {
        ArgumentNullException.ThrowIfNull(result);
        ArgumentNullException.ThrowIfNull(left);
        ArgumentNullException.ThrowIfNull(right);
        t = float.IsNaN(t) ? 0f : Math.Clamp(t, 0f, 1f);

        int colors = Math.Min(left.Colors.Count, right.Colors.Count);
        Resize(result.Colors, colors);
        var resultColors = CollectionsMarshal.AsSpan(result.Colors);
        for (int i = 0; i < colors; i++)
        {
            var a = left.Colors[i].Color;
            var b = right.Colors[i].Color;
            resultColors[i] = new SkinColor(left.Colors[i].SkinTag, Color.LerpUnclamped(a, b, t));
        }

        int gradients = Math.Min(left.Gradients.Count, right.Gradients.Count);
        Resize(result.Gradients, gradients);
        var resultGradients = CollectionsMarshal.AsSpan(result.Gradients);
        Span<GradientColorKey> keys = stackalloc GradientColorKey[6];
        Span<GradientAlphaKey> alphas = stackalloc GradientAlphaKey[] { new(1f, 0f), new(1f, 1f) };
        for (int i = 0; i < gradients; i++)
        {
            var a = left.Gradients[i].Gradient ?? s_defaultGradient;
            var b = right.Gradients[i].Gradient ?? s_defaultGradient;
            for (int k = 0; k < keys.Length; k++)
            {
                float time = BlendKeyTimes[k];
                keys[k] = new GradientColorKey(Color.LerpUnclamped(a.Evaluate(time), b.Evaluate(time), t), time);
            }
            // A gradient handed out by an earlier blend is re-keyed, never shared with a source skin.
            var gradient = resultGradients[i].Gradient;
            if (gradient is null || ReferenceEquals(gradient, s_defaultGradient)) gradient = new Gradient();
            gradient.SetKeys(keys, alphas);
            resultGradients[i] = new SkinGradient(left.Gradients[i].SkinTag, gradient);
        }

        int sprites = Math.Min(left.Sprites.Count, right.Sprites.Count);
        Resize(result.Sprites, sprites);
        var resultSprites = CollectionsMarshal.AsSpan(result.Sprites);
        for (int i = 0; i < sprites; i++) resultSprites[i] = new SkinSprite(left.Sprites[i].SkinTag, null);
    }

    /// <summary>
    /// Rebuilds the lists in the tag manager's order: kept tags keep their values, new tags get white, a
    /// default gradient or no sprite, and tags the manager no longer has (and later duplicates) go.
    /// </summary>
    public void UpdateSkin(SkinsTagManager skinsTagManager)
    {
        ArgumentNullException.ThrowIfNull(skinsTagManager);
        var colorTags = skinsTagManager.ColorSkinTagsContainer;
        var colors = new List<SkinColor>(colorTags.Count);
        for (int i = 1; i < colorTags.Count; i++)
        {
            int at = FindColor(colorTags[i]);
            colors.Add(at >= 0 ? Colors[at] : new SkinColor(colorTags[i], Color.White));
        }

        var gradientTags = skinsTagManager.GradientSkinTagsContainer;
        var gradients = new List<SkinGradient>(gradientTags.Count);
        for (int i = 1; i < gradientTags.Count; i++)
        {
            int at = FindGradient(gradientTags[i]);
            gradients.Add(at >= 0 ? Gradients[at] : new SkinGradient(gradientTags[i], new Gradient()));
        }

        var spriteTags = skinsTagManager.SpriteSkinTagsContainer;
        var sprites = new List<SkinSprite>(spriteTags.Count);
        for (int i = 1; i < spriteTags.Count; i++)
        {
            int at = FindSprite(spriteTags[i]);
            sprites.Add(at >= 0 ? Sprites[at] : new SkinSprite(spriteTags[i], null));
        }

        Colors = colors;
        Gradients = gradients;
        Sprites = sprites;
    }

    /// <summary>Gives an empty skin one entry per tag of the manager: white, a gradient of its own with the default keys, no sprite.</summary>
    public void Initialize(SkinsTagManager skinsTagManager)
    {
        ArgumentNullException.ThrowIfNull(skinsTagManager);
        var colorTags = skinsTagManager.ColorSkinTagsContainer.SkinTags;
        var gradientTags = skinsTagManager.GradientSkinTagsContainer.SkinTags;
        var spriteTags = skinsTagManager.SpriteSkinTagsContainer.SkinTags;
        Colors = new List<SkinColor>(colorTags.Length);
        Gradients = new List<SkinGradient>(gradientTags.Length);
        Sprites = new List<SkinSprite>(spriteTags.Length);
        for (int i = 1; i < colorTags.Length; i++) Colors.Add(new SkinColor(colorTags[i], Color.White));
        for (int i = 1; i < gradientTags.Length; i++) Gradients.Add(new SkinGradient(gradientTags[i], new Gradient()));
        for (int i = 1; i < spriteTags.Length; i++) Sprites.Add(new SkinSprite(spriteTags[i], null));
    }

    /// <summary>Fills in the ids a file leaves out and gives entries without a gradient the default keys.</summary>
    public void Validate(ContentIssues issues)
    {
        var colors = CollectionsMarshal.AsSpan(Colors);
        for (int i = 0; i < colors.Length; i++) SkinTag.Complete(ref colors[i].SkinTag, issues, nameof(Colors), $"[{i}].SkinTag");
        var gradients = CollectionsMarshal.AsSpan(Gradients);
        for (int i = 0; i < gradients.Length; i++)
        {
            SkinTag.Complete(ref gradients[i].SkinTag, issues, nameof(Gradients), $"[{i}].SkinTag");
            gradients[i].Gradient ??= new Gradient();
        }
        var sprites = CollectionsMarshal.AsSpan(Sprites);
        for (int i = 0; i < sprites.Length; i++) SkinTag.Complete(ref sprites[i].SkinTag, issues, nameof(Sprites), $"[{i}].SkinTag");
    }

    private int FindColor(SkinTag tag)
    {
        for (int i = 0; i < Colors.Count; i++) if (Colors[i].SkinTag == tag) return i;
        return -1;
    }

    private int FindGradient(SkinTag tag)
    {
        for (int i = 0; i < Gradients.Count; i++) if (Gradients[i].SkinTag == tag) return i;
        return -1;
    }

    private int FindSprite(SkinTag tag)
    {
        for (int i = 0; i < Sprites.Count; i++) if (Sprites[i].SkinTag == tag) return i;
        return -1;
    }

    private static void Resize<T>(List<T> list, int count) where T : struct
    {
        if (list.Count > count) list.RemoveRange(count, list.Count - count);
        while (list.Count < count) list.Add(default);
    }
}
