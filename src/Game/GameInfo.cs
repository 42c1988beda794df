namespace Game;

/// <summary>Anchor of the game assembly (the desktop host finds the game's modules through it).</summary>
public static class GameInfo
{
    public const string Title = "Pendulum Summit";
}
