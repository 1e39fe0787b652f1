/*
 * Hands each scene's name and Build method to SceneManager, so Register must run before these
 * scenes can be loaded by name.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>Registers the renderer's test scenes by name.</summary>
public static class RenderTestScenes
{
    public static void Register()
    {
        SceneManager.Register(RenderTestScene.Name, RenderTestScene.Build);
        SceneManager.Register(RenderStressScene.Name, RenderStressScene.Build);
        SceneManager.Register(RenderCityScene.Name, RenderCityScene.Build);
    }
}
