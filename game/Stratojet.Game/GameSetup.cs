using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>What every host of the game does first: let content name the game's types.</summary>
public static class GameSetup
{
    public static System.Reflection.Assembly Assembly => typeof(GameSetup).Assembly;

    public static void RegisterContentTypes() => ContentTypes.Register(Assembly);
}
