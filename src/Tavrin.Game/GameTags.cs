namespace Tavrin.Game;

/// <summary>The tags the game's objects carry; contacts and searches go by them.</summary>
public static class GameTags
{
    /// <summary>The ship and its shield.</summary>
    public const string Player = "Player";

    /// <summary>The ship's bullets.</summary>
    public const string PlayerFire = "PlayerFire";

    public const string Enemy = "Enemy";

    /// <summary>The enemies' bullets.</summary>
    public const string EnemyFire = "EnemyFire";

    /// <summary>The buffs dropped by destroyed enemies.</summary>
    public const string Pickup = "Pickup";
}
