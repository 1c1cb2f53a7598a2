using Engine.Content;

namespace Engine.Rendering;

/// <summary>
/// A shader name and the colour and float properties it reads, addressed by name or by id
/// (<see cref="PropertyId"/>, the stable name hash). Materials are shared assets: every renderer that
/// names one draws with it, so changing it changes them all; a renderer's own copy comes from
/// <see cref="Renderer.Material"/>. Setting or reading a property that already exists allocates nothing.
/// <para>A new material starts with the properties its built-in shader reads: "Lit" with a white
/// "_BaseColor", black "_EmissionColor" and "_Opacity" 1; "Unlit" and "Particles" with "_BaseColor" and
/// "_Opacity"; the gradient shader with white "_TopColor" and "_BottomColor".</para>
/// <para>"_Color" and "_TintColor" are other names of the main colour: on a material that has a
/// "_BaseColor" they read and write that one, so content and effects written against either name colour
/// what is drawn. A material without "_BaseColor" (the gradient) keeps them as properties of their own.</para>
/// </summary>
public sealed class Material : Asset
{
    private int[] _colorIds = new int[4];
    private Color[] _colors = new Color[4];
    private string?[] _colorNames = new string?[4];
    private int _colorCount;

    private int[] _floatIds = new int[4];
    private float[] _floats = new float[4];
    private string?[] _floatNames = new string?[4];
    private int _floatCount;

    private string _shaderName;

    public Material() : this(ShaderNames.Lit)
    {
    }

    public Material(string shaderName)
    {
        ArgumentNullException.ThrowIfNull(shaderName);
        _shaderName = shaderName;
        Name = shaderName;
        switch (shaderName)
        {
            case ShaderNames.Lit:
                SetColor(ShaderProperties.BaseColorName, Color.White);
                SetColor(ShaderProperties.EmissionColorName, Color.Black);
                SetFloat(ShaderProperties.OpacityName, 1f);
                break;
            case ShaderNames.Unlit:
            case ShaderNames.Particles:
                SetColor(ShaderProperties.BaseColorName, Color.White);
                SetFloat(ShaderProperties.OpacityName, 1f);
                break;
            case ShaderNames.Gradient:
                SetColor(ShaderProperties.TopColorName, Color.White);
                SetColor(ShaderProperties.BottomColorName, Color.White);
                break;
        }
    }

