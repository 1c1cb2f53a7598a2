namespace Zestra.Core;

/// <summary>The game's settings asset; it adds nothing to its base yet.</summary>
public class GameSettingsWrapper : GameSettingsBase<GameSettingsWrapper>
{
}
