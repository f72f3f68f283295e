using Kelvro.Engine.Scenes;

namespace Kelvro.App.Scenes;

/// <summary>The app's scenes by name and their builders.</summary>
public static class SceneRegistry
{
    /// <summary>The first scene: the persistent app root and the first screen. No code refers to it by name but the root.</summary>
    public const string FirstScene = "InitScene";

    public static void RegisterAll(SceneManager scenes)
    {
        scenes.Register(FirstScene, FirstSceneBuilder.Build);
        scenes.Register(MainUISceneBuilder.SceneName, MainUISceneBuilder.Build);
        scenes.Register(EventSceneBuilder.SceneName, EventSceneBuilder.Build);
        scenes.Register(ARSceneBuilder.SceneName, ARSceneBuilder.Build);
        scenes.Register(PhotoTakingSceneBuilder.SceneName, PhotoTakingSceneBuilder.Build);
    }
}
