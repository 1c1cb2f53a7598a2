/// <summary>The weapons of the game, by the names content and pick-ups use.</summary>
public enum Weapon
{
    Pistol = 0,
    Knife = 1,
    Riffle = 2,
    GrenageLauncher = 3,
}
