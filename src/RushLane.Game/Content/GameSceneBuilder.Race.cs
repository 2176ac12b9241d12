/*
 * Puts the push controller, with its look already attached, into the scene just before the boss
 * singletons follow.
 */
using RushLane.Engine;
using RushLane.Game.Runners;

namespace RushLane.Game.Content;

public static partial class GameSceneBuilder
{
    private static void BuildRaceSingletons(Scene scene)
    {
        var push = new SceneObject("PushController");
        push.AddComponent<PushController>();
        Looks.PushLook.Attach(push);
        scene.Adopt(push);
    }
}
