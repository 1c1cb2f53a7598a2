namespace Engine.Scenes;

/// <summary>The per-frame hooks a behaviour type overrides; only those are registered.</summary>
[Flags]
internal enum HookKinds
{
    None = 0,
    FirstFrame = 1,
    Frame = 2,
    PhysicsStep = 4,
    AfterFrame = 8,
    AppQuit = 16,
    TakenFromPool = 32,
    ReturnedToPool = 64,
}
