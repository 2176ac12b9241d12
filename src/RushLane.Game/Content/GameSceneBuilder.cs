using RushLane.Engine;
using RushLane.Game.Flow;
using RushLane.Game.Looks;
using RushLane.Game.Presentation;
using RushLane.Game.Runners;
using RushLane.Game.Screens;

namespace RushLane.Game.Content;

/// <summary>
/// Composes the game scene, in start-up order: the flow controller (which places the first level), the
/// screen manager, the player's runner, the other singletons, then the camera that records its offset to the runner.
/// </summary>
public static partial class GameSceneBuilder
{
    /// <summary>The camera's framing: behind and above the runner, looking slightly down.</summary>
    public static readonly Vec3 CameraOffset = new(0, 6f, -8f);

    public sealed record Built(Scene scene, SceneController flow, PlayerController player, CameraFollow camera, Joystick joystick, FPS frameRate);

    /// <summary>Fresh process-wide state: what a new run of the application starts with.</summary>
    public static void ResetStatics()
    {
        GameManager.ResetStatics();
        RunnerWatchdog.ResetStatics();
        SceneController.ResetStatics();
        PlayerController.ResetStatics();
        CameraFollow.ResetStatics();
        UIManager.ResetStatics();
        SoundManager.ResetStatics();
        Analytics.Analytics.ResetStatics();
        ResetBossStatics();
        Ghosts.GhostKeeper.ResetStatics();
    }

    public static Built Build(Scene scene, GameContent content)
    {
        scene.MakeCurrent();

        var gm = new SceneObject("GameManager");
        gm.AddComponent<GameManager>();
        gm.AddComponent<RunnerWatchdog>();
        scene.Adopt(gm);

        var flowObject = new SceneObject("SceneController");
        var flow = flowObject.AddComponent<SceneController>();
        flow.levelTemplates.AddRange(content.levels);
        scene.Adopt(flowObject);

        var ui = new SceneObject("UIManager");
        ui.AddComponent(new Canvas());
        // Before the screens, so that the held joystick is drawn under them.
        var joystickObject = LevelBuilder.Child(ui, "Joystick");
        joystickObject.AddComponent(new UIRect { stretch = true });
        var joystick = joystickObject.AddComponent(new Joystick { radius = 160f });
        var screensRoot = LevelBuilder.Child(ui, "Screens");
        screensRoot.AddComponent(new UIRect { stretch = true });
        ui.AddComponent(new UIManager { root = screensRoot, _uiSettings = ScreenTemplates.Catalogue() });
        scene.Adopt(ui);

        var player = BuildPlayer(joystick);
        scene.Adopt(player.Object);

        var sound = new SceneObject("SoundManager");
        sound.AddComponent<SoundManager>();
        scene.Adopt(sound);
        var fps = new SceneObject("FPS");
        var frameRate = fps.AddComponent<FPS>();
        scene.Adopt(fps);
        var analytics = new SceneObject("Analytics");
        analytics.AddComponent<Analytics.Analytics>();
        scene.Adopt(analytics);
        BuildRaceSingletons(scene);
        BuildBossSingletons(scene);

        var cam = new SceneObject("Main Camera");
        cam.Position = player.Object.Position + CameraOffset;
        cam.Rotation = MathUtil.LookRotation(new Vec3(0, -6f + 1.2f, 8f + 6f), MathUtil.Up);
        cam.AddComponent(new Camera { fieldOfView = 60f, background = Palette.Horizon });
        cam.AddComponent(new CameraFollow { target = player.Object });
        scene.Adopt(cam);

        return new Built(scene, flow, player, cam.GetComponent<CameraFollow>()!, joystick, frameRate);
    }

    private static PlayerController BuildPlayer(Joystick joystick)
    {
        var o = new SceneObject("Player", "Player");
        var body = RunnerFigure.AddBody(o);
        var parts = RunnerFigure.Build(o, Palette.Player);
        var animator = o.AddComponent(new Animator { controller = RunnerFigure.PlayerController() });
        var playerAnimator = o.AddComponent(new PlayerAnimator { animator = animator });
        var among = LevelBuilder.Child(o, "Among", new Vec3(0, 1f, 0));
        var marker = LevelBuilder.Child(o, "Identifier", new Vec3(0, 2.55f, 0));
        // The pointer sits under the label: both take the marker colour, so the text must not lie on it.
        var sprite = marker.AddComponent(new SpriteRenderer { image = "triangle-down", size = new Vec2(0.34f, 0.26f), offset = new Vec3(0, -0.38f, 0), color = Palette.Marker });
        var label = marker.AddComponent(new WorldLabel { text = Text.Texts.Get("marker.you"), size = 0.42f, color = Palette.Marker });
        marker.AddComponent(new Text.LocalText { key = "marker.you" });
        return o.AddComponent(new PlayerController
        {
            among = among,
            identifier = marker,
            idText = label,
            idSprite = sprite,
            skinnedMeshRenderer = parts.body,
            gunSMR = parts.gun,
            playerRigidbody = body,
            steeringJoystick = joystick,
            gunpoint = parts.gunpoint,
            _playerAnimator = playerAnimator,
        });
    }
}
