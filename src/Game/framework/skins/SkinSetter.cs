using Engine.Content;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Zestra.Core;

/// <summary>
/// Makes its object follow the skins. When created it gives itself one module per kind of visual
/// component on the object (camera, UI graphic, light, particle system, renderer, gradient sprite,
/// sprite, text label, trail), or a material module when there is none; on its first frame each module
/// finds its level tag, subscribes to the skins manager and shows the active skin. The module fields
/// keep every module's configuration, used or not; <see cref="IsActive"/> suspends all writing.
/// </summary>
public class SkinSetter : Behaviour, ISkinSetter, IValidatedContent
{
    [Authored] private SkinSetterModuleCamera? skinSetterModuleCamera = new();
    [Authored] private SkinSetterModuleGraphic? skinSetterModuleGraphic = new();
    [Authored] private SkinSetterModuleLight? skinSetterModuleLight = new();
    [Authored] private SkinSetterModuleMaterial? skinSetterModuleMaterial = new();
    [Authored] private SkinSetterModuleParticleSystem? skinSetterModuleParticleSystem = new();
    [Authored] private SkinSetterModuleRenderer? skinSetterModuleRenderer = new();
    [Authored] private SkinSetterModuleSpriteGradient? skinSetterModuleSpriteGradient = new();
    [Authored] private SkinSetterModuleSpriteRenderer? skinSetterModuleSpriteRenderer = new();
    [Authored] private SkinSetterModuleText? skinSetterModuleText = new();
    [Authored] private SkinSetterModuleTrailRenderer? skinSetterModuleTrailRenderer = new();
    private readonly List<SkinSetterModuleBase> skinSetterModules = new();
    [Authored] private bool isActive = true;

    // Every module started, listed or since removed: all of them stop with the setter.
    private readonly List<SkinSetterModuleBase> _started = new();
    private bool _modulesStarted;

    public SkinSetterModuleCamera? SkinSetterModuleCamera => skinSetterModuleCamera;
    public SkinSetterModuleGraphic? SkinSetterModuleGraphic => skinSetterModuleGraphic;
    public SkinSetterModuleLight? SkinSetterModuleLight => skinSetterModuleLight;
    public SkinSetterModuleMaterial? SkinSetterModuleMaterial => skinSetterModuleMaterial;
    public SkinSetterModuleParticleSystem? SkinSetterModuleParticleSystem => skinSetterModuleParticleSystem;
    public SkinSetterModuleRenderer? SkinSetterModuleRenderer => skinSetterModuleRenderer;
    public SkinSetterModuleSpriteGradient? SkinSetterModuleSpriteGradient => skinSetterModuleSpriteGradient;
    public SkinSetterModuleSpriteRenderer? SkinSetterModuleSpriteRenderer => skinSetterModuleSpriteRenderer;
    public SkinSetterModuleText? SkinSetterModuleText => skinSetterModuleText;
    public SkinSetterModuleTrailRenderer? SkinSetterModuleTrailRenderer => skinSetterModuleTrailRenderer;

    /// <summary>The modules in use, in the order they were added.</summary>
    public IReadOnlyList<SkinSetterModuleBase> Modules => skinSetterModules;

    public bool IsActive
    {
        get => isActive;
        set => isActive = value;
    }

    public bool GetModule<TSkinSetterModule>(out TSkinSetterModule? module) where TSkinSetterModule : SkinSetterModuleBase
    {
        module = GetModule<TSkinSetterModule>();
        return module is not null;
    }

    public TSkinSetterModule? GetModule<TSkinSetterModule>() where TSkinSetterModule : SkinSetterModuleBase
    {
        for (int i = 0; i < skinSetterModules.Count; i++)
            if (skinSetterModules[i] is TSkinSetterModule module) return module;
        return null;
    }

    public TSkinSetterModule GetModuleSafe<TSkinSetterModule>() where TSkinSetterModule : SkinSetterModuleBase, new() =>
        GetModule<TSkinSetterModule>() ?? AddModule<TSkinSetterModule>();

    /// <summary>The listed module of that type, or a new default one, initialised and listed (and started, once the setter has started).</summary>
    public TSkinSetterModule AddModule<TSkinSetterModule>() where TSkinSetterModule : SkinSetterModuleBase, new()
    {
        if (GetModule<TSkinSetterModule>() is { } listed) return listed;
        var module = new TSkinSetterModule();
        module.Initialize(this);
        Append(module);
        return module;
    }

    public bool RemoveModule<TSkinSetterModule>() where TSkinSetterModule : SkinSetterModuleBase
    {
        for (int i = 0; i < skinSetterModules.Count; i++)
        {
            if (skinSetterModules[i] is not TSkinSetterModule) continue;
            skinSetterModules.RemoveAt(i);
            return true;
        }
        return false;
    }

