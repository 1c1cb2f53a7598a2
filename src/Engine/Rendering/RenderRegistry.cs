namespace Engine.Rendering;

/// <summary>
/// The active cameras, lights and renderers of one world, for the renderer to walk each frame without
/// allocating. Components join when they become active and enabled and leave when they stop being so.
/// The order within a list is arbitrary (removal fills the gap with the last item); the renderer
/// sorts where it matters (camera depth, sprite sorting order).
/// </summary>
public sealed class RenderRegistry
{
    private readonly RegistryList<Camera> _cameras = new();
    private readonly RegistryList<Light> _lights = new();
    private readonly RegistryList<MeshRenderer> _meshRenderers = new();
    private readonly RegistryList<SkinnedMeshRenderer> _skinnedMeshRenderers = new();
    private readonly RegistryList<SpriteRenderer> _spriteRenderers = new();
    private readonly RegistryList<TrailRenderer> _trailRenderers = new();
    private readonly RegistryList<ParticleSystem> _particleSystems = new();

    public ReadOnlySpan<Camera> Cameras => _cameras.Items;
    public ReadOnlySpan<Light> Lights => _lights.Items;
    public ReadOnlySpan<MeshRenderer> MeshRenderers => _meshRenderers.Items;
    public ReadOnlySpan<SkinnedMeshRenderer> SkinnedMeshRenderers => _skinnedMeshRenderers.Items;
    public ReadOnlySpan<SpriteRenderer> SpriteRenderers => _spriteRenderers.Items;
    public ReadOnlySpan<TrailRenderer> TrailRenderers => _trailRenderers.Items;
    public ReadOnlySpan<ParticleSystem> ParticleSystems => _particleSystems.Items;

    internal void Add(Camera camera) => _cameras.Add(camera);
    internal void Remove(Camera camera) => _cameras.Remove(camera);
    internal void Add(Light light) => _lights.Add(light);
    internal void Remove(Light light) => _lights.Remove(light);
    internal void Add(ParticleSystem system) => _particleSystems.Add(system);
    internal void Remove(ParticleSystem system) => _particleSystems.Remove(system);

    internal void Add(Renderer renderer)
    {
        switch (renderer)
        {
            case MeshRenderer mesh: _meshRenderers.Add(mesh); break;
            case SkinnedMeshRenderer skinned: _skinnedMeshRenderers.Add(skinned); break;
            case SpriteRenderer sprite: _spriteRenderers.Add(sprite); break;
            case TrailRenderer trail: _trailRenderers.Add(trail); break;
        }
    }

    internal void Remove(Renderer renderer)
    {
        switch (renderer)
        {
            case MeshRenderer mesh: _meshRenderers.Remove(mesh); break;
            case SkinnedMeshRenderer skinned: _skinnedMeshRenderers.Remove(skinned); break;
            case SpriteRenderer sprite: _spriteRenderers.Remove(sprite); break;
            case TrailRenderer trail: _trailRenderers.Remove(trail); break;
        }
    }
}