    /// <summary>A copy of <paramref name="source"/>: same shader, texture and property values, its own storage.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shaderName = source._shaderName;
        Name = source.Name;
        Texture = source.Texture;
        _colorIds = (int[])source._colorIds.Clone();
        _colors = (Color[])source._colors.Clone();
        _colorNames = (string?[])source._colorNames.Clone();
        _colorCount = source._colorCount;
        _floatIds = (int[])source._floatIds.Clone();
        _floats = (float[])source._floats.Clone();
        _floatNames = (string?[])source._floatNames.Clone();
        _floatCount = source._floatCount;
    }

    public string ShaderName
    {
        get => _shaderName;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _shaderName = value;
            Version++;
        }
    }

    /// <summary>Name of the texture the shader samples (sprites, particles), or null for plain colour.</summary>
    public string? Texture { get; set; }

    /// <summary>"_BaseColor".</summary>
    public Color Color
    {
        get => GetColor(ShaderProperties.BaseColor);
        set => SetColor(ShaderProperties.BaseColor, value);
    }

    /// <summary>Bumped by every change, so a renderer can tell when to upload the properties again.</summary>
    public int Version { get; private set; }

    public int ColorPropertyCount => _colorCount;
    public int FloatPropertyCount => _floatCount;

    /// <summary>The id of a property name; the same value on every run.</summary>
    public static int PropertyId(string name) => NameId.Of(name);

    public void SetColor(string name, Color value)
    {
        ArgumentNullException.ThrowIfNull(name);
        int id = NameId.Of(name);
        int index = SetColorCore(id, value);
        if (ColorId(id) == id) _colorNames[index] ??= name;
    }

    public void SetColor(int id, Color value) => SetColorCore(id, value);

    /// <summary>The colour property's value, or transparent black when the material has none.</summary>
    public Color GetColor(string name) => GetColor(NameId.Of(name));

    public Color GetColor(int id) => TryGetColor(id, out var value) ? value : default;

    public bool TryGetColor(int id, out Color value)
    {
        int index = IndexOf(_colorIds, _colorCount, ColorId(id));
        value = index >= 0 ? _colors[index] : default;
        return index >= 0;
    }

    public void SetFloat(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        int index = SetFloatCore(NameId.Of(name), value);
        _floatNames[index] ??= name;
    }

    public void SetFloat(int id, float value) => SetFloatCore(id, value);

    /// <summary>The float property's value, or 0 when the material has none.</summary>
    public float GetFloat(string name) => GetFloat(NameId.Of(name));

    public float GetFloat(int id) => TryGetFloat(id, out var value) ? value : 0f;

    /// <summary>The float property's value, or <paramref name="fallback"/> when the material has none.</summary>
    public float GetFloat(int id, float fallback) => TryGetFloat(id, out var value) ? value : fallback;

    public bool TryGetFloat(int id, out float value)
    {
        int index = IndexOf(_floatIds, _floatCount, id);
        value = index >= 0 ? _floats[index] : 0f;
        return index >= 0;
    }

    /// <summary>Whether the material has a colour or float property of that name.</summary>
    public bool HasProperty(string name) => HasProperty(NameId.Of(name));

    public bool HasProperty(int id) => IndexOf(_colorIds, _colorCount, ColorId(id)) >= 0 || IndexOf(_floatIds, _floatCount, id) >= 0;

    /// <summary>The colour property at <paramref name="index"/> (0 to <see cref="ColorPropertyCount"/> − 1); the name is null when it was only ever set by id.</summary>
    public Color GetColorAt(int index, out int id, out string? name)
    {
        if ((uint)index >= (uint)_colorCount) throw new ArgumentOutOfRangeException(nameof(index));
        id = _colorIds[index];
        name = _colorNames[index];
        return _colors[index];
    }

    public float GetFloatAt(int index, out int id, out string? name)
    {
        if ((uint)index >= (uint)_floatCount) throw new ArgumentOutOfRangeException(nameof(index));
        id = _floatIds[index];
        name = _floatNames[index];
        return _floats[index];
    }

    public override string ToString() => $"{Name} ({_shaderName})";

    private int SetColorCore(int id, Color value) => Store(ref _colorIds, ref _colors, ref _colorNames, ref _colorCount, ColorId(id), value);

    /// <summary>The id a colour is kept under: "_BaseColor" for its other names when the material has one.</summary>
    private int ColorId(int id)
    {
        if (id != ShaderProperties.Color && id != ShaderProperties.TintColor) return id;
        return IndexOf(_colorIds, _colorCount, ShaderProperties.BaseColor) >= 0 ? ShaderProperties.BaseColor : id;
    }

    private int SetFloatCore(int id, float value) => Store(ref _floatIds, ref _floats, ref _floatNames, ref _floatCount, id, value);

    /// <summary>Sets a property in one kind's table (ids, values and names side by side), adding it at the end when new; returns its index.</summary>
    private int Store<T>(ref int[] ids, ref T[] values, ref string?[] names, ref int count, int id, T value)
    {
        int index = IndexOf(ids, count, id);
        if (index < 0)
        {
            if (count == ids.Length)
            {
                Array.Resize(ref ids, count * 2);
                Array.Resize(ref values, count * 2);
                Array.Resize(ref names, count * 2);
            }
            index = count++;
            ids[index] = id;
        }
        values[index] = value;
        Version++;
        return index;
    }

    private static int IndexOf(int[] ids, int count, int id)
    {
        for (int i = 0; i < count; i++)
            if (ids[i] == id) return i;
        return -1;
    }
}