    public bool RemoveModule(SkinSetterModuleBase module) => skinSetterModules.Remove(module);

    public void SetSkin(Skin skin)
    {
        if (!isActive) return;
        for (int i = 0; i < skinSetterModules.Count; i++) skinSetterModules[i].SetSkin(skin);
    }

    /// <summary>
    /// Lists a module for each kind of visual component the object carries. Modules listed before this
    /// runs (through <see cref="AddModule{TSkinSetterModule}"/> on an object not yet active) are kept.
    /// </summary>
    public void Initialize()
    {
        var obj = SceneObject;
        if (obj.GetComponent<Camera>() is not null) Use(ref skinSetterModuleCamera);
        if (obj.GetComponent<Graphic>() is not null) Use(ref skinSetterModuleGraphic);
        if (obj.GetComponent<Light>() is not null) Use(ref skinSetterModuleLight);
        if (obj.GetComponent<ParticleSystem>() is not null) Use(ref skinSetterModuleParticleSystem);
        var sprite = obj.GetComponent<SpriteRenderer>();
        if (sprite is null && obj.GetComponent<Renderer>() is not null) Use(ref skinSetterModuleRenderer);
        if (sprite?.SharedMaterial is { ShaderName: ShaderNames.Gradient }) Use(ref skinSetterModuleSpriteGradient);
        if (sprite is not null) Use(ref skinSetterModuleSpriteRenderer);
        if (obj.GetComponent<TextLabel>() is not null) Use(ref skinSetterModuleText);
        if (obj.GetComponent<TrailRenderer>() is not null) Use(ref skinSetterModuleTrailRenderer);
        if (skinSetterModules.Count == 0) AddSkinSetterMaterial();
    }

    /// <summary>Lists the material module (the configured one, else a new one) unless one is listed.</summary>
    public void AddSkinSetterMaterial()
    {
        if (GetModule<SkinSetterModuleMaterial>() is not null) return;
        if (skinSetterModuleMaterial is null)
        {
            skinSetterModuleMaterial = AddModule<SkinSetterModuleMaterial>();
            return;
        }
        skinSetterModuleMaterial.Initialize(this);
        Append(skinSetterModuleMaterial);
    }

    public void Validate(ContentIssues issues)
    {
        skinSetterModuleCamera?.CompleteTags(issues, nameof(skinSetterModuleCamera));
        skinSetterModuleGraphic?.CompleteTags(issues, nameof(skinSetterModuleGraphic));
        skinSetterModuleLight?.CompleteTags(issues, nameof(skinSetterModuleLight));
        skinSetterModuleMaterial?.CompleteTags(issues, nameof(skinSetterModuleMaterial));
        skinSetterModuleParticleSystem?.CompleteTags(issues, nameof(skinSetterModuleParticleSystem));
        skinSetterModuleRenderer?.CompleteTags(issues, nameof(skinSetterModuleRenderer));
        skinSetterModuleSpriteGradient?.CompleteTags(issues, nameof(skinSetterModuleSpriteGradient));
        skinSetterModuleSpriteRenderer?.CompleteTags(issues, nameof(skinSetterModuleSpriteRenderer));
        skinSetterModuleText?.CompleteTags(issues, nameof(skinSetterModuleText));
        skinSetterModuleTrailRenderer?.CompleteTags(issues, nameof(skinSetterModuleTrailRenderer));
    }

    protected override void OnCreated() => Initialize();

    protected override void OnFirstFrame()
    {
        _modulesStarted = true;
        for (int i = 0; i < skinSetterModules.Count; i++) Start(skinSetterModules[i]);
    }

    protected override void OnDestroyed()
    {
        for (int i = 0; i < _started.Count; i++) _started[i].Dispose();
        _started.Clear();
    }

    /// <summary>The setter of <paramref name="component"/>'s object, added there when it has none.</summary>
    internal static SkinSetter For(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.SceneObject.GetComponent<SkinSetter>() ?? component.SceneObject.AddComponent<SkinSetter>();
    }

    private void Use<TSkinSetterModule>(ref TSkinSetterModule? field) where TSkinSetterModule : SkinSetterModuleBase, new()
    {
        if (GetModule<TSkinSetterModule>() is not null) return;
        if (field is null)
        {
            field = AddModule<TSkinSetterModule>();
            return;
        }
        field.Initialize(this);
        Append(field);
    }

    private void Append(SkinSetterModuleBase module)
    {
        skinSetterModules.Add(module);
        // A module added once the setter runs would otherwise never follow the skins.
        if (_modulesStarted) Start(module);
    }

    private void Start(SkinSetterModuleBase module)
    {
        if (_started.Contains(module)) return;
        _started.Add(module);
        module.StartModule();
    }
}
