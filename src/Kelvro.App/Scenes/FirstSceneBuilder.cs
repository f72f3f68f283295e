using Kelvro.Engine.Scenes;

namespace Kelvro.App.Scenes;

/// <summary>Builds the first scene.</summary>
public static class FirstSceneBuilder
{
    public static void Build(Scene scene)
    {
        // The app root and the first screen are added here as they are built.
    }
}
